namespace Vantrel.Norva.Desktop;

/// <summary>The ad formats the desktop mediation serves.</summary>
public enum MediationFormat
{
    Interstitial,
    Rewarded,
    Banner,
}
