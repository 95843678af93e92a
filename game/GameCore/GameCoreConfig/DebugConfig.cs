using Loom;

namespace GameCore.GameCoreConfig;

/// <summary>"Configs/DebugConfig": names the debug panel's template, offered only by a development build.</summary>
public class DebugConfig : DataAsset
{
    public const string ResourcePathName = "Configs/DebugConfig";

    private static DebugConfig? instance;

    /// <summary>The resource path of the debug panel's object template.</summary>
    public string DebugPanelTemplate = string.Empty;

    /// <summary>
    /// This content is a development build's: the engine's own flag covers debug binaries, this one a release build
    /// that a developer (or a test) switches on. It ships off, so players cannot jump to any level.
    /// </summary>
    public bool developmentBuild;

    /// <summary>The loaded asset; none when it is absent or of another type, and the next access tries again.</summary>
    public static DebugConfig? Instance => instance ??= Resources.Load<DebugConfig>(ResourcePathName);

    public bool IsDevelopmentBuild => EngineApp.IsDevelopmentBuild || developmentBuild;

    /// <summary>None in a release build (nothing is loaded); otherwise the panel's template, or none without one.</summary>
    public Template? GetDebugPanel()
    {
        if (!IsDevelopmentBuild || string.IsNullOrWhiteSpace(DebugPanelTemplate))
        {
            return null;
        }

        var template = Resources.LoadTemplate(DebugPanelTemplate);
        if (template is null)
        {
            EngineLog.Warning($"{ResourcePathName}{Resources.AssetExtension}: there is no debug panel template {DebugPanelTemplate}{Resources.TemplateExtension}.");
        }

        return template;
    }

    internal static void ResetForTests() => instance = null;
}
