using System.Globalization;
using GamePlay.Statistics;
using Loom;
using Loom.UI;

namespace GamePlay.GameUI;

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
