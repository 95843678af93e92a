using System.Text;
using Kestrane.Localization;
using Xunit.Abstractions;

namespace Kestrane.Tests.Localization;

/// <summary>
/// The display order against the Unicode conformance file of the bidirectional algorithm: every line whose paragraph
/// direction follows from the text itself (its first strong character, as the service decides it) must come out in
/// the file's visual order, with mirrored characters mirrored and Arabic letters compared by their base letters. A
/// line may differ only where the reordering library itself resolves other levels than the file (ICU 72 does on a
/// few dozen lines that mix closed and reopened overrides with brackets, or put marks after brackets).
/// </summary>
public sealed class BidiConformanceTests(ITestOutputHelper output)
{
    private const string TestFile = "BidiCharacterTest.txt";

    [UnicodeDataFact(TestFile, "UnicodeData.txt", "BidiMirroring.txt", "ArabicShaping.txt")]
    public void Every_line_with_a_text_given_direction_comes_out_in_the_files_visual_order()
    {
        var ucd = UnicodeData.Instance;
        var service = new LocalizationService();
        int lines = 0, selected = 0, passed = 0, libraryDiffers = 0;
        var failures = new List<string>();
        using var library = new Icu.BiDi();
        foreach (var fields in UnicodeData.Records(TestFile))
        {
            lines++;
            var codePoints = fields[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(UnicodeData.Hex).ToArray();
            var paragraphLevel = int.Parse(fields[2]);
            if (FirstStrongLevel(codePoints, ucd) != paragraphLevel)
            {
                continue;
            }

            selected++;
            var levels = fields[3].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var order = fields[4].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
            var expected = new List<int>();
            foreach (var index in order)
            {
                var codePoint = codePoints[index];
                if (codePoint is 0x200E or 0x200F)
                {
                    continue; // the service drops the marks
                }

                var odd = int.Parse(levels[index]) % 2 == 1;
                expected.Add(odd && ucd.Mirrors.TryGetValue(codePoint, out var mirror) ? mirror : codePoint);
            }

            var text = string.Concat(codePoints.Select(char.ConvertFromUtf32));
            var actual = CodePoints(service.ApplyBiDi(text)).Where(c => ucd.BidiClass(c) != "BN").ToList();
            if (SameOrder(actual, expected, ucd))
            {
                passed++;
            }
            else if (!LibraryResolvesFileLevels(library, text, codePoints, levels))
            {
                libraryDiffers++;
            }
            else if (failures.Count < 10)
            {
                failures.Add($"{fields[0]}; levels {fields[3]}: expected {Hex(expected)}, got {Hex(actual)}");
            }
        }

        output.WriteLine($"{TestFile}: {lines} lines, {selected} with a direction given by the text, {passed} in the file's order, " +
                         $"{libraryDiffers} where ICU {Icu.Wrapper.IcuVersion} itself resolves other levels.");
        Assert.True(selected > 40_000, $"only {selected} of {lines} lines were selected");
        Assert.True(passed + libraryDiffers == selected, $"{selected - passed - libraryDiffers} of {selected} lines differ:\n" + string.Join("\n", failures));
        Assert.True(libraryDiffers * 1000 < selected, $"the library disagrees with the file on {libraryDiffers} lines");
    }

    private static bool LibraryResolvesFileLevels(Icu.BiDi library, string text, int[] codePoints, string[] levels)
    {
        library.SetPara(text, Icu.BiDi.DEFAULT_LTR, null);
        var resolved = library.GetLevels().ToArray();
        var unit = 0;
        for (var i = 0; i < codePoints.Length; i++)
        {
            if (levels[i] != "x" && resolved[unit] != byte.Parse(levels[i]))
            {
                return false;
            }

            unit += codePoints[i] > 0xFFFF ? 2 : 1;
        }

        return true;
    }

    // The paragraph level rules P2 and P3 give: the first L, R or AL outside isolates; left to right without one.
    private static int FirstStrongLevel(int[] codePoints, UnicodeData ucd)
    {
        var isolates = 0;
        foreach (var codePoint in codePoints)
        {
            switch (ucd.BidiClass(codePoint))
            {
                case "LRI" or "RLI" or "FSI":
                    isolates++;
                    break;
                case "PDI" when isolates > 0:
                    isolates--;
                    break;
                case "L" when isolates == 0:
                    return 0;
                case "R" or "AL" when isolates == 0:
                    return 1;
            }
        }

        return 0;
    }

    // A presentation form counts as its base letter; a lam-alef ligature is one glyph, so its two letters may stand in
    // either order in the file's sequence.
    private static bool SameOrder(List<int> actual, List<int> expected, UnicodeData ucd)
    {
        var j = 0;
        foreach (var codePoint in actual)
        {
            if (j >= expected.Count)
            {
                return false;
            }

            var bases = ucd.BaseLetters.GetValueOrDefault(codePoint, [codePoint]);
            var here = ucd.BaseLetters.GetValueOrDefault(expected[j], [expected[j]]);
            if (bases.SequenceEqual(here))
            {
                j++;
                continue;
            }

            if (bases.Length != 2 || j + 1 >= expected.Count)
            {
                return false;
            }

            int[] pair = [Base(expected[j], ucd), Base(expected[j + 1], ucd)];
            if (!pair.Order().SequenceEqual(bases.Order()))
            {
                return false;
            }

            j += 2;
        }

        return j == expected.Count;
    }

    private static int Base(int codePoint, UnicodeData ucd) =>
        ucd.BaseLetters.TryGetValue(codePoint, out var bases) && bases.Length == 1 ? bases[0] : codePoint;

    private static IEnumerable<int> CodePoints(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                yield return char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else
            {
                yield return text[i];
            }
        }
    }

    private static string Hex(IEnumerable<int> codePoints) => string.Join(" ", codePoints.Select(c => c.ToString("X4")));
}
