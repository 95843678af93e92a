/*
 * Reads back the JSON lines that the desktop analytics plug-in wrote, flushing it first so that
 * queued entries are on disk, and gives an empty list when no file was made.
 */
using System.Text.Json;
using Loom.Java;
using Vantrel.Norva.Desktop;

namespace Norva.Tests.Analytics;

/// <summary>What the desktop analytics plug-in wrote: event names and their parameters, in order.</summary>
internal static class AnalyticsFile
{
    public static DesktopAnalytics Plugin => JavaPlugins.Find<DesktopAnalytics>(DesktopAnalytics.ClassNameValue)!;

    public static void Consent(bool granted) => FirebaseBinding.SetConsent(granted);

    public static List<JsonElement> Lines(SdkHost run)
    {
        Plugin.Flush();
        var path = run.DataFile(run.Settings.Analytics.File);
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : [];
    }

    /// <summary>
    /// Property lines have no "event" field and are left out here; use Lines to see them.
    /// </summary>
    public static List<string> Events(SdkHost run) =>
        Lines(run).Where(l => l.TryGetProperty("event", out _)).Select(l => l.GetProperty("event").GetString()!).ToList();
}
