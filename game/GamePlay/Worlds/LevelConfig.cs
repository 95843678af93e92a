using GameCore.Utils.UserData;
using Loom;
using Loom.UI;

namespace GamePlay.Worlds;

/// <summary>One level: its scene, modifiers and stored counters.</summary>
public class LevelConfig : DataAsset
{
    public Sprite? icon;
    public string sceneName = string.Empty;
    public string displayName = string.Empty;
    public float slingShotModifier = 1f;
    public float rewardMultiplier = 1f;
    [NonSerialized] public UserDataBool? wasLoaded;
    [NonSerialized] public UserDataInt? completedCounter;
    [NonSerialized] public UserDataBool? isCompletedInWorldRun;

    /// <summary>Raised with the level each time it is completed; the world listens on its last level.</summary>
    public event Action<LevelConfig>? OnCompleted;

    public float SlingShotModifier => slingShotModifier;

    public bool IsCompletedInWorldRun
    {
        get => CompletedInRun.Value;
        set => CompletedInRun.Value = value;
    }

    public int CompletedCounter
    {
        get => Counter.Value;
        set => Counter.Value = value;
    }

    private UserDataBool WasLoaded => wasLoaded ??= new UserDataBool(sceneName + "wasLoaded", false);

    private UserDataInt Counter => completedCounter ??= new UserDataInt(sceneName + "CompletedCounter", 0);

    private UserDataBool CompletedInRun => isCompletedInWorldRun ??= new UserDataBool(sceneName + "isCompletedInWorldRun", false);

    public void ResetCompletedWorldRun() => IsCompletedInWorldRun = false;

    public void CompleteLevel()
    {
        CompletedCounter += 1;
        IsCompletedInWorldRun = true;
        OnCompleted?.Invoke(this);
    }

    /// <summary>The level scene is in: its reward multiplier applies, analytics hear of it, and a first visit plays the intro.</summary>
    public void ConfigLoaded()
    {
        // The one line a level's start leaves in the log (analytics events are not logged).
        EngineLog.Info($"Level {sceneName} loaded.");
        GamePlay.Statistics.LevelStatistics.SetLevelMultiplier(rewardMultiplier);
        GamePlay.Analytics.BranticGameEvents.LevelStart();
        if (!WasLoaded.Value)
        {
            GameController.Instance?.SetGameState(GameState.REALITY_CHANGE, []);
        }

        WasLoaded.Value = true;
    }
}
