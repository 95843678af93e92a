/*
 * Keeps a world's playable levels in order and takes a level from the pick to the running scene.
 * Init has to come first, because the storage keys contain the world's data name. LoadLevel stores
 * an index, LoadCurrentLevel shows the overlay, OnOverlayShown starts the async load, and
 * OnSceneLoaded sets the game state and informs the level. A load that yields no scene ends in
 * OnLoadCompleted, where GiveBack hides the overlay and restores the earlier state. The stored
 * index can lie outside the list until CurrentConfig repairs it.
 */
using GameCore.UI;
using GameCore.Utils.UserData;
using Loom;

namespace GamePlay.Worlds;

/// <summary>The ordered levels of one world, with the stored current level and the world's first-load flag.</summary>
public class LevelsConfig : DataAsset
{
    public List<LevelConfig> configs = new();

    [NonSerialized] public UserDataInt? levelIndex;
    [NonSerialized] public UserDataBool? firstLoad;

    private WorldConfig? world;
    /// <summary>
    /// The name OnSceneLoaded compares with, so that other scenes arriving on the same event are
    /// ignored.
    /// </summary>
    private string loadingScene = string.Empty;
    private SceneLoadOperation? loading;

    public IReadOnlyList<LevelConfig> Configs => configs;

    public int LevelsCount => configs.Count;

    /// <summary>
    /// Counts the flags of the present run, so ResetProgress brings it back to 0.
    /// </summary>
    public int CompletedLevelsCount => configs.Count(c => c.IsCompletedInWorldRun);

    public int CurrentConfigIndex => Index.Value;

    /// <summary>The current level; a stored index outside the list is clamped and written back first.</summary>
    public LevelConfig? CurrentConfig
    {
        get
        {
            if (configs.Count == 0)
            {
                return null;
            }

            ClampIndex();
            return configs[Index.Value];
        }
    }

    public LevelConfig? NextConfig
    {
        get
        {
            // The index is read unclamped: a stored -1 gives the first level, and with 3 levels
            // index 2 gives 3, which is null.
            var next = Index.Value + 1;
            return next >= 0 && next < configs.Count ? configs[next] : null;
        }
    }

    /// <summary>
    /// Also true for an empty list, as 0 + 1 &gt;= 0; LoadNextLevel then picks index 0.
    /// </summary>
    public bool IsLastLevel => Index.Value + 1 >= configs.Count;

    /// <summary>
    /// The key is fixed when the value is first built. One built before Init would lack the world's
    /// prefix, so Init drops the cached object.
    /// </summary>
    private UserDataInt Index => levelIndex ??= new UserDataInt((world?.DataName ?? string.Empty) + "LevelsConfigIndex", 0);

    private UserDataBool FirstLoad => firstLoad ??= new UserDataBool((world?.DataName ?? string.Empty) + "LevelsConfigFirstLoad", true);

    public void Init(WorldConfig world)
    {
        // The world is set before the values are rebuilt, because their keys and the messages
        // about dropped levels read it.
        this.world = world;
        levelIndex = null;
        firstLoad = null;
        _ = Index;
        _ = FirstLoad;
        DropUnplayableLevels();
    }

    // A level whose scene is missing cannot be played: it leaves the list (the file is named once), the stored values
    // stay as they are.
    private void DropUnplayableLevels()
    {
        // Null entries go first, since the next predicate reads sceneName on each entry.
        configs.RemoveAll(c => c is null);
        configs.RemoveAll(c =>
        {
            if (string.IsNullOrWhiteSpace(c.sceneName))
            {
                EngineLog.Error($"{c.FileName()}: the level names no scene; {world?.Name} plays without it.");
                return true;
            }

            if (!Resources.IsSafePath(c.sceneName) || !SceneManager.SceneExists(c.sceneName))
            {
                EngineLog.Error($"{c.FileName()}: the scene {SceneManager.SceneFolder}/{c.sceneName}{SceneManager.SceneExtension} is missing; {world?.Name} plays without it.");
                return true;
            }

            return false;
        });
    }

    public int GetLevelIndex(LevelConfig level) => configs.IndexOf(level);

    /// <summary>The scene name at the stored index, unclamped; none when it names no level.</summary>
    public string? GetNextLevel()
    {
        var index = Index.Value;
        return index >= 0 && index < configs.Count ? configs[index].sceneName : null;
    }

    public void SetNextLevel(int index) => Index.Value = index;

    /// <summary>
    /// An unknown scene name stores -1: GetNextLevel then returns null, while CurrentConfig clamps
    /// it to 0.
    /// </summary>
    public void SetNextLevel(string sceneName) => Index.Value = configs.FindIndex(c => c.sceneName == sceneName);

    public void LoadLevel(int index)
    {
        SetNextLevel(index);
        LoadCurrentLevel();
    }

    public void LoadLevel(LevelConfig level) => LoadLevel(GetLevelIndex(level));

    /// <summary>
    /// With 3 levels, index 1 leads to 2 and index 2 wraps to 0.
    /// </summary>
    public void LoadNextLevel() => LoadLevel(IsLastLevel ? 0 : Index.Value + 1);

    public void ResetProgress()
    {
        Index.Value = 0;
        // The next scene that loads enters SLING_SHOT again. The levels' CompletedCounter values
        // are kept.
        FirstLoad.Value = true;
        foreach (var level in configs)
        {
            level.IsCompletedInWorldRun = false;
        }
    }

    /// <summary>Loads the current level behind the loading overlay.</summary>
    public void LoadCurrentLevel()
    {
        if (LoadingPage.Instance is { } page)
        {
            page.ShowLoadingPage(OnOverlayShown, true, -1f);
        }
        else
        {
            OnOverlayShown();
        }
    }

    private void OnOverlayShown()
    {
        var level = CurrentConfig;
        if (level is null || !SceneManager.SceneExists(level.sceneName))
        {
            var what = level is null ? $"{world?.Name} has no playable level" : $"the scene {SceneManager.SceneFolder}/{level.sceneName}{SceneManager.SceneExtension} is missing";
            EngineLog.Error($"{this.FileName()}: {what}; the level is not loaded.");
            GiveBack();
            return;
        }

        loadingScene = level.sceneName;
        // Removing the handler first keeps a single subscription when a load starts while another
        // is pending. Subscribing before the load call means the event cannot be missed.
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
        loading = SceneManager.LoadSceneAsync(loadingScene, LoadSceneMode.Single);
        loading.Completed += OnLoadCompleted;
        // The closure needs its own reference, because OnLoadCompleted sets the field to null.
        // Progress 0.5 is shown as 0.4, and a finished load as 0.8.
        var op = loading;
        LoadingPage.Instance?.TrackProgress(() => 0.8f * op.Progress);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != loadingScene)
        {
            return;
        }

        SceneManager.SceneLoaded -= OnSceneLoaded;
        LoadingPage.Instance?.HideLoadingPage(null, -1f, -1f);
        // FirstLoad is read before it is cleared below. ConfigLoaded must follow this call: on a
        // level's first visit it requests REALITY_CHANGE, which this state would otherwise
        // replace.
        GameController.Instance?.SetGameState(FirstLoad.Value ? GameState.SLING_SHOT : GameState.TAP_TO_PLAY, []);
        FirstLoad.Value = false;
        CurrentConfig?.ConfigLoaded();
    }

    // A damaged level file: the scene that was playing stays, and so does the player.
    private void OnLoadCompleted(SceneLoadOperation op)
    {
        op.Completed -= OnLoadCompleted;
        // A newer load may already own the field, so just the finished operation is cleared.
        if (ReferenceEquals(loading, op))
        {
            loading = null;
        }

        if (op.Scene is null)
        {
            SceneManager.SceneLoaded -= OnSceneLoaded;
            GiveBack();
        }
    }

    private static void GiveBack()
    {
        LoadingPage.Instance?.HideLoadingPage(null, -1f, -1f);
        // A game that has left LOADING in the meantime keeps its state.
        if (GameController.Instance is { CurrentGameState: GameState.LOADING } controller)
        {
            controller.SetLastGameState();
        }
    }

    private void ClampIndex()
    {
        var stored = Index.Value;
        // Needs a non-empty list: with no levels the upper bound is -1 and Math.Clamp throws. A
        // stored 4 with 3 levels left becomes 2.
        var clamped = Math.Clamp(stored, 0, configs.Count - 1);
        if (clamped != stored)
        {
            Index.Value = clamped;
        }
    }
}
