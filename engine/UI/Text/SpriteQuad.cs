using System.Numerics;

namespace Loom.UI;

/// <summary>An inline sprite of a layout: drawn at the line's text height, keeping its aspect.</summary>
public struct SpriteQuad
{
    public Vector2 Position;
    public Color Color;

    public Sprite Sprite { get; internal set; }
    public int SpriteIndex { get; internal set; }
    public int CharIndex { get; internal set; }
    public int Line { get; internal set; }
    public Vector2 Size { get; internal set; }
    public Vector2 LayoutPosition { get; internal set; }
}
