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
