/*
 * Loads the upgrade list on the first read of Instance, binds each upgrade to its currency and
 * world, then serves the same list from a static field.
 */
using Loom;

namespace GamePlay.Economy;

/// <summary>The list of upgrades, "Configs/UpgradablesConfig".</summary>
public class UpgradablesConfig : DataAsset
{
    public const string ResourcePathName = "Configs/UpgradablesConfig";

    private static UpgradablesConfig? instance;

    public List<Upgradable> upgradables = new();

    public static UpgradablesConfig Instance
    {
        get
        {
            if (instance is null)
            {
                instance = GameplayAssets.LoadOrEmpty<UpgradablesConfig>(ResourcePathName);
                // Null entries must go first: the loop below and GetUpgradable dereference each
                // element.
                instance.upgradables.RemoveAll(u => u is null);
                foreach (var upgradable in instance.upgradables)
                {
                    upgradable.Load();
                }
            }

            return instance;
        }
    }

    /// <summary>
    /// With two upgrades of one type the earlier in the list wins; null if none matches.
    /// </summary>
    public Upgradable? GetUpgradable(UpgradableType type) => upgradables.FirstOrDefault(u => u.type == type);

    internal static void ResetForTests() => instance = null;
}
