namespace Vantrel.Norva.Desktop;

/// <summary>What the full-window formats add: how each show ends, how long it runs and which placements are capped.</summary>
public abstract class MediationFullscreenSettings : MediationFormatSettings
{
    /// <summary>
    /// How the shows end, one entry per show in turn, starting again from the first after the last; tests and
    /// unattended runs set them, the person in the window has <see cref="AdShowOutcome.Player"/>.
    /// </summary>
    public List<AdShowOutcome> Outcomes { get; set; } = [AdShowOutcome.Player];

    /// <summary>Seconds of real time the ad runs: a video to its reward, an interstitial until it closes when watched.</summary>
    public float DurationSeconds { get; set; } = 5f;

    /// <summary>How many shows each listed placement allows in a run before it is capped (0: capped from the start).</summary>
    public Dictionary<string, int> CappedPlacements { get; set; } = new(StringComparer.Ordinal);
}
