/*
 * Checks ArabicShaper.Shape in three ways: against hand-written words, against the forms listed in
 * the Unicode data, and against ICU's own shaper. The data test sets a letter beside tatweels to
 * call for one form at a time, while the ICU test runs through short words built from pairs of
 * letters. Both gather their mismatches in a list and assert once at the end, so one run reports
 * more than the first difference. IcuShaper reaches the native function through a pointer that is
 * looked up once and then shared by its calls.
 */
using System.Runtime.InteropServices;
using Loom.UI;

namespace Kestrane.Tests.Localization;

public sealed class ArabicShapingTests
{
    /// <summary>
    /// Tatweel joins on both sides and forms no ligature, so placed before or after a letter it
    /// calls for a joined form and leaves the letter at a known index.
    /// </summary>
    private const char Tatweel = '\u0640';

    public static TheoryData<string, string, string> Words => new()
    {
        // Text, expected shaped text, what it shows.
        { "\u0628\u064A\u062A", "\uFE91\uFEF4\uFE96", "initial, medial and final forms" },
        { "\u0644\u0627", "\uFEFB", "lam then alef is one isolated ligature" },
        { "\u0628\u0644\u0627", "\uFE91\uFEFC", "a lam joined before it gives the final ligature" },
        { "\u0644\u0623\u0644\u0625\u0644\u0622", "\uFEF7\uFEF9\uFEF5", "the hamza and madda alefs have their ligatures" },
        { "\u0628\u064E\u0628", "\uFE91\u064E\uFE90", "a mark between letters is transparent and stays a mark" },
        { "\u0628\u200F\u0628", "\uFE91\u200F\uFE90", "a directional mark is transparent" },
        { "\u0628\u200C\u0628", "\uFE8F\u200C\uFE8F", "the zero-width non-joiner breaks the join" },
        { "\u0627\u0628", "\uFE8D\uFE8F", "alef does not join what follows it" },
        { "\u0621\u0628", "\u0621\uFE8F", "hamza never joins and keeps its letter" },
        { "abc \u0645\u0631\u062D\u0628\u0627 123", "abc \uFEE3\uFEAE\uFEA3\uFE92\uFE8E 123", "Latin and digits are left alone" },
        { "\u067E\u0686\u06A9\u06AF\u06CC", "\uFB58\uFB7D\uFB91\uFB95\uFBFD", "Persian letters take their forms" },
        { "plain text", "plain text", "nothing to shape" },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void Letters_take_their_contextual_forms(string text, string expected, string because)
    {
        // Comparing inside Assert.True lets a failure print the row's reason; the two strings
        // themselves are not shown.
        Assert.True(expected == ArabicShaper.Shape(text), because);
    }

    [UnicodeDataFact("UnicodeData.txt", "ArabicShaping.txt")]
    public void Every_letter_with_presentation_forms_takes_the_form_its_neighbours_call_for()
    {
        var ucd = UnicodeData.Instance;
        var wrong = new List<string>();
        foreach (var letter in ucd.FormsOf.Keys.Select(k => k.Letter).Distinct())
        {
            // A letter without a joining entry counts as "U", non-joining, so neither block below
            // checks it.
            var type = ucd.JoiningTypes.GetValueOrDefault(letter, "U");
            var l = ((char)letter).ToString();
            if (type is "R" or "D")
            {
                Expect(l, "<isolated>", 0);
                // The tatweel takes index 0, so the letter under test is read at index 1.
                Expect(Tatweel + l, "<final>", 1);
            }

            // Type R joins only to the letter before it, so just D letters are tried with a
            // tatweel after them.
            if (type == "D")
            {
                Expect(l + Tatweel, "<initial>", 0);
                Expect(Tatweel + l + Tatweel, "<medial>", 1);
            }

            void Expect(string context, string form, int position)
            {
                // Not every letter has all four forms in the data; a missing one is passed over,
                // not counted as wrong.
                if (!ucd.FormsOf.TryGetValue((letter, form), out var presentation))
                {
                    return;
                }

                var shaped = ArabicShaper.Shape(context);
                if (shaped[position] != presentation)
                {
                    wrong.Add($"U+{letter:X4} {form}: U+{(int)shaped[position]:X4} instead of U+{presentation:X4}");
                }
            }
        }

        Assert.Empty(wrong);
    }

    // ICU's own shaper is an independent implementation of the same rules; on the letters of the Arabic alphabet the
    // two must agree. Left out are those where ICU 72 keeps older data: it leaves most extended letters and the keheh
    // variants U+063B-063F alone, and joins alef maksura on one side only, where Unicode now has it join both.
    [Fact]
    public void Two_and_three_letter_words_are_shaped_as_icu_shapes_them()
    {
        // "and" binds tighter than "or", so this keeps U+0621 to U+063A (26) and U+0640 to U+064A
        // without U+0649 (10): 36 characters, and 36 × 36 × 3 = 3888 comparisons.
        var letters = Enumerable.Range(0x0621, 0x064A - 0x0621 + 1).Where(c => c is < 0x063B or > 0x063F and not 0x0649).Select(c => (char)c).ToArray();
        var differences = new List<string>();
        foreach (var first in letters)
        {
            foreach (var second in letters)
            {
                Compare(new string([first, second]));
                // Beh joins on both sides, so adding it after and then before the pair also tests
                // the pair's outer edges when joined.
                Compare(new string([first, second, '\u0628']));
                Compare(new string(['\u0628', first, second]));
            }
        }

        Assert.True(differences.Count == 0, $"{differences.Count} words differ, for example:\n" + string.Join("\n", differences.Take(10)));

        void Compare(string word)
        {
            var ours = ArabicShaper.Shape(word);
            var theirs = IcuShaper.Shape(word);
            if (ours != theirs)
            {
                differences.Add($"{Hex(word)}: ours {Hex(ours)}, ICU {Hex(theirs)}");
            }
        }
    }

    private static string Hex(string text) => string.Join(" ", text.Select(c => ((int)c).ToString("X4")));

    /// <summary>u_shapeArabic of the ICU library the runtime loads, with letters shaped and lam-alef ligatures formed.</summary>
    private static unsafe class IcuShaper
    {
        private const uint LettersShape = 8;
        /// <summary>
        /// Load runs in the type's static initialisation, so a missing library or export surfaces
        /// as a type initialisation error on use.
        /// </summary>
        private static readonly delegate* unmanaged<char*, int, char*, int, uint, int*, int> ShapeArabic = Load();

        public static string Shape(string text)
        {
            // The spare two elements keep the array non-empty, so its fixed pointer is not null
            // even for an empty text; three letters get room for 8.
            var destination = new char[text.Length * 2 + 2];
            // ICU functions return without working if the error code they are handed already holds
            // a failure, so it must start at zero.
            int error = 0, length;
            fixed (char* source = text)
            fixed (char* target = destination)
            {
                length = ShapeArabic(source, text.Length, target, destination.Length, LettersShape, &error);
            }

            // ICU reports warnings as negative codes and failures as positive ones, so only the
            // latter fail the test.
            Assert.True(error <= 0, $"u_shapeArabic failed with {error}");
            return new string(destination, 0, length);
        }

        private static delegate* unmanaged<char*, int, char*, int, uint, int*, int> Load()
        {
            // ICU puts its major version in both the library's file name and its exported names:
            // version 72.1 gives "72", hence libicuuc.so.72 and u_shapeArabic_72.
            var major = Icu.Wrapper.IcuVersion.Split('.')[0];
            var library = NativeLibrary.Load("libicuuc.so." + major);
            return (delegate* unmanaged<char*, int, char*, int, uint, int*, int>)NativeLibrary.GetExport(library, "u_shapeArabic_" + major);
        }
    }
}
