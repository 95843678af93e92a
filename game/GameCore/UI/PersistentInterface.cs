using GameCore.Utils;
using Loom;

namespace GameCore.UI;

/// <summary>
/// Creates the overlays, the sound controller and the material warm-up that every scene change relies on (and a development
/// build's debug panel), once, after the first scene has
/// loaded; each makes itself persistent. A content folder without their templates simply goes without them.
/// </summary>
public static class PersistentInterface
{
    public const string LoadingPageTemplate = "UI/LoadingPage";
    public const string WaitingScreenTemplate = "UI/WaitingScreen";
    public const string MaterialBurnerTemplate = "Utils/MaterialBurner";
    public const string SoundsControllerTemplate = "Sounds/SoundsController";

    [RunOnLoad(RunOnLoadTime.AfterFirstScene)]
    internal static void Create()
    {
        if (!LoadingPage.InstanceExists)
        {
            Instantiate(LoadingPageTemplate);
        }

        if (!WaitingScreen.InstanceExists)
        {
            Instantiate(WaitingScreenTemplate);
        }

        // Every scene has its sounds, and the stored sound switch applies from the first frame.
        if (EngineObject.FindFirst<GameCore.Sounds.SoundsController>(includeInactive: true) is null)
        {
            Instantiate(SoundsControllerTemplate);
        }

        if (EngineObject.FindFirst<MaterialBurner>(includeInactive: true) is null)
        {
            Instantiate(MaterialBurnerTemplate);
        }

        // Development builds carry the debug panel, behind its key.
        if (EngineObject.FindFirst<GameplayUtils.Debug.DebugPanelKey>(includeInactive: true) is null)
        {
            GameCoreConfig.DebugConfig.Instance?.GetDebugPanel()?.Instantiate();
        }
    }

    private static void Instantiate(string path)
    {
        if (File.Exists(Resources.FullPath(path + Resources.TemplateExtension)))
        {
            Resources.LoadTemplate(path)?.Instantiate();
        }
    }
}
