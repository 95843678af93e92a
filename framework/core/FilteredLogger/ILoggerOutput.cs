using Loom;

namespace Kestrane.FilteredLogger;

/// <summary>A destination of log lines. Must be callable from any thread.</summary>
public interface ILoggerOutput
{
    void Log(object? message, uint priority, Severity severity, EngineObject? context);

    void Log(object? message, uint priority, Severity severity);
}

/// <summary>Which lines an output accepts, and which output class serves it.</summary>
public interface ILoggerOutputConfig
{
    /// <summary>The categories, or null when the output does not filter by category.</summary>
    List<CategoryConfig>? Categories { get; }

    Severity TypeFilter { get; }

    /// <summary>A class implementing <see cref="ILoggerOutput"/> with a parameterless constructor.</summary>
    Type? OutputProviderType { get; }

    /// <summary>When true, adding this configuration removes the built-in engine-console output.</summary>
    bool DisableBuiltInOutput { get; }
}

/// <summary>The built-in configuration: engine console, every severity, no categories.</summary>
public class DefaultOutputConfig : ILoggerOutputConfig
{
    public List<CategoryConfig>? Categories => null;

    public Severity TypeFilter => CategoryConfig.DefaultFilter;

    public Type? OutputProviderType { get; set; } = typeof(Output.EngineConsoleOutput);

    public bool DisableBuiltInOutput => false;
}
