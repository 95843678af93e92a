using GameCore.Utils.UserData;
using Loom;

namespace GamePlay.Worlds;

/// <summary>The ordered worlds of the game, "Configs/Worlds/WorldsConfigs", with the stored current world.</summary>
public class WorldsConfigs : DataAsset
{
    public const string ResourcePathName = "Configs/Worlds/WorldsConfigs";
    public const string CurrentWorldIndexKey = "CurrentWorldIndex";

    private static WorldsConfigs? instance;

    public List<WorldConfig> worlds = new();

    [NonSerialized] public bool inited;
    [NonSerialized] public UserDataInt? currentWorldIndex;

    /// <summary>Raised with the new world whenever the current world is set; the upgrades rebind their levels to it.</summary>
    public event Action<WorldConfig>? WorldChanged;

    public static WorldsConfigs Instance
    {
        get
        {
            if (instance is null)
            {
                instance = GameplayAssets.LoadOrEmpty<WorldsConfigs>(ResourcePathName);
                instance.Init();
            }

            return instance;
        }
    }

    public IReadOnlyList<WorldConfig> Worlds => worlds;

    public int CurrentWorldIndex => IndexData.Value;

    public WorldConfig? CurrentWorld
    {
        get
        {
            var index = CurrentWorldIndex;
            return index >= 0 && index < worlds.Count ? worlds[index] : null;
        }
    }

    public LevelConfig? CurrentLevel => CurrentWorld?.LevelsConfig?.CurrentConfig;

    private UserDataInt IndexData => currentWorldIndex ??= new UserDataInt(CurrentWorldIndexKey, 0);

    private void Init()
    {
        if (inited)
        {
            return;
        }

        inited = true;
        worlds.RemoveAll(w => w is null);
        for (var i = 0; i < worlds.Count; i++)
        {
            var world = worlds[i];
            world.index = i;
            var next = i + 1 < worlds.Count && worlds[i + 1] is not EmptyWorldConfig ? worlds[i + 1] : null;
            world.Init(next);
        }

        ClampStoredIndex();
    }

    // A stored index that names no world (the list got shorter, or the value was damaged) would leave the game without
    // a current world: it is brought into range and written back, as the level index is.
    private void ClampStoredIndex()
    {
        var stored = IndexData.Value;
        if (worlds.Count == 0 || (stored >= 0 && stored < worlds.Count))
        {
            return;
        }

        var clamped = Math.Clamp(stored, 0, worlds.Count - 1);
        EngineLog.Warning($"The stored world index {stored} is outside the {worlds.Count} worlds of {this.FileName()}; it is set to {clamped}.");
        IndexData.Value = clamped;
    }

    public void SetWorld(int index)
    {
        if (index < 0 || index >= worlds.Count)
        {
            return;
        }

        IndexData.Value = index;
        WorldChanged?.Invoke(worlds[index]);
    }

    public void SetWorld(WorldConfig world)
    {
        var index = worlds.IndexOf(world);
        if (index >= 0)
        {
            SetWorld(index);
        }
    }

    /// <summary>Makes the last level with that scene name (searching from the last world back) current; false when none has it.</summary>
    public bool SetWorldAndLevelBySceneName(string sceneName)
    {
        for (var w = worlds.Count - 1; w >= 0; w--)
        {
            var world = worlds[w];
            if (world is EmptyWorldConfig || world.LevelsConfig is not { } levels)
            {
                continue;
            }

            for (var l = levels.Configs.Count - 1; l >= 0; l--)
            {
                if (levels.Configs[l].sceneName == sceneName)
                {
                    SetWorld(w);
                    levels.SetNextLevel(l);
                    return true;
                }
            }
        }

        return false;
    }

    internal static void ResetForTests() => instance = null;
}
