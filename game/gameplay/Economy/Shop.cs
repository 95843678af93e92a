using System.Globalization;
using GameCore.Utils.UserData;
using GamePlay.Analytics;
using Kestrane.Serialization.Json;
using Loom;
using Loom.UI;

namespace GamePlay.Economy;

public enum ShopItemsType
{
    Cars = 0,
    Slingshots = 1,
}

/// <summary>The permanent bonuses an owned item adds: percents on the upgrades' values, and the ads-free state.</summary>
public struct Bonus
{
    public bool noAds;
    public int enginePercentageBonus;
    public int slingshotPercentageBonus;
    public int cashPercentageBonus;
}

/// <summary>One item of a shop: a vehicle or a slingshot with its price, stored bought and equipped flags and bonus.</summary>
public class ShopItemBase : DataAsset
{
    public const string RemoteBonusesKey = "cars_bonuses";

    [NonSerialized] public Action<ShopItemBase>? onBought;
    [NonSerialized] public Action<ShopItemBase>? onEquipped;

    public string gamePlayTemplatePath = string.Empty;
    public string shopTemplate = string.Empty;
    [NonSerialized] public UserDataBool? bought;
    [NonSerialized] public UserDataBool? equipped;
    public bool defaultBought;
    public bool defaultEquipped;
    public string displayName = string.Empty;
    public CurrencyType currencyType = CurrencyType.PLAYER_COINS;
    public int price;
    public Bonus bonus;
    public Sprite? icon;
    [NonSerialized] public Currency? currency;

    private bool waitsForRemote;

    public bool IsBought => Bought.Value;

    public bool IsEquipped
    {
        get => Equipped.Value;
        set
        {
            Equipped.Value = value;
            onEquipped?.Invoke(this);
        }
    }

    public bool CanAfford => Wallet.Amount >= price;

    public string DisplayName => displayName;

    public int Price => price;

    public Sprite? Icon => icon;

    public Bonus BonusValues => bonus;

    private UserDataBool Bought => bought ??= new UserDataBool(this.AssetName() + "bought", defaultBought);

    private UserDataBool Equipped => equipped ??= new UserDataBool(this.AssetName() + "equipped", defaultEquipped);

    private Currency Wallet => currency ??= Currency.GetCurrency(currencyType);

    /// <summary>Binds the stored flags and the currency and takes the remote bonuses; its shop calls it on load.</summary>
    public void Init()
    {
        _ = Bought;
        _ = Equipped;
        currency = Currency.GetCurrency(currencyType);
        ReportMissingTemplate(gamePlayTemplatePath, "gamePlayTemplatePath");
        if (RemoteConfig.IsReady)
        {
            ApplyRemoteBonuses();
        }
        else if (!waitsForRemote)
        {
            waitsForRemote = true;
            RemoteConfig.RemoteConfigReady += OnRemoteConfigReady;
        }
    }

    /// <summary>Buys a coin item: false, changing nothing, when it is owned already or the balance is short.</summary>
    public bool Buy()
    {
        if (IsBought || Wallet.Amount < price)
        {
            return false;
        }

        Wallet.Amount -= price;
        Bought.Value = true;
        onBought?.Invoke(this);
        return true;
    }

    public SceneObject? LoadGamePlayTemplate() => Instantiate(gamePlayTemplatePath, "gamePlayTemplatePath");

    public SceneObject? LoadShopTemplate() => Instantiate(shopTemplate, "shopTemplate");

    private SceneObject? Instantiate(string path, string field)
    {
        var template = string.IsNullOrWhiteSpace(path) ? null : Resources.LoadTemplate(path);
        if (template is null)
        {
            ReportMissingTemplate(path, field);
            return null;
        }

        return template.Instantiate();
    }

    private void ReportMissingTemplate(string path, string field)
    {
        if (!GameplayAssets.TemplateExists(path))
        {
            EngineLog.Error($"{this.FileName()}: {field} names \"{path}\", but {GameplayAssets.TemplateFileName(path)} does not exist.");
        }
    }

    private void OnRemoteConfigReady()
    {
        RemoteConfig.RemoteConfigReady -= OnRemoteConfigReady;
        waitsForRemote = false;
        ApplyRemoteBonuses();
    }

    /// <summary>Takes this item's entry of the remote "cars_bonuses" text; what is absent or does not parse stays as authored.</summary>
    internal void ApplyRemoteBonuses()
    {
        var text = RemoteConfig.GetRemoteValue(RemoteBonusesKey);
        if (string.IsNullOrWhiteSpace(text))
        {
            return;
        }

        Kestrane.PropertyTree tree;
        try
        {
            tree = Json.GetPropertyTreeFromJson(text);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"The remote value \"{RemoteBonusesKey}\" is not readable JSON ({e.Message}); the authored bonuses stay.");
            return;
        }

        var entry = tree.GetPropertyTree("cars")?.PropertyTrees.GetValueOrDefault(this.AssetName());
        if (entry is null)
        {
            return;
        }

        if (Read(entry, "noAds") is { } noAds && bool.TryParse(noAds, out var flag))
        {
            bonus.noAds = flag;
        }

        ReadInt(entry, "enginePercentageBonus", ref bonus.enginePercentageBonus);
        ReadInt(entry, "slingshotPercentageBonus", ref bonus.slingshotPercentageBonus);
        ReadInt(entry, "cashPercentageBonus", ref bonus.cashPercentageBonus);
    }

    private static string? Read(Kestrane.PropertyTree tree, string key) => tree.Properties.GetValueOrDefault(key)?.Value;

    private static void ReadInt(Kestrane.PropertyTree tree, string key, ref int value)
    {
        if (Read(tree, key) is { } text && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
        {
            value = parsed;
        }
    }
}

/// <summary>One tier of a shop: its items and the price of buying a random one, which grows with every item bought.</summary>
public struct TierCollection
{
    public List<ShopItemBase> items;
    public int buyRandomPrice;
    public int buyRandomPriceStep;

    public IReadOnlyList<ShopItemBase> Items => items ?? (IReadOnlyList<ShopItemBase>)Array.Empty<ShopItemBase>();

    public int BuyRandomPrice => buyRandomPrice + Items.Count(i => i.IsBought) * buyRandomPriceStep;

    public void EquipOnly(ShopItemBase item)
    {
        foreach (var i in Items)
        {
            i.IsEquipped = ReferenceEquals(i, item);
        }
    }
}

/// <summary>One shop ("Configs/Shop/ShopItems_Cars", "Configs/Shop/ShopItems_Slingshots"): tiers of items.</summary>
public class ShopItems : DataAsset
{
    public const string ResourcePathPrefix = "Configs/Shop/ShopItems";

    private static readonly Dictionary<ShopItemsType, ShopItems> shops = new();

    public List<TierCollection> tiers = new();

    public IReadOnlyList<TierCollection> Tiers => tiers;

    public static ShopItems GetShop(ShopItemsType type)
    {
        if (!shops.TryGetValue(type, out var shop))
        {
            shop = GameplayAssets.LoadOrEmpty<ShopItems>(ResourcePathPrefix + "_" + type);
            shops[type] = shop;
            for (var t = 0; t < shop.tiers.Count; t++)
            {
                var tier = shop.tiers[t];
                tier.items ??= new List<ShopItemBase>();
                tier.items.RemoveAll(i => i is null);
                shop.tiers[t] = tier;
                foreach (var item in tier.items)
                {
                    item.Init();
                }
            }
        }

        return shop;
    }

    /// <summary>The bought items of all tiers, in tier and item order.</summary>
    public List<ShopItemBase> Unlocked => tiers.SelectMany(t => t.Items).Where(i => i.IsBought).ToList();

    /// <summary>The first bought item that is equipped; with none equipped, the first bought one becomes equipped.</summary>
    public ShopItemBase? Equipped
    {
        get
        {
            var unlocked = Unlocked;
            var equipped = unlocked.FirstOrDefault(i => i.IsEquipped);
            if (equipped is null && unlocked.Count > 0)
            {
                equipped = unlocked[0];
                EquipOnly(equipped);
            }

            return equipped;
        }
    }

    /// <summary>Equips a bought item and unequips every other bought one; an item not bought changes nothing.</summary>
    public void EquipOnly(ShopItemBase item)
    {
        if (item is null || !item.IsBought)
        {
            return;
        }

        foreach (var i in Unlocked)
        {
            i.IsEquipped = ReferenceEquals(i, item);
        }
    }

    /// <summary>The summed bonuses of the owned vehicles.</summary>
    public static Bonus GetTotalBonus()
    {
        var total = new Bonus();
        foreach (var item in GetShop(ShopItemsType.Cars).Unlocked)
        {
            var b = item.BonusValues;
            total.noAds |= b.noAds;
            total.enginePercentageBonus += b.enginePercentageBonus;
            total.slingshotPercentageBonus += b.slingshotPercentageBonus;
            total.cashPercentageBonus += b.cashPercentageBonus;
        }

        return total;
    }

    internal static void ResetForTests() => shops.Clear();
}
