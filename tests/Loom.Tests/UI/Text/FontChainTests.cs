/*
 * Checks which font supplies each glyph when text mixes scripts, and what happens when no font has
 * one. Lay sends text through a TextGenerator, with an optional FontChain, and the tests read the
 * fonts, lines and glyph counts of the layout. xUnit builds a new instance for each test case, so
 * each one starts with its own host and warning list. Tests that need an installed font print a
 * SKIPPED line and return when it is absent, which still counts as a pass.
 */
using System.Numerics;
using Loom.UI;
using Xunit.Abstractions;

namespace Loom.Tests.UI.TextEngine;

public sealed class FontChainTests(ITestOutputHelper output) : IDisposable
{
    private readonly TestHost _host = new(repositoryContent: true);

    public void Dispose() => _host.Dispose();

    private static TextLayout Lay(string text, FontChain? chain = null, float width = 400f) =>
        new TextGenerator().Populate(new TextSettings { Text = text, Fonts = chain, FontSize = 24f, Size = new Vector2(width, 300) });

    [Fact]
    public void Cyrillic_and_Greek_come_from_the_default_face()
    {
        var layout = Lay("Привет Γειά");
        // Six Cyrillic and four Greek letters make ten; the space between them yields no glyph.
        Assert.Equal(10, layout.Glyphs.Length);
        Assert.All(layout.Glyphs.ToArray(), g => Assert.Same(Font.Default, g.Font));
        Assert.Empty(_host.Warnings);
    }

    [Theory]
    [InlineData("Han", "中文字")]
    [InlineData("Kana", "ひらがな")]
    [InlineData("Hangul", "한국어")]
    [InlineData("Arabic", "مرحبا")]
    [InlineData("Hebrew", "שלום")]
    public void A_script_the_default_face_lacks_comes_from_the_installed_font_for_it(string script, string text)
    {
        var system = Font.System(script);
        if (system is null)
        {
            output.WriteLine($"SKIPPED: no installed font covers {script} (.ci/run installs them).");
            return;
        }

        var layout = Lay("A " + text);
        Assert.Same(Font.Default, layout.Glyphs[0].Font);
        // One glyph for the A, none for the space, then one per letter. This holds for the Arabic
        // sample because it has no lam-alef pair, which would merge two letters into one glyph.
        Assert.Equal(1 + text.Length, layout.Glyphs.Length);
        Assert.All(layout.Glyphs.ToArray()[1..], g => Assert.Same(system, g.Font));
        Assert.Empty(_host.Warnings);
    }

    [Fact]
    public void The_first_font_of_the_chain_that_has_a_glyph_wins()
    {
        var regular = Font.Load("Fonts/Comfortaa-Regular");
        var chain = new FontChain([regular]);
        // The default font is appended to the list passed in, so it still backs up a chain that
        // does not name it.
        Assert.Equal([regular, Font.Default], chain.Fonts);
        Assert.Same(regular, chain.FontFor('A'));
        // For returns one shared chain per font, and null stands for the default chain.
        Assert.Same(FontChain.For(regular), FontChain.For(regular));
        Assert.Same(FontChain.Default, FontChain.For(null));
        Assert.Same(regular, new TextGenerator().Populate(new TextSettings { Text = "A", Font = regular, Size = new Vector2(100, 100) }).Glyphs[0].Font);
    }

    [Fact]
    public void A_script_no_font_covers_logs_one_line_and_the_rest_still_draws()
    {
        // System fallbacks are off, so the result does not depend on the fonts installed on the
        // machine.
        var chain = new FontChain([Font.Default], systemFallbacks: false);
        var first = Lay("Hi 中文", chain);
        // These are other Han characters on the same chain; they add no warning because reporting
        // goes by script, not by character.
        Lay("再见 中国", chain);
        Lay("ひらがな", chain);
        Assert.Equal(2, first.Glyphs.Length);
        var lines = _host.Warnings.Where(w => w.Contains("no installed font covers")).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains("Han", lines[0]);
        Assert.Contains("Kana", lines[1]);
    }

    [Fact]
    public void Chinese_wraps_between_characters_but_never_before_closing_punctuation()
    {
        if (Font.System("Han") is null)
        {
            output.WriteLine("SKIPPED: no installed font covers Han.");
            return;
        }

        var text = "我们一起去比赛。好的";
        // The width is measured from the font itself, so the wrap point does not depend on which
        // Han font is installed. The size must match the 24 that Lay uses.
        var one = Font.System("Han")!.GetAdvance(0x4E2D, 24f);
        var layout = Lay(text, width: one * 7.5f);
        var lines = layout.Lines.ToArray().Select(l => text[l.StartChar..l.EndChar]).ToArray();
        // Seven fit, but the full stop may not start the next line, so the last character goes down with it.
        Assert.Equal(["我们一起去比", "赛。好的"], lines);
    }
}
