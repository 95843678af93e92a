namespace GamePlay.Monetization;

/// <summary>How the interstitial gate's time and count conditions combine.</summary>
public enum AdIntervalDependency
{
    or = 0,
    and = 1,
}
