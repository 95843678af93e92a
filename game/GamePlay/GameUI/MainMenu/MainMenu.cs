using GameCore.UI;
using Loom;

namespace GamePlay.GameUI.MainMenu;

/// <summary>
/// The main menu's pages: each page of the menu scroller stands for a game state, and the 3D camera rig pans with the
/// swipe. <see cref="LoadMainMenu"/> is the way back to the menu from anywhere.
/// </summary>
public sealed class MainMenu : Component
{
    public const string SceneName = "MainMenu";

    public List<GameState> pages = new();
    public ScrollSnapRect? scrollSnapRect;
    public SceneObject? cameraContainer;
    public SceneObject? uiContent;
    public float cameraContainerPosMultiplier = 0.01f;

    private static bool loading;

    // The overlay's show callback is still to come; another caller's show or hide drops it.
    private static bool awaitingShow;

    private bool shown;

    private static SceneLoadOperation? reading;

    /// <summary>
    /// Shows the loading overlay, replaces the open scenes with the menu, and hides the overlay once it is in. The scene
    /// file is read on a worker thread while the overlay comes in.
    /// </summary>
    public static void LoadMainMenu()
    {
        if (loading)
        {
            return;
        }

        loading = true;
        // A read held by a load that was given up is still good: it is taken over rather than read again.
        if (reading is null && SceneManager.SceneExists(SceneName))
        {
            reading = SceneManager.LoadSceneAsync(SceneName, LoadSceneMode.Single);
            reading.AllowSceneActivation = false;
            reading.Completed += OnLoadCompleted;
        }

        if (LoadingPage.Instance is { } page)
        {
            awaitingShow = true;
            page.ShowLoadingPage(LoadScene, true, -1f);
            if (awaitingShow)
            {
                LoadingPage.ShowStartEvent += OnShowTakenOver;
                LoadingPage.HideStartEvent += OnShowTakenOver;
            }
        }
        else
        {
            LoadScene();
        }
    }

    /// <summary>
    /// Another show or hide took the overlay over before it covered the screen, so the menu's callback will never
    /// come: the load is given up, and the next call starts afresh.
    /// </summary>
    private static void OnShowTakenOver()
    {
        StopAwaitingShow();
        loading = false;
        EngineLog.Warning("MainMenu: the loading overlay was taken over before it covered the screen; the menu was not loaded.");
    }

    private static void StopAwaitingShow()
    {
        awaitingShow = false;
        LoadingPage.ShowStartEvent -= OnShowTakenOver;
        LoadingPage.HideStartEvent -= OnShowTakenOver;
    }

    private static void LoadScene()
    {
        StopAwaitingShow();
        if (!SceneManager.SceneExists(SceneName))
        {
            EngineLog.Error($"MainMenu: the scene {SceneManager.SceneFolder}/{SceneName}{SceneManager.SceneExtension} is missing; the game stays where it is.");
            loading = false;
            LoadingPage.Instance?.HideLoadingPage(null, -1f, -1f);
            return;
        }

        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
        if (reading is null)
        {
            reading = SceneManager.LoadSceneAsync(SceneName, LoadSceneMode.Single);
            reading.Completed += OnLoadCompleted;
        }

        reading.AllowSceneActivation = true;
    }

    private static void OnLoadCompleted(SceneLoadOperation op)
    {
        op.Completed -= OnLoadCompleted;
        if (!ReferenceEquals(op, reading))
        {
            return;
        }

        reading = null;
        if (op.Scene is null)
        {
            // A damaged menu file: the scene that was open stays, and the overlay goes.
            SceneManager.SceneLoaded -= OnSceneLoaded;
            loading = false;
            LoadingPage.Instance?.HideLoadingPage(null, -1f, -1f);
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
        LoadingPage.Instance?.HideLoadingPage(null, -1f, -1f);
    }

    protected override void Awake()
    {
        if (scrollSnapRect is not null)
        {
            scrollSnapRect.CurrentPageChanged += PageChanged;
        }
        else
        {
            EngineLog.Error($"MainMenu \"{Name}\": no page scroller is set; swiping changes no page.");
        }
    }

    protected override void OnDestroy()
    {
        if (scrollSnapRect is not null)
        {
            scrollSnapRect.CurrentPageChanged -= PageChanged;
        }
    }

    public void PageChanged(int index)
    {
        if (index < 0 || index >= pages.Count)
        {
            EngineLog.Warning($"MainMenu: page {index} is outside the {pages.Count} pages of the menu; the state stays {GameController.Instance?.CurrentGameState}.");
            return;
        }

        GameController.Instance?.SetGameState(pages[index], []);
    }

    protected override void LateUpdate()
    {
        if (!shown)
        {
            shown = true;
            EngineLog.Info("MainMenu: first frame.");
            // The cold-start benchmark waits for the frame on screen, not for its update.
            if (EngineApp.IsWindowed && Host.Current is { } host)
            {
                void Drawn()
                {
                    host.FrameEnded -= Drawn;
                    EngineLog.Info("MainMenu: first frame drawn.");
                }

                host.FrameEnded += Drawn;
            }
        }

        if (cameraContainer is not null && uiContent is not null)
        {
            cameraContainer.Transform.Position = uiContent.Transform.LocalPosition * cameraContainerPosMultiplier;
        }
    }

    internal static void ResetForTests()
    {
        StopAwaitingShow();
        SceneManager.SceneLoaded -= OnSceneLoaded;
        loading = false;
        reading = null;
    }
}
