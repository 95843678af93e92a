/*
 * Converts label text between letter cases and tests text for right-to-left code points. ToCase
 * picks the conversion from a TextCaseFormat value and leaves sentence and title case to their own
 * methods; the shorter overloads fill in the current culture and, for sentences, a full stop as
 * delimiter. The direction test decodes UTF-16 into code points and looks each one up in a sorted
 * range table.
 */
using System.Globalization;
using System.Text;

namespace Kestrane.Utility;

/// <summary>
/// ToCase has one arm per member and throws for other values, so a new member needs its own arm
/// there.
/// </summary>
public enum TextCaseFormat
{
    Raw = 0,
    UpperCase = 1,
    LowerCase = 2,
    SentenceCase = 3,
    TitleCase = 4,
}

/// <summary>Text case conversion and the right-to-left test used by localized labels. Stateless; any thread.</summary>
public static class TextUtility
{
    // Inclusive ranges of the right-to-left code points (bidirectional classes R and AL) the test recognises.
    private static readonly (int From, int To)[] RightToLeftRanges =
    [
        (0x05BE, 0x05BE), (0x05C0, 0x05C0), (0x05C3, 0x05C3), (0x05C6, 0x05C6), (0x05D0, 0x05EA), (0x05F0, 0x05F4),
        (0x0608, 0x0608), (0x060B, 0x060B), (0x060D, 0x060D), (0x061B, 0x061B), (0x061E, 0x064A), (0x066D, 0x066F),
        (0x0671, 0x06D5), (0x06E5, 0x06E6), (0x06EE, 0x06EF), (0x06FA, 0x070D), (0x0710, 0x0710), (0x0712, 0x072F),
        (0x074D, 0x07A5), (0x07B1, 0x07B1), (0x07C0, 0x07EA), (0x07F4, 0x07F5), (0x07FA, 0x07FA), (0x0800, 0x0815),
        (0x081A, 0x081A), (0x0824, 0x0824), (0x0828, 0x0828), (0x0830, 0x083E), (0x0840, 0x0858), (0x085E, 0x085E),
        (0x200F, 0x200F), (0xFB1D, 0xFB1D), (0xFB1F, 0xFB28), (0xFB2A, 0xFB36), (0xFB38, 0xFB3C), (0xFB3E, 0xFB3E),
        (0xFB40, 0xFB41), (0xFB43, 0xFB44), (0xFB46, 0xFBC1), (0xFBD3, 0xFD3D), (0xFD50, 0xFD8F), (0xFD92, 0xFDC7),
        (0xFDF0, 0xFDFC), (0xFE70, 0xFE74), (0xFE76, 0xFEFC), (0x10800, 0x10805), (0x10808, 0x10808), (0x1080A, 0x10835),
        (0x10837, 0x10838), (0x1083C, 0x1083C), (0x1083F, 0x10855), (0x10857, 0x1085F), (0x10900, 0x1091B), (0x10920, 0x10939),
        (0x1093F, 0x1093F), (0x10A00, 0x10A00), (0x10A10, 0x10A13), (0x10A15, 0x10A17), (0x10A19, 0x10A33), (0x10A40, 0x10A47),
        (0x10A50, 0x10A58), (0x10A60, 0x10A7F), (0x10B00, 0x10B35), (0x10B40, 0x10B55), (0x10B58, 0x10B72), (0x10B78, 0x10B7F),
    ];

    public static string ToCase(string item, TextCaseFormat format) => ToCase(item, format, CultureInfo.CurrentCulture);

    /// <summary>
    /// Null text comes back as null from each arm, but the format is still checked, so an undefined
    /// value throws ArgumentOutOfRangeException even then.
    /// </summary>
    public static string ToCase(string item, TextCaseFormat format, CultureInfo culture) => format switch
    {
        TextCaseFormat.Raw => item,
        TextCaseFormat.UpperCase => item?.ToUpper(culture)!,
        TextCaseFormat.LowerCase => item?.ToLower(culture)!,
        TextCaseFormat.SentenceCase => ToSentenceCase(item, ".", culture),
        TextCaseFormat.TitleCase => ToTitleCase(item, culture),
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unsupported TextCaseFormat"),
    };

    public static string ToSentenceCase(string item) => ToSentenceCase(item, ".", CultureInfo.CurrentCulture);

    public static string ToSentenceCase(string item, string delimiter) => ToSentenceCase(item, delimiter, CultureInfo.CurrentCulture);

    public static string ToSentenceCase(string item, CultureInfo culture) => ToSentenceCase(item, ".", culture);

    /// <summary>Upper-cases the first letter of each delimited piece and lower-cases the rest, keeping the spacing.</summary>
    public static string ToSentenceCase(string item, string delimiter, CultureInfo culture)
    {
        if (string.IsNullOrEmpty(item))
        {
            return item;
        }

        // Outer white space is dropped, so text of nothing but white space ends as an empty
        // string.
        var trimmed = item.Trim();
        if (trimmed.Length == 0)
        {
            return trimmed;
        }

        var endsWithDelimiter = trimmed.EndsWith(delimiter, StringComparison.Ordinal);
        var pieces = trimmed.Split(delimiter);
        // A trailing delimiter makes Split return an empty last piece, which is left out. "hELLO.
        // wORLD." splits into "hELLO", " wORLD" and "", so count is 2 and the result is "Hello.
        // World.".
        var count = endsWithDelimiter ? pieces.Length - 1 : pieces.Length;
        var result = new StringBuilder(trimmed.Length);
        for (var i = 0; i < count; i++)
        {
            var piece = pieces[i];
            var first = 0;
            while (first < piece.Length && char.IsWhiteSpace(piece[first]))
            {
                first++;
            }

            if (first < piece.Length)
            {
                result.Append(piece, 0, first);
                result.Append(piece.Substring(first, 1).ToUpper(culture));
                result.Append(piece[(first + 1)..].ToLower(culture));
            }

            // With a trailing delimiter each counted piece gets one back; without it the last
            // piece gets none, so "a. b" becomes "A. B" with nothing added.
            if (endsWithDelimiter || i < pieces.Length - 1)
            {
                result.Append(delimiter);
            }
        }

        return result.ToString();
    }

    public static string ToTitleCase(string item) => ToTitleCase(item, CultureInfo.CurrentCulture);

    public static string ToTitleCase(string item, CultureInfo culture)
    {
        if (string.IsNullOrEmpty(item))
        {
            return item;
        }

        // Lower-casing comes first because TextInfo.ToTitleCase leaves words written entirely in
        // capitals alone: "HELLO world" would give "HELLO World" instead of "Hello World".
        return CultureInfo.CurrentCulture.TextInfo.ToTitleCase(item.ToLower(culture));
    }

    /// <summary>Whether any code point of the text is right-to-left. A lone surrogate is reported and answers false.</summary>
    public static bool IsAnyCharacterRightToLeft(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        for (var i = 0; i < text.Length;)
        {
            int codePoint;
            try
            {
                // Joins a surrogate pair into one code point and throws ArgumentException on a
                // lone surrogate. A right-to-left character earlier in the text has already
                // returned true by then.
                codePoint = char.ConvertToUtf32(text, i);
            }
            catch (ArgumentException e)
            {
                ReportDecodingFailure(text, e);
                return false;
            }

            if (IsRightToLeft(codePoint))
            {
                return true;
            }

            // A code point above 0xFFFF takes two chars. Stepping by one would land on its low
            // surrogate, and the next decode would throw.
            i += codePoint > 0xFFFF ? 2 : 1;
        }

        return false;
    }

    /// <summary>Whether the code point starting at <paramref name="positionInText"/> is right-to-left.</summary>
    public static bool IsCharacterRAndAlCat(string text, int positionInText) => IsRightToLeft(char.ConvertToUtf32(text, positionInText));

    /// <summary>The text in the given case; reordering for display belongs to the localization labels.</summary>
    public static string GetNonWrappedVisualStringFromBdiString(string text, bool rightToLeft, TextCaseFormat caseFormat) =>
        ToCase(text, caseFormat);

    public static string GetNonWrappedVisualStringFromBdiString(string text, bool rightToLeft, TextCaseFormat caseFormat, CultureInfo cultureInfo) =>
        ToCase(text, caseFormat, cultureInfo);

    /// <summary>
    /// Binary search, so the table must stay in ascending order without overlaps; a range inserted
    /// out of order would be missed. For 0x05D0 the probes run through indexes 32, 15, 7, 3 and 5
    /// and match at 4 (0x05D0 to 0x05EA).
    /// </summary>
    private static bool IsRightToLeft(int codePoint)
    {
        int low = 0, high = RightToLeftRanges.Length - 1;
        while (low <= high)
        {
            var mid = (low + high) >> 1;
            var (from, to) = RightToLeftRanges[mid];
            if (codePoint < from)
            {
                high = mid - 1;
            }
            else if (codePoint > to)
            {
                low = mid + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }

    private static void ReportDecodingFailure(string text, Exception failure)
    {
        // Dumps the UTF-16 units, which shows a lone surrogate that has no readable form: "A"
        // followed by 0xD800 gives "41 D800".
        var hex = string.Join(" ", text.Select(c => ((int)c).ToString("X", CultureInfo.InvariantCulture)));
        Exceptions.Throw(new InvalidOperationException(
            "Exception in Right-To-Left text validation.\nOriginal string:\n" + text + "\nHex string dump:\n" + hex +
            "\nInner exception:\n" + failure.Message));
    }
}
