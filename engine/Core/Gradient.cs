namespace Loom;

/// <summary>One colour of a <see cref="Gradient"/> at a point from 0 to 1.</summary>
[Serializable]
public struct GradientColorKey
{
    public float time;
    public Color color;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}

/// <summary>Colours blended linearly between keys sorted by time; clamped outside the first and last key.</summary>
[Serializable]
public sealed class Gradient
{
    public GradientColorKey[] colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];

    public Color Evaluate(float time)
    {
        var keys = colorKeys;
        if (keys is null || keys.Length == 0)
        {
            return Color.White;
        }

        if (!float.IsFinite(time) || time <= keys[0].time)
        {
            return keys[0].color;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (time <= keys[i].time)
            {
                var span = keys[i].time - keys[i - 1].time;
                var t = span > 1e-6f ? (time - keys[i - 1].time) / span : 1f;
                return Color.Lerp(keys[i - 1].color, keys[i].color, t);
            }
        }

        return keys[^1].color;
    }
}
