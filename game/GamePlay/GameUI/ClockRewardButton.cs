using System.Globalization;
using System.Numerics;
using GamePlay.Analytics;
using GamePlay.Configs;
using GamePlay.Levels;
using GamePlay.Monetization;
using GamePlay.Worlds;
using Kestrane.Localization;
using Loom;
using Loom.Tweens;
using Loom.UI;
using Color = Loom.Color;

namespace GamePlay.GameUI;

/// <summary>
/// The reward clock: a needle swings over coloured sectors, one per multiplier, until the player stops it; the sector
/// it stops in sets the multiplier, and the reward is then collected through a rewarded video (or at once in the
/// ads-disabled state). The dial is built once from the remote multipliers; on the game's very first checkpoint run
/// it can stay hidden, leaving the plain collect button alone and twice as large.
/// </summary>
public sealed class ClockRewardButton : CollectRewardButton
{
    public const string DefaultMultipliers = "2,3,4,5";
    public const float DefaultBottomTime = 0.2f;
    public const float DefaultUpperTime = 0.4f;

    /// <summary>The dial's free margin at each end when the scene's value cannot make a dial.</summary>
    public const float WorkingBoundsOffset = 0.25f;

    public const float RewardPopDuration = 2f;

    public Color lowColor = new(1f, 0f, 0f, 1f);
    public Color highColor = new(0f, 1f, 0f, 1f);
    public ClockRewardArea? origin;
    public Transform? areaContainer;
    public Text? get;
    public Transform? indicator;
    public Transform? rewardContent;
    public Curve areaSize = Curve.Constant(0f, 1f, 1f);
    public float boundsOffset = 1.2f;
    public CanvasGroup? canvasGroup;
    public Transform? normalRewardButton;
    [NonSerializedField] public Tween rewardTween;
    [NonSerializedField] public Tween indicatorTween;
    public float clock_reward_bottom_time = DefaultBottomTime;
    public float clock_reward_upper_time = DefaultUpperTime;
    public bool hide_clock_for_first_chunk = true;
    [NonSerializedField] public List<ClockRewardArea> areas = new();
    [NonSerializedField] public float animDuration;
    [NonSerializedField] public bool isReady;

    [NonSerializedField] private string clock_reward_multipliers = DefaultMultipliers;
    [NonSerializedField] private float needleAngle;
    [NonSerializedField] private Action? readRemoteConfig;
    [NonSerializedField] private Action? startTween;
    [NonSerializedField] private Action? collectReward;
    [NonSerializedField] private Func<float>? getNeedle;
    [NonSerializedField] private Action<float>? setNeedle;
    [NonSerializedField] private LanguageFollower? follower;
    [NonSerializedField] private bool contentShown;

    public ClockRewardButton()
    {
        videoAd = AdsConfig.VideoAdEnum.RewardMultiplier;
        rewardMultiplier = 2;
    }

    /// <summary>The fraction of a turn left free at each end of the dial, as the dial is built.</summary>
    public float Bounds { get; private set; } = WorkingBoundsOffset;

    /// <summary>The dial's sectors, in dial order.</summary>
    public IReadOnlyList<ClockRewardArea> Areas => areas;

    /// <summary>The control that stops the needle.</summary>
    public void Clicked()
    {
        if (!isReady || !HoldForStop())
        {
            return;
        }

        onCollectStarted?.Invoke();
        indicatorTween.Kill();
        ClockRewardArea? winner = null;
        foreach (var area in areas)
        {
            if (winner is null && indicator is not null && area.IsInRange(indicator))
            {
                // The multiplier first: a sector without a label to animate collects at once.
                winner = area;
                rewardMultiplier = area.Multiplier;
                Redraw();
                PopRewardContent();
                area.PlayWinAnimation(collectReward);
            }
            else
            {
                area.PlayLooseAnimation();
            }
        }

        if (winner is null)
        {
            // Only a dial without sectors (or without a needle) gets here: the player may go on with the plain button.
            EngineLog.Warning($"ClockRewardButton \"{Name}\": the needle stopped in no sector; the clock swings again.");
            StartTween();
            EndCollect();
        }
    }

    /// <summary>After the winning sector's animation: the reward is collected with its multiplier.</summary>
    public void CollectReward()
    {
        isRewardedVideo = AdsConfig.AdsEnabled;
        Collect();
        rewardContent?.SceneObject.SetActive(false);
    }

    /// <summary>One swing: out over the dial's arc and back, with a new random length each time.</summary>
    public void StartTween()
    {
        indicatorTween.Kill();
        var b = Bounds;
        SetNeedle(b * -360f);
        var low = clock_reward_bottom_time;
        var high = clock_reward_upper_time;
        animDuration = low + (float)Random.Shared.NextDouble() * (high - low);
        if (indicator is null)
        {
            return;
        }

        indicatorTween = Tween.To(getNeedle!, setNeedle!, needleAngle + (1f - 2f * b) * -360f, animDuration)
            .SetEase(Ease.InSine).SetLoops(2, LoopType.Yoyo).OnComplete(startTween).SetTarget(this);
    }

    /// <summary>Reads the remote values and builds the dial; once.</summary>
    public void ReadRemoteConfig()
    {
        RemoteConfig.RemoteConfigReady -= readRemoteConfig;
        if (isReady)
        {
            return;
        }

        RemoteConfig.GetRemoteValue("clock_reward_multipliers", ref clock_reward_multipliers);
        RemoteConfig.GetRemoteValue("clock_reward_bottom_time", ref clock_reward_bottom_time);
        RemoteConfig.GetRemoteValue("clock_reward_upper_time", ref clock_reward_upper_time);
        RemoteConfig.GetRemoteValue("hide_clock_for_first_chunk", ref hide_clock_for_first_chunk);
        CheckSweepTimes();
        Build(ParseMultipliers(clock_reward_multipliers, Name));
    }

    public void ShowContent() => SetContent(true);

    public void HideContent() => SetContent(false);

    /// <summary>
    /// The multipliers of a remote text: the pieces between commas that read as whole numbers of 1 or more, in order.
    /// Other pieces are skipped with a line; a text with none gives the default dial, with a line.
    /// </summary>
    public static List<int> ParseMultipliers(string? text, string owner = "")
    {
        var values = new List<int>();
        var skipped = new List<string>();
        foreach (var piece in (text ?? string.Empty).Split(','))
        {
            if (int.TryParse(piece.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= 1)
            {
                values.Add(value);
            }
            else
            {
                skipped.Add(piece);
            }
        }

        if (values.Count == 0)
        {
            EngineLog.Warning($"ClockRewardButton \"{owner}\": \"clock_reward_multipliers\" \"{text}\" holds no multiplier; the dial shows {DefaultMultipliers}.");
            return ParseMultipliers(DefaultMultipliers, owner);
        }

        if (skipped.Count > 0)
        {
            EngineLog.Warning($"ClockRewardButton \"{owner}\": \"clock_reward_multipliers\" \"{text}\": skipped \"{string.Join("\", \"", skipped)}\", which are no multipliers of 1 or more.");
        }

        return values;
    }

    protected override void Awake()
    {
        base.Awake();
        readRemoteConfig = ReadRemoteConfig;
        startTween = StartTween;
        collectReward = CollectReward;
        getNeedle = () => needleAngle;
        setNeedle = SetNeedle;
        if (RemoteConfig.IsReady)
        {
            ReadRemoteConfig();
        }
        else
        {
            RemoteConfig.RemoteConfigReady += readRemoteConfig;
        }
    }

    protected override void OnEnable()
    {
        rewardView?.Hide();
        if (!isReady || FirstChunkHidden())
        {
            HideContent();
            return;
        }

        ShowContent();
        StartTween();
        (follower ??= new LanguageFollower(ApplyCaption)).Start();
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        indicatorTween.Kill();
        follower?.Stop();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        RemoteConfig.RemoteConfigReady -= readRemoteConfig;
        indicatorTween.Kill();
        rewardTween.Kill();
        follower?.Stop();
        base.OnDestroy();
    }

    protected override void OnVideoFail()
    {
        if (!AwaitsVideo)
        {
            return;
        }

        StartTween();
        base.OnVideoFail();
    }

    // Hidden, the clock takes no touches and the plain button beside it stands twice as large.
    private void SetContent(bool shown)
    {
        contentShown = shown;
        if (canvasGroup is not null)
        {
            canvasGroup.alpha = shown ? 1f : 0f;
            canvasGroup.Interactable = shown;
            canvasGroup.BlocksRaycasts = shown;
        }

        if (normalRewardButton is not null)
        {
            normalRewardButton.LocalScale = shown ? Vector3.One : new Vector3(2f, 2f, 1f);
        }
    }

    private bool FirstChunkHidden()
    {
        if (!hide_clock_for_first_chunk)
        {
            return false;
        }

        var worlds = WorldsConfigs.Instance;
        var level = worlds.CurrentWorld?.LevelsConfig?.CurrentConfigIndex ?? 0;
        var chunk = LevelChunksController.Instance?.CurrentChunk ?? 0;
        return worlds.CurrentWorldIndex == 0 && level <= 0 && chunk <= 0;
    }

    // The caption follows the language: "get" (or "video ad" in review) after a coin when ads are on, else "free".
    private void ApplyCaption(ILanguage? language)
    {
        if (!contentShown)
        {
            return;
        }

        if (AdsConfig.AdsEnabled)
        {
            isRewardedVideo = true;
            SetCaption("<sprite=0> " + Translate(AdsConfig.ReviewMode ? "video ad" : "get", language), language);
        }
        else
        {
            isRewardedVideo = false;
            SetCaption(Translate("free", language), language);
        }
    }

    private void SetCaption(string text, ILanguage? language)
    {
        if (get is null)
        {
            return;
        }

        if (language is not null && FontsConfig.Instance?.GetFont(language) is { } font)
        {
            get.FontAsset = font;
        }

        get.text = text;
    }

    private static string Translate(string key, ILanguage? language) =>
        global::Core.Localization is { } service ? service.GetString(key, language) ?? string.Empty : key;

    private void SetNeedle(float degrees)
    {
        needleAngle = degrees;
        if (indicator is not null)
        {
            indicator.LocalRotation = Mathx.Euler(0f, 0f, degrees);
        }
    }

    private void PopRewardContent()
    {
        rewardTween.Kill();
        if (rewardContent is null)
        {
            return;
        }

        rewardContent.SceneObject.SetActive(true);
        rewardContent.LocalScale = Vector3.Zero;
        rewardTween = rewardContent.TweenScale(Vector3.One, RewardPopDuration).SetEase(Ease.OutBack).SetTarget(this);
    }

    private void CheckSweepTimes()
    {
        var low = clock_reward_bottom_time;
        var high = clock_reward_upper_time;
        if (float.IsFinite(low) && float.IsFinite(high) && low > 0f && high > 0f && low <= high)
        {
            return;
        }

        EngineLog.Warning($"ClockRewardButton \"{Name}\": the sweep times {low.ToString(CultureInfo.InvariantCulture)} s to " +
                          $"{high.ToString(CultureInfo.InvariantCulture)} s are no range of positive durations; the needle sweeps in " +
                          $"{DefaultBottomTime.ToString(CultureInfo.InvariantCulture)} s to {DefaultUpperTime.ToString(CultureInfo.InvariantCulture)} s.");
        clock_reward_bottom_time = DefaultBottomTime;
        clock_reward_upper_time = DefaultUpperTime;
    }

    private void Build(List<int> multipliers)
    {
        var b = boundsOffset;
        if (!(b > 0f && b < 0.5f))
        {
            EngineLog.Warning($"ClockRewardButton \"{Name}\": a bounds offset of {b.ToString(CultureInfo.InvariantCulture)} leaves no dial " +
                              $"(it needs more than 0 and less than 0.5 of a turn); the dial keeps {WorkingBoundsOffset.ToString(CultureInfo.InvariantCulture)} free at each end.");
            b = WorkingBoundsOffset;
        }

        Bounds = b;
        var n = multipliers.Count;
        var weights = new float[n];
        var sum = 0f;
        for (var i = 0; i < n; i++)
        {
            weights[i] = areaSize?.Evaluate((float)i / n) ?? 1f;
            sum += weights[i];
        }

        if (!(sum > 0f) || !float.IsFinite(sum) || weights.Any(w => !(w >= 0f)))
        {
            EngineLog.Warning($"ClockRewardButton \"{Name}\": the sector sizes give no dial; the sectors are of equal size.");
            Array.Fill(weights, 1f);
            sum = n;
        }

        if (origin is null || areaContainer is null)
        {
            EngineLog.Warning($"ClockRewardButton \"{Name}\": there is no sector template or no place for the sectors; the dial is empty.");
        }
        else
        {
            var template = origin.Transform as RectTransform;
            var start = b;
            for (var i = 0; i < n; i++)
            {
                var size = (1f - 2f * b) * weights[i] / sum;
                var area = EngineObject.Instantiate(origin, areaContainer);
                if (template is not null && area.Transform is RectTransform rect)
                {
                    rect.pivot = template.pivot;
                    rect.anchorMin = template.anchorMin;
                    rect.anchorMax = template.anchorMax;
                    rect.sizeDelta = template.sizeDelta;
                    rect.anchoredPosition = template.anchoredPosition;
                }

                area.Transform.LocalScale = origin.Transform.LocalScale;
                area.SceneObject.Name = "Sector x" + multipliers[i].ToString(CultureInfo.InvariantCulture);
                area.SceneObject.SetActive(true);
                area.SetBaseColor(Color.Lerp(lowColor, highColor, (i + 1f) / n));
                area.Init(start, size, multipliers[i]);
                area.ClosesDial = i == n - 1;
                areas.Add(area);
                start += size;
            }

            origin.SceneObject.SetActive(false);
        }

        isReady = true;
    }
}
