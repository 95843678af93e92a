using GameCore.Utils.UserData;
using GamePlay.Worlds;
using Loom;

namespace GamePlay.Economy;

public enum UpgradableType
{
    SlingShot = 0,
    Engine = 1,
    Bonus = 2,
}

/// <summary>
/// One upgrade (slingshot power, engine, bonus): its level is stored per world, its cost and value follow authored
/// curves over the level, and owned vehicles raise its value by their summed percentage bonus.
/// </summary>
public class Upgradable : DataAsset
{
    public CurrencyType upgradeCostType = CurrencyType.PLAYER_COINS;
    public Curve upgradeCost = new();
    public Curve levelValue = new();
    public UpgradableType type;

    [NonSerialized] public Currency? currency;
    [NonSerialized] public UserDataInt? level;
    [NonSerialized] public float totalBonus;

    private bool loaded;

    public event Action? OnUpgradableChanged;

    public int Level => LevelData().Value;

    public int UpgradeCost => CostAt(Level);

    public float Value
    {
        get
        {
            totalBonus = PercentOf(ShopItems.GetTotalBonus());
            var x = levelValue.Evaluate(Level);
            return x + x * totalBonus / 100f;
        }
    }

    public bool CanUpgrade => Wallet.Amount >= UpgradeCost;

    private Currency Wallet => currency ??= Currency.GetCurrency(upgradeCostType);

    /// <summary>Binds the currency and the current world; the config calls it once per asset.</summary>
    public void Load()
    {
        if (loaded)
        {
            return;
        }

        loaded = true;
        currency = Currency.GetCurrency(upgradeCostType);
        var worlds = WorldsConfigs.Instance;
        worlds.WorldChanged += WorldChanged;
        if (worlds.CurrentWorld is { } world)
        {
            WorldChanged(world);
        }
    }

    /// <summary>Rebinds the level to the world's key; raises nothing.</summary>
    public void WorldChanged(WorldConfig world) => level = new UserDataInt(KeyFor(world), 0);

    public bool Upgrade(bool force)
    {
        if (!force)
        {
            if (!CanUpgrade)
            {
                return false;
            }

            Wallet.Amount -= UpgradeCost;
        }

        LevelData().Value = Level + 1;
        OnUpgradableChanged?.Invoke();
        return true;
    }

    public void SetLevel(int value)
    {
        LevelData().Value = value;
        OnUpgradableChanged?.Invoke();
    }

    public int LevelForWorld(WorldConfig world) => new UserDataInt(KeyFor(world), 0).Value;

    public void SetLevelForWorld(WorldConfig world, int value) => new UserDataInt(KeyFor(world), 0).Value = value;

    public int UpgradeCostForWorld(WorldConfig world) => CostAt(LevelForWorld(world));

    public float ValueForWorld(WorldConfig world) => levelValue.Evaluate(LevelForWorld(world));

    public bool CanUpgradeForWorld(WorldConfig world) => Wallet.Amount >= UpgradeCostForWorld(world);

    private int CostAt(int atLevel) => GameplayMath.RoundToInt(upgradeCost.Evaluate(atLevel));

    private string KeyFor(WorldConfig? world) => (world?.DataName ?? string.Empty) + this.AssetName();

    // Without a world (no world list) the level still works, under the asset's own name.
    private UserDataInt LevelData() => level ??= new UserDataInt(KeyFor(null), 0);

    private float PercentOf(Bonus bonus) => type switch
    {
        UpgradableType.SlingShot => bonus.slingshotPercentageBonus,
        UpgradableType.Engine => bonus.enginePercentageBonus,
        UpgradableType.Bonus => bonus.cashPercentageBonus,
        _ => 0f,
    };
}
