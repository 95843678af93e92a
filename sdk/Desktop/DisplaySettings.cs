namespace Vantrel.Norva.Desktop;

public sealed class DisplaySettings
{
    public float Xdpi { get; set; } = 96f;
    public float Ydpi { get; set; } = 96f;
    public int WidthPixels { get; set; } = 720;
    public int HeightPixels { get; set; } = 1280;

    /// <summary>False makes reading the display metrics fail.</summary>
    public bool Readable { get; set; } = true;
}
