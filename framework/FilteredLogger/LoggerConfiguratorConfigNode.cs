using Kestrane.Config;

namespace Kestrane.FilteredLogger;

/// <summary>
/// The "logger" configuration node. Installed as an output configuration it replaces the built-in console entry;
/// only the release settings are applied, the other two are carried for configuration tools.
/// </summary>
[Serializable]
public class LoggerConfiguratorConfigNode : ConfigNode, ILoggerOutputConfig
{
    public const string ConfigKey = "logger";

    private const string ShortEngineConsoleName = "FilteredLogger.Output.EngineConsoleOutput";

    public BuildFilterSettings releaseBuildFilterSettings = new();
    public BuildFilterSettings devBuildFilterSettings = new();
    public BuildFilterSettings editorFilterSettings = new();
    public CategoryGroup predefinedCategories = new("Predefined Categories", false);
    public List<CategoryConfig> customCategories = [];
    public List<CategoryGroup> groupedCategories = [];

    [NonSerialized]
    private List<CategoryConfig>? allCategories;

    public List<CategoryConfig>? Categories
    {
        get
        {
            if (allCategories == null)
            {
                var all = new List<CategoryConfig>();
                all.AddRange(predefinedCategories?.categories ?? []);
                all.AddRange(customCategories ?? []);
                foreach (var group in groupedCategories ?? [])
                {
                    all.AddRange(group?.categories ?? []);
                }

                allCategories = all;
            }

            return allCategories;
        }
    }

    public Severity TypeFilter => releaseBuildFilterSettings.typeFilter;

    public Type? OutputProviderType => releaseBuildFilterSettings.OutputProviderType;

    public bool DisableBuiltInOutput => true;

    public override string Key => ConfigKey;

    // A patch may have changed the category lists; the holder reinstalls the node after this and reads them afresh.
    protected override void OnContentExternallyUpdated() => allCategories = null;

    /// <summary>Repairs output names written without the root namespace. Nothing at run time calls it.</summary>
    public override bool Validate()
    {
        foreach (var settings in new[] { releaseBuildFilterSettings, devBuildFilterSettings, editorFilterSettings })
        {
            if (settings != null && settings.outputType == ShortEngineConsoleName)
            {
                settings.outputType = typeof(Output.EngineConsoleOutput).FullName!;
            }
        }

        return base.Validate();
    }
}
