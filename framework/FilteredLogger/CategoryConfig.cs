namespace Kestrane.FilteredLogger;

/// <summary>One configured category: which severities and from which priority its lines pass.</summary>
[Serializable]
public class CategoryConfig
{
    public const Severity DefaultFilter = (Severity)int.MaxValue;

    public string category = string.Empty;
    public Severity logTypeFilter = DefaultFilter;
    public uint minimumPriority;

    /// <summary>Edit lock for configuration tools; the logger never reads it.</summary>
    public bool readOnlyCategory;

    public CategoryConfig()
    {
    }

    public CategoryConfig(string category, Severity logTypeFilter = DefaultFilter, uint minimumPriority = 0)
    {
        this.category = category;
        this.logTypeFilter = logTypeFilter;
        this.minimumPriority = minimumPriority;
    }

    /// <summary>Number of dotted parts of the category.</summary>
    public int Depth => (category ?? string.Empty).Split('.').Length;

    public static Severity EvaluateSeverityFilter(bool logInfo, bool logWarning, bool logError) =>
        (logInfo ? Severity.Info : 0) | (logWarning ? Severity.Warning : 0) | (logError ? Severity.Error : 0);

    public static Severity EvaluateSeverityFilter(bool[] flags) => EvaluateSeverityFilter(flags[0], flags[1], flags[2]);
}
