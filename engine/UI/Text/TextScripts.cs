/*
 * Sorts codepoints into scripts with fixed range tests, offers one representative letter per
 * script, and turns a typed script name into the enum. All of it is stateless. A name and a
 * codepoint both end as a TextScript, which can then be passed to Sample to get a codepoint for a
 * font query.
 */
namespace Loom.UI;

/// <summary>Which script a codepoint belongs to, by Unicode block.</summary>
public static class TextScripts
{
    /// <summary>
    /// Arms are tried from the top, and the second has no lower bound because the first has already
    /// taken everything under 0x80. Gaps between ranges fall through to Common: 0xE9 is Latin,
    /// while 0xD7, the multiplication sign, is excluded by the inner pattern and gives Common.
    /// </summary>
    public static TextScript Of(int c) => c switch
    {
        < 0x80 => char.IsAsciiLetter((char)c) ? TextScript.Latin : TextScript.Common,
        < 0x250 => c is 0xAA or 0xBA or >= 0xC0 and not (0xD7 or 0xF7) ? TextScript.Latin : TextScript.Common,
        >= 0x370 and < 0x400 => TextScript.Greek,
        >= 0x400 and < 0x530 => TextScript.Cyrillic,
        >= 0x590 and < 0x600 => TextScript.Hebrew,
        >= 0x600 and < 0x700 or >= 0x750 and < 0x780 or >= 0x8A0 and < 0x900 => TextScript.Arabic,
        >= 0x900 and < 0x980 => TextScript.Devanagari,
        >= 0xE00 and < 0xE80 => TextScript.Thai,
        >= 0x1100 and < 0x1200 => TextScript.Hangul,
        >= 0x1E00 and < 0x1F00 => TextScript.Latin,
        >= 0x1F00 and < 0x2000 => TextScript.Greek,
        >= 0x3040 and < 0x3100 or >= 0x31F0 and < 0x3200 => TextScript.Kana,
        >= 0x3130 and < 0x3190 or >= 0xAC00 and < 0xD7B0 => TextScript.Hangul,
        >= 0x2E80 and < 0x3040 or >= 0x3190 and < 0x31F0 or >= 0x3400 and < 0x4DC0 or >= 0x4E00 and < 0xA000 => TextScript.Han,
        >= 0xF900 and < 0xFB00 or >= 0xFF00 and < 0xFFF0 or >= 0x20000 and < 0x32000 => TextScript.Han,
        >= 0xFB1D and < 0xFB50 => TextScript.Hebrew,
        >= 0xFB50 and < 0xFE00 or >= 0xFE70 and < 0xFF00 => TextScript.Arabic,
        _ => TextScript.Common,
    };

    /// <summary>A letter every font for the script has, used to ask fontconfig for one.</summary>
    internal static int Sample(TextScript script) => script switch
    {
        TextScript.Latin => 'A',
        TextScript.Greek => 0x3A9,
        TextScript.Cyrillic => 0x416,
        TextScript.Arabic => 0x627,
        TextScript.Hebrew => 0x5D0,
        TextScript.Han => 0x4E2D,
        TextScript.Kana => 0x3042,
        TextScript.Hangul => 0xD55C,
        TextScript.Thai => 0xE01,
        TextScript.Devanagari => 0x915,
        _ => 0x2192,
    };

    /// <summary>
    /// Case and outer spaces are ignored. Use the script only when this returns true.
    /// </summary>
    internal static bool TryParse(string name, out TextScript script)
    {
        switch (name.Trim().ToLowerInvariant())
        {
            case "cjk" or "chinese" or "han":
                script = TextScript.Han;
                return true;
            case "japanese" or "kana" or "hiragana" or "katakana":
                script = TextScript.Kana;
                return true;
            case "korean" or "hangul":
                script = TextScript.Hangul;
                return true;
            case "symbols" or "common":
                script = TextScript.Common;
                return true;
        }

        // Enum.TryParse also accepts numbers, so IsDefined is needed: "3" gives Cyrillic, but "99"
        // parses and is then refused, leaving 99 in the out value.
        return Enum.TryParse(name.Trim(), ignoreCase: true, out script) && Enum.IsDefined(script);
    }
}
