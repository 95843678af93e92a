using System.Drawing;
using System.Numerics;

namespace Loom.UI;

/// <summary>
/// A region of a texture drawn by the interface: an image's picture, a button state, an inline icon in text.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectangleF rect, Vector4 border = default, Vector2? pivot = null, string? name = null)
    {
        Texture = texture;
        Rect = rect;
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Name = name ?? texture.Name;
    }

    /// <summary>The whole texture as one sprite.</summary>
    public static Sprite FromTexture(Texture texture, Vector4 border = default) =>
        new(texture, new RectangleF(0, 0, texture.Width, texture.Height), border);

    public string Name { get; set; }

    public Texture Texture { get; }

    /// <summary>The region in texture pixels, origin at the texture's bottom-left (as texture rows are stored).</summary>
    public RectangleF Rect { get; }

    /// <summary>Nine-patch borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>Normalised pivot inside <see cref="Rect"/>.</summary>
    public Vector2 Pivot { get; }

    /// <summary>True when the picture is the stand-in for a missing file.</summary>
    public bool IsPlaceholder => Texture.IsPlaceholder;
}
