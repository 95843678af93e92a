namespace Loom.UI;

/// <summary>One character, line break or inline sprite of a label's text, with the style its tags gave it.</summary>
internal struct TextElement
{
    /// <summary>The codepoint; '\n' for a line break; -1 for an inline sprite.</summary>
    public int Codepoint;

    /// <summary>Where it starts in the label's text (tags included).</summary>
    public int Source;

    /// <summary>The inline sprite's index into the label's sprites, or -1.</summary>
    public int Sprite;

    public Color Color;

    /// <summary>An absolute size from a size tag, or 0 for the label's size.</summary>
    public float AbsoluteSize;

    /// <summary>Percent size tags multiplied together.</summary>
    public float SizeFactor;

    public bool Bold;
    public bool Italic;

    // Filled in by the generator.
    public Font? Font;
    public Glyph? Glyph;
    public float Size;
    public float Advance;
    public float KernBefore;

    public readonly bool IsSprite => Codepoint == -1;
    public readonly bool IsBreak => Codepoint == '\n';

    public readonly float SizeAt(float baseSize) => (AbsoluteSize > 0f ? AbsoluteSize : baseSize) * SizeFactor;
}
