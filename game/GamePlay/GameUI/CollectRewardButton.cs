using System.Globalization;
using GameCore.UI;
using GamePlay.Analytics;
using GamePlay.Monetization;
using GamePlay.Statistics;
using Loom;
using Loom.Tweens;
using Loom.UI;

namespace GamePlay.GameUI;

/// <summary>
/// A collect button of the result screen: it credits the run's reward at once, or multiplied after a rewarded video.
/// All collect buttons on screen lock together while one of them collects, and one result pays once: whatever is
/// tapped afterwards, and in whatever order a video reports, nothing more is credited until the next result shows.
/// </summary>
public class CollectRewardButton : Component
{
    /// <summary>After a watched video: the coins fly this long after the reward shows, and the buttons unlock later still.</summary>
    public const float ConsumeRewardDelay = 0.75f;

    public const float RewardCompletedDelay = 2.5f;

    /// <summary>Raised when a collection starts: every collect button becomes non-interactable.</summary>
    public static Action? onCollectStarted;

    /// <summary>Raised when a collection ends, paid or not: every collect button becomes interactable again.</summary>
    public static Action? onCollectEnded;

    // The button whose collection is under way, and whether this result has been paid; a new result clears both.
    private static CollectRewardButton? collecting;
    private static bool rewardCredited;

    public RewardView? rewardView;
    public Text? reward;
    public Text? multiplier;
    public bool isRewardedVideo;
    public SceneEvent OnRewardCollected = new();
    public AdsConfig.VideoAdEnum videoAd = AdsConfig.VideoAdEnum.RewardMultiplier;
    public List<int> rewardMultipliers = new();
    public int rewardMultiplier = 2;
    public Button? button;

    [NonSerializedField] private Action? collectStarted;
    [NonSerializedField] private Action? collectEnded;
    [NonSerializedField] private Action? videoDisplayed;
    [NonSerializedField] private Action? videoSuccess;
    [NonSerializedField] private Action? videoFail;
    [NonSerializedField] private Action? consumeReward;
    [NonSerializedField] private Action? rewardCompleted;
    [NonSerializedField] private bool videoSucceeded;
    [NonSerializedField] private bool heldForStop;

    /// <summary>This button's collection is under way and its video has not reported success.</summary>
    protected bool AwaitsVideo => ReferenceEquals(collecting, this) && !videoSucceeded;

    /// <summary>A new result is on screen: its reward may be paid once.</summary>
    public static void BeginResult()
    {
        rewardCredited = false;
        collecting = null;
    }

    /// <summary>The amount this button credits, and its multiplier.</summary>
    public void Redraw()
    {
        if (reward is not null)
        {
            reward.text = (LevelStatistics.Reward * rewardMultiplier).ToString(CultureInfo.InvariantCulture) + "<sprite=0>";
        }

        if (multiplier is not null)
        {
            multiplier.text = string.Format(CultureInfo.InvariantCulture, "x{0}", rewardMultiplier);
        }
    }

    /// <summary>The click of a collect button.</summary>
    public void Collect()
    {
        UIButton.ButtonClickedEvent(UIButton.DefaultSound);
        if (!BeginCollect())
        {
            return;
        }

        onCollectStarted?.Invoke();
        if (isRewardedVideo)
        {
            videoSucceeded = false;
            AdsConfig.Instance.ShowVideoAd(videoAd, videoDisplayed, videoSuccess, videoFail);
            return;
        }

        ConsumeReward();
        EndCollect();
        OnRewardCollected.Invoke();
    }

    /// <summary>Credits the reward with this button's multiplier, the coins flying from the button; once per result.</summary>
    public void ConsumeReward()
    {
        if (rewardCredited)
        {
            EngineLog.Warning($"CollectRewardButton \"{Name}\": the reward of this result was paid already; nothing more is credited.");
            return;
        }

        rewardCredited = true;
        LevelStatistics.ConsumeReward(Transform.Position, rewardMultiplier);
    }

    /// <summary>The end of a rewarded collection: the buttons unlock and the collection counts as complete.</summary>
    public void RewardCompleted()
    {
        if (!ReferenceEquals(collecting, this))
        {
            return;
        }

        EndCollect();
        OnRewardCollected.Invoke();
    }

    protected virtual void OnVideoDisplayed()
    {
    }

    protected virtual void OnVideoSuccess()
    {
        // A success that comes after the collection ended (a late report, a second report) pays nothing.
        if (!AwaitsVideo || rewardCredited)
        {
            return;
        }

        videoSucceeded = true;
        BranticGameEvents.RewardMultiplierByAd();
        rewardView?.Show(LevelStatistics.Reward * rewardMultiplier);
        Later(ConsumeRewardDelay, consumeReward!);
        Later(RewardCompletedDelay, rewardCompleted!);
    }

    protected virtual void OnVideoFail()
    {
        // A failure reported after a success must not unlock the buttons before the coins have flown.
        if (!AwaitsVideo)
        {
            return;
        }

        EndCollect();
    }

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        collectStarted = OnCollectStarted;
        collectEnded = OnCollectEnded;
        videoDisplayed = OnVideoDisplayed;
        videoSuccess = OnVideoSuccess;
        videoFail = OnVideoFail;
        consumeReward = ConsumeReward;
        rewardCompleted = RewardCompleted;
        onCollectStarted += collectStarted;
        onCollectEnded += collectEnded;
    }

    protected override void OnEnable()
    {
        if (rewardMultipliers.Count > 0)
        {
            rewardMultiplier = rewardMultipliers[Random.Shared.Next(rewardMultipliers.Count)];
        }

        if (button is not null)
        {
            button.interactable = true;
        }

        Redraw();
    }

    protected override void OnDisable()
    {
    }

    protected override void OnDestroy()
    {
        onCollectStarted -= collectStarted;
        onCollectEnded -= collectEnded;
        if (ReferenceEquals(collecting, this))
        {
            collecting = null;
        }
    }

    /// <summary>
    /// Takes the one collection of the result for this button: refused while any collection is under way (this
    /// button's own included) and once the result has been paid, except for the collection the clock's stop reserved.
    /// </summary>
    protected bool BeginCollect()
    {
        if (heldForStop && ReferenceEquals(collecting, this))
        {
            heldForStop = false;
            return true;
        }

        if (!CanTakeCollect())
        {
            return false;
        }

        collecting = this;
        return true;
    }

    /// <summary>The clock's stop reserves the collection that follows its win animation.</summary>
    protected bool HoldForStop()
    {
        if (!CanTakeCollect())
        {
            return false;
        }

        collecting = this;
        heldForStop = true;
        return true;
    }

    private bool CanTakeCollect()
    {
        if (rewardCredited)
        {
            EngineLog.Info($"CollectRewardButton \"{Name}\": the reward of this result was collected already.");
            return false;
        }

        return collecting is null || !collecting;
    }

    /// <summary>Gives the collection up: every collect button unlocks.</summary>
    protected void EndCollect()
    {
        if (ReferenceEquals(collecting, this))
        {
            collecting = null;
        }

        videoSucceeded = false;
        heldForStop = false;
        onCollectEnded?.Invoke();
    }

    // The engine's delayed call in scaled time, dropped with the button.
    private void Later(float seconds, Action call) => Tween.Sequence().AppendInterval(seconds).AppendCallback(call).SetTarget(this);

    private void OnCollectStarted()
    {
        if (button is not null)
        {
            button.interactable = false;
        }
    }

    private void OnCollectEnded()
    {
        if (button is not null)
        {
            button.interactable = true;
        }
    }

    internal static void ResetForTests()
    {
        onCollectStarted = null;
        onCollectEnded = null;
        BeginResult();
    }
}
