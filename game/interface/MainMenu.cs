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

    public static void LoadMainMenu()
    {
        if (LoadingPage.Instance is { } page)
        {
            page.ShowLoadingPage(LoadScene, true, -1f);
        }
        else
        {
            LoadScene();
        }
    }

    private static void LoadScene()
    {
        if (loading)
        {
            return;
        }

        loading = true;
        SceneManager.SceneLoaded += OnSceneLoaded;
        SceneManager.LoadScene(SceneName, LoadSceneMode.Single);
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != SceneName)
        {
            return;
        }

        SceneManager.SceneLoaded -= OnSceneLoaded;
        loading = false;
        LoadingPage.Instance?.HideLoadingPage(null, -1f, -1f);
    }

    internal static void ResetForTests()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        loading = false;
    }
}
