/*
 * Forwards text to Log at priority 0, giving bindings that pass just a string one void method per
 * severity.
 */
namespace Kestrane.FilteredLogger;

/// <summary>Plain-text entry points for event bindings.</summary>
public static class LogEvents
{
    public static void Info(string text) => Log.Info(text, Logger.DefaultPriority);

    public static void Warning(string text) => Log.Warning(text, Logger.DefaultPriority);

    public static void Error(string text) => Log.Error(text, Logger.DefaultPriority);
}
