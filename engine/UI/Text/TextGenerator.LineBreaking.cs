/*
 * Measures the label's elements at one font size and cuts them into lines. Break writes size,
 * advance and kerning into the elements, then fills lines greedily, and AddSpan records each
 * line's range and metrics in _spans. Glyphs must be resolved first, because the advances come
 * from them. Best fit and the preferred sizes call Break only to measure, but each call overwrites
 * the same elements and spans, so Emit needs a Break at the final size directly before it.
 */
using System.Runtime.InteropServices;

namespace Loom.UI;

public sealed partial class TextGenerator
{
    /// <summary>Sizes every element for a base size and breaks the text into <see cref="_spans"/>.</summary>
    private (float Width, float Height, bool BrokeWord) Break(float baseSize, float wrapWidth, bool wrap)
    {
        var elements = CollectionsMarshal.AsSpan(_elements);
        var primary = _chain.Primary;
        var sprites = _settings.Sprites;
        Glyph? prevGlyph = null;
        Font? prevFont = null;
        var prevSize = 0f;
        for (var i = 0; i < elements.Length; i++)
        {
            ref var e = ref elements[i];
            var size = e.SizeAt(baseSize);
            e.Size = size;
            // Cleared because the elements are reused by the next Break, which may use another
            // size.
            e.KernBefore = 0f;
            if (e.IsSprite)
            {
                var sprite = sprites![e.Sprite];
                var h = primary.Ascent(size) + primary.Descent(size);
                // Sprites fill the primary font's ascent plus descent and keep their aspect: 32 by
                // 16 at a height of 20 advances 40. A rect without height becomes a square.
                e.Advance = sprite.Rect.Height > 0 ? h * sprite.Rect.Width / sprite.Rect.Height : h;
                prevGlyph = null;
                continue;
            }

            // Line breaks and invisible characters have no glyph; they take no room and stop
            // kerning across them.
            if (e.Glyph is not { } g)
            {
                e.Advance = 0f;
                prevGlyph = null;
                continue;
            }

            var font = e.Font!;
            var perUnit = size / font.UnitsPerEm;
            // A tab was resolved to the space glyph, so it is four spaces wide. Bold adds room on
            // both sides: 2 units at size 40.
            e.Advance = g.Advance * perUnit * (e.Codepoint == '\t' ? 4 : 1) + (e.Bold ? 2f * BoldEm * size : 0f);
            if (prevGlyph is not null && ReferenceEquals(prevFont, font) && prevSize == size)
            {
                e.KernBefore = font.Kerning(prevGlyph, g) * perUnit;
            }

            prevGlyph = g;
            prevFont = font;
            prevSize = size;
        }

        _spanCount = 0;
        var brokeWord = false;
        var start = 0;
        var x = 0f;
        // The latest element that may start a new line, or -1 when this line has none yet.
        var breakAt = -1;
        for (var i = 0; i < elements.Length; i++)
        {
            ref var e = ref elements[i];
            if (e.IsBreak)
            {
                AddSpan(start, i, i, baseSize);
                start = i + 1;
                x = 0f;
                breakAt = -1;
                continue;
            }

            if (i > start && CanBreakBefore(elements, i))
            {
                breakAt = i;
            }

            var w = e.Advance + (i > start ? e.KernBefore : 0f);
            // Spaces never cause a wrap, they hang past the edge. Requiring i > start leaves at
            // least one element on each wrapped line, however narrow the width.
            if (wrap && i > start && !IsSpace(e.Codepoint) && x + w > wrapWidth + Epsilon)
            {
                if (breakAt > start)
                {
                    AddSpan(start, breakAt, -1, baseSize);
                    start = breakAt;
                    breakAt = -1;
                    x = 0f;
                    // The carried elements are measured again because the new first one loses its
                    // kerning. With advances of 10 and a width of 45, "aa bb" overflows at the
                    // last b; the line ends before the first b, and x restarts at 10.
                    for (var j = start; j < i; j++)
                    {
                        x += elements[j].Advance + (j > start ? elements[j].KernBefore : 0f);
                    }

                    w = e.Advance + (i > start ? e.KernBefore : 0f);
                }

                if (i > start && x + w > wrapWidth + Epsilon)
                {
                    // No place to break left on this line: the word itself is cut.
                    AddSpan(start, i, -1, baseSize);
                    // The cut is reported through brokeWord, which makes Fits reject this size
                    // even when the width and height would do.
                    start = i;
                    x = 0f;
                    w = e.Advance;
                    brokeWord = true;
                }
            }

            x += w;
        }

        // Runs even for empty text or after a final line break, so there is at least one span.
        AddSpan(start, elements.Length, -1, baseSize);

        var width = 0f;
        var height = 0f;
        var spacing = _settings.LineSpacing;
        for (var i = 0; i < _spanCount; i++)
        {
            width = MathF.Max(width, _spans[i].Width);
            // Spacing applies between lines, not below the last: three lines of 10 at spacing 1.5
            // give 15 + 15 + 10 = 40.
            height += i < _spanCount - 1 ? _spans[i].Height * spacing : _spans[i].Height;
        }

        return (width, height, brokeWord);
    }

    private void AddSpan(int start, int end, int breakElement, float baseSize)
    {
        var elements = CollectionsMarshal.AsSpan(_elements);
        var primary = _chain.Primary;
        float width = 0f, contentWidth = 0f, ascent = 0f, descent = 0f, height = 0f;
        for (var i = start; i < end; i++)
        {
            ref var e = ref elements[i];
            width += e.Advance + (i > start ? e.KernBefore : 0f);
            if (!IsSpace(e.Codepoint))
            {
                // Spaces at the end of a line hang past it: they count for nothing in its width.
                contentWidth = width;
            }

            // Vertical metrics come from the primary font even for fallback glyphs, so a fallback
            // font does not change the line's height.
            ascent = MathF.Max(ascent, primary.Ascent(e.Size));
            descent = MathF.Max(descent, primary.Descent(e.Size));
            height = MathF.Max(height, primary.LineHeight(e.Size));
        }

        // For "a\n" the last line has no break element of its own and takes the newline's size;
        // empty text takes baseSize.
        if (end == start)
        {
            // An empty line is as tall as the text would be where it stands.
            var size = breakElement >= 0 ? elements[breakElement].SizeAt(baseSize) : start > 0 ? elements[start - 1].SizeAt(baseSize) : baseSize;
            ascent = primary.Ascent(size);
            descent = primary.Descent(size);
            height = primary.LineHeight(size);
        }

        if (_spanCount == _spans.Length)
        {
            Array.Resize(ref _spans, _spans.Length * 2);
        }

        // End still includes the trailing spaces that Width leaves out, so Emit has to skip them
        // itself.
        _spans[_spanCount++] = new LineSpan { Start = start, End = end, Width = contentWidth, Ascent = ascent, Descent = descent, Height = height };
    }

    /// <summary>
    /// The figure space 0x2007 is left out, as is the no-break space 0xA0, so neither allows a
    /// break.
    /// </summary>
    private static bool IsSpace(int c) => c is ' ' or '\t' or 0x3000 or 0x1680 or >= 0x2000 and <= 0x200A and not 0x2007;

    private static bool CanBreakBefore(Span<TextElement> elements, int i)
    {
        var cur = elements[i].Codepoint;
        var prev = elements[i - 1].Codepoint;
        // A run of spaces stays with the line before it; the break comes after its last space.
        if (IsSpace(cur))
        {
            return false;
        }

        if (IsSpace(prev) || prev == 0x200B)
        {
            return true;
        }

        // One CJK side is enough, so a line may also break between a Latin letter and a Han
        // character. The punctuation rules apply only here, not after a space.
        if (IsCjk(cur) || IsCjk(prev))
        {
            return !NoBreakBefore(cur) && !NoBreakAfter(prev);
        }

        return false;
    }

    private static bool IsCjk(int c) => TextScripts.Of(c) is TextScript.Han or TextScript.Kana;

    /// <summary>Characters that must not start a line: closing marks, small kana, the prolonged sound mark.</summary>
    private static bool NoBreakBefore(int c) => c is
        ')' or ']' or '}' or ',' or '.' or ':' or ';' or '!' or '?' or '%' or 0x2026 or 0x2019 or 0x201D or
        0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF1A or 0xFF1B or 0xFF01 or 0xFF1F or 0xFF09 or 0x300D or 0x300F or
        0x3011 or 0x3015 or 0x3009 or 0x300B or 0x301F or 0x30FC or 0x30FB or
        0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x3063 or 0x3083 or 0x3085 or 0x3087 or 0x308E or
        0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9 or 0x30C3 or 0x30E3 or 0x30E5 or 0x30E7 or 0x30EE or 0x30F5 or 0x30F6;

    /// <summary>Characters that must not end a line: opening marks.</summary>
    private static bool NoBreakAfter(int c) => c is
        '(' or '[' or '{' or 0x2018 or 0x201C or 0xFF08 or 0x300C or 0x300E or 0x3010 or 0x3014 or 0x3008 or 0x300A or 0x301D;
}
