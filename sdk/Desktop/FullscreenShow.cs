using Loom;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// One interstitial or rewarded video on screen, on the real-time clock: its countdown to the end, when its close
/// button comes (an interstitial after a short wait, a video at once, closing it early without the reward) and,
/// for a show set to end by itself, when it closes.
/// </summary>
internal sealed class FullscreenShow
{
    /// <summary>How long a watched show stays after its end before it closes by itself, as a person would take to find the button.</summary>
    public const float WatchedCloseDelaySeconds = 0.6f;

    private readonly float? _autoCloseAfter;

    public FullscreenShow(AdSlot slot, string placement, AdShowOutcome outcome, ShowReports reports)
    {
        Slot = slot;
        Placement = placement;
        Outcome = outcome;
        Reports = reports;
        StartedAt = Time.RealtimeSinceStartup;
        var settings = (MediationFullscreenSettings)slot.Settings;
        Duration = settings.DurationSeconds;
        CloseAllowedAfter = settings is MediationInterstitialSettings interstitial ? interstitial.CloseAfterSeconds : 0f;
        _autoCloseAfter = outcome switch
        {
            AdShowOutcome.Watched => Duration + WatchedCloseDelaySeconds,
            AdShowOutcome.ClosedEarly => settings is MediationRewardedSettings rewarded ? rewarded.CloseEarlyAfterSeconds : CloseAllowedAfter,
            _ => null,
        };
    }

    public AdSlot Slot { get; }
    public MediationFormat Format => Slot.Format;
    public string Placement { get; }
    public AdShowOutcome Outcome { get; }
    public ShowReports Reports { get; }
    public float StartedAt { get; }
    public float Duration { get; }
    public float CloseAllowedAfter { get; }

    /// <summary>The countdown reached its end (a video has paid its reward).</summary>
    public bool Finished { get; private set; }

    public int Clicks { get; internal set; }

    public float Elapsed => Time.RealtimeSinceStartup - StartedAt;

    /// <summary>Seconds to the end of the countdown.</summary>
    public float Remaining => MathF.Max(0f, Duration - Elapsed);

    /// <summary>Seconds until the close button comes.</summary>
    public float CloseIn => MathF.Max(0f, CloseAllowedAfter - Elapsed);

    public bool CanClose => Elapsed >= CloseAllowedAfter;

    /// <summary>Moves the show on; true when it has reached the moment it closes by itself.</summary>
    internal bool Advance()
    {
        if (!Finished && Elapsed >= Duration)
        {
            Finished = true;
            Reports.Finished();
        }

        return _autoCloseAfter is { } after && Elapsed >= after && CanClose;
    }
}
