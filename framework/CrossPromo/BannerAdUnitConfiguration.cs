/*
 * Adds nothing to AdUnitConfiguration; its own type marks the banner's settings in
 * CrossPromoConfigNode.
 */
namespace Kestrane.CrossPromo;

public class BannerAdUnitConfiguration : AdUnitConfiguration
{
}
