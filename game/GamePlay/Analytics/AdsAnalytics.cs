using System.Globalization;
using GamePlay.Analitics;
using GamePlay.Monetization;

namespace GamePlay.Analytics;

/// <summary>The rewarded-video started and completed events, named by the kind of video.</summary>
public static class AdsAnalytics
{
    private static readonly string[] EventNames =
    [
        "rewarded_{0}_engine",
        "rewarded_{0}_boost",
        "rewarded_{0}_bonus",
        "rewarded_{0}_continue",
    ];

    /// <summary>The kind's name format ({0} = "started" or "completed"); the empty text for a kind without one.</summary>
    public static string GetEventName(AdsConfig.VideoAdEnum kind)
    {
        var index = (int)kind;
        return index >= 0 && index < EventNames.Length ? EventNames[index] : string.Empty;
    }

    public static void SendRewardedVideoStartedEvent(AdsConfig.VideoAdEnum kind) =>
        EventSender.Track(string.Format(CultureInfo.InvariantCulture, GetEventName(kind), "started"));

    public static void SendRewardedVideoCompletedEvent(AdsConfig.VideoAdEnum kind) =>
        EventSender.Track(string.Format(CultureInfo.InvariantCulture, GetEventName(kind), "completed"));
}
