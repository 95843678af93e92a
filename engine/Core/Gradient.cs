namespace Loom;

public enum GradientMode
{
    /// <summary>Colours blend linearly between keys.</summary>
    Blend,

    /// <summary>No blending: each key's colour fills the span from the key before it up to its own time.</summary>
    Fixed,
}

/// <summary>
/// An authored colour ramp over [0, 1]: colour keys and alpha keys read separately, so a fade can be drawn
/// independently of the hues. Without keys it is opaque white.
/// </summary>
[Serializable]
public sealed class Gradient
{
    public List<GradientColorKey> colorKeys = new();
    public List<GradientAlphaKey> AlphaKeys = new();
    public GradientMode Mode = GradientMode.Blend;

    public Gradient()
    {
    }

    public Gradient(IEnumerable<GradientColorKey> colors, IEnumerable<GradientAlphaKey>? alphas = null)
    {
        colorKeys = colors.ToList();
        AlphaKeys = alphas?.ToList() ?? new List<GradientAlphaKey>();
    }

    public Color Evaluate(float time)
    {
        // Keys may be authored in any order; they are read by time.
        var t = float.IsFinite(time) ? Mathx.Clamp01(time) : 0f;
        var rgb = Sample(colorKeys, t, k => k.time, k => k.color.ToVector4(), new System.Numerics.Vector4(1f));
        var a = Sample(AlphaKeys, t, k => k.Time, k => new System.Numerics.Vector4(k.Alpha), new System.Numerics.Vector4(1f)).X;
        return new Color(rgb.X, rgb.Y, rgb.Z, a);
    }

    private System.Numerics.Vector4 Sample<TKey>(List<TKey> keys, float t, Func<TKey, float> timeOf,
        Func<TKey, System.Numerics.Vector4> valueOf, System.Numerics.Vector4 empty)
    {
        if (keys is null || keys.Count == 0)
        {
            return empty;
        }

        var hasBefore = false;
        var hasAfter = false;
        TKey before = default!;
        TKey after = default!;
        foreach (var key in keys)
        {
            var kt = timeOf(key);
            if (kt <= t && (!hasBefore || kt >= timeOf(before)))
            {
                before = key;
                hasBefore = true;
            }

            if (kt >= t && (!hasAfter || kt < timeOf(after)))
            {
                after = key;
                hasAfter = true;
            }
        }

        if (!hasBefore)
        {
            return valueOf(after);
        }

        if (!hasAfter || Mode == GradientMode.Fixed)
        {
            return Mode == GradientMode.Fixed && hasAfter ? valueOf(after) : valueOf(before);
        }

        var span = timeOf(after) - timeOf(before);

        // Two keys at the same time: no span to blend over.
        if (span <= 0f)
        {
            return valueOf(before);
        }

        var f = (t - timeOf(before)) / span;
        return System.Numerics.Vector4.Lerp(valueOf(before), valueOf(after), f);
    }
}
