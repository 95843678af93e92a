namespace Loom.UI;

/// <summary>The writing systems the fallback chain finds system fonts for.</summary>
public enum TextScript
{
    /// <summary>Punctuation, symbols and anything not listed below.</summary>
    Common,
    Latin,
    Greek,
    Cyrillic,
    Arabic,
    Hebrew,
    /// <summary>Chinese characters (also used in Japanese), CJK punctuation and full-width forms.</summary>
    Han,
    /// <summary>Japanese hiragana and katakana.</summary>
    Kana,
    Hangul,
    Thai,
    Devanagari,
}
