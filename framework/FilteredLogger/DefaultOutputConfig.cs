namespace Kestrane.FilteredLogger;

/// <summary>The built-in configuration: engine console, every severity, no categories.</summary>
public class DefaultOutputConfig : ILoggerOutputConfig
{
    public List<CategoryConfig>? Categories => null;

    public Severity TypeFilter => CategoryConfig.DefaultFilter;

    public Type? OutputProviderType { get; set; } = typeof(Output.EngineConsoleOutput);

    public bool DisableBuiltInOutput => false;
}
