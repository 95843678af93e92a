namespace Vantrel.Norva.Mediation;

/// <summary>Why a mediation SDK could not load or show an ad: its code and a readable description.</summary>
public sealed record MediationError(int Code, string Description)
{
    /// <summary>No network had an ad to give.</summary>
    public const int NoFill = 509;

    /// <summary>The SDK was asked before it was initialised.</summary>
    public const int NotInitialized = 508;

    /// <summary>A show was asked for with no ad loaded.</summary>
    public const int NotLoaded = 520;

    /// <summary>The placement has reached its cap.</summary>
    public const int PlacementCapped = 524;

    /// <summary>Another full-screen ad is on screen.</summary>
    public const int AlreadyShowing = 526;

    /// <summary>The ad was there but could not be played.</summary>
    public const int ShowFailed = 1022;

    /// <summary>The ad unit was never registered with the SDK.</summary>
    public const int UnknownAdUnit = 1024;

    public override string ToString() => $"{Code}: {Description}";
}
