namespace Loom;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>
/// Something a material or an interface image can show: an image file, a built texture or a render texture. All are
/// stored bottom row first, so v = 0 is the bottom of the picture as mesh texture coordinates expect; interface code
/// that draws one with raylib's 2D calls flips the source rectangle (a negative height).
/// </summary>
public abstract class Texture
{
    public string Name { get; set; } = "Texture";
    public abstract int Width { get; }
    public abstract int Height { get; }
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>True for the stand-in shown when an image file is missing or damaged.</summary>
    public bool IsPlaceholder { get; internal set; }

    /// <summary>The GL texture to sample (0 when nothing can be drawn, as when headless).</summary>
    internal abstract uint GpuTextureId();
}

internal enum ImageKind
{
    Png,
    Jpeg,
}
