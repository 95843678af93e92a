using System.Globalization;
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
public class LoggerConfiguratorConfigNode : ILoggerOutputConfig
{
    public const string Key = "logger";

    private const string ShortEngineConsoleName = "FilteredLogger.Output.EngineConsoleOutput";

    public BuildFilterSettings releaseBuildFilterSettings = new();
    public BuildFilterSettings devBuildFilterSettings = new();
    public BuildFilterSettings editorFilterSettings = new();
    public CategoryGroup predefinedCategories = new("Predefined Categories", false);
    public List<CategoryConfig> customCategories = [];
    public List<CategoryGroup> groupedCategories = [];

    [NonSerialized]
    private List<CategoryConfig>? allCategories;

    /// <summary>Raised after a configuration patch changed this node.</summary>
    public event Action? UpdatedExternally;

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

    /// <summary>Tells holders of this node that a patch changed it.</summary>
    public void NotifyUpdatedExternally() => UpdatedExternally?.Invoke();

    /// <summary>Repairs output names written without the root namespace. Nothing at run time calls it.</summary>
    public virtual bool Validate()
    {
        foreach (var settings in new[] { releaseBuildFilterSettings, devBuildFilterSettings, editorFilterSettings })
        {
            if (settings != null && settings.outputType == ShortEngineConsoleName)
            {
                settings.outputType = typeof(Output.EngineConsoleOutput).FullName!;
            }
        }

        return false;
    }

    /// <summary>Reads the node from its configuration sub-tree; missing values keep their defaults, a missing tree gives a default node.</summary>
    public static T FromPropertyTree<T>(PropertyTree? tree) where T : LoggerConfiguratorConfigNode, new()
    {
        var node = new T();
        if (tree == null)
        {
            return node;
        }

        ReadSettings(tree.GetPropertyTree(nameof(releaseBuildFilterSettings)), node.releaseBuildFilterSettings);
        ReadSettings(tree.GetPropertyTree(nameof(devBuildFilterSettings)), node.devBuildFilterSettings);
        ReadSettings(tree.GetPropertyTree(nameof(editorFilterSettings)), node.editorFilterSettings);
        if (tree.GetPropertyTree(nameof(predefinedCategories)) is { } predefined)
        {
            node.predefinedCategories = ReadGroup(predefined, new CategoryGroup("Predefined Categories", false));
        }

        node.customCategories = ReadList(tree.GetPropertyTree(nameof(customCategories)), ReadCategory);
        node.groupedCategories = ReadList(tree.GetPropertyTree(nameof(groupedCategories)), t => ReadGroup(t, new CategoryGroup()));
        return node;
    }

    public static LoggerConfiguratorConfigNode FromPropertyTree(PropertyTree? tree) => FromPropertyTree<LoggerConfiguratorConfigNode>(tree);

    private static void ReadSettings(PropertyTree? tree, BuildFilterSettings settings)
    {
        if (tree == null)
        {
            return;
        }

        settings.outputType = Text(tree, nameof(BuildFilterSettings.outputType)) ?? settings.outputType;
        settings.typeFilter = ReadSeverity(tree, nameof(BuildFilterSettings.typeFilter), settings.typeFilter);
        settings.autogenerateCategories = ReadBool(tree, nameof(BuildFilterSettings.autogenerateCategories), settings.autogenerateCategories);
    }

    private static CategoryGroup ReadGroup(PropertyTree tree, CategoryGroup group)
    {
        group.name = Text(tree, nameof(CategoryGroup.name)) ?? group.name;
        group.disableNameChanges = ReadBool(tree, nameof(CategoryGroup.disableNameChanges), group.disableNameChanges);
        group.disableCategoriesChanges = ReadBool(tree, nameof(CategoryGroup.disableCategoriesChanges), group.disableCategoriesChanges);
        group.categories = ReadList(tree.GetPropertyTree(nameof(CategoryGroup.categories)), ReadCategory);
        return group;
    }

    private static CategoryConfig ReadCategory(PropertyTree tree)
    {
        var category = new CategoryConfig
        {
            category = Text(tree, nameof(CategoryConfig.category)) ?? string.Empty,
            readOnlyCategory = ReadBool(tree, nameof(CategoryConfig.readOnlyCategory), false),
        };
        category.logTypeFilter = ReadSeverity(tree, nameof(CategoryConfig.logTypeFilter), category.logTypeFilter);
        if (Text(tree, nameof(CategoryConfig.minimumPriority)) is { } priority)
        {
            if (uint.TryParse(priority, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
            {
                category.minimumPriority = parsed;
            }
            else
            {
                Log.WarningFormat("Logger configuration: the minimum priority '{0}' of category '{1}' is not a number; 0 is used.", priority, category.category);
            }
        }

        return category;
    }

    // Lists are sub-trees keyed "0", "1", ...; they are read in index order.
    private static List<TItem> ReadList<TItem>(PropertyTree? tree, Func<PropertyTree, TItem> read)
    {
        var list = new List<TItem>();
        if (tree == null)
        {
            return list;
        }

        var items = tree.PropertyTrees
            .Select(pair => (Index: int.TryParse(pair.Key, NumberStyles.None, CultureInfo.InvariantCulture, out var i) ? i : int.MaxValue, pair.Value))
            .OrderBy(item => item.Index);
        foreach (var item in items)
        {
            list.Add(read(item.Value));
        }

        return list;
    }

    private static string? Text(PropertyTree tree, string key) => tree.Properties.TryGetValue(key, out var property) ? property.Value : null;

    private static bool ReadBool(PropertyTree tree, string key, bool fallback)
    {
        var text = Text(tree, key);
        return text != null && bool.TryParse(text.Trim(), out var value) ? value : fallback;
    }

    private static Severity ReadSeverity(PropertyTree tree, string key, Severity fallback)
    {
        var text = Text(tree, key);
        if (text == null)
        {
            return fallback;
        }

        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            return (Severity)(int)number;
        }

        if (Enum.TryParse<Severity>(text, ignoreCase: true, out var named))
        {
            return named;
        }

        Log.WarningFormat("Logger configuration: '{0}' is not a severity filter; the default is used.", text);
        return fallback;
    }
}

/// <summary>The node under the name the service hands out; adds nothing.</summary>
[Serializable]
public class LoggerOutputConfig : LoggerConfiguratorConfigNode
{
}
