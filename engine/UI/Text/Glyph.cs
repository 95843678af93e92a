using System.Drawing;

namespace Loom.UI;

/// <summary>One glyph of one font: its metrics in font units and, once rasterised, where it sits in the atlas.</summary>
internal sealed class Glyph
{
    public static readonly Glyph Missing = new(-1, 0, 0);

    public Glyph(int codepoint, int index, int advance)
    {
        Codepoint = codepoint;
        Index = index;
        Advance = advance;
    }

    public int Codepoint { get; }
    public int Index { get; }

    /// <summary>In font units.</summary>
    public int Advance { get; }

    public GlyphState State;

    /// <summary>Set while the glyph waits in a layout's rasterising batch, so it is queued once.</summary>
    public bool Queued;

    public AtlasPage? Page;

    /// <summary>The glyph's cell in its atlas page, in atlas pixels.</summary>
    public RectangleF Source;

    /// <summary>The cell in font units relative to the pen on the baseline, y down.</summary>
    public RectangleF Box;
}
