/*
 * Checks how a text label turns its string, font and style into a glyph layout and then into
 * vertices. Each test builds a label through the Label helper, runs the fixture for a frame or
 * more, and reads back the layout, vertices, segments or batches, or asks the label directly for
 * its font metrics. Vertices come four to a visible glyph or sprite, and many expected counts and
 * indices rest on that. Layout coordinates run down from the rectangle's top left, while vertices
 * run up from the pivot, so tests comparing the two convert between them.
 */
using System.Numerics;
using Loom.UI;
using Xunit.Abstractions;

namespace Loom.Tests.UI;

public sealed class LabelTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for every test case, so each case gets its own canvas and
    /// error list, and Dispose tears them down afterwards.
    /// </summary>
    private readonly UiFixture _ui = new(repositoryContent: true);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Places the label at the middle of the root. The default size of 32 is also built into the
    /// margin worked out in the alignment test, so the two must change together.
    /// </summary>
    private Text Label(string value, Vector2 size, int fontSize = 32)
    {
        var label = UiFixture.Add<Text>(_ui.Root, "Label", Vector2.Zero, size);
        label.text = value;
        label.fontSize = fontSize;
        return label;
    }

    /// <summary>The bounds of a label's vertices in its local space (+Y up, origin at the pivot).</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(Graphic g)
    {
        // Starting from inverted extremes lets the first vertex replace both corners. A label
        // without vertices returns them unchanged, which then fails the range checks of the
        // caller.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in g.LocalVertices)
        {
            min = Vector2.Min(min, new Vector2(v.Position.X, v.Position.Y));
            max = Vector2.Max(max, new Vector2(v.Position.X, v.Position.Y));
        }

        return (min, max);
    }

    [Fact]
    public void A_label_draws_one_distance_field_quad_per_visible_character()
    {
        var label = Label("Hi there", new Vector2(400, 100));
        _ui.Frame();

        // Of the eight characters the space gets no quad, leaving 7 quads, or 28 vertices. The
        // batch must hold the same 28, so the whole label goes out in one draw.
        Assert.Equal(7 * 4, label.LocalVertices.Length);
        Assert.Single(label.Segments!);
        Assert.True(label.Segments![0].DistanceField);
        var batch = Assert.Single(_ui.Canvas.Frame.Batches);
        Assert.True(batch.DistanceField);
        Assert.Equal(28, batch.Count);
        Assert.Same(Font.Default, label.FontAsset);
        Assert.Empty(_ui.Host.Errors);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -1, 1)]
    [InlineData(TextAnchor.UpperCenter, 0, 1)]
    [InlineData(TextAnchor.UpperRight, 1, 1)]
    [InlineData(TextAnchor.MiddleLeft, -1, 0)]
    [InlineData(TextAnchor.MiddleCenter, 0, 0)]
    [InlineData(TextAnchor.MiddleRight, 1, 0)]
    [InlineData(TextAnchor.LowerLeft, -1, -1)]
    [InlineData(TextAnchor.LowerCenter, 0, -1)]
    [InlineData(TextAnchor.LowerRight, 1, -1)]
    public void The_text_sits_where_its_alignment_says(TextAnchor anchor, int column, int row)
    {
        var label = Label("Mid", new Vector2(400, 200));
        label.alignment = anchor;
        _ui.Frame();

        // The rectangle runs from -200 to 200 across and -100 to 100 up; the text block is far smaller.
        var bounds = label.Layout.TextBounds;
        // Moves the block's centre from the layout's top-left origin to the rectangle's middle.
        // Dividing and rounding makes a dead zone round zero, so small offsets count as centred. A
        // block 60 wide at the left edge has its centre at -170, which gives -3.4, rounds to -3
        // and has sign -1.
        var centreX = -200f + bounds.X + bounds.Width * 0.5f;
        var centreY = 100f - (bounds.Y + bounds.Height * 0.5f);
        Assert.Equal(column, Math.Sign(MathF.Round(centreX / 50f)));
        Assert.Equal(row, Math.Sign(MathF.Round(centreY / 30f)));
        // Quads reach a little past the glyphs' outlines: the margin distance fields need for outlines.
        var (min, max) = Bounds(label);
        // Comes to 4 units at the label's size of 32. The quads may pass the rectangle's sides by
        // that much and no more.
        var margin = 32f * 6f / 48f;
        Assert.InRange(min.X, -200f - margin, 200f);
        Assert.InRange(max.X, -200f, 200f + margin);
        // Repeats the column check on the drawn quads, so a layout that is right but turned into
        // vertices at the wrong place still fails.
        Assert.Equal(column, Math.Sign(MathF.Round((min.X + max.X) * 0.5f / 50f)));
    }

    [Fact]
    public void Long_text_wraps_to_the_rectangle_and_truncates_below_it_or_overflows_when_told()
    {
        var label = Label("one two three four five six seven eight nine ten", new Vector2(200, 100));
        _ui.Frame();
        Assert.True(label.Layout.Lines.Length > 1);
        Assert.True(label.Layout.Truncated);
        // The extra hundredth absorbs float rounding in the summed advances.
        Assert.All(label.Layout.Lines.ToArray(), l => Assert.True(l.Width <= 200.01f));

        // The two modes undo different limits: the horizontal one stops the wrapping, so a single
        // line remains, and the vertical one stops lines being dropped below the rectangle.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        _ui.Frame();
        Assert.Single(label.Layout.Lines.ToArray());
        Assert.False(label.Layout.Truncated);
        Assert.True(label.preferredWidth > 200f);
    }

    [Fact]
    public void Best_fit_picks_a_size_between_the_bounds_that_fits()
    {
        var label = Label("A fairly long line of text that cannot fit at the largest size", new Vector2(300, 120));
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 8;
        label.resizeTextMaxSize = 60;
        _ui.Frame();

        var size = label.Layout.FontSize;
        // The upper limit is 59 rather than the allowed 60, so a label that simply kept its
        // largest size fails.
        Assert.InRange(size, 8f, 59f);
        Assert.False(label.Layout.Truncated);
        Assert.True(label.Layout.TextBounds.Height <= 120.01f);
    }

    [Fact]
    public void An_unchanged_label_is_not_laid_out_again_and_a_change_lays_it_out_once()
    {
        var label = Label("Coins 10", new Vector2(300, 80));
        _ui.Frame();
        // The version goes up by one with each layout pass, so differences from this reading count
        // the passes. Comparing with the starting value avoids assuming how many passes the first
        // frame took.
        var version = label.Layout.Version;

        _ui.Frame(5);
        Assert.Equal(version, label.Layout.Version);

        label.text = "Coins 11";
        _ui.Frame(3);
        // Three frames ran after the change but only one pass is allowed, so the label must stop
        // being dirty once it is laid out.
        Assert.Equal(version + 1, label.Layout.Version);

        // A new screen scale moves the baselines onto its whole pixels.
        _ui.Canvas.ScaleFactor = 1.5f;
        _ui.Frame(2);
        Assert.Equal(version + 2, label.Layout.Version);
        // Multiplying by the scale turns canvas units into screen pixels. A baseline of 30 would
        // land on pixel 45 and pass, while 31 would land on 46.5 and fail.
        var baseline = label.Layout.Lines[0].Baseline * 1.5f;
        Assert.Equal(MathF.Round(baseline), baseline, 3);
    }

    [Fact]
    public void Fading_a_label_changes_its_vertices_alpha_without_laying_it_out_again()
    {
        var label = Label("Fade", new Vector2(300, 80));
        _ui.Frame();
        var version = label.Layout.Version;

        label.color = label.color with { A = 0.25f };
        _ui.Frame();
        // The alpha has to reach the vertices by a path that skips layout, otherwise every step of
        // a fade would lay the text out afresh.
        Assert.Equal(version, label.Layout.Version);
        Assert.All(label.LocalVertices.ToArray(), v => Assert.Equal(0.25f, v.Color.A, 4));
    }

    [Fact]
    public void Colour_tags_and_the_label_colour_colour_the_glyphs()
    {
        var label = Label("a<color=#FF0000>b</color>", new Vector2(300, 80));
        label.color = new Color(0, 1, 0, 0.5f);
        _ui.Frame();

        var v = label.LocalVertices;
        // Vertex 0 opens the quad of the a and vertex 4 that of the b, since the tag's own
        // characters produce no quads. The tag replaces the label's green but keeps its alpha of
        // 0.5.
        Assert.Equal(new Color(0, 1, 0, 0.5f), v[0].Color);
        Assert.Equal(new Color(1, 0, 0, 0.5f), v[4].Color);
    }

    [Fact]
    public void Sprite_zero_is_the_coin_unless_the_label_brings_its_own_sprites()
    {
        var label = Label("10 <sprite=0>", new Vector2(300, 80));
        _ui.Frame();

        var sprite = Assert.Single(label.Layout.Sprites.ToArray());
        Assert.Same(UiSprites.Coin, sprite.Sprite);
        // Two digits and the coin make three quads; the space adds none. The coin needs a second
        // segment because it draws from its own texture rather than the font's.
        Assert.Equal(3 * 4, label.LocalVertices.Length);
        Assert.Equal(2, label.Segments!.Count);
        Assert.Same(UiSprites.Coin.Texture, label.Segments![1].Source);
        // The coin keeps its aspect at the line's text height and follows the digits.
        Assert.Equal(sprite.Size.X, sprite.Size.Y, 3);
        Assert.True(sprite.Position.X > label.Layout.Glyphs[1].Position.X);
        Assert.Same(UiSprites.Coin, UiSprites.Load("builtin:coin"));

        // The list is changed in place, with no property assigned, and the next frame must still
        // notice it.
        label.sprites.Add(UiSprites.Circle);
        _ui.Frame();
        Assert.Same(UiSprites.Circle, Assert.Single(label.Layout.Sprites.ToArray()).Sprite);

        // A game may register its own default sprites; the labels using them follow.
        var other = Label("<sprite=1>", new Vector2(300, 80));
        _ui.Frame();
        Assert.Empty(other.Layout.Sprites.ToArray());
        try
        {
            Text.DefaultSprites = [UiSprites.Coin, UiSprites.White];
            _ui.Frame();
            Assert.Equal(4, other.LocalVertices.Length);
            Assert.Same(UiSprites.White, Assert.Single(other.Layout.Sprites.ToArray()).Sprite);
        }
        finally
        {
            // The default list is static and would leak into other tests, hence the finally.
            // Assigning null restores the built-in list holding just the coin, as the last
            // assertion confirms.
            Text.DefaultSprites = null!;
        }

        Assert.Equal([UiSprites.Coin], Text.DefaultSprites);
    }

    [Fact]
    public void The_coin_is_gold_with_a_darker_rim_and_clear_corners()
    {
        var pixels = ((Texture2D)UiSprites.Coin.Texture).Pixels!;
        var size = UiSprites.Coin.Texture.Width;
        // Pixels are stored row by row, so the index is row times width plus column. The width
        // also supplies the middle row, which relies on a square texture: at 64 wide the centre is
        // 32 * 64 + 32 = 2080, and the rim sample is 2051, three pixels in from the edge.
        var centre = pixels[size / 2 * size + size / 2];
        var rim = pixels[size / 2 * size + 3];
        Assert.Equal(0f, pixels[0].A);
        Assert.True(centre.R > 0.9f && centre.G > 0.7f && centre.B < 0.5f, centre.ToString());
        Assert.True(rim.A > 0.9f && rim.R < centre.R && rim.G < centre.G, rim.ToString());
    }

    [Fact]
    public void An_outline_and_a_shadow_draw_thicker_and_offset_copies_under_the_glyphs()
    {
        var label = Label("Ab", new Vector2(300, 80));
        _ui.Frame();
        // A copy, because the effects set below make the label rebuild its vertices.
        var plain = label.LocalVertices.ToArray();

        label.outlineWidth = 2f;
        label.outlineColor = Color.Black;
        label.shadowOffset = new Vector2(3, -4);
        label.shadowColor = new Color(0, 0, 0, 0.5f);
        _ui.Frame();

        var v = label.LocalVertices;
        // Later vertices draw over earlier ones, so the order is shadow, outline, glyph. Two
        // letters give 8 plain vertices and 24 in all: 0 to 7 shadow, 8 to 15 outline, 16 to 23
        // glyphs.
        Assert.Equal(plain.Length * 3, v.Length);
        for (var i = 0; i < plain.Length; i++)
        {
            var shadow = v[i];
            var outline = v[plain.Length + i];
            var glyph = v[2 * plain.Length + i];
            Assert.Equal(plain[i].Position, glyph.Position);
            Assert.True(Vector3.Distance(plain[i].Position + new Vector3(3, -4, 0), shadow.Position) < 1e-3f);
            Assert.Equal(new Color(0, 0, 0, 0.5f), shadow.Color);
            Assert.Equal(Color.Black, outline.Color);
            // The outline's thickness travels in Uv1.X, not in larger quads alone. The shadow
            // carries the same value, so it is cast by the outlined shape rather than the bare
            // glyph.
            Assert.True(outline.Uv1.X > glyph.Uv1.X);
            Assert.Equal(outline.Uv1.X, shadow.Uv1.X);
        }
    }

    /// <summary>
    /// The first case spoils the shadow and keeps the outline; the second spoils the outline and
    /// keeps the shadow. One bad effect must not take the other, or the glyphs, with it.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(1f, float.PositiveInfinity)]
    public void Effects_with_unusable_values_are_left_out(float offset, float width)
    {
        var label = Label("Ab", new Vector2(300, 80));
        label.shadowOffset = new Vector2(offset, -offset);
        label.outlineWidth = width;
        _ui.Frame();

        // The glyphs and the one usable effect: two quads for each of the two letters.
        Assert.Equal(16, label.LocalVertices.Length);
        Assert.All(label.LocalVertices.ToArray(), v => Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y)));
    }

    [Fact]
    public void Moved_glyphs_show_after_an_update_and_a_new_text_puts_them_back()
    {
        var label = Label("Title", new Vector2(400, 100));
        _ui.Frame();
        var before = label.LocalVertices[0].Position;

        var glyphs = label.Layout.Glyphs;
        Assert.Equal(5, glyphs.Length);
        // Writes go straight into the layout's own glyphs, and UpdateGlyphs then has the vertices
        // rebuilt from them without a new layout, which would discard the edit.
        glyphs[0].Position += new Vector2(0, 10);
        glyphs[0].Color = Color.Red;
        label.UpdateGlyphs();
        _ui.Frame();
        // Layout y runs down; the label's space runs up.
        Assert.Equal(before - new Vector3(0, 10, 0), label.LocalVertices[0].Position);
        Assert.Equal(Color.Red, label.LocalVertices[0].Color);

        // The added letter comes last and leaves the first glyph's place as it was, so the earlier
        // position still serves as the expected one.
        label.text = "Titles";
        _ui.Frame();
        Assert.Equal(before, label.LocalVertices[0].Position);
    }

    [Fact]
    public void The_metrics_are_the_fonts_own_at_the_labels_size()
    {
        var label = Label("x", new Vector2(100, 100), fontSize: 40);
        label.font = "Fonts/Comfortaa-Regular";
        var regular = Font.Load("Fonts/Comfortaa-Regular");

        Assert.Same(regular, label.FontAsset);
        // No frame runs in this test, so the metrics have to answer straight after a property is
        // set. Passing a size overrides the label's own 40.
        Assert.Equal(regular.GetAdvance('W', 40), label.GetCharacterAdvance('W'));
        Assert.Equal(regular.GetAdvance('W', 20), label.GetCharacterAdvance('W', 20));
        Assert.Equal(regular.LineHeight(40), label.LineHeight);
        Assert.Equal(regular.Ascent(40), label.Ascent);
        Assert.Equal(regular.Descent(40), label.Descent);
        Assert.Equal(regular.GetKerning('A', 'V', 40), label.GetKerning('A', 'V'));

        label.fontStyle = FontStyle.Bold;
        Assert.True(label.GetCharacterAdvance('W') > regular.GetAdvance('W', 40));
        Assert.Equal(0f, label.GetCharacterAdvance(0xE000));

        // The measured width is the sum of the advances (with kerning) of a one-line text.
        label.fontStyle = FontStyle.Normal;
        label.text = "Wave";
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        var sum = 0f;
        foreach (var c in "Wave")
        {
            sum += label.GetCharacterAdvance(c);
        }

        // Four letters form three neighbouring pairs, and kerning belongs to the pair, so it is
        // added apart from the advances.
        sum += label.GetKerning('W', 'a') + label.GetKerning('a', 'v') + label.GetKerning('v', 'e');
        Assert.Equal(sum, label.preferredWidth, 3);
    }

    [Fact]
    public void A_missing_font_logs_one_line_naming_it_and_draws_the_default_face()
    {
        var first = Label("one", new Vector2(200, 80));
        first.font = "Fonts/NoSuchFace";
        var second = Label("two", new Vector2(200, 80));
        second.font = "Fonts/NoSuchFace";
        _ui.Frame(3);

        // Two labels ask for the same missing font over three frames, so the failure must be
        // reported once for the name, not per label or per frame.
        var line = Assert.Single(_ui.Host.Errors);
        Assert.Contains("Fonts/NoSuchFace", line);
        Assert.Same(Font.Default, first.FontAsset);
        Assert.Equal(12, second.LocalVertices.Length);
    }

    [Fact]
    public void The_fallback_fonts_follow_the_labels_font_in_the_chain()
    {
        var label = Label("abc", new Vector2(200, 80));
        label.font = "Fonts/Comfortaa-Regular";
        var regular = Font.Load("Fonts/Comfortaa-Regular");
        Assert.Equal([regular, Font.Default], label.FontChain.Fonts);

        label.font = string.Empty;
        label.FallbackFonts.Add("Fonts/Comfortaa-Regular");
        // When the default font is already the label's own it leads the chain and is not added
        // again at the end, where it stood in the case above.
        Assert.Equal([Font.Default, regular], label.FontChain.Fonts);
        _ui.Frame();
        Assert.All(label.Layout.Glyphs.ToArray(), g => Assert.Same(Font.Default, g.Font));

        // The result depends on the fonts installed on the machine. With none, the test returns
        // early and counts as passed, and the output line is the only trace of the omitted half.
        var system = Font.System("Kana");
        if (system is null)
        {
            output.WriteLine("SKIPPED the installed-font half: no font covers Kana here.");
            return;
        }

        label.text = "Aコ";
        _ui.Frame();
        Assert.Same(system, label.Layout.Glyphs[1].Font);
        // Letters from two fonts cannot share a segment, so the A and the kana get one each.
        Assert.Equal(2, label.Segments!.Count);
        Assert.Empty(_ui.Host.Errors);
    }

    [Fact]
    public void A_font_assigned_as_an_object_is_named_by_its_resource_path()
    {
        var label = Label("abc", new Vector2(200, 80));
        var regular = Font.Load("Fonts/Comfortaa-Regular");
        label.FontAsset = regular;
        Assert.Equal("Fonts/Comfortaa-Regular", label.font);
        Assert.Same(regular, label.FontAsset);

        // Null clears the choice, and reading the property back gives the default font rather than
        // null.
        label.FontAsset = null!;
        Assert.Equal(string.Empty, label.font);
        Assert.Same(Font.Default, label.FontAsset);
    }

    [Fact]
    public void Text_in_a_layout_group_reports_its_measured_size()
    {
        var group = UiFixture.Add<VerticalLayoutGroup>(_ui.Root, "Group", Vector2.Zero, new Vector2(600, 600));
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        // With forced expansion the label would be stretched towards the group's 600. Without it,
        // the controlled height is the label's own preferred height, replacing the 10 it was
        // created with.
        group.childForceExpandHeight = false;
        var label = UiFixture.Add<Text>(group.Transform, "Label", Vector2.Zero, new Vector2(10, 10));
        label.text = "Line one\nLine two";
        label.fontSize = 30;
        _ui.Frame();

        var expected = 2f * Font.Default.LineHeight(30);
        Assert.Equal(expected, label.RectTransform.Rect.Height, 2);
        Assert.Equal(2, label.Layout.Lines.Length);
    }
}
