/*
 * Checks the layouts that TextGenerator.Populate builds from a TextSettings: line breaks,
 * positions, sizes, styling tags, inline sprites and caching. Expected numbers are computed from
 * Font.Default's own metrics, so they follow the font instead of being fixed constants. The first
 * class sends its settings through the Lay helpers, which use a new generator per call, so no
 * cached layout can carry over from one call to the next. The second class keeps one generator
 * through a test, because what it examines is what a generator remembers between calls: the
 * layout, its Version and the buffers.
 */
using System.Drawing;
using System.Numerics;
using Loom.UI;

namespace Loom.Tests.UI.TextEngine;

/// <summary>
/// Many tests leave settings out and so depend on the TextSettings defaults: text starts at the
/// top, wraps at the width, drops lines below the rectangle and is white. Changing one of those
/// defaults breaks tests here that never mention it.
/// </summary>
public sealed class TextLayoutTests
{
    private static TextLayout Lay(string text, float width = 300f, float height = 200f) =>
        Lay(new TextSettings { Text = text, FontSize = 20f, Size = new Vector2(width, height) });

    private static TextLayout Lay(TextSettings settings) => new TextGenerator().Populate(settings);

    /// <summary>
    /// Cuts the source text by each line's StartChar and EndChar. The range may take in the space
    /// or line break that ended the line, so these are trimmed before comparing.
    /// </summary>
    private static string[] LineTexts(TextLayout layout, string text) =>
        layout.Lines.ToArray().Select(l => text[l.StartChar..l.EndChar].TrimEnd(' ', '\n')).ToArray();

    /// <summary>
    /// Measures unwrapped, untagged text independently of the generator: the advances added up,
    /// plus the kerning of each character with the one before it. The first character has no
    /// predecessor and gets none; an empty string gives 0.
    /// </summary>
    private static float Width(string s, float size = 20f)
    {
        var w = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            w += Font.Default.GetAdvance(s[i], size) + (i > 0 ? Font.Default.GetKerning(s[i - 1], s[i], size) : 0f);
        }

        return w;
    }

    /// <summary>
    /// Column and row say how many halves of the free space lie to the left of and above the text.
    /// In a rectangle 120 high, a block of height h starts at 0 for row 0, at (120 - h) / 2 for row
    /// 1 and at 120 - h for row 2.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 1, 0)]
    [InlineData(TextAnchor.UpperRight, 2, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 1)]
    [InlineData(TextAnchor.MiddleCenter, 1, 1)]
    [InlineData(TextAnchor.MiddleRight, 2, 1)]
    [InlineData(TextAnchor.LowerLeft, 0, 2)]
    [InlineData(TextAnchor.LowerCenter, 1, 2)]
    [InlineData(TextAnchor.LowerRight, 2, 2)]
    public void Each_anchor_places_the_block_in_the_rectangle(TextAnchor anchor, int column, int row)
    {
        var text = "Play\nSettings";
        var layout = Lay(new TextSettings { Text = text, FontSize = 20f, Size = new Vector2(200, 120), Alignment = anchor });
        var lineHeight = Font.Default.LineHeight(20f);
        var blockHeight = 2 * lineHeight;
        Assert.Equal(row * (120 - blockHeight) / 2f, layout.Lines[0].Top, 3);
        Assert.Equal(layout.Lines[0].Top + lineHeight, layout.Lines[1].Top, 3);
        Assert.Equal(layout.Lines[0].Top + Font.Default.Ascent(20f), layout.Lines[0].Baseline, 3);
        // Horizontal alignment goes by each line's own width, not the block's, so when centred the
        // short "Play" starts further right than "Settings".
        foreach (var (line, word) in layout.Lines.ToArray().Zip(new[] { "Play", "Settings" }))
        {
            Assert.Equal(Width(word), line.Width, 3);
            Assert.Equal(column * (200 - line.Width) / 2f, line.X, 3);
        }

        // Each line's first glyph starts at its line's left edge, give or take the glyph's side bearing.
        var first = layout.Glyphs[layout.Lines[1].FirstGlyph];
        // A glyph's quad may begin left of its line by the font's spread, which is scaled here
        // from Font.BaseSize to size 20.
        Assert.InRange(first.Position.X - layout.Lines[1].X, -Font.Spread * 20f / Font.BaseSize - 0.01f, 3f);
    }

    [Fact]
    public void Words_wrap_at_spaces_and_trailing_spaces_do_not_count()
    {
        var text = "one two three four";
        // One unit more than "three four" needs. "one two three" must be wider than this, or the
        // first line would take a third word.
        var width = Width("three four") + 1f;
        var layout = Lay(text, width);
        Assert.Equal(["one two", "three four"], LineTexts(layout, text));
        Assert.Equal(Width("one two"), layout.Lines[0].Width, 3);
        Assert.All(layout.Lines.ToArray(), l => Assert.True(l.Width <= width));
    }

    [Fact]
    public void A_word_wider_than_the_line_is_cut()
    {
        var text = "Supercalifragilistic";
        // The extra half unit lets "Supercal" fit without depending on float rounding, yet is too
        // little for the "i" that follows.
        var width = Width("Supercal") + 0.5f;
        var layout = Lay(text, width);
        Assert.True(layout.Lines.Length >= 3);
        Assert.Equal("Supercal", LineTexts(layout, text)[0]);
        Assert.All(layout.Lines.ToArray(), l => Assert.True(l.Width <= width + 1e-3f));
        // Cutting neither loses a character nor adds one such as a hyphen: 20 letters give 20
        // glyphs.
        Assert.Equal(text.Length, layout.Glyphs.Length);
    }

    [Fact]
    public void Line_breaks_are_kept_and_an_empty_line_has_height()
    {
        // The two breaks in a row enclose a line without glyphs. It still takes a full line
        // height, so "b" starts two line heights down and not one.
        var text = "a\n\nb";
        var layout = Lay(text);
        Assert.Equal(3, layout.Lines.Length);
        Assert.Equal(0, layout.Lines[1].GlyphCount);
        Assert.Equal(Font.Default.LineHeight(20f), layout.Lines[1].Height, 3);
        Assert.Equal(2 * Font.Default.LineHeight(20f), layout.Lines[2].Top, 3);
    }

    [Fact]
    public void Line_spacing_multiplies_the_distance_between_baselines()
    {
        // The factor applies from one baseline to the next: at 1.5 the second baseline lies one
        // and a half line heights below the first.
        var layout = Lay(new TextSettings { Text = "a\nb", FontSize = 20f, Size = new Vector2(100, 200), LineSpacing = 1.5f });
        Assert.Equal(1.5f * Font.Default.LineHeight(20f), layout.Lines[1].Baseline - layout.Lines[0].Baseline, 3);
    }

    [Fact]
    public void With_overflow_lines_do_not_wrap()
    {
        // At 40 units wide this text would wrap; Overflow keeps it on one line, whose reported
        // width may exceed the rectangle.
        var text = "one two three four";
        var layout = Lay(new TextSettings { Text = text, FontSize = 20f, Size = new Vector2(40, 100), HorizontalOverflow = HorizontalWrapMode.Overflow });
        Assert.Single(layout.Lines.ToArray());
        Assert.Equal(Width(text), layout.Lines[0].Width, 3);
    }

    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 2, true)]
    [InlineData(VerticalWrapMode.Overflow, 5, false)]
    public void Lines_below_the_rectangle_are_dropped_only_when_truncating(VerticalWrapMode mode, int lines, bool truncated)
    {
        // Room for two and a half lines. Truncating keeps only lines that fit whole, so the third
        // goes too. Every line holds one digit, which is why the glyph count equals the line
        // count.
        var height = Font.Default.LineHeight(20f) * 2.5f;
        var layout = Lay(new TextSettings { Text = "1\n2\n3\n4\n5", FontSize = 20f, Size = new Vector2(100, height), VerticalOverflow = mode });
        Assert.Equal(lines, layout.Lines.Length);
        Assert.Equal(lines, layout.Glyphs.Length);
        Assert.Equal(truncated, layout.Truncated);
        // The preferred height covers all five lines in both modes, so a caller can learn how much
        // room the dropped text would need.
        Assert.Equal(5 * Font.Default.LineHeight(20f), layout.PreferredHeight, 3);
    }

    [Fact]
    public void A_rectangle_lower_than_one_line_shows_nothing_when_truncating()
    {
        // The first line gets no exception: when even it is too tall, the layout comes back empty
        // rather than with a clipped line.
        var layout = Lay(new TextSettings { Text = "Hello", FontSize = 20f, Size = new Vector2(100, 5) });
        Assert.Empty(layout.Lines.ToArray());
        Assert.Empty(layout.Glyphs.ToArray());
    }

    [Fact]
    public void Preferred_sizes_are_the_unwrapped_width_and_the_height_at_the_given_width()
    {
        var text = "one two three four";
        // The two sizes answer different questions: the width is that of the whole text on one
        // line, while the height counts the two lines it wraps to here.
        var layout = Lay(text, Width("three four") + 1f);
        Assert.Equal(Width(text), layout.PreferredWidth, 3);
        Assert.Equal(2 * Font.Default.LineHeight(20f), layout.PreferredHeight, 3);
    }

    [Theory]
    [InlineData(1000f, 1000f, 8, 40, 40)]   // room for the largest
    [InlineData(2f, 2f, 8, 40, 8)]          // room for nothing: the smallest
    [InlineData(1000f, 1000f, 30, 12, 30)]  // max below min: min wins
    public void Best_fit_respects_its_bounds(float w, float h, int min, int max, float expected)
    {
        // FontSize is left unset because BestFit chooses the size from the bounds.
        var layout = Lay(new TextSettings { Text = "Continue", Size = new Vector2(w, h), BestFit = true, MinSize = min, MaxSize = max });
        Assert.Equal(expected, layout.FontSize);
    }

    [Theory]
    [InlineData("Continue", 160f, 40f)]
    [InlineData("Tap to start the race", 150f, 90f)]
    [InlineData("Collect coins\nand win", 200f, 70f)]
    public void Best_fit_picks_the_largest_size_that_fits(string text, float w, float h)
    {
        var settings = new TextSettings { Text = text, Size = new Vector2(w, h), BestFit = true, MinSize = 4, MaxSize = 200 };
        var size = (int)Lay(settings).FontSize;
        // Strictly between the bounds 4 and 200, so the rectangle decided the size and not a
        // limit. It also means size + 1 was still open to the search.
        Assert.InRange(size, 5, 199);
        // Lays the text out again at a fixed size with best fit off, and judges the result by
        // rules written out here instead of trusting the search.
        bool Fits(int s)
        {
            var l = Lay(settings with { BestFit = false, FontSize = s });
            // The last condition rejects sizes at which a word is cut: a line must end at the end
            // of the text, just after a space or line break, or just before a line break. The test
            // for the end of the text comes first, as text[x.EndChar] would be out of range there.
            return !l.Truncated && l.Lines.ToArray().All(x => x.Width <= w + 1e-3f) && l.PreferredHeight <= h + 1e-3f &&
                   l.Lines.ToArray().All(x => x.EndChar == text.Length || text[x.EndChar - 1] is ' ' or '\n' || text[x.EndChar] == '\n');
        }

        // Fitting at size and failing at size + 1 together pin the result: a search that stops one
        // step early or late fails one of the two.
        Assert.True(Fits(size), $"size {size} does not fit");
        Assert.False(Fits(size + 1), $"size {size + 1} fits too");
    }

    [Fact]
    public void Size_tags_make_their_line_taller_and_their_glyphs_bigger()
    {
        // The tag opens after the line break, so the first line keeps the height of size 20. Tags
        // give no glyphs of their own, which makes "B" the second line's first glyph. A percentage
        // is taken of the label's size: 50% of 20 is 10.
        var layout = Lay("small\n<size=40>Big</size>");
        Assert.Equal(Font.Default.LineHeight(20f), layout.Lines[0].Height, 3);
        Assert.Equal(Font.Default.LineHeight(40f), layout.Lines[1].Height, 3);
        Assert.Equal(40f, layout.Glyphs[layout.Lines[1].FirstGlyph].FontSize);
        Assert.Equal(10f, Lay("<size=50%>x</size>").Glyphs[0].FontSize);
    }

    [Fact]
    public void Colour_tags_colour_their_glyphs_and_the_rest_keeps_the_label_colour()
    {
        var layout = Lay(new TextSettings { Text = "a<color=#FF0000>b</color>c", FontSize = 20f, Size = new Vector2(100, 100), Color = Color.Black });
        // One colour per visible character, in text order; the closing tag brings the label's
        // black back for "c".
        Assert.Equal([Color.Black, Color.Red, Color.Black], layout.Glyphs.ToArray().Select(g => g.Color));
    }

    [Fact]
    public void Bold_thickens_and_widens_and_italic_leans()
    {
        var plain = Lay("Hi").Glyphs[1];
        var bold = Lay("<b>Hi</b>");
        var italic = Lay("<i>Hi</i>").Glyphs[0];
        Assert.True(bold.Glyphs[0].Weight > 0f && plain.Weight == 0f);
        // The extra weight also has to reach the line measurement, or wrapping and alignment would
        // work with widths that are too small for bold text.
        Assert.True(bold.Lines[0].Width > Lay("Hi").Lines[0].Width);
        Assert.True(italic.Slant > 0f && plain.Slant == 0f);
    }

    [Fact]
    public void An_inline_sprite_is_as_tall_as_the_text_keeps_its_aspect_and_pushes_what_follows()
    {
        var texture = new Texture2D(64, 32, new Color[64 * 32]);
        // The first sprite covers the whole 64 x 32 texture, twice as wide as high; the second
        // covers 16 x 32, half as wide as high. Scaled to the text height, they must come out 2
        // and 0.5 times that height in width.
        var sprites = new[] { Sprite.FromTexture(texture), new Sprite(texture, new RectangleF(0, 0, 16, 32)) };
        var settings = new TextSettings { Text = "x<sprite=0>y", FontSize = 20f, Size = new Vector2(300, 100), Sprites = sprites };
        var layout = Lay(settings);
        var sprite = Assert.Single(layout.Sprites.ToArray());
        var textHeight = Font.Default.Ascent(20f) + Font.Default.Descent(20f);
        Assert.Equal(0, sprite.SpriteIndex);
        Assert.Same(sprites[0], sprite.Sprite);
        Assert.Equal(textHeight, sprite.Size.Y, 3);
        Assert.Equal(2f * textHeight, sprite.Size.X, 3);
        Assert.Equal(layout.Lines[0].Baseline - Font.Default.Ascent(20f), sprite.Position.Y, 3);
        // Width("xy") includes any kerning between x and y although the sprite stands between
        // them; this comparison is to one decimal only.
        Assert.Equal(Width("xy") + 2f * textHeight, layout.Lines[0].Width, 1);

        var narrow = Lay(settings with { Text = "<sprite=1>" }).Sprites[0];
        Assert.Equal(textHeight / 2f, narrow.Size.X, 3);
    }

    [Fact]
    public void With_pixels_per_unit_baselines_and_line_starts_land_on_whole_pixels()
    {
        // At two pixels per unit, whole pixels are multiples of 0.5 units. The uneven font size
        // and rectangle, together with centring, make positions that would fall between pixels
        // without snapping. A baseline of 12.5 is pixel 25 and passes; 12.3 would be 24.6 and
        // fail.
        var layout = Lay(new TextSettings { Text = "a\nb\nc", FontSize = 13.3f, Size = new Vector2(101, 97), Alignment = TextAnchor.MiddleCenter, PixelsPerUnit = 2f });
        foreach (var line in layout.Lines)
        {
            Assert.Equal(0f, line.Baseline * 2f - MathF.Round(line.Baseline * 2f), 4);
            Assert.Equal(0f, line.X * 2f - MathF.Round(line.X * 2f), 4);
        }
    }

    [Fact]
    public void Glyphs_can_be_moved_and_recoloured_and_put_back()
    {
        var layout = Lay("Title");
        var start = layout.Glyphs[2].Position;
        // Writing through Glyphs changes the layout's own glyph, as the next read shows, while
        // start keeps the old position as a separate value. ResetGlyphs must then restore both
        // position and colour.
        layout.Glyphs[2].Position += new Vector2(0, -5);
        layout.Glyphs[2].Color = Color.Red;
        Assert.Equal(start + new Vector2(0, -5), layout.Glyphs[2].Position);
        layout.ResetGlyphs();
        Assert.Equal(start, layout.Glyphs[2].Position);
        Assert.Equal(Color.White, layout.Glyphs[2].Color);
        Assert.Equal('t', layout.Glyphs[2].Codepoint);
        Assert.Equal(2, layout.Glyphs[2].CharIndex);
    }

    [Fact]
    public void Glyph_quads_point_into_the_atlas_and_advance_left_to_right()
    {
        var layout = Lay("Wave");
        var glyphs = layout.Glyphs.ToArray();
        Assert.Equal("Wave", string.Concat(glyphs.Select(g => (char)g.Codepoint)));
        Assert.All(glyphs, g => Assert.True(g.Source.Width > 0 && g.Source.Right <= AtlasPage.Size && g.Source.Bottom <= AtlasPage.Size));
        for (var i = 1; i < glyphs.Length; i++)
        {
            // Kerning may draw a pair closer together, but must not put a glyph level with or
            // before its predecessor.
            Assert.True(glyphs[i].Position.X > glyphs[i - 1].Position.X);
        }
    }
}

/// <summary>
/// A generator hands back its last layout while the settings stay equal and rebuilds it when they
/// differ. Version tells the two apart, since it changes only with a rebuild in these tests.
/// </summary>
public sealed class TextLayoutCacheTests
{
    [Fact]
    public void Unchanged_settings_give_the_cached_layout_without_allocating()
    {
        var generator = new TextGenerator();
        var settings = new TextSettings { Text = "Score: <b>1200</b>", FontSize = 24f, Size = new Vector2(200, 50) };
        var layout = generator.Populate(settings);
        var version = layout.Version;
        // The counter covers the current thread alone, so work on other threads does not disturb
        // it. The first Populate runs before the reading because building the layout may allocate.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Assert.Same(layout, generator.Populate(settings));
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(version, layout.Version);
        Assert.False(generator.NeedsUpdate(settings));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("size")]
    [InlineData("rect")]
    [InlineData("colour")]
    [InlineData("alignment")]
    public void Any_change_rebuilds_the_layout(string what)
    {
        var generator = new TextGenerator();
        var settings = new TextSettings { Text = "Score", FontSize = 24f, Size = new Vector2(200, 50) };
        var version = generator.Populate(settings).Version;
        // Each case alters a single property, so a property left out of the comparison of settings
        // shows up as its own failing case.
        var changed = what switch
        {
            "text" => settings with { Text = "Score!" },
            "size" => settings with { FontSize = 25f },
            "rect" => settings with { Size = new Vector2(201, 50) },
            "colour" => settings with { Color = Color.Red },
            _ => settings with { Alignment = TextAnchor.LowerRight },
        };
        Assert.True(generator.NeedsUpdate(changed));
        Assert.NotEqual(version, generator.Populate(changed).Version);
    }

    [Fact]
    public void Laying_out_new_text_of_the_same_length_reuses_the_buffers()
    {
        var generator = new TextGenerator();
        var settings = new TextSettings { Text = "Coins 0000", FontSize = 24f, Size = new Vector2(200, 50) };
        generator.Populate(settings);
        // The strings are built before measuring, so their own memory is not counted. "Coins 1000"
        // to "Coins 1049" have the same ten characters in length as the starting text.
        var texts = Enumerable.Range(1000, 50).Select(i => "Coins " + i).ToArray();
        foreach (var t in texts)
        {
            // The first time round meets new glyphs and kerning pairs, which are kept.
            generator.Populate(settings with { Text = t });
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Going backwards, the first text equals the last one laid out and may come from the
        // cache; the other 49 differ from the one before and force a new layout.
        for (var i = texts.Length - 1; i >= 0; i--)
        {
            generator.Populate(settings with { Text = texts[i] });
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
