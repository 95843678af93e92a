using Loom;

namespace GameCore.UI;

/// <summary>The main menu screen; its static loader brings the menu scene in behind the loading overlay.</summary>
public class MainMenu : Component
{
    public const string SceneName = "MainMenu";

    private static bool subscribed;

    private bool shown;

    private static SceneLoadOperation? reading;

    /// <summary>
    /// Shows the overlay, loads "MainMenu" in place of the open scenes once it covers the screen, then hides it. The scene
    /// file is already read on a worker thread while the overlay comes in.
    /// </summary>
    public static void LoadMainMenu()
    {
        if (SceneManager.SceneExists(SceneName) && reading is null)
        {
            reading = SceneManager.LoadSceneAsync(SceneName, LoadSceneMode.Single);
            reading.AllowSceneActivation = false;
            reading.Completed += OnReadCompleted;
        }

        if (LoadingPage.Instance is { } page)
        {
            page.ShowLoadingPage(OnShown, true, -1f);
        }
        else
        {
            OnShown();
        }
    }

    private static void OnShown()
    {
        if (!SceneManager.SceneExists(SceneName) || reading is null)
        {
            // The game that is playing stays, uncovered.
            EngineLog.Error($"MainMenu: the scene {SceneManager.SceneFolder}/{SceneName}{SceneManager.SceneExtension} is missing; the menu is not loaded.");
            LoadingPage.Instance?.HideLoadingPage(null, -1f, -1f);
            return;
        }

        if (!subscribed)
        {
            subscribed = true;
            SceneManager.SceneLoaded += OnSceneLoaded;
        }

        reading.AllowSceneActivation = true;
    }

    // A damaged menu file: what was open stays, and a later call reads it again.
    private static void OnReadCompleted(SceneLoadOperation op)
    {
        op.Completed -= OnReadCompleted;
        if (ReferenceEquals(op, reading))
        {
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
        subscribed = false;
        LoadingPage.Instance?.HideLoadingPage(null, -1f, -1f);
    }

    /// <summary>Says when the menu's first frame runs: the start-up benchmark waits for this line.</summary>
    protected override void Update()
    {
        if (!shown)
        {
            shown = true;
            EngineLog.Info("MainMenu: first frame.");
        }
    }

    internal static void ResetForTests()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        subscribed = false;
        reading = null;
    }
}
