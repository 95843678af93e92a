using System.Globalization;
using GameCore.Sounds;
using GamePlay.Statistics;
using Loom;
using Loom.UI;

namespace GamePlay.GameUI;

/// <summary>
/// The run's distance, bonus and level coins counting up from zero when the result shows, with a ticking sound while
/// they count. The texts of the count are made when it begins, so the counting frames allocate nothing.
/// </summary>
public sealed class LevelStatisticsView : Component
{
    // Figures above this many steps count in this many even steps: a player reads a blur of digits either way.
    private const int MaxSteps = 240;

    private const string DistanceFormat = "{0}m";
    private const string CoinsFormat = "{0} <sprite=0>";

    public Text? distance;
    public Text? bonus;
    public Text? coins;
    public float animationDuration = 2f;
    public string updateSound = string.Empty;
    [NonSerializedField] public bool isAnimating;
    [NonSerializedField] public float timeCounter;
    [NonSerializedField] public float progress;
    [NonSerializedField] public int distanceReached;
    [NonSerializedField] public int bonusGained;
    [NonSerializedField] public int levelCoins;

    [NonSerializedField] private readonly CountUp distanceCount = new();
    [NonSerializedField] private readonly CountUp bonusCount = new();
    [NonSerializedField] private readonly CountUp coinsCount = new();

    protected override void OnEnable()
    {
        timeCounter = 0f;
        progress = 0f;
        isAnimating = true;
        distanceReached = LevelStatistics.DistanceReached;
        bonusGained = LevelStatistics.BonusGained;
        levelCoins = LevelStatistics.LevelCoins;
        distanceCount.Prepare(distance, distanceReached, DistanceFormat, "0M");
        bonusCount.Prepare(bonus, bonusGained, CoinsFormat, "0 <sprite=0>");
        coinsCount.Prepare(coins, levelCoins, CoinsFormat, "0 <sprite=0>");
    }

    protected override void Update()
    {
        if (!isAnimating)
        {
            return;
        }

        if (SoundsController.Instance is { } sounds && updateSound.Length > 0)
        {
            sounds.Play(updateSound, 0f, 1f, System.Numerics.Vector3.Zero);
        }

        timeCounter += Time.DeltaTime;
        var duration = animationDuration > 0f && float.IsFinite(animationDuration) ? animationDuration : 0f;
        progress = duration > 0f ? timeCounter / duration : 1f;
        if (timeCounter > duration)
        {
            isAnimating = false;
            progress = 1f;
        }

        distanceCount.Show(progress);
        bonusCount.Show(progress);
        coinsCount.Show(progress);
    }

    /// <summary>One label's count: its texts for every step, made up front.</summary>
    private sealed class CountUp
    {
        private readonly string[] texts = new string[MaxSteps + 1];
        private Text? label;
        private int steps;
        private int shown;

        public void Prepare(Text? target, int figure, string format, string first)
        {
            label = target;
            shown = -1;
            if (label is null)
            {
                return;
            }

            label.text = first;
            var size = Math.Abs((long)figure);
            steps = (int)Math.Min(size, MaxSteps);
            for (var i = 0; i <= steps; i++)
            {
                // The nearest whole number to the figure at this share of the count.
                var value = steps == 0 ? 0 : (long)Math.Round((double)figure * i / steps, MidpointRounding.ToEven);
                texts[i] = string.Format(CultureInfo.InvariantCulture, format, value);
            }
        }

        public void Show(float progress)
        {
            if (label is null)
            {
                return;
            }

            var p = Math.Clamp(progress, 0f, 1f);
            var step = (int)MathF.Round(p * steps, MidpointRounding.ToEven);
            if (step == shown)
            {
                return;
            }

            shown = step;
            label.text = texts[step];
        }
    }
}
