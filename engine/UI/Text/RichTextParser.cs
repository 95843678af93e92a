/*
 * Turns a label's string into a flat list of elements in one left-to-right pass. Parse keeps the
 * colour, size, bold and italic in force and asks TryTag about each '<' when rich text is on. A
 * recognised tag changes that state or adds a sprite, and other characters become elements that
 * carry a copy of the state, so no nesting is left in the result. TryTag checks form only and
 * passes colour arguments to TryColor, while Parse decides whether a closing tag has anything to
 * close. The colour and size stacks belong to the instance and are cleared by each Parse, so an
 * instance can be reused but must not parse on two threads at once.
 */
namespace Loom.UI;

/// <summary>
/// Reads a label's text into elements: with rich text on, the tags <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>,
/// <c>&lt;color=#RRGGBB&gt;</c> (also #RRGGBBAA, #RGB or a colour name), <c>&lt;size=N&gt;</c> (units) or
/// <c>&lt;size=N%&gt;</c>, their closing tags, and <c>&lt;sprite=N&gt;</c> (an index into the label's sprites).
/// A tag that is malformed, unknown, closes nothing or names a sprite that is not there is shown as it was written.
/// An unclosed tag lasts to the end. With rich text off every character is literal.
/// </summary>
internal sealed class RichTextParser
{
    /// <summary>
    /// Greatest distance from '&lt;' to its '&gt;', which leaves at most 63 characters between
    /// them. It also bounds the scan, so a long text full of '&lt;' is not searched to its end for
    /// each one.
    /// </summary>
    private const int LongestTag = 64;

    /// <summary>
    /// Searched in order with case ignored. Here "green" is half intensity and "lime" is the full
    /// one.
    /// </summary>
    private static readonly (string Name, Color Color)[] Named =
    [
        ("black", Color.Black), ("white", Color.White), ("red", Color.Red), ("green", new Color(0, 0.5f, 0)),
        ("blue", Color.Blue), ("yellow", new Color(1, 1, 0)), ("orange", new Color(1, 0.647f, 0)),
        ("purple", new Color(0.5f, 0, 0.5f)), ("grey", Color.Gray), ("gray", Color.Gray), ("cyan", new Color(0, 1, 1)),
        ("aqua", new Color(0, 1, 1)), ("magenta", Color.Magenta), ("fuchsia", Color.Magenta), ("brown", new Color(0.647f, 0.165f, 0.165f)),
        ("lime", new Color(0, 1, 0)), ("navy", new Color(0, 0, 0.5f)), ("olive", new Color(0.5f, 0.5f, 0)),
        ("silver", new Color(0.75f, 0.75f, 0.75f)), ("teal", new Color(0, 0.5f, 0.5f)), ("maroon", new Color(0.5f, 0, 0)),
        ("darkblue", new Color(0, 0, 0.545f)), ("lightblue", new Color(0.678f, 0.847f, 0.902f)),
    ];

    /// <summary>
    /// Colours to go back to: an opening tag pushes the colour in force before it, and the closing
    /// tag pops it.
    /// </summary>
    private readonly List<Color> _colors = new();
    /// <summary>
    /// Sizes to go back to, handled like the colours. Absolute is 0 until a size in units is given;
    /// Factor is the product of the percentages since then.
    /// </summary>
    private readonly List<(float Absolute, float Factor)> _sizes = new();

    /// <summary>Fills <paramref name="into"/> (cleared first) from <paramref name="text"/>.</summary>
    public void Parse(string text, bool richText, Color color, FontStyle style, int spriteCount, List<TextElement> into)
    {
        into.Clear();
        _colors.Clear();
        _sizes.Clear();
        var current = color;
        (float Absolute, float Factor) size = (0f, 1f);
        // Counts, not flags, so in nested bold tags the inner closing tag does not end the outer
        // one. The label's own style counts as one level.
        var bold = style is FontStyle.Bold or FontStyle.BoldAndItalic ? 1 : 0;
        var italic = style is FontStyle.Italic or FontStyle.BoldAndItalic ? 1 : 0;
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (richText && ch == '<' && TryTag(text, i, spriteCount, out var end, out var tag, out var value))
            {
                var applied = true;
                switch (tag)
                {
                    case Tag.Bold:
                        bold++;
                        break;
                    case Tag.BoldEnd:
                        // The style's level cannot be closed by a tag. With a bold style the count
                        // starts at 1, so a lone closing tag finds 1 > 1 false and is shown as
                        // text.
                        applied = bold > (style is FontStyle.Bold or FontStyle.BoldAndItalic ? 1 : 0);
                        bold -= applied ? 1 : 0;
                        break;
                    case Tag.Italic:
                        italic++;
                        break;
                    case Tag.ItalicEnd:
                        applied = italic > (style is FontStyle.Italic or FontStyle.BoldAndItalic ? 1 : 0);
                        italic -= applied ? 1 : 0;
                        break;
                    case Tag.Color:
                        _colors.Add(current);
                        current = value.Color;
                        break;
                    case Tag.ColorEnd:
                        applied = _colors.Count > 0;
                        if (applied)
                        {
                            current = _colors[^1];
                            _colors.RemoveAt(_colors.Count - 1);
                        }

                        break;
                    case Tag.Size:
                        _sizes.Add(size);
                        // A size in units drops any percentage around it: 20 inside 50% gives (20,
                        // 1), not 10 units.
                        size = (value.Number, 1f);
                        break;
                    case Tag.SizePercent:
                        _sizes.Add(size);
                        // Percentages multiply: 50% inside 50% inside a size of 20 gives (20,
                        // 0.25).
                        size = (size.Absolute, size.Factor * value.Number / 100f);
                        break;
                    case Tag.SizeEnd:
                        applied = _sizes.Count > 0;
                        if (applied)
                        {
                            size = _sizes[^1];
                            _sizes.RemoveAt(_sizes.Count - 1);
                        }

                        break;
                    case Tag.Sprite:
                        // A sprite has code point -1 and takes the colour, size and style in
                        // force, as a character does. Source is the index of its '<'.
                        into.Add(new TextElement
                        {
                            Codepoint = -1, Source = i, Sprite = (int)value.Number, Color = current,
                            AbsoluteSize = size.Absolute, SizeFactor = size.Factor, Bold = bold > 0, Italic = italic > 0,
                        });
                        break;
                }

                // A closing tag that closed nothing falls through, so its '<' is added as a plain
                // character and the rest of it follows on later passes.
                if (applied)
                {
                    i = end + 1;
                    continue;
                }
            }

            int codepoint = ch;
            var length = 1;
            // A surrogate pair becomes one element whose Source is its first half. An unpaired
            // surrogate is kept as its own value.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(ch, text[i + 1]);
                length = 2;
            }
            else if (ch == '\r')
            {
                // "\r\n" and a lone "\r" both end a line.
                codepoint = '\n';
                if (i + 1 < text.Length && text[i + 1] == '\n')
                {
                    length = 2;
                }
            }

            into.Add(new TextElement
            {
                Codepoint = codepoint, Source = i, Sprite = -1, Color = current,
                AbsoluteSize = size.Absolute, SizeFactor = size.Factor, Bold = bold > 0, Italic = italic > 0,
            });
            i += length;
        }
    }

    private enum Tag
    {
        Bold,
        BoldEnd,
        Italic,
        ItalicEnd,
        Color,
        ColorEnd,
        Size,
        SizePercent,
        SizeEnd,
        Sprite,
    }

    /// <summary>
    /// The argument of a tag: Color is filled for a colour tag, Number for sizes and sprites. The
    /// other tags leave both at default.
    /// </summary>
    private struct TagValue
    {
        public Color Color;
        public float Number;
    }

    /// <summary>Reads a well-formed known tag starting at <paramref name="start"/> ('&lt;'); false for anything else.</summary>
    private static bool TryTag(string text, int start, int spriteCount, out int end, out Tag tag, out TagValue value)
    {
        tag = default;
        value = default;
        end = -1;
        for (var j = start + 1; j < text.Length && j - start <= LongestTag; j++)
        {
            var c = text[j];
            if (c == '>')
            {
                end = j;
                break;
            }

            // Giving up at a second '<' lets that one be tried as a tag itself: in "a < b <i>" the
            // first stays literal and the second opens italic.
            if (c is '<' or '\n' or '\r')
            {
                return false;
            }
        }

        if (end < 0)
        {
            return false;
        }

        var body = text.AsSpan(start + 1, end - start - 1);
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            tag = Tag.Bold;
            return true;
        }

        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            tag = Tag.BoldEnd;
            return true;
        }

        if (body.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            tag = Tag.Italic;
            return true;
        }

        if (body.Equals("/i", StringComparison.OrdinalIgnoreCase))
        {
            tag = Tag.ItalicEnd;
            return true;
        }

        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            tag = Tag.ColorEnd;
            return true;
        }

        if (body.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            tag = Tag.SizeEnd;
            return true;
        }

        var eq = body.IndexOf('=');
        // Covers both a missing '=' (-1) and an empty name (0).
        if (eq <= 0)
        {
            return false;
        }

        var name = body[..eq];
        var arg = Unquote(body[(eq + 1)..]);
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            tag = Tag.Color;
            return TryColor(arg, out value.Color);
        }

        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            var percent = arg.EndsWith("%");
            if (percent)
            {
                arg = arg[..^1];
            }

            // The finite test is needed because NaN would pass both range comparisons. The limits
            // apply to units and percentages alike, and the invariant culture keeps '.' as the
            // decimal point everywhere.
            if (!float.TryParse(arg, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n) ||
                !float.IsFinite(n) || n <= 0f || n > 100_000f)
            {
                return false;
            }

            tag = percent ? Tag.SizePercent : Tag.Size;
            value.Number = n;
            return true;
        }

        if (name.Equals("sprite", StringComparison.OrdinalIgnoreCase))
        {
            // Allows the self-closing spelling, with a slash before the '>'.
            if (arg.EndsWith("/"))
            {
                arg = arg[..^1];
            }

            // NumberStyles.None accepts digits only, so the index cannot be negative and only the
            // upper bound needs checking. A label with no sprites rejects every index.
            if (!int.TryParse(arg, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index) || index >= spriteCount)
            {
                return false;
            }

            tag = Tag.Sprite;
            value.Number = index;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Removes one pair of matching quotes. The length test keeps a lone quote character from being
    /// sliced with its end before its start, which would throw.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s) =>
        s.Length >= 2 && (s[0] == '"' && s[^1] == '"' || s[0] == '\'' && s[^1] == '\'') ? s[1..^1] : s;

    internal static bool TryColor(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if (hex.Length is not (3 or 4 or 6 or 8))
            {
                return false;
            }

            Span<byte> bytes = stackalloc byte[4];
            // Alpha stays opaque unless a fourth channel overwrites it.
            bytes[3] = 255;
            var shortForm = hex.Length <= 4;
            var channels = shortForm ? hex.Length : hex.Length / 2;
            for (var c = 0; c < channels; c++)
            {
                int hi, lo;
                if (shortForm)
                {
                    // A short digit is doubled: #F80 gives 255, 136, 0, the same as #FF8800.
                    hi = lo = Hex(hex[c]);
                }
                else
                {
                    hi = Hex(hex[2 * c]);
                    lo = Hex(hex[2 * c + 1]);
                }

                // Must come before the cast to byte, which would turn a -1 into an
                // ordinary-looking channel value.
                if (hi < 0 || lo < 0)
                {
                    return false;
                }

                bytes[c] = (byte)(hi * 16 + lo);
            }

            color = Color.FromBytes(bytes[0], bytes[1], bytes[2], bytes[3]);
            return true;
        }

        foreach (var (name, named) in Named)
        {
            if (s.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = named;
                return true;
            }
        }

        return false;
    }

    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
