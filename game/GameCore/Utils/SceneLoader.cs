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
    private Request? pendingRequest;
    private Request? latest;

    // A check runs a frame after its request; a newer request in between must not lend it its name or callbacks.
    private sealed record Request(string SceneName, Action<SceneObject[]>? OnSuccess, Action? OnFail);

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
        var request = Store(name, onSucces, onFail);
        if (!Known(name))
        {
            StartRoutine(CheckSceneCorutine(request));
            return;
        }

        pending = SceneManager.LoadSceneAsync(name, additive ? LoadSceneMode.Additive : LoadSceneMode.Single);
        pendingRequest = request;
        Enabled = true;
    }

    public void LoadScene(string name, Action<SceneObject[]>? onSucces, Action? onFail, bool additive)
    {
        var request = Store(name, onSucces, onFail);
        if (Known(name))
        {
            SceneManager.LoadScene(name, additive ? LoadSceneMode.Additive : LoadSceneMode.Single);
        }

        StartRoutine(CheckSceneCorutine(request));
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
            var request = pendingRequest!;
            pending = null;
            pendingRequest = null;
            StartRoutine(CheckSceneCorutine(request));
        }
    }

    private Request Store(string name, Action<SceneObject[]>? onSucces, Action? onFail)
    {
        sceneName = name ?? string.Empty;
        latest = new Request(sceneName, onSucces, onFail);
        return latest;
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

    private IEnumerator CheckSceneCorutine(Request request)
    {
        yield return null;
        var scene = string.IsNullOrEmpty(request.SceneName) ? null : SceneManager.GetSceneByName(request.SceneName);
        if (scene is { IsLoaded: true, RootCount: > 0 })
        {
            request.OnSuccess?.Invoke(scene.RootObjects.ToArray());
        }
        else
        {
            // Only the latest request's failure clears the name the loader reports.
            if (ReferenceEquals(request, latest))
            {
                sceneName = string.Empty;
            }

            request.OnFail?.Invoke();
        }
    }
}
