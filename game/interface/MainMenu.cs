using GameCore.UI;
using Loom;

/// <summary>The main menu scene's entry: it is opened behind the loading overlay.</summary>
public class MainMenu : Component
{
    public const string SceneName = "MainMenu";

    private static bool loading;

    private bool shown;

    /// <summary>Says when the menu's first frame runs: the start-up benchmark waits for this line.</summary>
    protected override void Update()
    {
        if (!shown)
        {
            shown = true;
            EngineLog.Info("MainMenu: first frame.");
        }
    }

    private static SceneLoadOperation? reading;

    /// <summary>
    /// Opens the menu behind the loading overlay. The scene file is read on a worker thread while the overlay comes in;
    /// the scene replaces the open ones once the overlay covers them.
    /// </summary>
    public static void LoadMainMenu()
    {
        if (loading)
        {
            return;
        }

        loading = true;
        SceneManager.SceneLoaded += OnSceneLoaded;
        reading = SceneManager.LoadSceneAsync(SceneName, LoadSceneMode.Single);
        reading.AllowSceneActivation = false;
        reading.Completed += OnLoadCompleted;
        if (LoadingPage.Instance is { } page)
        {
            page.ShowLoadingPage(Activate, true, -1f);
        }
        else
        {
            Activate();
        }
    }

    private static void Activate()
    {
        if (reading is not null)
        {
            reading.AllowSceneActivation = true;
        }
    }

    // A missing or damaged menu scene: what was open stays, and a later call may try again.
    private static void OnLoadCompleted(SceneLoadOperation op)
    {
        op.Completed -= OnLoadCompleted;
        if (op.Scene is null && ReferenceEquals(op, reading))
        {
            SceneManager.SceneLoaded -= OnSceneLoaded;
            loading = false;
            reading = null;
        }
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != SceneName)
        {
            return;
        }

        SceneManager.SceneLoaded -= OnSceneLoaded;
        loading = false;
        reading = null;
        LoadingPage.Instance?.HideLoadingPage(null, -1f, -1f);
    }

    internal static void ResetForTests()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        loading = false;
        reading = null;
    }
}
