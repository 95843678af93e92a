/*
 * Covers the text and identifier helpers: letter casing, right-to-left detection, base-62
 * identifiers, MD5 hashes and the named performance timers. Most cases are tables of input and
 * expected output, chosen around the edges of a rule. Casing takes its culture as an argument, so
 * results do not depend on the machine. Exceptions and the timer registry are static; both are
 * cleared after each test, and errors are read through the captured log.
 */
using System.Globalization;
using Kestrane.Diagnostics;
using Kestrane.Utility;
using Loom;

namespace Kestrane.Tests.Core;

public sealed class TextUtilityTests : IDisposable
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    private readonly LogCapture log = new();

    public TextUtilityTests() => Exceptions.ResetState();

    public void Dispose()
    {
        Exceptions.ResetState();
        // Timers are registered by key in a static collection, so one left running would make a
        // later start under the same key be ignored.
        Performance.RegisteredExecutions.Clear();
        log.Dispose();
    }

    /// <summary>
    /// Leading blanks are dropped, so a blank input becomes empty, while inner spacing stays: " x .
    /// y" gives "X .  Y". The first letter after a separator is raised however many blanks lie
    /// between, and the other letters are lowered.
    /// </summary>
    [Theory]
    [InlineData("hello WORLD. how ARE you.", "Hello world. How are you.")]
    [InlineData("  one. two", "One. Two")]
    [InlineData("a..", "A..")]
    [InlineData("   ", "")]
    [InlineData("", "")]
    [InlineData(" x .  y", "X .  Y")]
    public void Sentence_case(string input, string expected)
    {
        Assert.Equal(expected, TextUtility.ToSentenceCase(input, ".", Invariant));
    }

    [Theory]
    [InlineData(TextCaseFormat.Raw, "hELLO wORLD", "hELLO wORLD")]
    [InlineData(TextCaseFormat.UpperCase, "hELLO wORLD", "HELLO WORLD")]
    [InlineData(TextCaseFormat.LowerCase, "hELLO wORLD", "hello world")]
    [InlineData(TextCaseFormat.SentenceCase, "hELLO wORLD. aGAIN", "Hello world. Again")]
    [InlineData(TextCaseFormat.TitleCase, "hELLO wORLD", "Hello World")]
    public void ToCase_by_format(TextCaseFormat format, string input, string expected)
    {
        Assert.Equal(expected, TextUtility.ToCase(input, format, Invariant));
        // For left-to-right text like these inputs, the visual string is the same as the cased
        // one.
        Assert.Equal(expected, TextUtility.GetNonWrappedVisualStringFromBdiString(input, true, format, Invariant));
    }

    [Fact]
    public void Case_follows_the_given_culture()
    {
        // Turkish raises i to a dotted capital İ; the invariant culture would give a plain I.
        Assert.Equal("İ", TextUtility.ToCase("i", TextCaseFormat.UpperCase, new CultureInfo("tr-TR")));
    }

    [Fact]
    public void An_unknown_case_format_is_out_of_range()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => TextUtility.ToCase("x", (TextCaseFormat)7, Invariant));
        Assert.Equal("format", error.ParamName);
    }

    /// <summary>
    /// The cases sit on the edges of the accepted ranges: U+FEFC and U+10B7F are still
    /// right-to-left, while U+FEFD and U+10B80, one further, are not. The digits U+06F0 to U+06F9
    /// lie among Arabic letters but do not count. U+200F is the invisible right-to-left mark and
    /// counts without any letter.
    /// </summary>
    [Theory]
    [InlineData("plain latin", false)]
    [InlineData("mark \u200F here", true)]
    [InlineData("\u0590", false)]
    [InlineData("digits \u06F0\u06F5\u06F9", false)]
    [InlineData("hebrew \u05D0", true)]
    [InlineData("arabic \u0627", true)]
    [InlineData("presentation \uFEFC", true)]
    [InlineData("\uFEFD", false)]
    [InlineData("\U00010800", true)]
    [InlineData("\U00010B7F", true)]
    [InlineData("\U00010B80", false)]
    [InlineData("", false)]
    public void Right_to_left_test(string text, bool expected)
    {
        Assert.Equal(expected, TextUtility.IsAnyCharacterRightToLeft(text));
    }

    [Fact]
    public void A_supplementary_code_point_is_one_character()
    {
        // U+10800 takes two chars in a string. Index 1 is the first half, and the test must read
        // both halves as one code point.
        Assert.True(TextUtility.IsCharacterRAndAlCat("a\U00010800", 1));
        Assert.False(TextUtility.IsCharacterRAndAlCat("a\U00010800", 0));
    }

    [Fact]
    public void A_lone_surrogate_is_reported_with_a_hex_dump_and_answers_false()
    {
        // The high surrogate at the end has no partner, so it forms no code point. The failure is
        // caught and logged, and the answer is false. The dump lists each char in hex: 61 for a,
        // then D800.
        Assert.False(TextUtility.IsAnyCharacterRightToLeft("a\uD800"));

        var error = Assert.Single(log.Of(LogSeverity.Error));
        Assert.Contains("Exception in Right-To-Left text validation.\nOriginal string:\na\uD800\nHex string dump:\n61 D800\nInner exception:\n", error);
    }

    /// <summary>
    /// Digits count in the order 0-9, A-Z, a-z, so 9 is followed by A and Z by a. A final z wraps
    /// to 0 and carries to the left: 0z gives 10. When the carry leaves the first place, the result
    /// is one longer and all zeros, so zz gives 000, not 100. A maximum length of 0 sets no limit.
    /// </summary>
    [Theory]
    [InlineData("0z", 0, "10")]
    [InlineData("zz", 0, "000")]
    [InlineData("Az", 0, "B0")]
    [InlineData("9", 0, "A")]
    [InlineData("Z", 0, "a")]
    [InlineData("", 0, "0")]
    [InlineData(null, 0, "0")]
    [InlineData("zz", 3, "000")]
    public void NextGuid_counts_in_base_62(string? previous, int maxLength, string expected)
    {
        Assert.Equal(expected, SimpleGuid.NextGuid(previous, maxLength));
    }

    [Fact]
    public void NextGuid_fails_when_the_length_is_exhausted()
    {
        // The successor of zz needs three characters, one more than the limit of 2.
        var error = Assert.Throws<InvalidOperationException>(() => SimpleGuid.NextGuid("zz", 2));
        Assert.Equal("Unable to create next guid within provided length.", error.Message);
    }

    /// <summary>
    /// A previous value shorter than the wanted length is discarded and counting begins at all
    /// zeros; one of full length is counted up as usual.
    /// </summary>
    [Theory]
    [InlineData("A", 3, "000")]
    [InlineData(null, 2, "00")]
    [InlineData("0A", 2, "0B")]
    public void NextGuidOfLength_starts_over_when_shorter(string? previous, int length, string expected)
    {
        Assert.Equal(expected, SimpleGuid.NextGuidOfLength(previous, length));
    }

    [Fact]
    public void NewGuid_draws_from_the_alphabet()
    {
        // The result is random, so only its length and its alphabet can be checked.
        var id = SimpleGuid.NewGuid(64);
        Assert.Equal(64, id.Length);
        Assert.All(id, c => Assert.Contains(c, SimpleGuid.Chars));
        Assert.Equal("0000", SimpleGuid.FirstGuid(4));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    public void MD5_vectors(string text, string expected)
    {
        Assert.Equal(expected, CryptographyUtility.MD5(text));
        // Text is hashed as its UTF-8 bytes, so both overloads must agree. The é case shows this,
        // since it takes two bytes in UTF-8 and another encoding would give a different hash.
        Assert.Equal(expected, CryptographyUtility.MD5(System.Text.Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void Performance_timers_log_and_ignore_misuse()
    {
        // Misuse is logged and otherwise ignored. Ending an unknown key gives the first line,
        // starting k twice gives the second, and the one valid end gives the third and removes k
        // from the registry.
        Performance.EndExecution("never");
        Performance.StartExecution("k");
        Performance.StartExecution("k");
        Performance.EndExecution("k");

        var lines = log.Lines.Select(l => l.Message).ToList();
        Assert.Equal("The key never already not being currently measured. ignoring", lines[0]);
        Assert.Equal("The key k already is measured. ignoring", lines[1]);
        Assert.Matches(@"^Execution of k ended\. Measured time: [0-9.E-]+\. Approx: [0-9.E-]+ 60FPS frames$", lines[2]);
        Assert.Empty(Performance.RegisteredExecutions);
    }
}
