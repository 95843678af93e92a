/*
 * Repairs a mediation settings object in place, so that code reading it afterwards meets finite
 * times, non-null lists and a usable banner size. Checked handles the shared fields, passes each
 * format through Format, and last compares fields with each other. That order matters, because the
 * comparisons rely on times Format has already made finite. Seconds and Text return either the
 * given value or a fallback, and log a warning when they fall back.
 */
using System.Globalization;
using Loom;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// Puts settings that cannot work back to their defaults, one log line each: a null format or list, a delay that is
/// negative or no number, a fill count below 1, durations that contradict each other, a banner that is no size.
/// </summary>
internal static class MediationSettingsCheck
{
    public static MediationSettings Checked(MediationSettings? settings)
    {
        // Null settings become a fresh default object without a warning; otherwise the caller's
        // own object is changed and returned.
        settings ??= new MediationSettings();
        settings.Network = Text(settings.Network, new MediationSettings().Network, "network");
        settings.SegmentName = Text(settings.SegmentName, new MediationSettings().SegmentName, "segmentName");
        settings.HuaweiReceiverObjectName = Text(settings.HuaweiReceiverObjectName, new MediationSettings().HuaweiReceiverObjectName, "huaweiReceiverObjectName");
        settings.InitDelaySeconds = Seconds(settings.InitDelaySeconds, 0.5f, "initDelaySeconds");
        // Null entries are dropped without a warning, and ToList builds a new list, so the one
        // first assigned keeps its entries.
        settings.DroppedReports = (settings.DroppedReports ?? Warn<List<string>>([], "droppedReports")).Where(r => r is not null).ToList();
        // A null format costs one warning, as the fresh defaults then pass Format silently. The
        // second new object only supplies fallbacks.
        settings.Interstitial = Format(settings.Interstitial ?? Warn(new MediationInterstitialSettings(), "interstitial"), new MediationInterstitialSettings(), "interstitial");
        settings.Rewarded = Format(settings.Rewarded ?? Warn(new MediationRewardedSettings(), "rewarded"), new MediationRewardedSettings(), "rewarded");
        settings.Banner = Format(settings.Banner ?? Warn(new MediationBannerSettings(), "banner"), new MediationBannerSettings(), "banner");

        var interstitial = settings.Interstitial;
        // Equal times are allowed here. With a duration of 2 and the default close time of 3, the
        // close time becomes 2.
        if (interstitial.CloseAfterSeconds > interstitial.DurationSeconds)
        {
            Report($"mediation.interstitial.closeAfterSeconds ({interstitial.CloseAfterSeconds}) is longer than mediation.interstitial.durationSeconds; the close button comes at the end");
            interstitial.CloseAfterSeconds = interstitial.DurationSeconds;
        }

        var rewarded = settings.Rewarded;
        // Equal times fail here, since an early close must come before the end. A duration of 2
        // with the default early close of 2 gives 1; Format has made the duration positive, so
        // half of it is shorter.
        if (rewarded.CloseEarlyAfterSeconds >= rewarded.DurationSeconds)
        {
            Report($"mediation.rewarded.closeEarlyAfterSeconds ({rewarded.CloseEarlyAfterSeconds}) is not before the video's end; half its duration applies");
            rewarded.CloseEarlyAfterSeconds = rewarded.DurationSeconds / 2f;
        }

        rewarded.RewardName ??= Warn("coins", "rewarded.rewardName");
        var banner = settings.Banner;
        // One bad side replaces both, so 320 x 0 loses its 320 too. The limits 1 and 4096
        // themselves pass.
        if (!(float.IsFinite(banner.Width) && float.IsFinite(banner.Height) && banner.Width >= 1f && banner.Height >= 1f && banner.Width <= 4096f && banner.Height <= 4096f))
        {
            Report($"mediation.banner.width and height ({banner.Width} x {banner.Height}) are no banner size; " +
                    $"{CrossPromotionSettings.DefaultBannerWidth} x {CrossPromotionSettings.DefaultBannerHeight} applies");
            banner.Width = CrossPromotionSettings.DefaultBannerWidth;
            banner.Height = CrossPromotionSettings.DefaultBannerHeight;
        }

        return settings;
    }

    private static T Format<T>(T format, T defaults, string name) where T : MediationFormatSettings
    {
        format.LoadDelaySeconds = Seconds(format.LoadDelaySeconds, defaults.LoadDelaySeconds, name + ".loadDelaySeconds");
        format.ExpireSeconds = Seconds(format.ExpireSeconds, defaults.ExpireSeconds, name + ".expireSeconds");
        format.InstanceName = Text(format.InstanceName, defaults.InstanceName, name + ".instanceName");
        if (format.FillEvery < 1)
        {
            Report($"{Setting(name + ".fillEvery")} ({format.FillEvery}) is below 1; {defaults.FillEvery} applies");
            format.FillEvery = defaults.FillEvery;
        }

        // Null passes silently and 0 is kept. A negative or non-finite value becomes null, not the
        // format's default.
        if (format.Revenue is { } revenue && !(double.IsFinite(revenue) && revenue >= 0))
        {
            Report($"{Setting(name + ".revenue")} ({revenue.ToString(CultureInfo.InvariantCulture)}) is no revenue; impressions report none");
            format.Revenue = null;
        }

        if (format is MediationFullscreenSettings fullscreen && defaults is MediationFullscreenSettings fullscreenDefaults)
        {
            // An empty list is replaced like a null one, since shows take their outcomes from it
            // in turn; an empty CappedPlacements is valid and stays.
            fullscreen.Outcomes = fullscreen.Outcomes is { Count: > 0 } outcomes ? outcomes : Warn<List<AdShowOutcome>>([AdShowOutcome.Player], name + ".outcomes");
            fullscreen.CappedPlacements ??= Warn(new Dictionary<string, int>(StringComparer.Ordinal), name + ".cappedPlacements");
            // Zero is refused here, unlike in Seconds, because a rewarded early close needs time
            // before the end.
            if (!(float.IsFinite(fullscreen.DurationSeconds) && fullscreen.DurationSeconds > 0f))
            {
                Report($"{Setting(name + ".durationSeconds")} ({fullscreen.DurationSeconds}) is no duration; {fullscreenDefaults.DurationSeconds} applies");
                fullscreen.DurationSeconds = fullscreenDefaults.DurationSeconds;
            }
        }

        if (format is MediationInterstitialSettings interstitial)
        {
            interstitial.CloseAfterSeconds = Seconds(interstitial.CloseAfterSeconds, MediationInterstitialSettings.DefaultCloseAfterSeconds, name + ".closeAfterSeconds");
        }

        if (format is MediationRewardedSettings rewarded)
        {
            rewarded.CloseEarlyAfterSeconds = Seconds(rewarded.CloseEarlyAfterSeconds, MediationRewardedSettings.DefaultCloseEarlyAfterSeconds, name + ".closeEarlyAfterSeconds");
        }

        return format;
    }

    private static float Seconds(float value, float fallback, string name)
    {
        // Zero passes, as ExpireSeconds uses it for never. NaN, infinities and negatives fall
        // back: -1 for initDelaySeconds gives 0.5.
        if (float.IsFinite(value) && value >= 0f)
        {
            return value;
        }

        Report($"{Setting(name)} ({value}) is no number of seconds; {fallback} applies");
        return fallback;
    }

    private static string Text(string? value, string fallback, string name) =>
        string.IsNullOrEmpty(value) ? Warn(fallback, name) : value;

    private static T Warn<T>(T fallback, string name)
    {
        EngineLog.Warning($"Desktop plug-ins: {Setting(name)} in {DesktopPluginSettings.ResourcePath} is missing or empty; the default applies.");
        return fallback;
    }

    /// <summary>
    /// Adds the final full stop, so callers pass their text without one.
    /// </summary>
    private static void Report(string what) => EngineLog.Warning($"Desktop plug-ins: {what}.");

    private static string Setting(string name) => "mediation." + name;
}
