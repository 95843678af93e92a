using System.Buffers;
using System.Runtime.InteropServices;

namespace Loom.UI;

/// <summary>
/// Just enough right-to-left support for interface labels, since the rasteriser draws codepoints left to right and
/// shapes nothing: Arabic letters take their joined presentation forms (the shared <see cref="ArabicShaper"/>), and
/// each line is put in visual order: by the installed <see cref="TextDirection.Reorderer"/> (the full algorithm, with
/// mirrored brackets), or else by the engine's own small one (right-to-left runs reversed, numbers and left-to-right
/// runs inside them kept as they read, no mirroring). Text that the localization layer already put into display order
/// says so (<see cref="TextSettings.DisplayOrder"/>) and skips all of this.
/// </summary>
internal static class RightToLeft
{
    public static bool IsStrongRtl(int c) => TextScripts.Of(c) is TextScript.Arabic or TextScript.Hebrew && !IsDigit(c) && !IsMark(c);

    private static bool IsDigit(int c) => c is >= '0' and <= '9' or >= 0x660 and <= 0x669 or >= 0x6F0 and <= 0x6F9;

    private static bool IsMark(int c) => c is >= 0x64B and <= 0x65F or 0x670 or >= 0x591 and <= 0x5C7;

    private static bool IsStrongLtr(int c) => !IsStrongRtl(c) && !IsMark(c) && char.IsLetter(c < 0x10000 ? (char)c : 'a');

    /// <summary>Whether the text has anything written right to left.</summary>
    public static bool Any(List<TextElement> elements)
    {
        foreach (var e in CollectionsMarshal.AsSpan(elements))
        {
            if (IsStrongRtl(e.Codepoint))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Replaces Arabic letters by the forms that join them to their neighbours, in logical order.</summary>
    public static void Shape(List<TextElement> elements) => ArabicShaper.Shape(elements);

    /// <summary>A paragraph reads right to left when its first letter does.</summary>
    public static bool ParagraphIsRtl(Span<TextElement> elements, int start)
    {
        for (var i = start; i < elements.Length && !elements[i].IsBreak; i++)
        {
            var c = elements[i].Codepoint;
            if (IsStrongRtl(c) || IsStrongLtr(c))
            {
                return IsStrongRtl(c);
            }
        }

        return false;
    }

    /// <summary>
    /// The visual order of elements [start, end) into <paramref name="order"/> and the code point drawn at each visual
    /// position into <paramref name="shown"/>: through <see cref="TextDirection.Reorderer"/> when one is installed,
    /// otherwise by the engine's own levels.
    /// </summary>
    public static void Order(Span<TextElement> elements, int start, int end, bool rtlParagraph, Span<int> order, Span<byte> levels, Span<int> shown)
    {
        var n = end - start;
        if (TextDirection.Reorderer is { } reorderer)
        {
            int[]? rented = null;
            var codePoints = n <= 256 ? stackalloc int[n] : (rented = ArrayPool<int>.Shared.Rent(n)).AsSpan(0, n);
            try
            {
                for (var i = 0; i < n; i++)
                {
                    // An inline sprite is an object in the text, neutral like the replacement character.
                    codePoints[i] = elements[start + i].IsSprite ? 0xFFFC : elements[start + i].Codepoint;
                }

                if (reorderer.Reorder(codePoints, rtlParagraph, order[..n], levels[..n], shown[..n]))
                {
                    for (var v = 0; v < n; v++)
                    {
                        order[v] += start;
                        if (elements[order[v]].IsSprite)
                        {
                            shown[v] = -1;
                        }
                    }

                    return;
                }
            }
            finally
            {
                if (rented is not null)
                {
                    ArrayPool<int>.Shared.Return(rented);
                }
            }
        }

        Order(elements, start, end, rtlParagraph, order, levels);
        for (var v = 0; v < n; v++)
        {
            shown[v] = elements[order[v]].Codepoint;
        }
    }

    /// <summary>
    /// The visual order of elements [start, end) into <paramref name="order"/>, by the Unicode bidirectional levels
    /// without explicit embeddings: right-to-left letters, left-to-right letters, numbers (which join left-to-right
    /// text before them) and neutrals (which take the direction of the letters on both sides, or else the
    /// paragraph's); then every run at or above each level, highest first, is turned round.
    /// </summary>
    public static void Order(Span<TextElement> elements, int start, int end, bool rtlParagraph, Span<int> order, Span<byte> levels)
    {
        const byte l = 0, r = 1, number = 2, neutral = 255;
        var n = end - start;
        var baseLevel = (byte)(rtlParagraph ? 1 : 0);
        var lastStrongRtl = rtlParagraph;
        var types = levels;
        for (var i = 0; i < n; i++)
        {
            order[i] = start + i;
            var c = elements[start + i].Codepoint;
            if (IsStrongRtl(c))
            {
                types[i] = r;
                lastStrongRtl = true;
            }
            else if (IsStrongLtr(c))
            {
                types[i] = l;
                lastStrongRtl = false;
            }
            else
            {
                // A number after left-to-right text is part of it.
                types[i] = IsDigit(c) ? lastStrongRtl ? number : l : neutral;
            }
        }

        // Neutrals between two runs of one direction take it (numbers count as right to left here); the rest take
        // the paragraph's. Then the levels: right to left 1, left to right 0 (2 in a right-to-left paragraph),
        // numbers 2.
        for (var i = 0; i < n; i++)
        {
            if (types[i] != neutral)
            {
                continue;
            }

            var j = i;
            while (j < n && types[j] == neutral)
            {
                j++;
            }

            var before = i > 0 ? (types[i - 1] == l ? l : r) : baseLevel;
            var after = j < n ? (types[j] == l ? l : r) : baseLevel;
            var resolved = before == after ? before : baseLevel;
            for (var k = i; k < j; k++)
            {
                types[k] = resolved;
            }

            i = j - 1;
        }

        for (var i = 0; i < n; i++)
        {
            levels[i] = types[i] switch { r => 1, number => 2, _ => (byte)(rtlParagraph ? 2 : 0) };
        }

        byte highest = 0;
        var lowestOdd = (byte)255;
        for (var i = 0; i < n; i++)
        {
            highest = Math.Max(highest, levels[i]);
            if ((levels[i] & 1) == 1)
            {
                lowestOdd = Math.Min(lowestOdd, levels[i]);
            }
        }

        for (int level = highest; level >= Math.Min(lowestOdd, highest) && level > 0; level--)
        {
            for (var i = 0; i < n; i++)
            {
                if (levels[i] < level)
                {
                    continue;
                }

                var j = i;
                while (j < n && levels[j] >= level)
                {
                    j++;
                }

                order[i..j].Reverse();
                levels[i..j].Reverse();
                i = j;
            }
        }
    }
}
