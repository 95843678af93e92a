/*
 * Tells cars from slingshots in the shop by explicitly numbered values.
 */
namespace GamePlay.Economy;

public enum ShopItemsType
{
    Cars = 0,
    Slingshots = 1,
}
