using Kestrane.Config;
using Kestrane.Utility;

namespace Kestrane.FilteredLogger;

/// <summary>The output class, severities and category switch of one kind of build.</summary>
[Serializable]
public class BuildFilterSettings
{
    public string outputType = typeof(Output.EngineConsoleOutput).FullName!;
    public Severity typeFilter = CategoryConfig.DefaultFilter;
    public bool autogenerateCategories = true;

    /// <summary>The output class, resolved also through former class names.</summary>
    public Type? OutputProviderType
    {
        get => ReflectionUtility.GetTypeIncludingFormerNames(outputType);
        set => outputType = value?.FullName ?? string.Empty;
    }
}

/// <summary>A named list of categories; the locks are for configuration tools only.</summary>
[Serializable]
public class CategoryGroup
{
    public string name;
    public List<CategoryConfig> categories = [];
    public bool disableNameChanges;
    public bool disableCategoriesChanges;

    public CategoryGroup()
    {
        name = "New Group";
    }

    public CategoryGroup(string name)
    {
        this.name = name;
        disableNameChanges = true;
    }

    public CategoryGroup(string name, bool disableCategoriesChanges)
        : this(name)
    {
        this.disableCategoriesChanges = disableCategoriesChanges;
    }
}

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

/// <summary>The node under the name the service hands out; adds nothing.</summary>
[Serializable]
public class LoggerOutputConfig : LoggerConfiguratorConfigNode
{
}
