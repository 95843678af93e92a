namespace Loom.Tweens;

/// <summary>Tweens of drawing values, with the material or the label as their target.</summary>
public static class RenderTweens
{
    /// <summary>The material's whole colour, alpha included; every renderer sharing the material follows it.</summary>
    public static Tween TweenColor(this Material material, Color endValue, float duration) =>
        Tween.To(() => material.Color, c => material.Color = c, endValue, duration).SetTarget(material);

    /// <summary>A 3D label's whole colour, alpha included (the outline keeps its own).</summary>
    public static Tween TweenColor(this TextMesh text, Color endValue, float duration) =>
        Tween.To(() => text.Color, c => text.Color = c, endValue, duration).SetTarget(text);
}
