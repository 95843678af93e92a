using Loom;

namespace GamePlay.Economy;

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
