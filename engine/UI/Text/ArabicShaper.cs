using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using Table = Loom.UI.ArabicShapingTable;

namespace Loom.UI;

/// <summary>
/// Arabic contextual shaping in logical order: each letter becomes its isolated, final, initial or medial
/// presentation form by the joining types of its neighbours (marks and format characters are transparent), and lam
/// followed by alef becomes one ligature. Presentation forms are right-to-left letters like their bases, so shaping
/// before the bidirectional reordering does not change the reordering. The one shaper of the engine and the layers
/// above; its table is generated from the Unicode data by tools/ArabicShapingTable. Stateless; any thread.
/// </summary>
public static class ArabicShaper
{
    /// <summary>Marks a code point that a ligature took into the letter before it.</summary>
    public const int Consumed = -1;

    private const int StackLimit = 256;

    /// <summary>The text with its Arabic letters in their contextual forms; the same object when nothing changes.</summary>
    public static string Shape(string text)
    {
        if (string.IsNullOrEmpty(text) || !HasShapedLetter(text.AsSpan()))
        {
            return text;
        }

        int[]? rented = null;
        var codePoints = text.Length <= StackLimit ? stackalloc int[text.Length] : (rented = ArrayPool<int>.Shared.Rent(text.Length));
        try
        {
            var count = 0;
            foreach (var rune in text.EnumerateRunes())
            {
                codePoints[count++] = rune.Value;
            }

            var span = codePoints[..count];
            Shape(span);

            // Shaping never lengthens the text: every form is one UTF-16 unit, and a ligature takes two letters.
            char[]? rentedChars = null;
            var output = text.Length <= StackLimit ? stackalloc char[text.Length] : (rentedChars = ArrayPool<char>.Shared.Rent(text.Length));
            var written = 0;
            foreach (var codePoint in span)
            {
                if (codePoint != Consumed)
                {
                    written += new Rune(codePoint).EncodeToUtf16(output[written..]);
                }
            }

            var shaped = new string(output[..written]);
            if (rentedChars is not null)
            {
                ArrayPool<char>.Shared.Return(rentedChars);
            }

            return shaped;
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<int>.Shared.Return(rented);
            }
        }
    }

    /// <summary>Shapes the elements of a laid-out text in place; the alef of a lam-alef ligature is removed.</summary>
    internal static void Shape(List<TextElement> elements)
    {
        var span = CollectionsMarshal.AsSpan(elements);
        int[]? rented = null;
        var codePoints = span.Length <= StackLimit ? stackalloc int[span.Length] : (rented = ArrayPool<int>.Shared.Rent(span.Length));
        try
        {
            var view = codePoints[..span.Length];
            for (var i = 0; i < span.Length; i++)
            {
                // Sprites and breaks join nothing.
                view[i] = span[i].IsSprite || span[i].IsBreak ? ' ' : span[i].Codepoint;
            }

            Shape(view);
            var removed = false;
            for (var i = 0; i < span.Length; i++)
            {
                if (view[i] == Consumed)
                {
                    removed = true;
                }
                else if (!span[i].IsSprite && !span[i].IsBreak)
                {
                    span[i].Codepoint = view[i];
                }
            }

            if (removed)
            {
                var kept = 0;
                for (var i = 0; i < span.Length; i++)
                {
                    if (view[i] != Consumed)
                    {
                        span[kept++] = span[i];
                    }
                }

                elements.RemoveRange(kept, span.Length - kept);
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

    /// <summary>
    /// Shapes code points in place, deciding every join on the letters as written; the alef that a lam-alef
    /// ligature takes in becomes <see cref="Consumed"/>.
    /// </summary>
    public static void Shape(Span<int> codePoints)
    {
        // Joins look at the unshaped neighbours, so the forms go into a second pass.
        var pending = 0;
        var pendingAt = -1;
        for (var i = 0; i < codePoints.Length; i++)
        {
            var c = codePoints[i];
            if (c < Table.FormsFirst || c > Table.FormsLast || FormOf(c, 0) == 0)
            {
                continue;
            }

            var type = TypeOf(c);
            var joinsBefore = type is JoiningType.R or JoiningType.D or JoiningType.C && PreviousJoinsForward(codePoints, i);
            // The alef of a ligature follows the lam directly: a mark in between keeps them apart.
            if (c == Lam && i + 1 < codePoints.Length && TryLamAlef(codePoints[i + 1], joinsBefore, out var ligature))
            {
                Flush(codePoints, ref pending, ref pendingAt);
                codePoints[i] = ligature;
                codePoints[i + 1] = Consumed;
                i++;
                continue;
            }

            var joinsAfter = type is JoiningType.L or JoiningType.D or JoiningType.C && NextJoinsBackward(codePoints, i + 1);
            var slot = joinsBefore ? (joinsAfter ? 3 : 1) : (joinsAfter ? 2 : 0);
            var form = FormOf(c, slot);
            Flush(codePoints, ref pending, ref pendingAt);
            pending = form != 0 ? form : c;
            pendingAt = i;
        }

        Flush(codePoints, ref pending, ref pendingAt);
    }

    private static void Flush(Span<int> codePoints, ref int pending, ref int pendingAt)
    {
        if (pendingAt >= 0)
        {
            codePoints[pendingAt] = pending;
            pendingAt = -1;
        }
    }

    /// <summary>The joining type of a code point.</summary>
    public static JoiningType TypeOf(int codePoint)
    {
        // Nothing below the soft hyphen joins or is transparent; the Arabic blocks come from a flat table.
        if (codePoint < 0x00AD)
        {
            return JoiningType.U;
        }

        if (codePoint is >= ArabicBlocksFirst and < ArabicBlocksEnd)
        {
            return (JoiningType)ArabicBlocks[codePoint - ArabicBlocksFirst];
        }

        return Search(codePoint);
    }

    private const int ArabicBlocksFirst = 0x0600;
    private const int ArabicBlocksEnd = 0x0900;

    private static readonly byte[] ArabicBlocks = BuildArabicBlocks();

    private static byte[] BuildArabicBlocks()
    {
        var table = new byte[ArabicBlocksEnd - ArabicBlocksFirst];
        for (var i = 0; i < table.Length; i++)
        {
            table[i] = (byte)Search(ArabicBlocksFirst + i);
        }

        return table;
    }

    private static JoiningType Search(int codePoint)
    {
        var starts = Table.JoiningRangeStarts;
        int low = 0, high = starts.Length - 1;
        while (low <= high)
        {
            var mid = (low + high) >> 1;
            if (codePoint < starts[mid])
            {
                high = mid - 1;
            }
            else if (codePoint > Table.JoiningRangeEnds[mid])
            {
                low = mid + 1;
            }
            else
            {
                return (JoiningType)Table.JoiningRangeTypes[mid];
            }
        }

        return JoiningType.U;
    }

    /// <summary>Whether the text has a letter with presentation forms.</summary>
    public static bool HasShapedLetter(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (c >= Table.FormsFirst && c <= Table.FormsLast)
            {
                return true;
            }
        }

        return false;
    }

    private const int Lam = 0x0644;

    private static int FormOf(int letter, int slot) => Table.Forms[(letter - Table.FormsFirst) * 4 + slot];

    private static bool TryLamAlef(int next, bool lamJoinsBefore, out int ligature)
    {
        var table = Table.LamAlef;
        for (var i = 0; i < table.Length; i += 3)
        {
            if (table[i] == next)
            {
                ligature = table[lamJoinsBefore ? i + 2 : i + 1];
                return true;
            }
        }

        ligature = 0;
        return false;
    }

    // The nearest code point before the index that is not transparent joins towards what follows it. The letter
    // before is still as written: its form is only stored once the next letter has looked at it.
    private static bool PreviousJoinsForward(ReadOnlySpan<int> codePoints, int index)
    {
        for (var i = index - 1; i >= 0; i--)
        {
            var type = TypeOf(codePoints[i]);
            if (type != JoiningType.T)
            {
                return type is JoiningType.L or JoiningType.D or JoiningType.C;
            }
        }

        return false;
    }

    // The nearest code point from the index on that is not transparent joins towards what precedes it.
    private static bool NextJoinsBackward(ReadOnlySpan<int> codePoints, int index)
    {
        for (var i = index; i < codePoints.Length; i++)
        {
            var type = TypeOf(codePoints[i]);
            if (type != JoiningType.T)
            {
                return type is JoiningType.R or JoiningType.D or JoiningType.C;
            }
        }

        return false;
    }
}
