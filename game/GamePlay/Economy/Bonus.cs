namespace GamePlay.Economy;

/// <summary>The permanent bonuses an owned item adds: percents on the upgrades' values, and the ads-free state.</summary>
public struct Bonus
{
    public bool noAds;
    public int enginePercentageBonus;
    public int slingshotPercentageBonus;
    public int cashPercentageBonus;
}
