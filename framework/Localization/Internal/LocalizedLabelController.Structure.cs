using Kestrane.Localization.BiDi;
using Kestrane.Utility;
using Loom.UI;
using Font = Loom.UI.Font;
using FontStyle = Loom.UI.FontStyle;

namespace Kestrane.Localization.Internal;

public partial class LocalizedLabelController
{
    /// <summary>The glyph metrics of a label's font chain at its size: whole units per word, as the layout counts.</summary>
    public readonly struct Metrics(FontChain fonts, int fontSize, FontStyle style, bool richText)
    {
        public FontChain Fonts { get; } = fonts;

        public int FontSize { get; } = fontSize;

        // Bold is drawn thicker on both sides, so every glyph advances a little further, as the UI text lays it out.
        private readonly float boldWidening = style is FontStyle.Bold or FontStyle.BoldAndItalic ? 2f * TextGenerator.BoldEm * fontSize : 0f;

        public bool RichText { get; } = richText;

        /// <summary>The summed advances and kerning of the text as drawn, rounded once.</summary>
        public int Advance(string text) => (int)MathF.Round(Measure(text, out _));

        public float Measure(string text, out int height)
        {
            float advance = 0f;
            height = 0;
            Font? previousFont = null;
            var previous = -1;
            foreach (var rune in text.EnumerateRunes())
            {
                var c = rune.Value;
                var font = Fonts.FontFor(c) ?? Fonts.Primary;
                if (previous >= 0 && ReferenceEquals(font, previousFont))
                {
                    advance += font.GetKerning(previous, c, FontSize);
                }

                advance += font.GetAdvance(c, FontSize) + boldWidening;
                height = Math.Max(height, (int)MathF.Ceiling(font.Ascent(FontSize) + font.Descent(FontSize)));
                previous = c;
                previousFont = font;
            }

            return advance;
        }
    }

    /// <summary>One measured word, or the shared line-break marker.</summary>
    public sealed class Word
    {
        public static readonly Word NewLine = new();

        public readonly string rawLogicalString = string.Empty;
        public readonly bool isNonWhitespace;
        public readonly int advance;
        public readonly bool isNewLine;
        public readonly int maxHeight;
        public readonly bool appendSpace;

        private Word()
        {
            isNewLine = true;
        }

        public Word(string raw, Metrics metrics, bool appendSpace)
        {
            rawLogicalString = raw;
            this.appendSpace = appendSpace;
            isNonWhitespace = HasNonWhitespace(raw);
            if (!isNonWhitespace)
            {
                return;
            }

            // Tags are not drawn, and a right-to-left word is measured in the forms it is drawn in.
            var measured = metrics.RichText ? RichTextRegex.Replace(raw, string.Empty) : raw;
            if (TextUtility.IsAnyCharacterRightToLeft(measured))
            {
                measured = BiDiText.ToDisplayOrder(measured);
            }

            advance = (int)MathF.Round(metrics.Measure(measured, out maxHeight));
        }

        private static bool HasNonWhitespace(string text)
        {
            foreach (var c in text)
            {
                if (!char.IsWhiteSpace(c))
                {
                    return true;
                }
            }

            return false;
        }

        public override string ToString() => isNewLine ? "\\n" : rawLogicalString;
    }

    /// <summary>One laid-out text, however many lines: its words with line-break markers between the lines.</summary>
    public sealed class Paragraph(int capacity)
    {
        public readonly List<Word> words = new(capacity);
        public int lines;
        public int longestLineLength;
        public int longestWordLength;

        public override string ToString() => string.Join(" ", words);
    }
}
