namespace GamePlay.Economy;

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
