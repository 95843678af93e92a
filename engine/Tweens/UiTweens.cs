using System.Numerics;
using Loom.UI;

namespace Loom.Tweens;

/// <summary>
/// Tweens of interface values, with the component as their target: <see cref="Tween.Kill(object, bool)"/> on it
/// finds them, and one whose component (or its object) is destroyed ends silently at its next step.
/// </summary>
public static class UiTweens
{
    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 endValue, float duration) =>
        Tween.To(() => rect.anchoredPosition, v => rect.anchoredPosition = v, endValue, duration).SetTarget(rect);

    /// <summary>The anchored position with its depth.</summary>
    public static Tween TweenAnchoredPosition3D(this RectTransform rect, Vector3 endValue, float duration) =>
        Tween.To(() => rect.AnchoredPosition3D, v => rect.AnchoredPosition3D = v, endValue, duration).SetTarget(rect);

    public static Tween TweenSizeDelta(this RectTransform rect, Vector2 endValue, float duration) =>
        Tween.To(() => rect.sizeDelta, v => rect.sizeDelta = v, endValue, duration).SetTarget(rect);

    /// <summary>The group's alpha; the group keeps it within [0, 1] even when an ease overshoots.</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float endValue, float duration) =>
        Tween.To(() => group.alpha, v => group.alpha = v, endValue, duration).SetTarget(group);

    /// <summary>The whole colour, alpha included.</summary>
    public static Tween TweenColor(this Graphic graphic, Color endValue, float duration) =>
        Tween.To(() => graphic.color, c => graphic.color = c, endValue, duration).SetTarget(graphic);

    /// <summary>The colour's alpha alone: the other channels stay whatever they are meanwhile.</summary>
    public static Tween TweenAlpha(this Graphic graphic, float endValue, float duration) =>
        Tween.To(() => graphic.color.A, a => graphic.color = graphic.color with { A = a }, endValue, duration).SetTarget(graphic);

    /// <summary>A filled image's fill amount, kept within [0, 1] by the image.</summary>
    public static Tween TweenFillAmount(this Image image, float endValue, float duration) =>
        Tween.To(() => image.fillAmount, v => image.fillAmount = v, endValue, duration).SetTarget(image);
}
