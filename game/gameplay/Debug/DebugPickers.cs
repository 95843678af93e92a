/*
 * Lets a debug panel restart a level at a chosen checkpoint or load a chosen level of a chosen
 * world. The pickers and other debug-only objects hide themselves in Awake, and DebugPanelKey
 * shows or hides its listed pickers together on a key press. Each picker keeps plain indices that
 * its step methods wrap and its labels display; nothing is stored or loaded until Load is called.
 */
using System.Globalization;
using GameCore.Utils.UserData;
using GamePlay.Levels;
using GamePlay.Worlds;
using Levels;
using Loom;
using Loom.UI;

namespace GameplayUtils.Debug;

/// <summary>The checkpoint picker of the debug panel: restarts the current level at the picked checkpoint.</summary>
public sealed class LoadChunk : Component
{
    public int chunkIndex;
    public Text? chunkLabel;
    public SceneObject? window;

    protected override void Awake() => SceneObject.SetActive(false);

    /// <summary>
    /// Zero when there is no controller, which the stepping methods below turn into index 0.
    /// </summary>
    private static int Count => LevelChunksController.Instance?.Chunks.Count ?? 0;

    public void Toggle()
    {
        if (window is not null)
        {
            window.SetActive(!window.ActiveSelf);
            UpdateSelection();
        }
    }

    public void Next()
    {
        // Wraps past the end: with 3 checkpoints, 2 goes to 0. With none, 1 >= 0 holds and the
        // index stays 0.
        chunkIndex = chunkIndex + 1 >= Count ? 0 : chunkIndex + 1;
        UpdateSelection();
    }

    public void Previous()
    {
        // Wraps below zero: with 3 checkpoints, 0 goes to 2. Math.Max keeps an empty list from
        // giving -1.
        chunkIndex = chunkIndex - 1 < 0 ? Math.Max(0, Count - 1) : chunkIndex - 1;
        UpdateSelection();
    }

    public void UpdateSelection()
    {
        if (chunkLabel is not null)
        {
            chunkLabel.text = chunkIndex.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Load()
    {
        if (LevelChunksController.Instance is not { } chunks)
        {
            EngineLog.Warning("LoadChunk: the loaded scene has no checkpoints to pick from.");
            return;
        }

        // The index goes under the controller's own key before Restart, so the restarted level can
        // already read it.
        new UserDataInt(chunks.DataKey, 0).Value = chunkIndex;
        window?.SetActive(false);
        LevelBase.instance?.Restart();
    }
}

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
        // The zero check also guards the remainder against division by zero. With 3 worlds, 2
        // gives 3 % 3 = 0.
        worldIndex = count == 0 ? 0 : (worldIndex + 1) % count;
        // Worlds can differ in their number of levels, so the old index might not exist in the new
        // one.
        levelIndex = 0;
        UpdateSelection();
    }

    public void PreviousWorld()
    {
        var count = WorldsConfigs.Instance.Worlds.Count;
        worldIndex = count == 0 ? 0 : worldIndex - 1 < 0 ? count - 1 : worldIndex - 1;
        levelIndex = 0;
        UpdateSelection();
    }

    public void NextLevel()
    {
        if (SelectedLevels is not { } levels)
        {
            return;
        }

        // Same wrap as for checkpoints; a world without levels gives 0.
        levelIndex = levelIndex + 1 >= levels.LevelsCount ? 0 : levelIndex + 1;
        UpdateSelection();
    }

    public void PreviousLevel()
    {
        if (SelectedLevels is not { } levels)
        {
            return;
        }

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
            levels.LoadLevel(levelIndex);
        }
    }

    private WorldConfig? SelectedWorld
    {
        get
        {
            var worlds = WorldsConfigs.Instance.Worlds;
            // Null for an index outside the list, which blanks the world label and makes level
            // stepping and Load do nothing.
            return worldIndex >= 0 && worldIndex < worlds.Count ? worlds[worldIndex] : null;
        }
    }

    private LevelsConfig? SelectedLevels => SelectedWorld?.LevelsConfig;
}

/// <summary>Hides an object meant only for the debug panel; the panel's own bindings show it again.</summary>
public sealed class ShowInDebug : Component
{
    protected override void Awake() => SceneObject.SetActive(false);
}

/// <summary>Opens and closes the debug panel's pickers with a key in the window.</summary>
public sealed class DebugPanelKey : Component
{
    public Key key = Key.F1;

    /// <summary>The picker objects the key shows and hides.</summary>
    public List<SceneObject> pickers = new();

    /// <summary>
    /// Kept across scene loads, so the key still works after a picker has loaded another level.
    /// </summary>
    protected override void Awake() => MakePersistent(this);

    protected override void Update()
    {
        if (!Input.GetKeyDown(key))
        {
            return;
        }

        // One visible picker counts as open, so a mixed state is closed first: with one shown and
        // one hidden, the press hides both.
        var open = pickers.Any(p => p is not null && p.ActiveSelf);
        foreach (var picker in pickers)
        {
            picker?.SetActive(!open);
        }

        if (open)
        {
            return;
        }

        // Opening shows the pickers with their windows open.
        foreach (var picker in pickers.Where(p => p is not null))
        {
            // Toggle flips the window, so it is called only when the window exists and is closed;
            // an open one would be shut. Going through Toggle also refreshes the labels.
            if (picker.GetComponent<LoadLevel>() is { window: { ActiveSelf: false } } level)
            {
                level.Toggle();
            }

            if (picker.GetComponent<LoadChunk>() is { window: { ActiveSelf: false } } chunk)
            {
                chunk.Toggle();
            }
        }
    }
}
