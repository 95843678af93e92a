using System.Collections;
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

    /// <summary>The panel's opacity for the one frame it is drawn unseen as the level loads.</summary>
    public const float UnseenAlpha = 0.002f;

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

    // As the level loads (under the loading overlay) the panel is drawn once, all but transparent, and its letters
    // and the digits its figures count through go into the font's atlas: the first result of a session then pays
    // none of these first-time costs in the frame it shows.
    protected override void Start()
    {
        foreach (var label in GetComponentsInChildren<Text>(includeInactive: true))
        {
            var text = label.text;
            label.text = text + "0123456789";
            _ = label.Layout;
            label.text = text;
        }

        if (canvasGroup is null || GameController.Instance?.CurrentGameState == GameState.GAME_OVER)
        {
            Init();
            return;
        }

        StartRoutine(DrawOnceUnseen(canvasGroup));
    }

    private IEnumerator DrawOnceUnseen(CanvasGroup group)
    {
        group.alpha = UnseenAlpha;
        var views = GetComponentsInChildren<LevelStatisticsView>(includeInactive: true);
        var sounds = views.Select(v => v.updateSound).ToArray();
        foreach (var view in views)
        {
            view.updateSound = string.Empty;
        }

        // The parts that show and hide with the result have hidden themselves at their start by now.
        yield return null;
        var parts = GetComponentsInChildren<UiAnimation>(includeInactive: true).Where(p => !ReferenceEquals(p, this)).ToList();
        foreach (var part in parts)
        {
            part.ShowNow();
        }

        yield return null;
        foreach (var part in parts)
        {
            part.HideNow();
        }

        for (var i = 0; i < views.Length; i++)
        {
            views[i].updateSound = sounds[i];
        }

        Init();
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
