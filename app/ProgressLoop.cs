using Loom;
using Loom.Tweens;
using Loom.UI;

namespace App;

/// <summary>
/// Fills and empties a progress display endlessly on the real clock, for showcase scenes: a filled image's fill amount,
/// and a bar whose width grows from its height (a round cap) to its parent's width, so a sliced rounded sprite keeps
/// its ends instead of being squashed by a fill. The label, if any, shows the percentage.
/// </summary>
public sealed class ProgressLoop : Component
{
    public Image? fillImage;

    /// <summary>Anchored to its parent's left edge and stretched over its height.</summary>
    public RectTransform? bar;

    public Text? label;
    public float duration = 2.5f;
    public Ease ease = Ease.InOutSine;

    private float _progress;
    private int _shownPercent = -1;

    public float progress => _progress;

    protected override void Start()
    {
        Apply(0f);
        Tween.To(() => _progress, Apply, 1f, duration).SetEase(ease).SetLoops(-1, LoopType.Yoyo).SetUnscaled().SetTarget(this);
    }

    protected override void OnDestroy() => Tween.Kill(this);

    private void Apply(float value)
    {
        _progress = value;
        if (fillImage is not null && fillImage)
        {
            fillImage.fillAmount = value;
        }

        if (bar is not null && bar && bar.Parent is RectTransform track)
        {
            var height = bar.Rect.Height;
            var width = track.Rect.Width;
            bar.sizeDelta = bar.sizeDelta with { X = height + (MathF.Max(width, height) - height) * value };
        }

        var percent = (int)MathF.Round(value * 100f);
        if (label is not null && label && percent != _shownPercent)
        {
            _shownPercent = percent;
            label.text = $"{percent}%";
        }
    }
}
