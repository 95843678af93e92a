/*
 * Tests font metrics, kerning, the glyph atlas, loading from content and lookup of installed
 * fonts. The metric tests read Font.Default directly and compare a TextGenerator layout with sums
 * worked out by hand. The classes that touch files or the log own a TestHost, made anew for each
 * test case and disposed after it. Loading failures are expected to return the default font and
 * leave a log line, whereas a failed system lookup returns null. SystemFonts holds static
 * settings, so the class that changes them puts them back.
 */
using System.Numerics;
using Loom.UI;
using Xunit.Abstractions;

namespace Loom.Tests.UI.TextEngine;

public sealed class FontMetricsTests
{
    [Theory]
    [InlineData('A')]
    [InlineData('z')]
    [InlineData('Ж')] // Cyrillic
    [InlineData('Ω')] // Greek
    [InlineData('é')]
    public void The_default_face_has_positive_advances_for_its_scripts(char c)
    {
        Assert.True(Font.Default.HasCharacter(c));
        Assert.True(Font.Default.GetAdvance(c, 20f) > 0f);
    }

    [Fact]
    public void Metrics_scale_with_the_size_and_a_line_holds_ascent_and_descent()
    {
        var f = Font.Default;
        Assert.True(f.Ascent(10f) > 0f && f.Descent(10f) > 0f);
        // The small allowance absorbs float rounding for a font whose line height is exactly
        // ascent plus descent.
        Assert.True(f.LineHeight(10f) >= f.Ascent(10f) + f.Descent(10f) - 1e-4f);
        // Tripling the size must triple the metric; rounding to whole pixels at either size would
        // break this to three decimals.
        Assert.Equal(f.Ascent(10f) * 3f, f.Ascent(30f), 3);
        Assert.Equal(f.GetAdvance('W', 10f) * 3f, f.GetAdvance('W', 30f), 3);
        Assert.Equal(f.LineHeight(10f) * 3f, f.LineHeight(30f), 3);
    }

    [Fact]
    public void A_character_the_font_lacks_has_no_advance()
    {
        Assert.False(Font.Default.HasCharacter(0x4E2D));
        // Exactly zero, so a missing character takes up no width instead of borrowing that of a
        // placeholder glyph.
        Assert.Equal(0f, Font.Default.GetAdvance(0x4E2D, 20f));
    }

    [Fact]
    public void Kerning_pulls_known_pairs_together_and_leaves_others()
    {
        var f = Font.Default;
        Assert.True(f.HasKerning);
        // Negative kerning moves the o under the arm of the T, while HH must give exactly zero.
        Assert.True(f.GetKerning('T', 'o', 50f) < 0f);
        Assert.Equal(0f, f.GetKerning('H', 'H', 50f));
        Assert.Equal(f.GetKerning('T', 'o', 10f) * 5f, f.GetKerning('T', 'o', 50f), 3);
    }

    [Theory]
    [InlineData("Hamburg")]
    [InlineData("To Vote")]
    [InlineData("Привет, мир")]
    public void A_measured_line_is_the_sum_of_its_advances_and_kerning(string text)
    {
        var f = Font.Default;
        var expected = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            // Kerning belongs to a pair, so the first character has none. Indexing by char is
            // enough here because no sample contains surrogate pairs.
            expected += f.GetAdvance(text[i], 24f) + (i > 0 ? f.GetKerning(text[i - 1], text[i], 24f) : 0f);
        }

        // No Size is given, so overflow is set in both directions to stop the text being wrapped
        // or cut, which would change the first line's width.
        var layout = new TextGenerator().Populate(new TextSettings
        {
            Text = text, FontSize = 24f, HorizontalOverflow = HorizontalWrapMode.Overflow, VerticalOverflow = VerticalWrapMode.Overflow,
        });
        Assert.Equal(expected, layout.Lines[0].Width, 3);
        Assert.Equal(expected, layout.PreferredWidth, 3);
    }

    [Fact]
    public void A_glyph_is_a_distance_field_of_its_outline_not_a_filled_box()
    {
        var layout = new TextGenerator().Populate(new TextSettings { Text = "O", FontSize = 48f, Size = new Vector2(100, 100) });
        var g = Assert.Single(layout.Glyphs.ToArray());
        var page = Font.Default.Pages[g.PageIndex];
        // Fractions of the glyph's cell become a byte index: the cell's offset is added, then the
        // row is multiplied by the page width, since a page is stored row by row.
        byte At(float fx, float fy) => page.Pixels[(int)(g.Source.Y + fy * g.Source.Height) * AtlasPage.Size + (int)(g.Source.X + fx * g.Source.Width)];

        // The ring is inside (above the 0.5 edge), the hole in the middle and the cell's corners outside.
        Assert.True(At(0.5f, 0.5f) < 100, $"centre {At(0.5f, 0.5f)}");
        Assert.True(At(0.02f, 0.02f) < 30, $"corner {At(0.02f, 0.02f)}");
        // Scans the middle row from 5% to 44% of the width, which crosses the left stroke of the O
        // wherever it lies exactly. The maximum is used because the stroke's position depends on
        // the outline.
        var ring = Enumerable.Range(0, 40).Select(i => At(0.05f + i * 0.01f, 0.5f)).Max();
        Assert.True(ring > 160, $"ring {ring}");
        Assert.True(g.Size.X > 0 && g.Size.Y > 0);
    }
}

public sealed class FontLoadingTests : IDisposable
{
    private readonly TestHost _host = new(repositoryContent: false);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_missing_font_file_logs_one_line_naming_it_and_gives_the_default_font()
    {
        // A random name keeps the path from having been requested by another test, which matters
        // because a failure is logged once per path.
        var path = "Fonts/Missing-" + Guid.NewGuid().ToString("N")[..8];
        Assert.Same(Font.Default, Font.Load(path));
        // The second load must fall back silently; Assert.Single below fails if it logs again.
        Assert.Same(Font.Default, Font.Load(path));
        var line = Assert.Single(_host.Errors);
        Assert.Contains(path, line);
        Assert.Contains("default font", line);
    }

    [Fact]
    public void A_damaged_font_file_logs_one_line_and_gives_the_default_font()
    {
        var name = "Fonts/Broken-" + Guid.NewGuid().ToString("N")[..8];
        // The extension is written here but left out of the Load call, which takes the path
        // without it.
        _host.WriteContent(name + ".ttf", "this is not a font");
        Assert.Same(Font.Default, Font.Load(name));
        var line = Assert.Single(_host.Errors);
        Assert.Contains(name, line);
    }

    [Fact]
    public void A_path_that_leaves_content_is_refused()
    {
        Assert.Same(Font.Default, Font.Load("../outside-" + Guid.NewGuid().ToString("N")[..8]));
        Assert.Single(_host.Errors);
    }

    [Fact]
    public void Scene_files_can_name_a_font_by_path()
    {
        // The default path resolves to the very same instance, even though this host runs without
        // the repository's content.
        Assert.Same(Font.Default, Resources.Load<Font>(Font.DefaultResourcePath));
    }
}

public sealed class CommittedFontTests : IDisposable
{
    private readonly TestHost _host = new(repositoryContent: true);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_font_in_content_loads_once_per_path_and_is_not_the_default()
    {
        var regular = Font.Load("Fonts/Comfortaa-Regular");
        Assert.NotSame(Font.Default, regular);
        // The same path gives the same object, so glyphs and pages are not built twice for one
        // file.
        Assert.Same(regular, Font.Load("Fonts/Comfortaa-Regular"));
        Assert.Equal("Fonts/Comfortaa-Regular", regular.ResourcePath);
        Assert.True(regular.HasCharacter('Ж') && regular.HasCharacter('Ω'));
        Assert.Empty(_host.Errors);
        // The regular face is thinner, so it is a different file, not the bold one again.
        Assert.NotEqual(Font.Default.GetAdvance('m', 20f), regular.GetAdvance('m', 20f));
    }

    [Fact]
    public void The_default_font_is_the_committed_bold_face_and_its_licence_is_beside_it()
    {
        Assert.Same(Font.Default, Font.Load(Font.DefaultResourcePath));
        var committed = File.ReadAllBytes(Resources.FullPath(Font.DefaultResourcePath + ".ttf"));
        // FromFile reads the file afresh instead of returning the shared default, so equal
        // advances tie the built-in face to the file in content.
        Assert.Equal(Font.Default.GetAdvance('m', 20f), Font.FromFile(Resources.FullPath(Font.DefaultResourcePath + ".ttf"), out _)!.GetAdvance('m', 20f));
        Assert.True(committed.Length > 10_000);
        Assert.Contains("SIL Open Font License", File.ReadAllText(Resources.FullPath("Fonts/Comfortaa-OFL.txt")));
    }
}

public sealed class SystemFontTests(ITestOutputHelper output) : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose()
    {
        // Program is static and would outlive the test that points it elsewhere. Reset comes after
        // the assignment, as in that test, so that later lookups start over with the restored
        // program.
        SystemFonts.Program = "fc-match";
        SystemFonts.Reset();
        _host.Dispose();
    }

    [Fact]
    public void A_family_is_found_by_name_and_an_unknown_one_is_not()
    {
        var dejavu = Font.System("DejaVu Sans");
        if (dejavu is null)
        {
            output.WriteLine("SKIPPED: DejaVu Sans is not installed (fonts-dejavu-core).");
            return;
        }

        Assert.Same(dejavu, Font.System("DejaVu Sans"));
        Assert.Contains("DejaVu", dejavu.Name);
        // fc-match names a closest match even for a family that is not installed, so null shows
        // that such a substitute is not passed off as the requested one.
        Assert.Null(Font.System("No Such Family " + Guid.NewGuid().ToString("N")[..6]));
    }

    [Theory]
    [InlineData("Arabic", 0x0627)]
    [InlineData("Hebrew", 0x05D0)]
    [InlineData("CJK", 0x4E2D)]
    [InlineData("Thai", 0x0E01)]
    public void A_script_query_gives_a_font_that_covers_it(string script, int sample)
    {
        var font = Font.System(script);
        if (font is null)
        {
            output.WriteLine($"SKIPPED: no installed font covers {script}.");
            return;
        }

        // The query goes by script name, so the check is on a sample code point rather than on a
        // font name that varies between machines.
        Assert.True(font.HasCharacter(sample));
    }

    [Fact]
    public void Without_fontconfig_one_line_says_so_and_nothing_is_found()
    {
        // The path lies in the host's own folder, where no such program exists, so starting it
        // fails on machines with fontconfig as well.
        SystemFonts.Program = Path.Combine(_host.RootPath, "no-fc-match");
        SystemFonts.Reset();
        Assert.Null(Font.System("Arabic"));
        // A second lookup, by family this time, must not add another warning.
        Assert.Null(Font.System("DejaVu Sans"));
        _host.Frames(1); // lines logged on the lookup threads reach the log at the next frame
        var line = Assert.Single(_host.Warnings);
        Assert.Contains("fontconfig", line);
    }
}
