/*
 * Loads files of the Unicode Character Database into tables that tests use as reference data, and
 * skips tests whose files are absent. The attribute looks for the files when it is created, before
 * a test body can touch Instance, whose first use reads all three files and throws if one is
 * missing. Records splits each file into fields and Hex turns code points into numbers. The tables
 * are shared through the static instance, so tests should only read them.
 */
using System.Globalization;

namespace Kestrane.Tests.Localization;

/// <summary>A test over files of the Unicode Character Database; skipped, with the reason, when they are not installed.</summary>
public sealed class UnicodeDataFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip is what makes xUnit report the test as skipped; with all files present it stays
    /// null and the test runs.
    /// </summary>
    public UnicodeDataFactAttribute(params string[] files)
    {
        var missing = files.Where(f => !File.Exists(UnicodeData.PathOf(f))).ToList();
        if (missing.Count > 0)
        {
            Skip = $"{string.Join(", ", missing)} not found under {UnicodeData.Folder} (Debian's unicode-data package installs it).";
        }
    }
}

/// <summary>What the tests read from the Unicode Character Database: bidirectional classes, mirrors, presentation forms.</summary>
public sealed class UnicodeData
{
    public const string Folder = "/usr/share/unicode";

    private static UnicodeData? loaded;

    private UnicodeData()
    {
        foreach (var fields in Records("UnicodeData.txt"))
        {
            var codePoint = Hex(fields[0]);
            BidiClasses[codePoint] = fields[4];
            Categories[codePoint] = fields[2];
            var decomposition = fields[5].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The decomposition field holds a tag and then the base letters. "<final> 0627" at
            // FE8E gives one base letter, while "<isolated> 0644 0627" at FEFB is a ligature with
            // two.
            if (IsPresentationForm(codePoint) && decomposition.Length > 1 && decomposition[0] is "<isolated>" or "<final>" or "<initial>" or "<medial>")
            {
                var bases = decomposition.Skip(1).Select(Hex).ToArray();
                BaseLetters[codePoint] = bases;
                if (bases.Length == 1)
                {
                    // Ligatures are left out, since the key has room for one letter. When two code
                    // points are the same form of a letter, the one listed first stays.
                    FormsOf.TryAdd((bases[0], decomposition[0]), codePoint);
                }
            }
        }

        foreach (var fields in Records("BidiMirroring.txt"))
        {
            Mirrors[Hex(fields[0])] = Hex(fields[1]);
        }

        foreach (var fields in Records("ArabicShaping.txt"))
        {
            JoiningTypes[Hex(fields[0])] = fields[2];
        }
    }

    public static UnicodeData Instance => loaded ??= new UnicodeData();

    public Dictionary<int, string> BidiClasses { get; } = [];
    public Dictionary<int, string> Categories { get; } = [];
    public Dictionary<int, int> Mirrors { get; } = [];
    public Dictionary<int, string> JoiningTypes { get; } = [];

    /// <summary>The base letters of each Arabic presentation form (two for a ligature, in logical order).</summary>
    public Dictionary<int, int[]> BaseLetters { get; } = [];

    /// <summary>The presentation form of a letter by its form tag ("&lt;isolated&gt;", "&lt;final&gt;" ...).</summary>
    public Dictionary<(int Letter, string Form), int> FormsOf { get; } = [];

    public static string PathOf(string file) => Path.Combine(Folder, file);

    /// <summary>
    /// Unlisted code points count as "L". That includes the inside of large ranges, such as the CJK
    /// ideographs, for which the database lists only the first and last code point.
    /// </summary>
    public string BidiClass(int codePoint) => BidiClasses.GetValueOrDefault(codePoint, "L");

    /// <summary>
    /// "and" binds tighter than "or", so these are two closed ranges, FB50 to FDFF and FE70 to
    /// FEFF.
    /// </summary>
    public static bool IsPresentationForm(int codePoint) => codePoint is >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;

    /// <summary>
    /// Runs lazily: the file is opened when the caller starts to enumerate, and that is when a
    /// missing one throws.
    /// </summary>
    public static IEnumerable<string[]> Records(string file)
    {
        foreach (var line in File.ReadLines(PathOf(file)))
        {
            // Everything after "#" is a comment. A line that has nothing else is skipped, so
            // callers can index the fields without checking for blank records.
            var content = line.Split('#')[0];
            if (content.Trim().Length > 0)
            {
                yield return content.Split(';').Select(f => f.Trim()).ToArray();
            }
        }
    }

    public static int Hex(string text) => int.Parse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
