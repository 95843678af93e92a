using System.Buffers;
using Table = Kestrane.Localization.BiDi.ArabicShapingTable;

namespace Kestrane.Localization.BiDi;

/// <summary>
/// Arabic contextual shaping in logical order: each letter becomes its isolated, final, initial or medial
/// presentation form by the joining types of its neighbours (marks and format characters are transparent), and lam
/// followed by alef becomes one ligature. Presentation forms are right-to-left letters like their bases, so shaping
/// before the bidirectional reordering does not change the reordering. Stateless; any thread.
/// </summary>
internal static class ArabicShaper
{
    private const int StackLimit = 512;

    /// <summary>The text with its Arabic letters in their contextual forms; the same object when nothing changes.</summary>
    public static string Shape(string text)
    {
        if (string.IsNullOrEmpty(text) || !HasShapedLetter(text))
        {
            return text;
        }

        char[]? rented = null;
        var output = text.Length <= StackLimit ? stackalloc char[text.Length] : (rented = ArrayPool<char>.Shared.Rent(text.Length));
        try
        {
            var written = 0;
            for (var i = 0; i < text.Length; i++)
            {
                var c = text[i];
                if (c < Table.FormsFirst || c > Table.FormsLast || FormOf(c, 0) == 0)
                {
                    output[written++] = c;
                    continue;
                }

                var type = TypeOf(c);
                var joinsBefore = type is JoiningType.R or JoiningType.D or JoiningType.C && PreviousJoinsForward(text, i);
                if (IsLam(c) && i + 1 < text.Length && TryLamAlef(text[i + 1], joinsBefore, out var ligature))
                {
                    output[written++] = ligature;
                    i++;
                    continue;
                }

                var joinsAfter = type is JoiningType.L or JoiningType.D or JoiningType.C && NextJoinsBackward(text, i + 1);
                var slot = joinsBefore ? (joinsAfter ? 3 : 1) : (joinsAfter ? 2 : 0);
                var form = FormOf(c, slot);
                output[written++] = form != 0 ? (char)form : c;
            }

            return new string(output[..written]);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<char>.Shared.Return(rented);
            }
        }
    }

    /// <summary>The joining type of a code point.</summary>
    public static JoiningType TypeOf(int codePoint)
    {
        // Nothing below the soft hyphen joins or is transparent.
        if (codePoint < 0x00AD)
        {
            return JoiningType.U;
        }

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

    private static bool HasShapedLetter(string text)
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

    private static bool IsLam(char c) => c == '\u0644';

    private static int FormOf(char letter, int slot) => Table.Forms[(letter - Table.FormsFirst) * 4 + slot];

    private static bool TryLamAlef(char next, bool lamJoinsBefore, out char ligature)
    {
        var table = Table.LamAlef;
        for (var i = 0; i < table.Length; i += 3)
        {
            if (table[i] == next)
            {
                ligature = (char)table[lamJoinsBefore ? i + 2 : i + 1];
                return true;
            }
        }

        ligature = '\0';
        return false;
    }

    // The nearest code point before the index that is not transparent joins towards what follows it.
    private static bool PreviousJoinsForward(string text, int index)
    {
        for (var i = index - 1; i >= 0; i--)
        {
            int codePoint = text[i];
            if (char.IsLowSurrogate(text[i]) && i > 0 && char.IsHighSurrogate(text[i - 1]))
            {
                codePoint = char.ConvertToUtf32(text[i - 1], text[i]);
                i--;
            }

            var type = TypeOf(codePoint);
            if (type != JoiningType.T)
            {
                return type is JoiningType.L or JoiningType.D or JoiningType.C;
            }
        }

        return false;
    }

    // The nearest code point from the index on that is not transparent joins towards what precedes it.
    private static bool NextJoinsBackward(string text, int index)
    {
        for (var i = index; i < text.Length; i++)
        {
            int codePoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codePoint = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            var type = TypeOf(codePoint);
            if (type != JoiningType.T)
            {
                return type is JoiningType.R or JoiningType.D or JoiningType.C;
            }
        }

        return false;
    }
}

/// <summary>Unicode joining types, in the byte values of the generated table.</summary>
internal enum JoiningType : byte
{
    /// <summary>Does not join.</summary>
    U = 0,
    /// <summary>Joins the character before it.</summary>
    R = 1,
    /// <summary>Joins the character after it.</summary>
    L = 2,
    /// <summary>Joins on both sides.</summary>
    D = 3,
    /// <summary>Makes its neighbours join (tatweel, zero-width joiner).</summary>
    C = 4,
    /// <summary>Transparent: marks and format characters that joining looks through.</summary>
    T = 5,
}
