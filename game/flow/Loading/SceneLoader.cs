using System.Collections;
using Loom;

namespace GameCore.Utils;

/// <summary>
/// Loads a scene by name and reports the loaded scene's root objects, or failure, one frame after the load completed.
/// Lives for the process once created; enabled only while a load is pending.
/// </summary>
public sealed class SceneLoader : Component
{
    private static SceneLoader? instance;

    private string sceneName = string.Empty;
    private SceneLoadOperation? pending;
    private Action<SceneObject[]>? actionOnSuccess;
    private Action? actionOnFail;

    public static SceneLoader Instance
    {
        get
        {
            if (instance == null)
            {
                instance = FindFirst<SceneLoader>();
            }

            if (instance == null)
            {
                var host = new SceneObject("SceneLoader");
                MakePersistent(host);
                instance = host.AddComponent<SceneLoader>();
            }

            return instance!;
        }
    }

    /// <summary>The last requested scene name; "" after a failed check.</summary>
    public string LoadedScene => sceneName;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public void LoadSceneAsync(string name, Action<SceneObject[]>? onSucces, Action? onFail, bool additive)
    {
        Store(name, onSucces, onFail);
        if (!Known(name))
        {
            StartRoutine(CheckSceneCorutine());
            return;
        }

        pending = SceneManager.LoadSceneAsync(name, additive ? LoadSceneMode.Additive : LoadSceneMode.Single);
        Enabled = true;
    }

    public void LoadScene(string name, Action<SceneObject[]>? onSucces, Action? onFail, bool additive)
    {
        Store(name, onSucces, onFail);
        if (Known(name))
        {
            SceneManager.LoadScene(name, additive ? LoadSceneMode.Additive : LoadSceneMode.Single);
        }

        StartRoutine(CheckSceneCorutine());
    }

    /// <summary>The progress of the pending load (0 to 1); 1 when nothing is pending.</summary>
    public float Progress => pending is { IsDone: false } op ? op.Progress : 1f;

    protected override void Update()
    {
        if (pending is null)
        {
            Enabled = false;
            return;
        }

        if (pending.IsDone)
        {
            pending = null;
            StartRoutine(CheckSceneCorutine());
        }
    }

    private void Store(string name, Action<SceneObject[]>? onSucces, Action? onFail)
    {
        sceneName = name ?? string.Empty;
        actionOnSuccess = onSucces;
        actionOnFail = onFail;
    }

    // A name with no scene file is refused before the engine is asked, and reported as a failed load.
    private static bool Known(string name)
    {
        if (!string.IsNullOrWhiteSpace(name) && Resources.IsSafePath(name) && SceneManager.SceneExists(name))
        {
            return true;
        }

        EngineLog.Error($"SceneLoader: there is no scene \"{name}\" ({SceneManager.SceneFolder}/{name}{SceneManager.SceneExtension}).");
        return false;
    }

    private IEnumerator CheckSceneCorutine()
    {
        yield return null;
        var scene = string.IsNullOrEmpty(sceneName) ? null : SceneManager.GetSceneByName(sceneName);
        if (scene is { IsLoaded: true, RootCount: > 0 })
        {
            actionOnSuccess?.Invoke(scene.RootObjects.ToArray());
        }
        else
        {
            sceneName = string.Empty;
            actionOnFail?.Invoke();
        }
    }
}
