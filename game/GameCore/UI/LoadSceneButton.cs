using GameCore.Utils;
using Loom;

namespace GameCore.UI;

/// <summary>Loads a named scene behind the loading overlay; its operations are bound to buttons in scenes.</summary>
public sealed class LoadSceneButton : Component
{
    public const string MenuScene = "Menu";

    public string sceneName = string.Empty;

    public void LoadScene(string sceneName)
    {
        this.sceneName = sceneName;
        if (LoadingPage.Instance is { } page)
        {
            page.ShowLoadingPage(ShowLoadingEnd, true, -1f);
        }
        else
        {
            ShowLoadingEnd();
        }
    }

    public void LoadMenuScene() => LoadScene(MenuScene);

    private void ShowLoadingEnd()
    {
        var loader = SceneLoader.Instance;
        LoadingPage.Instance?.TrackProgress(() => loader.Progress);
        loader.LoadSceneAsync(sceneName, OnLoaded, OnFailed, additive: false);
    }

    private static void OnLoaded(SceneObject[] roots) => LoadingPage.Instance?.HideLoadingPage(null, -1f, 0.5f);

    // The overlay stays: the player is better served by a covered screen than by a half-torn scene.
    private static void OnFailed() => EngineLog.Error("Something went wrong, did you load correct scene?");
}
