namespace Loom;

/// <summary>Linear distance fog: full visibility before <see cref="Start"/>, the fog colour from <see cref="End"/> on.</summary>
[Serializable]
public sealed class FogSettings
{
    public bool Enabled = true;
    public Color Color = new(0.78f, 0.88f, 0.97f);
    public float Start = 40f;
    public float End = 160f;

    public FogSettings() { }

    public FogSettings(bool enabled, Color color, float start, float end)
    {
        Enabled = enabled;
        Color = color;
        Start = start;
        End = end;
    }

    public FogSettings Clone() => new(Enabled, Color, Start, End);

    /// <summary>How much of the surface colour survives at a distance from the camera: 1 clear, 0 all fog.</summary>
    public float Visibility(float distance)
    {
        if (!Enabled)
        {
            return 1f;
        }

        if (End <= Start)
        {
            // A fog wall: everything from the start on is fogged.
            return distance < Start ? 1f : 0f;
        }

        return Mathx.Clamp01((End - distance) / (End - Start));
    }

    /// <summary>The colour seen through the fog at a distance.</summary>
    public Color Apply(Color surface, float distance)
    {
        var k = Visibility(distance);
        return new Color(
            Color.R + (surface.R - Color.R) * k,
            Color.G + (surface.G - Color.G) * k,
            Color.B + (surface.B - Color.B) * k,
            surface.A);
    }
}
