/*
 * Adds no settings to those inherited from AdUnitConfiguration.
 */
namespace Kestrane.CrossPromo;

public class InterstitialConfiguration : AdUnitConfiguration
{
}
