/*
 * Tests how RichTextParser turns tagged text into a flat list of styled elements. Parse runs the
 * parser with a white label colour and writes the elements back as a compact string, so each case
 * is one line of input and one of expected output. A tag that is accepted vanishes into the style
 * of the elements; one that is refused must come back character for character.
 */
using System.Globalization;
using System.Text;
using Loom.UI;

namespace Loom.Tests.UI.TextEngine;

public sealed class RichTextTests
{
    /// <summary>
    /// The parsed text as runs: "(style)text" where the style lists b, i, a colour other than the label's and the size
    /// ("30" units, "x0.5" of the label's, "40x0.5" both); inline sprites show as {index}.
    /// </summary>
    private static string Parse(string text, bool rich = true, FontStyle style = FontStyle.Normal, int sprites = 2)
    {
        var elements = new List<TextElement>();
        new RichTextParser().Parse(text, rich, Color.White, style, sprites, elements);
        var sb = new StringBuilder();
        // Starting from null makes the first element write its style even when it is plain, which
        // is why expected strings begin with "()".
        string? last = null;
        foreach (var e in elements)
        {
            var parts = new List<string>();
            if (e.Bold)
            {
                parts.Add("b");
            }

            if (e.Italic)
            {
                parts.Add("i");
            }

            // White is the label colour passed in above, so a tag that sets white would not show
            // in the result.
            if (e.Color != Color.White)
            {
                parts.Add(e.Color.ToHex());
            }

            // Invariant culture keeps the decimal point, so "x0.5" does not become "x0,5" on some
            // machines.
            var size = (e.AbsoluteSize > 0 ? e.AbsoluteSize.ToString(CultureInfo.InvariantCulture) : "") +
                       (e.SizeFactor != 1f ? "x" + e.SizeFactor.ToString(CultureInfo.InvariantCulture) : "");
            if (size.Length > 0)
            {
                parts.Add(size);
            }

            var key = "(" + string.Join(",", parts) + ")";
            // A style is written only where it changes. A sprite has the style of the text around
            // it, so "coin {1} x3" stays one run.
            if (key != last)
            {
                sb.Append(key);
                last = key;
            }

            // ConvertFromUtf32 throws on a lone surrogate, so a parser that split an emoji in two
            // would fail here rather than pass unnoticed.
            sb.Append(e.IsSprite ? "{" + e.Sprite + "}" : char.ConvertFromUtf32(e.Codepoint));
        }

        return sb.ToString();
    }

    /// <summary>
    /// Tags nest like a stack: after blue closes, c is red again, and after red closes, d is plain.
    /// Sizes combine instead: 50% inside 40 keeps 40 and adds a factor of 0.5, and closing it
    /// leaves 40. A tag that is never closed runs to the end.
    /// </summary>
    [Theory]
    [InlineData("plain", "()plain")]
    [InlineData("a<b>b</b>c", "()a(b)b()c")]
    [InlineData("<B>x</B>", "(b)x")]
    [InlineData("<b>x<i>y</i></b>z", "(b)x(b,i)y()z")]
    [InlineData("<b>bold", "(b)bold")]
    [InlineData("<color=#FF0000>r</color>w", "(#FF0000)r()w")]
    [InlineData("<color=#00FF0080>g", "(#00FF0080)g")]
    [InlineData("<color=red>r", "(#FF0000)r")]
    [InlineData("<color=\"#0000FF\">q", "(#0000FF)q")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>d", "(#FF0000)a(#0000FF)b(#FF0000)c()d")]
    [InlineData("<size=30>A</size>B", "(30)A()B")]
    [InlineData("<size=50%>A</size>", "(x0.5)A")]
    [InlineData("<size=40><size=50%>A</size>B</size>", "(40x0.5)A(40)B")]
    [InlineData("coin <sprite=1> x3", "()coin {1} x3")]
    [InlineData("<sprite=0/>", "(){0}")]
    public void Tags_style_the_text_they_enclose(string text, string expected) => Assert.Equal(expected, Parse(text));

    /// <summary>
    /// With two sprites the valid indices are 0 and 1. The leading "()" also shows that a refused
    /// tag styles nothing after it.
    /// </summary>
    [Theory]
    [InlineData("<u>x</u>")]                 // unknown tag
    [InlineData("<color=#GG0000>x")]         // bad colour
    [InlineData("<color=notacolour>x")]
    [InlineData("<size=0>x")]                // no such size
    [InlineData("<size=big>x")]
    [InlineData("<sprite=5>")]               // only two sprites
    [InlineData("<sprite=-1>")]
    [InlineData("x</b>")]                    // closes nothing
    [InlineData("a < b > c")]                // not a tag at all
    [InlineData("<b")]
    [InlineData("<>")]
    public void Malformed_or_unknown_tags_are_shown_as_written(string text) => Assert.Equal("()" + text, Parse(text));

    [Fact]
    public void With_rich_text_off_tags_are_literal()
    {
        Assert.Equal("()<b>x</b><sprite=0>", Parse("<b>x</b><sprite=0>", rich: false));
    }

    [Fact]
    public void A_bold_label_cannot_be_unbolded_by_a_stray_closing_tag()
    {
        // The bold comes from the label and not from an open tag, so there is nothing for </b> to
        // close and it is shown as text.
        Assert.Equal("(b)a</b>", Parse("a</b>", style: FontStyle.Bold));
        Assert.Equal("(b,i)x", Parse("<i>x</i>", style: FontStyle.BoldAndItalic));
    }

    [Theory]
    [InlineData("a\nb", "()a\nb")]
    [InlineData("a\r\nb", "()a\nb")]
    [InlineData("a\rb", "()a\nb")]
    [InlineData("😀", "()😀")]
    public void Line_ends_and_characters_beyond_the_basic_plane_are_single_elements(string text, string expected)
    {
        Assert.Equal(expected, Parse(text));
    }
}
