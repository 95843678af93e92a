/*
 * Stores whether a world is unlocked and completed, and opens the following world when this one is
 * finished. WorldsConfigs calls Init with the successor; Init prepares the level list and then
 * listens to its last level. When that level completes, WorldCompleted records it and unlocks the
 * successor. ResetProgress starts the world over without closing what it opened.
 */
using GameCore.Utils.UserData;
using Loom;
using Loom.UI;

namespace GamePlay.Worlds;

/// <summary>One world: its level list and its stored unlock and completion state.</summary>
public class WorldConfig : DataAsset
{
    [NonSerialized] public int index;
    public Sprite? icon;
    public string dataName = string.Empty;
    public string name = string.Empty;
    public LevelsConfig? levelsConfig;
    [NonSerialized] public UserDataBool? isUnlocked;
    [NonSerialized] public UserDataBool? isCompleted;
    [NonSerialized] public UserDataInt? completeCount;
    public bool defaultUnlocked;
    /// <summary>
    /// Null for the final world and for one followed by an EmptyWorldConfig, so nothing is unlocked
    /// there.
    /// </summary>
    [NonSerialized] public WorldConfig? next;

    public string Name => name;

    public string DataName => dataName;

    public LevelsConfig? LevelsConfig => levelsConfig;

    public Sprite? Icon => icon;

    public virtual bool IsUnlocked => Unlocked.Value;

    public bool IsCompleted => Completed.Value;

    public int CompleteCount => CompleteCounter.Value;

    /// <summary>
    /// These three keys use name, while the level list's keys use dataName. Changing name therefore
    /// makes the stored unlock and completion state unreachable.
    /// </summary>
    private UserDataBool Unlocked => isUnlocked ??= new UserDataBool(name + "unlocked", defaultUnlocked);

    private UserDataBool Completed => isCompleted ??= new UserDataBool(name + "isCompleted", false);

    private UserDataInt CompleteCounter => completeCount ??= new UserDataInt(name + "completeCount", 0);

    public void Init(WorldConfig? next)
    {
        this.next = next;
        _ = Unlocked;
        _ = Completed;
        _ = CompleteCounter;
        if (levelsConfig is not null)
        {
            // Runs before the last level is picked, because it removes unplayable levels and so
            // decides which one is last.
            levelsConfig.Init(this);
            if (levelsConfig.Configs.Count > 0)
            {
                var last = levelsConfig.Configs[^1];
                // Removing first keeps one subscription after a repeated Init; two would count
                // each completion twice.
                last.OnCompleted -= WorldCompleted;
                last.OnCompleted += WorldCompleted;
            }
        }

        // A world whose predecessor was ever completed opens at every start, also one added to the list later.
        if ((CompleteCounter.Value > 0 || Completed.Value) && next is not null)
        {
            next.Unlock();
        }
    }

    public void Unlock() => Unlocked.Value = true;

    /// <summary>
    /// Runs at each completion of the last level, whether or not the earlier levels are done, so
    /// CompleteCount also grows on replays.
    /// </summary>
    public void WorldCompleted(LevelConfig level)
    {
        Completed.Value = true;
        CompleteCounter.Value += 1;
        next?.Unlock();
    }

    /// <summary>Replays a completed world: its upgrades go back to 0 and its levels start over. Nothing for a world not completed.</summary>
    public void ResetProgress()
    {
        if (!IsCompleted)
        {
            return;
        }

        // CompleteCount is left as it is, so Init still unlocks the next world after a reset.
        Completed.Value = false;
        var upgrades = Economy.UpgradablesConfig.Instance;
        foreach (var type in new[] { Economy.UpgradableType.SlingShot, Economy.UpgradableType.Engine, Economy.UpgradableType.Bonus })
        {
            upgrades.GetUpgradable(type)?.SetLevelForWorld(this, 0);
        }

        levelsConfig?.ResetProgress();
    }
}
