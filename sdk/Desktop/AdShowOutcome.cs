namespace Vantrel.Norva.Desktop;

/// <summary>How one full-window show of the desktop mediation ends.</summary>
public enum AdShowOutcome
{
    /// <summary>The person in the window decides: the ad stays until its close button is clicked.</summary>
    Player,

    /// <summary>Watched to the end, then closed by itself (a rewarded video pays its reward first).</summary>
    Watched,

    /// <summary>Closed by itself as early as its close button allows: a rewarded video before its end, so without the reward.</summary>
    ClosedEarly,

    /// <summary>The ad was loaded but fails to show.</summary>
    Failed,
}
