using System.Globalization;
using Loom.UI;

namespace Kestrane.Utility;

/// <summary>The framework's font checks and its default font, against the glyphs a font file really has.</summary>
public static class FontUtility
{
    private static Font? defaultFont;

    /// <summary>The font that replaces one missing characters; the engine's built-in interface face unless set.</summary>
    public static Font DefaultFont
    {
        get => defaultFont ??= Font.Default;
        set => defaultFont = value;
    }

    /// <summary>
    /// Whether the font shows the character. Controls, the no-break space and the right single quotation mark always
    /// count as shown: labels draw them as spaces or take them from any face.
    /// </summary>
    public static bool FontHasCharacter(Font font, int character) =>
        character is 9 or 10 or 13 or 0x7F or 0xA0 or 0x2019 || font.HasCharacter(character);

    /// <summary>
    /// The font when it shows every character of the text, else <see cref="DefaultFont"/> after one warning. A label
    /// draws what its font lacks from the font's fallback chain, so a character the chain draws counts as shown.
    /// </summary>
    public static Font ValidateText(Font font, string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return font;
        }

        FontChain? chain = null;
        foreach (var c in text)
        {
            if (char.IsSurrogate(c) || FontHasCharacter(font, c) || (chain ??= FontChain.For(font)).Covers(c))
            {
                continue;
            }

            Log.WarningFormat("Unsupported character {0} ({1}) in text \"{2}\"", c, ((int)c).ToString(CultureInfo.InvariantCulture), text);
            return DefaultFont;
        }

        return font;
    }
}
