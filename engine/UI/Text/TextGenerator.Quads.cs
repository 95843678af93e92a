/*
 * Turns the spans and element metrics left by Break into the layout's glyph quads, sprite quads
 * and lines. Emit chooses the visible lines, aligns the block, then walks each line with a pen, in
 * visual order when the text has right-to-left content. AddGlyph and AddSprite append to arrays
 * that are reused between builds, so Build must zero their counts before calling Emit. Coordinates
 * are local to the rectangle, with y down.
 */
using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Loom.UI;

public sealed partial class TextGenerator
{
    private void Emit(float size)
    {
        var s = _settings;
        var layout = Layout;
        var rect = s.Size;
        var spacing = s.LineSpacing;
        var ppu = s.PixelsPerUnit;

        // Lines that do not fit wholly inside the rectangle are dropped under truncation.
        var visible = _spanCount;
        // Stops at the first line that does not fit, even if a later one is shorter. With lines of
        // 10, spacing 1.2 and a rectangle 25 high, the bottoms are at 10, 22 and 34, so two lines
        // stay.
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            var top = 0f;
            for (var i = 0; i < _spanCount; i++)
            {
                if (top + _spans[i].Height > rect.Y + Epsilon)
                {
                    visible = i;
                    break;
                }

                top += _spans[i].Height * spacing;
            }
        }

        layout.Truncated = visible < _spanCount;
        // Summed again over the visible lines only, so alignment places what is left after
        // truncation.
        var blockHeight = 0f;
        for (var i = 0; i < visible; i++)
        {
            blockHeight += i < visible - 1 ? _spans[i].Height * spacing : _spans[i].Height;
        }

        // The alignment value counts along rows of three: 5 gives column 2 and row 1, which is
        // right and middle.
        var column = (int)s.Alignment % 3;
        var row = (int)s.Alignment / 3;
        // A block taller than the rectangle gives a negative y when centred or bottom-aligned: 30
        // in 20 starts at -5.
        var y = row switch { 0 => 0f, 1 => (rect.Y - blockHeight) * 0.5f, _ => rect.Y - blockHeight };
        if (layout.LineArray.Length < visible)
        {
            Array.Resize(ref layout.LineArray, Math.Max(visible, layout.LineArray.Length * 2));
        }

        var elements = CollectionsMarshal.AsSpan(_elements);
        var primary = _chain.Primary;
        float minX = float.MaxValue, maxX = float.MinValue;
        // The bold thickness as a fraction of twice the font's spread, taken at the base size, so
        // one value serves glyphs of every size.
        var weight = BoldEm * Font.BaseSize / (2f * Font.Spread);
        var paragraphRtl = false;
        for (var li = 0; li < visible; li++)
        {
            ref readonly var span = ref _spans[li];
            var x = column switch { 0 => 0f, 1 => (rect.X - span.Width) * 0.5f, _ => rect.X - span.Width };
            var baseline = y + span.Ascent;
            // Snaps to whole pixels: at 2 pixels per unit, 3.3 becomes 3.5. Zero turns snapping
            // off and avoids the division. y itself stays unrounded, so rounding errors do not add
            // up down the block.
            if (ppu > 0f)
            {
                x = MathF.Round(x * ppu) / ppu;
                baseline = MathF.Round(baseline * ppu) / ppu;
            }

            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x + span.Width);
            var firstGlyph = layout.GlyphCount;
            var firstSprite = layout.SpriteCount;
            var pen = x;
            if (_rightToLeft)
            {
                if (_order.Length < span.End - span.Start)
                {
                    // The three buffers are indexed together and must grow together; their old
                    // contents are not needed.
                    _order = new int[Math.Max(span.End - span.Start, _order.Length * 2)];
                    _levels = new byte[_order.Length];
                    _shown = new int[_order.Length];
                }

                // Direction is decided once per paragraph and kept for its wrapped lines, which is
                // why lines must be visited in order.
                if (span.Start == 0 || elements[span.Start - 1].IsBreak)
                {
                    paragraphRtl = RightToLeft.ParagraphIsRtl(elements, span.Start);
                }

                RightToLeft.Order(elements, span.Start, span.End, paragraphRtl, _order, _levels, _shown);
            }

            // Spaces that end the line hang outside it, whichever side they end up on.
            var contentEnd = span.End;
            while (contentEnd > span.Start && IsSpace(elements[contentEnd - 1].Codepoint))
            {
                contentEnd--;
            }

            for (var v = span.Start; v < span.End; v++)
            {
                // Visual order: the same as the text's unless right-to-left runs are turned round.
                var i = _rightToLeft ? _order[v - span.Start] : v;
                // The test uses text order, and the pen does not move, so trailing spaces that
                // land on the left of a right-to-left line do not push its glyphs aside.
                if (i >= contentEnd)
                {
                    continue;
                }

                ref var e = ref elements[i];
                // KernBefore was measured against the preceding element in the text, so it applies
                // only when that element is also the one drawn just before.
                if (v > span.Start && (!_rightToLeft || _order[v - span.Start - 1] == i - 1))
                {
                    pen += e.KernBefore;
                }

                var glyph = e.Glyph;
                var glyphFont = e.Font;
                var codepoint = e.Codepoint;
                if (_rightToLeft && _shown[v - span.Start] is var shown and >= 0 && shown != codepoint && Mirrored(shown) is { } mirrored)
                {
                    // A bracket running right to left is drawn as its mirror image.
                    (glyph, glyphFont, codepoint) = (mirrored.Glyph, mirrored.Font, shown);
                }

                if (e.IsSprite)
                {
                    var h = primary.Ascent(e.Size) + primary.Descent(e.Size);
                    var at = new Vector2(pen, baseline - primary.Ascent(e.Size));
                    AddSprite(new SpriteQuad
                    {
                        Position = at, LayoutPosition = at, Color = Color.White, Sprite = s.Sprites![e.Sprite], SpriteIndex = e.Sprite,
                        CharIndex = e.Source, Line = li, Size = new Vector2(e.Advance, h),
                    });
                }
                else if (glyph is { State: GlyphState.Ready } g)
                {
                    // Scales font units to local units. Box.Y is measured from the baseline,
                    // negative above it.
                    var k = e.Size / glyphFont!.UnitsPerEm;
                    var box = g.Box;
                    // Bold shifts the glyph by half of the extra advance Break gave it, which
                    // leaves equal room on both sides.
                    var left = pen + box.X * k + (e.Bold ? BoldEm * e.Size : 0f);
                    var top = baseline + box.Y * k;
                    var h = box.Height * k;
                    var slant = 0f;
                    if (e.Italic)
                    {
                        // Lean about the baseline: the part below it moves left, the part above moves right.
                        left += (baseline - (top + h)) * ItalicSlant;
                        // A glyph 20 high that reaches 5 below the baseline has left moved by -1
                        // and a slant of 4, so its top, 15 above the baseline, leans by 3.
                        slant = h * ItalicSlant;
                    }

                    // Stored twice so that ResetGlyphs can restore Position after it has been
                    // changed.
                    var at = new Vector2(left, top);
                    AddGlyph(new GlyphQuad
                    {
                        Position = at, LayoutPosition = at, Color = e.Color, LayoutColor = e.Color, Codepoint = codepoint, Font = glyphFont,
                        CharIndex = e.Source, Line = li, FontSize = e.Size, Size = new Vector2(box.Width * k, h), Slant = slant,
                        Source = g.Source, Page = g.Page!, PageIndex = IndexOf(glyphFont, g.Page!), Weight = e.Bold ? weight : 0f,
                    });
                }

                // Uses the measured advance even for a mirrored glyph or one that is not ready, so
                // the pen keeps to the advances Break measured.
                pen += e.Advance;
            }

            // Offsets count the tags in the text. A line ended by a line break has that break as
            // its endChar; at the end of the text both fall back to its length.
            var startChar = span.Start < elements.Length ? elements[span.Start].Source : (s.Text?.Length ?? 0);
            var endChar = span.End < elements.Length ? elements[span.End].Source : (s.Text?.Length ?? 0);
            layout.LineArray[li] = new TextLine(firstGlyph, layout.GlyphCount - firstGlyph, firstSprite, layout.SpriteCount - firstSprite,
                startChar, endChar, x, y, baseline, span.Width, span.Height, span.Ascent, span.Descent);
            y += span.Height * spacing;
        }

        layout.LineCount = visible;
        // With no visible line, minX and maxX were never set and LineArray[0] holds nothing from
        // this build.
        layout.TextBounds = visible == 0 ? RectangleF.Empty : new RectangleF(minX, layout.LineArray[0].Top, maxX - minX, blockHeight);
    }

    /// <summary>The glyph of a mirror image, rasterised now when it is new; null when no font of the chain has it.</summary>
    private (Glyph Glyph, Font Font)? Mirrored(int codepoint)
    {
        var glyph = _chain.Resolve(codepoint, out var font);
        if (glyph is null)
        {
            return null;
        }

        // ResolveGlyphs looked up only the codepoints in the text, so a mirror image may not be
        // rasterised yet. It has finished with _batch by now, so the list can be reused.
        if (glyph.State == GlyphState.Pending)
        {
            _batch.Clear();
            _batch.Add(glyph);
            font.Rasterise(_batch);
        }

        return (glyph, font);
    }

    /// <summary>
    /// Compares pages by reference, from the last one back, and returns 0 when the page is not
    /// found.
    /// </summary>
    private static int IndexOf(Font font, AtlasPage page)
    {
        var pages = font.Pages;
        for (var i = pages.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(pages[i], page))
            {
                return i;
            }
        }

        return 0;
    }

    private void AddGlyph(in GlyphQuad quad)
    {
        var layout = Layout;
        if (layout.GlyphCount == layout.GlyphArray.Length)
        {
            // Doubling works because the array starts with 16 entries.
            Array.Resize(ref layout.GlyphArray, layout.GlyphArray.Length * 2);
        }

        layout.GlyphArray[layout.GlyphCount++] = quad;
    }

    private void AddSprite(in SpriteQuad quad)
    {
        var layout = Layout;
        if (layout.SpriteCount == layout.SpriteArray.Length)
        {
            // The sprite array starts empty, and doubling zero would leave no room, hence the
            // minimum of 4.
            Array.Resize(ref layout.SpriteArray, Math.Max(4, layout.SpriteArray.Length * 2));
        }

        layout.SpriteArray[layout.SpriteCount++] = quad;
    }
}
