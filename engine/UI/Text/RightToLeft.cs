using System.Runtime.InteropServices;

namespace Loom.UI;

/// <summary>
/// Just enough right-to-left support for interface labels, since the rasteriser draws codepoints left to right and
/// shapes nothing: Arabic letters take their joined presentation forms (with the lam-alef ligatures), and each line is
/// put in visual order (right-to-left runs reversed, numbers and left-to-right runs inside them kept as they read).
/// Marks are not positioned and brackets are not mirrored.
/// </summary>
internal static class RightToLeft
{
    // First presentation form (isolated) of U+0621..U+064A and how many forms follow it: 1, 2 (isolated, final,
    // joins only to the letter before) or 4 (isolated, final, initial, medial). 0 for the unassigned ones.
    private static readonly (int First, byte Forms)[] Arabic =
    [
        (0xFE80, 1), (0xFE81, 2), (0xFE83, 2), (0xFE85, 2), (0xFE87, 2), (0xFE89, 4), (0xFE8D, 2), (0xFE8F, 4), // 0621-0628
        (0xFE93, 2), (0xFE95, 4), (0xFE99, 4), (0xFE9D, 4), (0xFEA1, 4), (0xFEA5, 4), (0xFEA9, 2), (0xFEAB, 2), // 0629-0630
        (0xFEAD, 2), (0xFEAF, 2), (0xFEB1, 4), (0xFEB5, 4), (0xFEB9, 4), (0xFEBD, 4), (0xFEC1, 4), (0xFEC5, 4), // 0631-0638
        (0xFEC9, 4), (0xFECD, 4), (0, 0), (0, 0), (0, 0), (0, 0), (0, 0), (0, 0),                               // 0639-0640
        (0xFED1, 4), (0xFED5, 4), (0xFED9, 4), (0xFEDD, 4), (0xFEE1, 4), (0xFEE5, 4), (0xFEE9, 4), (0xFEED, 2), // 0641-0648
        (0xFEEF, 2), (0xFEF1, 4),                                                                               // 0649-064A
    ];

    private const int Tatweel = 0x0640;
    private const int Lam = 0x0644;

    public static bool IsStrongRtl(int c) => TextScripts.Of(c) is TextScript.Arabic or TextScript.Hebrew && !IsDigit(c) && !IsMark(c);

    private static bool IsDigit(int c) => c is >= '0' and <= '9' or >= 0x660 and <= 0x669 or >= 0x6F0 and <= 0x6F9;

    private static bool IsMark(int c) => c is >= 0x64B and <= 0x65F or 0x670 or >= 0x591 and <= 0x5C7;

    private static bool IsStrongLtr(int c) => !IsStrongRtl(c) && !IsMark(c) && char.IsLetter(c < 0x10000 ? (char)c : 'a');

    private static int Forms(int c) => c is >= 0x621 and <= 0x64A ? Arabic[c - 0x621].Forms : c == Tatweel ? 4 : 0;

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
    public static void Shape(List<TextElement> elements)
    {
        var span = CollectionsMarshal.AsSpan(elements);
        // What the letter before was, before it was shaped: joining is decided on the letters as written.
        var before = 0;
        for (var i = 0; i < span.Length; i++)
        {
            var c = span[i].Codepoint;
            if (IsMark(c))
            {
                continue;
            }

            var forms = Forms(c);
            if (forms == 0 || c == Tatweel)
            {
                before = c;
                continue;
            }

            var next = Next(span, i);
            var joinsBefore = Forms(before) == 4;
            if (c == Lam && next >= 0 && span[next].Codepoint is 0x622 or 0x623 or 0x625 or 0x627)
            {
                var ligature = span[next].Codepoint switch { 0x622 => 0xFEF5, 0x623 => 0xFEF7, 0x625 => 0xFEF9, _ => 0xFEFB };
                span[i].Codepoint = ligature + (joinsBefore ? 1 : 0);
                elements.RemoveAt(next);
                span = CollectionsMarshal.AsSpan(elements);
                before = 0x627; // the ligature ends in an alef, which joins nothing after it
                continue;
            }

            var joinsAfter = forms == 4 && next >= 0 && Forms(span[next].Codepoint) >= 2;
            var form = (joinsBefore, joinsAfter) switch { (true, true) => 3, (false, true) => 2, (true, false) => 1, _ => 0 };
            span[i].Codepoint = Arabic[c - 0x621].First + Math.Min(form, forms - 1);
            before = c;
        }
    }

    /// <summary>The next letter, skipping marks; -1 at the end or when what follows is no Arabic letter.</summary>
    private static int Next(Span<TextElement> span, int i)
    {
        for (var j = i + 1; j < span.Length; j++)
        {
            if (!IsMark(span[j].Codepoint))
            {
                return Forms(span[j].Codepoint) > 0 ? j : -1;
            }
        }

        return -1;
    }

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
