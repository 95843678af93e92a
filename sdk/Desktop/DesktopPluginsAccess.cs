using Loom.Java;

namespace Vantrel.Norva.Desktop;

/// <summary>Reaches the installed desktop plug-ins from the benchmarks.</summary>
internal static class DesktopPluginsAccess
{
    /// <summary>Waits until every analytics line queued so far is on disk.</summary>
    public static void FlushAnalytics() => JavaPlugins.Find<DesktopAnalytics>(DesktopAnalytics.ClassNameValue)?.Flush();
}
