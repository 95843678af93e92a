using System.Globalization;
using GamePlay;
using GamePlay.Economy;
using GamePlay.Worlds;
using Kestrane.Privacy;

namespace Game.Testing;

/// <summary>
/// What the player's data says, as lines "what = value" in a fixed order: the wallet, the upgrade levels of every
/// world, each level's completions, the worlds unlocked and completed and the current one, the vehicles owned and
/// equipped, the consent answers and the language. Two launches that agree on every line left the player where they were.
/// </summary>
public sealed record PlayerState(IReadOnlyList<string> Lines)
{
    public static PlayerState Read()
    {
        var lines = new List<string> { "coins = " + Currency.GetCurrency(CurrencyType.PLAYER_COINS).Amount };
        var worlds = WorldsConfigs.Instance;
        foreach (var world in worlds.Worlds)
        {
            foreach (var upgrade in UpgradablesConfig.Instance.upgradables)
            {
                lines.Add($"{world.DataName} {upgrade.type} level = {upgrade.LevelForWorld(world)}");
            }

            lines.Add($"{world.DataName} unlocked = {world.IsUnlocked}, completed = {world.IsCompleted} ({world.CompleteCount} times)");
            if (world.LevelsConfig is { } levels)
            {
                foreach (var level in levels.Configs)
                {
                    lines.Add($"{world.DataName} {level.sceneName} completed {level.CompletedCounter} times, in this round {level.IsCompletedInWorldRun}");
                }
            }
        }

        lines.Add("current world = " + worlds.CurrentWorldIndex.ToString(CultureInfo.InvariantCulture));
        lines.Add("current level = " + (worlds.CurrentLevel?.sceneName ?? "none"));
        foreach (var item in ShopItems.GetShop(ShopItemsType.Cars).Tiers.SelectMany(t => t.Items))
        {
            lines.Add($"vehicle {item.AssetName()} owned = {item.IsBought}, equipped = {item.IsEquipped}");
        }

        var consent = Core.GetService<IConsentService>();
        foreach (var type in new[] { ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.AdvertisingIdentifier, ConsentType.Over16YearsOld })
        {
            lines.Add($"consent {type} = {consent?.GetConsentStatus(type).ToString() ?? "no consent service"}");
        }

        lines.Add("language = " + (Core.Localization?.ActiveLanguage?.Name ?? "none"));
        return new PlayerState(lines);
    }

    public bool Equals(PlayerState? other) => other is not null && Lines.SequenceEqual(other.Lines);

    public override int GetHashCode() => Lines.Count;

    public override string ToString() => string.Join(Environment.NewLine, Lines);
}
