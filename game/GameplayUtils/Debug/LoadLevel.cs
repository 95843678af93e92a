/*
 * Lets a tester pick a world and a level by index and start that level. The step methods change
 * the two indices with wrap-around and refresh the labels, and Load makes the world current before
 * handing the level index to its LevelsConfig. SelectedWorld and SelectedLevels turn the indices
 * into objects and give null when there is nothing to pick.
 */
using System.Globalization;
using GamePlay.Worlds;
using Loom;
using Loom.UI;

namespace GameplayUtils.Debug;

/// <summary>The level picker of the debug panel: any level of any world, loaded behind the loading overlay.</summary>
public sealed class LoadLevel : Component
{
    public int worldIndex;
    public int levelIndex;
    public Text? worldLabel;
    public Text? levelLabel;
    public SceneObject? window;

    protected override void Awake() => SceneObject.SetActive(false);

    public void Toggle()
    {
        if (window is not null)
        {
            window.SetActive(!window.ActiveSelf);
            UpdateSelection();
        }
    }

    public void NextWorld()
    {
        var count = WorldsConfigs.Instance.Worlds.Count;
        // With 4 worlds, 3 goes to 4 % 4 = 0. The zero test avoids a division by zero.
        worldIndex = count == 0 ? 0 : (worldIndex + 1) % count;
        // The old level index may not exist in the new world, so the pick starts at its first
        // level.
        levelIndex = 0;
        UpdateSelection();
    }

    public void PreviousWorld()
    {
        var count = WorldsConfigs.Instance.Worlds.Count;
        // With 4 worlds, 0 goes to 3; with none it stays 0.
        worldIndex = count == 0 ? 0 : worldIndex - 1 < 0 ? count - 1 : worldIndex - 1;
        levelIndex = 0;
        UpdateSelection();
    }

    public void NextLevel()
    {
        // A world without a level list leaves the index and the label unchanged.
        if (SelectedLevels is not { } levels)
        {
            return;
        }

        levelIndex = levelIndex + 1 >= levels.LevelsCount ? 0 : levelIndex + 1;
        UpdateSelection();
    }

    public void PreviousLevel()
    {
        if (SelectedLevels is not { } levels)
        {
            return;
        }

        // From 0 it wraps to the last level; an empty list gives 0 and not -1.
        levelIndex = levelIndex - 1 < 0 ? Math.Max(0, levels.LevelsCount - 1) : levelIndex - 1;
        UpdateSelection();
    }

    public void UpdateSelection()
    {
        if (worldLabel is not null)
        {
            worldLabel.text = SelectedWorld?.Name ?? string.Empty;
        }

        if (levelLabel is not null)
        {
            levelLabel.text = levelIndex.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Load()
    {
        if (SelectedLevels is { } levels)
        {
            // The picked world becomes current too, so that the level's progress and upgrades are that world's.
            WorldsConfigs.Instance.SetWorld(worldIndex);
            // LevelsConfig stores this index and clamps it when the level is read, so one past the
            // end loads the last level.
            levels.LoadLevel(levelIndex);
        }
    }

    private WorldConfig? SelectedWorld
    {
        get
        {
            var worlds = WorldsConfigs.Instance.Worlds;
            return worldIndex >= 0 && worldIndex < worlds.Count ? worlds[worldIndex] : null;
        }
    }

    /// <summary>
    /// Null both for a world index outside the list and for a world that has no level list.
    /// </summary>
    private LevelsConfig? SelectedLevels => SelectedWorld?.LevelsConfig;
}
