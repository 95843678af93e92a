namespace Kestrane.FilteredLogger;

/// <summary>Message severities, used as flags in filters.</summary>
[Flags]
public enum Severity
{
    None = 0,
    Info = 1,
    Warning = 2,
    Error = 4,
    All = 7,
}
