using Kestrane;
using Kestrane.Advertisements;
using Kestrane.Assets;
using Kestrane.Audio;
using Kestrane.Data;
using Kestrane.Engine;
using Kestrane.FilteredLoggerConfigurator;
using Kestrane.Initialization;
using Kestrane.Input;
using Kestrane.Localization;
using Kestrane.Plugins;
using Kestrane.States;
using Kestrane.UI;
using Loom;

/// <summary>
/// The framework's facade: starts and stops the services and publishes them. Each writable static property whose
/// type is a service's identifying type is filled by the host when it creates that service.
/// </summary>
public static class Core
{
    public const string CoreSceneName = "Core";

    private static Scene? scene;

    static Core()
    {
        CoreInitializer = new CoreInitializer(typeof(Core));
    }

    public static event Action? WillInitialize;
    public static event Action? InitializationSucceeded;
    public static event Action? InitializationFailed;
    public static event Action? WillDeinitialize;
    public static event Action? Deinitialized;

    public static CoreInitializer CoreInitializer { get; private set; }

    public static Kestrane.Config.Config? Config { get; private set; }
    public static IDataService? Data { get; private set; }
    public static IComponentHostService? ComponentHost { get; private set; }
    public static ILocalizationService? Localization { get; private set; }
    public static ILocalizationService? Locale => Localization;
    public static IInputService? Input { get; private set; }
    public static IAssetsService? Assets { get; private set; }
    public static ILoggerConfiguratorService? LoggerConfigurator { get; private set; }
    public static IActivityService? Activity { get; private set; }
    public static IStateService? States { get; private set; }
    public static IUIService? UI { get; private set; }
    public static IAudioService? Audio { get; private set; }
    public static IAdvertsService? Adverts { get; private set; }
    public static IPluginsService? Plugins { get; private set; }
    public static IRemoteConfigHandler? RemoteConfigHandler { get; private set; }

    public static bool IsInitialized => CoreInitializer.IsInitialized;
    public static bool IsInitializing => CoreInitializer.IsInitializing;
    public static bool IsDeinitializing { get; set; }
    public static bool IsShuttingDown { get; set; }

    /// <summary>The scene named "Core", made empty when there is no loaded one.</summary>
    public static Scene Scene
    {
        get
        {
            if (scene is null || !scene.IsLoaded)
            {
                scene = SceneManager.GetSceneByName(CoreSceneName) is { IsLoaded: true } loaded
                    ? loaded
                    : SceneManager.CreateEmptyScene(CoreSceneName);
            }

            return scene;
        }
    }

    public static void Initialize() => Initialize(null);

    /// <summary>Starts the framework; returns at once, without the callback, while it is starting or started.</summary>
    public static void Initialize(Action<bool>? callback)
    {
        if (CoreInitializer.IsInitialized || CoreInitializer.IsInitializing)
        {
            return;
        }

        WillInitialize?.Invoke();
        Scene? loadedInitScene = null;
        void LoadInitScene()
        {
            // The additive start-up scene, when configured, is loaded once the configuration is known.
            var initScene = CoreInitializer.ServicesFacadeConfig?.coreInitScenePath;
            loadedInitScene = string.IsNullOrEmpty(initScene) ? null : SceneManager.LoadScene(initScene, LoadSceneMode.Additive);
        }

        CoreInitializer.Initialize(result =>
        {
            if (loadedInitScene is not null && loadedInitScene.IsLoaded)
            {
                SceneManager.UnloadSceneAsync(loadedInitScene);
            }

            if (result)
            {
                InitializationSucceeded?.Invoke();
            }
            else
            {
                InitializationFailed?.Invoke();
            }

            callback?.Invoke(result);
        }, LoadInitScene);
    }

    public static void Deinitialize() => Deinitialize(null);

    /// <summary>Stops everything and drops the instances; the callback is always called.</summary>
    public static void Deinitialize(Action? callback)
    {
        WillDeinitialize?.Invoke();
        IsDeinitializing = true;
        if (scene is not null && scene.IsLoaded)
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                EngineObject.Destroy(root);
            }
        }

        CoreInitializer.Deinitialize(true, () =>
        {
            IsDeinitializing = false;
            Deinitialized?.Invoke();
            callback?.Invoke();
        });
    }

    public static void ShutDown(bool clearServiceInstances) => ShutDown(clearServiceInstances, null);

    public static void ShutDown(bool clearServiceInstances, Action? callback)
    {
        IsShuttingDown = true;
        WillDeinitialize?.Invoke();
        IsDeinitializing = true;
        CoreInitializer.Deinitialize(clearServiceInstances, () =>
        {
            IsDeinitializing = false;
            IsShuttingDown = false;
            Deinitialized?.Invoke();
            callback?.Invoke();
        });
    }

    /// <summary>The first service in start order whose class is a <typeparamref name="T"/>, also while it starts.</summary>
    public static T? GetService<T>() where T : class => CoreInitializer.GetService<T>();

    public static T? GetModule<T>() where T : class => GetService<T>();

    /// <summary>Would forward a back request to a UI and a state service; this game has neither.</summary>
    public static void RequestBack()
    {
    }

    /// <summary>
    /// The automatic start, after the first scene: only when the configuration asks for it. A damaged configuration
    /// is reported here and the game goes on without the framework.
    /// </summary>
    [RunOnLoad(RunOnLoadTime.AfterFirstScene)]
    internal static void StartAutomaticallyIfConfigured()
    {
        // The engine runs the after-first-scene hooks in no set order; the start must not precede this record.
        Kestrane.Utility.ThreadUtility.SetMainThreadId();
        if (IsInitialized || IsInitializing)
        {
            return;
        }

        try
        {
            CoreInitializer.LoadLocalConfig();
        }
        catch (Exception e)
        {
            Log.Error($"The core configuration could not be read: {e.Message}");
            return;
        }

        if (CoreInitializer.ServicesFacadeConfig is { initializeCoreAutomatically: true })
        {
            Initialize();
        }
    }

    /// <summary>Forgets every start, instance and subscriber (tests).</summary>
    internal static void ResetState()
    {
        CoreInitializer = new CoreInitializer(typeof(Core));
        foreach (var property in typeof(Core).GetProperties(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public))
        {
            if (property.SetMethod is not null && !property.PropertyType.IsValueType && property.PropertyType != typeof(CoreInitializer))
            {
                property.SetValue(null, null);
            }
        }

        IsDeinitializing = false;
        IsShuttingDown = false;
        scene = null;
        WillInitialize = null;
        InitializationSucceeded = null;
        InitializationFailed = null;
        WillDeinitialize = null;
        Deinitialized = null;
    }
}
