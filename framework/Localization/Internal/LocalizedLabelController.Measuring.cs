/*
 * Measures a label's text and finds the line breaks that let it be drawn largest.
 * GetLogicalTextStructure cuts the text into words with whole-unit advances, CalculateBounds turns
 * such a structure into a size, and GetResizeScale compares that size with the widget's box.
 * WrapText repeats GetWrappedText and GetResizeScale at shrinking widths, and BuildText joins the
 * winning structure back into a string. All of this works in logical order, so display reordering
 * has to come after BuildText.
 */
using Kestrane.Utility;
using Font = Loom.UI.Font;

namespace Kestrane.Localization.Internal;

public partial class LocalizedLabelController
{
    /// <summary>The line height the layout reserves: the font's own at the label's size plus the configured offset.</summary>
    public static float GetRealLineHeight(Font? font, int fontSize)
    {
        if (font is null)
        {
            return 0f;
        }

        // A font without a configured entry gets 1 extra unit: a line height of 20 is reserved as
        // 21.
        var offset = 1f;
        if (global::Core.Localization is LocalizationService { ConfigNode.fontsConfiguration: { } fonts })
        {
            foreach (var entry in fonts)
            {
                // Names must match exactly, case included, and the first match wins.
                if (entry is not null && string.Equals(entry.fontName, font.Name, StringComparison.Ordinal))
                {
                    offset = entry.lineHeightOffset;
                    break;
                }
            }
        }

        return font.LineHeight(fontSize) + offset;
    }

    /// <summary>Cuts the text into measured words, line by line.</summary>
    public Paragraph GetLogicalTextStructure(string text, int spaceWidth, Metrics metrics)
    {
        var paragraph = new Paragraph(16);
        // Empty pieces are kept, so blank lines still count towards the height; an empty text
        // yields one line and no words.
        var pieces = text.Split(linesSplitStrings, StringSplitOptions.None);
        paragraph.lines = pieces.Length;
        for (var p = 0; p < pieces.Length; p++)
        {
            if (p > 0)
            {
                paragraph.words.Add(Word.NewLine);
            }

            var piece = pieces[p];
            // Taken after the marker is added, so the marker is not counted as a word of this line
            // when spaces are added below.
            var first = paragraph.words.Count;
            var start = 0;
            for (var i = 0; i < piece.Length; i++)
            {
                var c = piece[i];
                if (inclusiveWordSplitChars.Contains(c))
                {
                    // The split character stays at the end of its word and no space follows it, so
                    // a line may break after such punctuation without a gap appearing.
                    paragraph.words.Add(new Word(piece[start..(i + 1)], metrics, appendSpace: false));
                    start = i + 1;
                }
                else if (exclusiveWordSplitChars.Contains(c))
                {
                    // Nothing lies between two adjacent separators, so a run of spaces collapses:
                    // "a  b" gives the words "a" and "b".
                    if (i > start)
                    {
                        paragraph.words.Add(new Word(piece[start..i], metrics, appendSpace: true));
                    }

                    start = i + 1;
                }
                else if (i == piece.Length - 1)
                {
                    // The last word of a piece has no separator after it and would be lost without
                    // this branch.
                    paragraph.words.Add(new Word(piece[start..], metrics, appendSpace: true));
                }
            }

            var length = 0;
            for (var w = first; w < paragraph.words.Count; w++)
            {
                length += paragraph.words[w].advance;
                paragraph.longestWordLength = Math.Max(paragraph.longestWordLength, paragraph.words[w].advance);
            }

            // Adds one space per gap: three words of 10, 20 and 30 with a space of 4 give 60 + 2 *
            // 4 = 68. Max keeps an empty line at 0 instead of minus one space.
            length += spaceWidth * Math.Max(0, paragraph.words.Count - first - 1);
            paragraph.longestLineLength = Math.Max(paragraph.longestLineLength, length);
        }

        return paragraph;
    }

    /// <summary>Width and height of a structure at a size.</summary>
    public (float Width, float Height) CalculateBounds(Paragraph structure, float lineSpacing, int fontSize, float characterSize, int spaceWidth, float realLineHeight)
    {
        if (label is null)
        {
            return (0f, 0f);
        }

        int widest = 0, current = 0;
        foreach (var word in structure.words)
        {
            if (word.isNewLine)
            {
                widest = Math.Max(widest, current);
                current = 0;
            }
            else if (word.isNonWhitespace)
            {
                // A space is added only once the line has some width, so no line starts with one.
                if (current >= 1)
                {
                    current += spaceWidth;
                }

                current += word.advance;
            }
        }

        // The last line has no marker after it, so its width is taken in here.
        widest = Math.Max(widest, current);
        var pixelScale = label.FontPixelScale * characterSize;

        // The engine's fonts are drawn at any size, so the line height is taken at the label's own size.
        var height = fontSize > 0 ? pixelScale * fontSize * (realLineHeight / fontSize) * structure.lines * lineSpacing : 0f;
        return (pixelScale * widest, height);
    }

    /// <summary>How much the structure must shrink to fit the widget: at most 1, never below 0 and never NaN.</summary>
    public float GetResizeScale(Paragraph structure, int spaceWidth, float realLineHeight)
    {
        // A structure without lines or a missing widget gives 0, not 1.
        if (structure.lines == 0 || label is null)
        {
            return 0f;
        }

        var (width, height) = CalculateBounds(structure, label.LineSpacing, label.FontSize, 1f, spaceWidth, realLineHeight);

        // An empty measure fits any box; a box without room shrinks the text to nothing rather than to NaN or infinity.
        var scale = 1f;
        if (height > 0f)
        {
            scale = Math.Min(scale, Math.Max(0f, label.MaximumHeight) / height);
        }

        if (width > 0f)
        {
            scale = Math.Min(scale, Math.Max(0f, label.MaximumWidth) / width);
        }

        // The tighter side decides: a 200 by 50 text in a 100 by 40 box gets min(0.5, 0.8) = 0.5.
        // A NaN from the widget's limits would pass through Min and ends as 0 here.
        return float.IsFinite(scale) ? scale : 0f;
    }

    /// <summary>Searches the wraps, 6 units narrower each time, for the one that allows the largest scale.</summary>
    public (float Scale, Paragraph Structure) WrapText(Paragraph unwrapped, float initialScale, int spaceWidth, float realLineHeight)
    {
        if (wrapMode == WrapMode.NotAllowed)
        {
            return (initialScale, unwrapped);
        }

        var bestScale = GetResizeScale(unwrapped, spaceWidth, realLineHeight);
        if (bestScale >= 1f)
        {
            return (1f, unwrapped);
        }

        var capacity = unwrapped.words.Count + 10;
        workA = Prepare(workA, capacity);
        workB = Prepare(workB, capacity);
        var free = workA;
        var best = unwrapped;
        var width = unwrapped.longestLineLength;
        // Narrower wraps can be worse for a while before an extra line pays off. With a longest
        // word of 60 the tolerance is 10, so 11 worse tries are passed over and the 12th ends the
        // search; an improvement resets the count.
        var tolerance = unwrapped.longestWordLength / 6;
        var misses = 0;
        while (true)
        {
            width -= 6;
            // Stopping here keeps each tried width above the longest word, as GetWrappedText
            // needs, and ends the loop, since width drops by at least 6 per pass.
            if (width <= unwrapped.longestWordLength + 6)
            {
                return (bestScale, best);
            }

            GetWrappedText(unwrapped, width, free, spaceWidth);
            // A limit below 1 means no limit. A narrower width never needs fewer lines, so going
            // on could not get back under the limit.
            if (maxWrapLines >= 1 && free.lines > maxWrapLines)
            {
                return (bestScale, best);
            }

            var scale = GetResizeScale(free, spaceWidth, realLineHeight);
            // Skips widths that would give the same breaks: if a target of 194 yields a longest
            // line of 170, the next try is 164.
            if (free.longestLineLength < width)
            {
                width = free.longestLineLength;
            }

            // float.Epsilon is the smallest positive float, so this holds only for equal scales.
            // They replace nothing and do not count as misses.
            if (Math.Abs(scale - bestScale) < float.Epsilon)
            {
                continue;
            }

            if (scale < bestScale)
            {
                if (misses <= tolerance)
                {
                    misses++;
                    continue;
                }

                return (bestScale, best);
            }

            best = free;
            bestScale = scale;
            // The best wrap now occupies the buffer just written, so the next try must go to the
            // other one, whose content is no longer needed.
            free = ReferenceEquals(free, workA) ? workB : workA;
            misses = 0;
            if (scale >= 1f)
            {
                return (1f, best);
            }
        }
    }

    /// <summary>
    /// Reuses the buffer's list between layouts; old words stay in it until GetWrappedText clears
    /// them.
    /// </summary>
    private static Paragraph Prepare(Paragraph? work, int capacity)
    {
        if (work is null)
        {
            return new Paragraph(capacity);
        }

        work.words.EnsureCapacity(capacity);
        return work;
    }

    /// <summary>Flows the source's words into lines no longer than the target length.</summary>
    public static void GetWrappedText(Paragraph source, int targetLength, Paragraph target, int spaceWidth)
    {
        target.words.Clear();
        target.longestLineLength = 0;
        target.longestWordLength = source.longestWordLength;
        target.lines = source.words.Count > 0 ? 1 : 0;
        int lineLength = 0, pendingSpace = 0;
        foreach (var word in source.words)
        {
            if (word.isNewLine)
            {
                target.words.Add(word);
                target.longestLineLength = Math.Max(target.longestLineLength, lineLength);
                target.lines++;
                lineLength = 0;
                pendingSpace = 0;
                continue;
            }

            // Blank words, such as a lone tab, have no advance and are dropped from wrapped text.
            if (!word.isNonWhitespace)
            {
                continue;
            }

            var start = lineLength + pendingSpace;
            if (start + word.advance > targetLength)
            {
                target.words.Add(Word.NewLine);
                target.lines++;
                target.longestLineLength = Math.Max(target.longestLineLength, lineLength);
                start = 0;
            }

            target.words.Add(word);
            lineLength = start + word.advance;
            // The space is held back until the next word is placed, so a space at a break adds no
            // width to either line.
            pendingSpace = word.appendSpace ? spaceWidth : 0;
        }

        target.longestLineLength = Math.Max(target.longestLineLength, lineLength);
    }

    /// <summary>The structure's text in logical order; a right-to-left text gets a mark after every break.</summary>
    public string BuildText(Paragraph structure)
    {
        builder.Clear();
        // The first word decides for the whole text. With the mark, a wrapped line that opens with
        // a left-to-right word still begins with a strong right-to-left character.
        var markLines = structure.words.Count > 0 && structure.words[0] is { isNewLine: false, rawLogicalString.Length: > 0 } first
                        && StartsRightToLeft(first.rawLogicalString);
        var lineHasText = false;
        Word? previous = null;
        foreach (var word in structure.words)
        {
            if (word.isNewLine)
            {
                builder.Append('\n');
                if (markLines)
                {
                    builder.Append(RightToLeftMark);
                }

                lineHasText = false;
                continue;
            }

            // Spaces go only between two words of the same line, and not after a word that was cut
            // behind its punctuation.
            if (lineHasText && previous is { appendSpace: true })
            {
                builder.Append(' ');
            }

            builder.Append(word.rawLogicalString);
            lineHasText = true;
            previous = word;
        }

        return builder.ToString();
    }

    /// <summary>
    /// Text that the check rejects with an ArgumentException counts as not right-to-left, so the
    /// layout goes on without marks.
    /// </summary>
    private static bool StartsRightToLeft(string text)
    {
        try
        {
            return TextUtility.IsCharacterRAndAlCat(text, 0);
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
