/*
 * Load starts a background task and enables the component, whose Update polls that task each
 * frame. Once it completes, Update instantiates the template on the main thread, runs one of the
 * two callbacks and registers the elements with the current level. Unload resets the state, so
 * that Load can run again, and destroys the loaded object.
 */
using Levels;
using Loom;

namespace GameCore.Utils;

/// <summary>
/// Loads an object template from a resource path in the background, instantiates it under itself and hands its level
/// elements to the level controller.
/// </summary>
public sealed class TemplateLoader : Component
{
    public string templatePath = string.Empty;

    public bool AutoLoad;

    private Action<SceneObject>? onCompletedAction;
    private Action? onFailAction;
    private Task<Template?>? request;

    public SceneObject? LoadedObject { get; set; }

    public bool IsLoading { get; set; }

    public bool IsLoaded { get; set; }

    /// <summary>
    /// Moves in steps, not smoothly: 0 while the task runs, 0.9 once it has completed but Update
    /// has not yet handled it, then 1.
    /// </summary>
    public float LoadingProgress => IsLoaded ? 1f : IsLoading && request is { IsCompleted: true } ? 0.9f : 0f;

    protected override void Awake()
    {
        Enabled = false;
        if (AutoLoad)
        {
            Load();
        }
    }

    public void Load() => Load(null, null);

    public void Load(Action<SceneObject>? OnCompleted, Action? OnFail)
    {
        if (IsLoaded || IsLoading)
        {
            return;
        }

        if (string.IsNullOrWhiteSpace(templatePath))
        {
            EngineLog.Error(string.Format("{0}: {1}", "There isn't any object", templatePath));
            OnFail?.Invoke();
            return;
        }

        onCompletedAction = OnCompleted;
        onFailAction = OnFail;
        Enabled = true;
        IsLoaded = false;
        // Copied to a local so that a later change of templatePath cannot affect the running task.
        var path = templatePath;
        // The file is read and parsed off the main thread; building the objects stays on it.
        request = Task.Run(() => Resources.LoadTemplate(path));
        IsLoading = true;
    }

    protected override void Update()
    {
        if (request is not { IsCompleted: true } done)
        {
            return;
        }

        Enabled = false;
        IsLoading = false;
        // Set before the outcome is known: after a failed load too, Load returns at once, without
        // callbacks, until Unload resets the flag.
        IsLoaded = true;
        request = null;
        // Reading Result of a faulted task would throw here; a null template leads to the failure
        // branch instead.
        var template = done.IsCompletedSuccessfully ? done.Result : null;
        var loaded = template?.Instantiate(Transform);
        if (loaded is null)
        {
            if (template is null && !File.Exists(Resources.FullPath(templatePath + Resources.TemplateExtension)))
            {
                EngineLog.Error($"TemplateLoader on \"{SceneObject.Name}\": {templatePath}{Resources.TemplateExtension} is missing; nothing was loaded.");
            }

            var fail = onFailAction;
            ClearCallbacks();
            fail?.Invoke();
            return;
        }

        LoadedObject = loaded;
        // Taken into a local and cleared before the call, so a callback that unloads and loads
        // again does not lose its new callbacks.
        var completed = onCompletedAction;
        ClearCallbacks();
        completed?.Invoke(loaded);
        if (LevelBase.instance is { } level)
        {
            level.AddElement(loaded.GetComponentsInChildren<Levels.Elements.IElement>());
        }
    }

    public void Unload()
    {
        Enabled = false;
        IsLoading = false;
        IsLoaded = false;
        ClearCallbacks();
        // The task itself is not cancelled; its result is just no longer looked at.
        request = null;
        if (LoadedObject is { } loaded)
        {
            ForgetElements(loaded);
            Destroy(loaded);
            LoadedObject = null;
        }
    }

    protected override void OnDestroy()
    {
        if (LoadedObject is { } loaded)
        {
            ForgetElements(loaded);
        }
    }

    private static void ForgetElements(SceneObject loaded)
    {
        // Elements leave the level before their object is destroyed; inactive ones are included,
        // since they may have been switched off after being added.
        if (LevelBase.instance is { } level && !loaded.IsDestroyed)
        {
            level.RemoveElement(loaded.GetComponentsInChildren<Levels.Elements.IElement>(includeInactive: true));
        }
    }

    private void ClearCallbacks()
    {
        onCompletedAction = null;
        onFailAction = null;
    }
}
