using GameCore.UI;
using GamePlay.Levels;
using GamePlay.Statistics;
using Levels;
using Loom;
using Loom.UI;
using Vantrel.Norva;

namespace GamePlay.GameUI;

/// <summary>
/// The result panel, shown when a run ends (GAME_OVER): a new result to collect, and after a level's last run the
/// rate-the-game popup's chance and the registration for notifications. Next restarts the level at its current
/// checkpoint, or after the last run goes through the reality change to the next level.
/// </summary>
public sealed class GameOverPanel : UiAnimation
{
    /// <summary>What a level's end counts towards the rate-the-game popup.</summary>
    public const int LevelEndRateAttempts = 3;

    // The registration for push notifications, which tests watch.
    internal static Action notificationRegistration = NorvaSDK.RegisterNotification;

    [NonSerializedField] public bool isEndingLevel;

    [NonSerializedField] private Action? shown;

    /// <summary>The scene's Next button.</summary>
    public void NextClicked()
    {
        if (!isEndingLevel)
        {
            if (LevelBase.instance is { } level)
            {
                level.Restart();
            }
            else
            {
                EngineLog.Warning("GameOverPanel: there is no level to restart.");
            }

            return;
        }

        LevelChunksController.Instance?.ClearData();
        GameController.Instance?.SetGameState(GameState.REALITY_CHANGE, []);
    }

    protected override void Awake()
    {
        base.Awake();
        shown = Shown;
        OnShow.AddListener(shown);
    }

    // The panel's letters, and the digits its figures count through, are drawn into the font's atlas as the level
    // loads, instead of in the frame the first result shows.
    protected override void Start()
    {
        foreach (var label in GetComponentsInChildren<Text>(includeInactive: true))
        {
            var shown = label.text;
            label.text = shown + "0123456789";
            _ = label.Layout;
            label.text = shown;
        }

        base.Start();
    }

    protected override void OnDestroy()
    {
        if (shown is not null)
        {
            OnShow.RemoveListener(shown);
        }

        base.OnDestroy();
    }

    private void Shown()
    {
        isEndingLevel = LevelStatistics.IsLevelEnding;
        CollectRewardButton.BeginResult();
        if (!isEndingLevel)
        {
            return;
        }

        var showing = false;
        if (!RateMePopUpLink.TryAttempt(LevelEndRateAttempts, out showing))
        {
            EngineLog.Info("GameOverPanel: there is no rate-the-game popup in the open scenes; its attempt is skipped.");
        }

        if (!showing)
        {
            notificationRegistration();
        }
    }
}
