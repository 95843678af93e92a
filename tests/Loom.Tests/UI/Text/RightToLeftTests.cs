/*
 * Tests the two right-to-left steps on their own and then through a full layout. Elements parses
 * plain text into one element per code point. Visual asks RightToLeft.Order for the display order
 * and reads the characters back from left to right, while the shaping test calls
 * RightToLeft.Shape, which edits the list in place. The layout tests need an installed Hebrew font
 * and return early without one.
 */
using System.Numerics;
using Loom.UI;
using Xunit.Abstractions;

namespace Loom.Tests.UI.TextEngine;

public sealed class RightToLeftTests(ITestOutputHelper output)
{
    private static List<TextElement> Elements(string text)
    {
        var elements = new List<TextElement>();
        new RichTextParser().Parse(text, false, Color.White, FontStyle.Normal, 0, elements);
        return elements;
    }

    private static string Visual(string text)
    {
        var elements = Elements(text);
        // The span looks straight into the list's storage, so nothing may be added to or removed
        // from the list while it is in use.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(elements);
        var order = new int[span.Length];
        // Each entry of order is the index of the element drawn at that place, counted from the
        // left. Shaping is not run here, so Arabic letters keep their plain code points.
        RightToLeft.Order(span, 0, span.Length, RightToLeft.ParagraphIsRtl(span, 0), order, new byte[span.Length]);
        return string.Concat(order.Select(i => char.ConvertFromUtf32(elements[i].Codepoint)));
    }

    /// <summary>
    /// The first strong letter sets the paragraph direction: "Hi אב 12" starts at the left, "אב 12
    /// cd" at the right. Digits keep their own order but move with the run before them, so 12
    /// passes to the left of the Hebrew yet stays to the right of "Level".
    /// </summary>
    [Theory]
    [InlineData("Level 12", "Level 12")]
    [InlineData("אב גד", "דג בא")]
    [InlineData("Hi אב 12", "Hi 12 בא")]
    [InlineData("אב 12 cd", "cd 12 בא")]
    [InlineData("אב Level 12", "Level 12 בא")]
    [InlineData("سلام 42", "42 مالس")]
    [InlineData("مرحبا بالعالم 42 سلام", "مالس 42 ملاعلاب ابحرم")]
    public void Lines_are_put_in_reading_order_from_the_left(string text, string visual) => Assert.Equal(visual, Visual(text));

    [Theory]
    [InlineData("بب", new[] { 0xFE91, 0xFE90 })]                 // initial, final
    [InlineData("ببب", new[] { 0xFE91, 0xFE92, 0xFE90 })]        // initial, medial, final
    [InlineData("ب ب", new[] { 0xFE8F, ' ', 0xFE8F })]           // a space breaks the join
    [InlineData("دب", new[] { 0xFEA9, 0xFE8F })]                 // dal joins nothing after it
    [InlineData("سلام", new[] { 0xFEB3, 0xFEFC, 0xFEE1 })]       // lam-alef ligature, joined to the seen before it
    [InlineData("لا", new[] { 0xFEFB })]
    public void Arabic_letters_take_their_joined_forms(string text, int[] shaped)
    {
        var elements = Elements(text);
        RightToLeft.Shape(elements);
        // Comparing the whole sequence also checks its length: a lam-alef pair becomes one
        // element, so four letters give three.
        Assert.Equal(shaped, elements.Select(e => e.Codepoint));
    }

    [Fact]
    public void A_Hebrew_label_is_laid_out_right_to_left()
    {
        if (Font.System("Hebrew") is null)
        {
            output.WriteLine("SKIPPED: no installed font covers Hebrew.");
            return;
        }

        var text = "שלום";
        var layout = new TextGenerator().Populate(new TextSettings { Text = text, FontSize = 24f, Size = new Vector2(300, 100) });
        var leftToRight = layout.Glyphs.ToArray().OrderBy(g => g.Position.X).Select(g => (char)g.Codepoint);
        Assert.Equal(text.Reverse(), leftToRight);
        // CharIndex still refers to the source text, so the leftmost glyph is the last letter,
        // index 3.
        Assert.Equal([3, 2, 1, 0], layout.Glyphs.ToArray().OrderBy(g => g.Position.X).Select(g => g.CharIndex));
    }

    [Fact]
    public void Text_already_in_display_order_is_drawn_as_it_stands()
    {
        if (Font.System("Hebrew") is null)
        {
            output.WriteLine("SKIPPED: no installed font covers Hebrew.");
            return;
        }

        // The string is already stored reversed. With DisplayOrder set it must not be turned round
        // again, so the indices rise from the left, the opposite of the test above.
        var settings = new TextSettings { Text = "םולש", FontSize = 24f, Size = new Vector2(300, 100), DisplayOrder = true };
        var layout = new TextGenerator().Populate(settings);
        Assert.Equal([0, 1, 2, 3], layout.Glyphs.ToArray().OrderBy(g => g.Position.X).Select(g => g.CharIndex));
    }
}
