using System.Globalization;
using GamePlay.Cameras;
using GamePlay.Cars;
using GamePlay.Levels;
using GamePlay.SlingShot;
using GamePlay.Statistics;
using Levels;
using Loom;
using Loom.UI;

namespace GamePlay.GameUI;

/// <summary>The distance to the next checkpoint, set at each checkpoint set-up.</summary>
public sealed class DistanceView : Component
{
    public Text? value;

    protected override void Awake()
    {
        value ??= GetComponent<Text>();
        LevelChunk.OnLevelChunkSetup += OnChunkSetup;
        if (LevelChunk.CurrentChunk is { } current)
        {
            OnChunkSetup(current);
        }
    }

    protected override void OnDestroy() => LevelChunk.OnLevelChunkSetup -= OnChunkSetup;

    private void OnChunkSetup(LevelChunk chunk)
    {
        if (value is not null)
        {
            var d = chunk.DistanceToNext;
            value.text = d > 0 ? d.ToString(CultureInfo.InvariantCulture) + " m" : "-";
        }
    }
}

/// <summary>The coin-multiplier badge: shown only while the multiplier is above 1.</summary>
public sealed class CoinsMultiplierView : Component
{
    public CanvasGroup? CanvasGroup;
    public Text? multiplier;

    protected override void OnEnable()
    {
        LevelStatistics.CoinsMultiplierChanged += CoinsMultiplierChanged;
        CoinsMultiplierChanged(LevelStatistics.GetCoinsMultipier());
    }

    protected override void OnDisable() => LevelStatistics.CoinsMultiplierChanged -= CoinsMultiplierChanged;

    public void CoinsMultiplierChanged(float value)
    {
        // Multipliers built from tenths carry float noise (1.4000001): the badge shows, and decides on, what a player
        // reads, at most two decimals.
        var shown = float.IsFinite(value) ? MathF.Round(value, 2) : value;
        if (CanvasGroup is not null)
        {
            CanvasGroup.alpha = shown > 1f ? 1f : 0f;
        }

        if (multiplier is not null)
        {
            multiplier.text = string.Format(CultureInfo.InvariantCulture, "x {0} <sprite=0>", shown.ToString("0.##", CultureInfo.InvariantCulture));
        }
    }
}

/// <summary>The hand that shows a new player where to pull: it follows the vehicle and goes at the first touch.</summary>
public sealed class HandTutorialHint : Component
{
    public RectTransform? content;
    public SceneObject? hint;
    public bool shown;

    protected override void OnEnable()
    {
        hint?.SetActive(true);
        shown = true;
    }

    protected override void Update()
    {
        if (!shown)
        {
            return;
        }

        if (content is not null && GamePlayCamera.Instance is { } camera && PlayerCarLoader.Instance?.PlayerCar is { } car)
        {
            content.anchoredPosition = camera.ScreenPos(car.Transform);
        }

        if (Input.PointerPressed || CarInputManager.Instance is { IsStretching: true })
        {
            hint?.SetActive(false);
        }
    }
}

/// <summary>The play button of a level.</summary>
public sealed class PlayLevelButton : Component
{
    public void PlayLevel() => LevelBase.instance?.PlayLevel();
}

/// <summary>
/// The skip button: within the first 3 s of a run the run is dropped and the level restarts; later it ends with
/// results at a reduced reward.
/// </summary>
public sealed class SkipButton : Component
{
    public const float SkipRewardMultiplier = 0.3f;
    public const float ResultsAfterSeconds = 3f;

    public void SkipLevel()
    {
        if (PlayerCarLoader.Instance?.PlayerCar is { } car)
        {
            car.ForceGameOver(SkipRewardMultiplier, (LevelBase.instance?.PlayTime ?? 0f) > ResultsAfterSeconds);
        }
    }
}
