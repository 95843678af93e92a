namespace Kestrane.FilteredLogger;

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
