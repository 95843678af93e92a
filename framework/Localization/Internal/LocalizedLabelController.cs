using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Kestrane.Localization.BiDi;
using Kestrane.Utility;
using Loom.UI;
using Font = Loom.UI.Font;
using FontStyle = Loom.UI.FontStyle;

namespace Kestrane.Localization.Internal;

/// <summary>
/// The text engine behind a label widget: translates the key (or takes the raw text), applies the letter case,
/// shapes and reorders right-to-left text once (for display, with the full bidirectional algorithm), picks a font
/// that can show it, measures it with the UI layer's glyph metrics, shrinks it to fit the widget and, while
/// shrinking, looks for the word wrap that allows the largest size. Follows language changes. Main thread.
/// </summary>
[Serializable]
public class LocalizedLabelController : ILanguageChangeObserver
{
    public enum WrapMode
    {
        NotAllowed = 0,
        Allowed = 1,
    }

    public WrapMode wrapMode = WrapMode.NotAllowed;
    public bool useNonLocalizedTextInput;
    public string nonLocalizedText = string.Empty;
    public bool useLanguageFontForNonLocalized;
    public string localizedStringKey = string.Empty;
    public List<string> parameters = [];
    public int maxWrapLines;
    public TextCaseFormat caseFormat = TextCaseFormat.Raw;

    public static readonly Regex RichTextRegex = new(@"(<\/?[\w=#]+>)", RegexOptions.Compiled);

    private const char RightToLeftMark = '\u200F';

    private Font? initialFont;
    private bool isDirty = true;
    private bool alwaysApplyBiDi;
    private ILocalizedLabel? label;
    private bool waitingForCore;

    private readonly List<char> inclusiveWordSplitChars = ['\uFF0C', '\u3002', '\u3001'];
    private readonly List<char> exclusiveWordSplitChars = [' ', '\n', '\r', '\f'];
    private readonly string[] linesSplitStrings = ["\r\n", "\n", "\r"];

    // The two structures the wrap search writes into by turns, kept between layouts.
    private Paragraph? workA;
    private Paragraph? workB;
    private readonly StringBuilder builder = new();

    public bool UsingReplacementFont { get; private set; }

    public bool RegisteredInLocalizationService { get; private set; }

    /// <summary>The laid-out text's width at scale 1, from the last layout.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>The laid-out text's height at scale 1, from the last layout.</summary>
    public float PreferredHeight { get; private set; }

    public bool IsDirty => isDirty;

    /// <summary>The label's text is reordered by the layout itself, never by the widget.</summary>
    public bool ApplyBiDi => false;

    public string localeKey
    {
        get => localizedStringKey;
        set => localizedStringKey = value;
    }

    public Font? InitialFont
    {
        get => initialFont;
        set
        {
            initialFont = value;
            MarkDirty();
        }
    }

    public bool UseLanguageFontForNonLocalized
    {
        get => useLanguageFontForNonLocalized;
        set
        {
            if (useLanguageFontForNonLocalized != value)
            {
                useLanguageFontForNonLocalized = value;
                MarkDirty();
            }
        }
    }

    public bool AlwaysApplyBiDi
    {
        get => alwaysApplyBiDi;
        set => alwaysApplyBiDi = value;
    }

    public void Initialize(ILocalizedLabel widget)
    {
        label = widget;
        initialFont = widget.Font;
        UsingReplacementFont = false;
        RegisterToLanguageChanges();
    }

    public void Deinitialize()
    {
        UnregisterFromLanguageChanges();
        StopWaitingForCore();
    }

    public void RegisterToLanguageChanges()
    {
        if (RegisteredInLocalizationService)
        {
            return;
        }

        var service = global::Core.GetService<ILocalizationService>();
        if (service is not null)
        {
            StopWaitingForCore();
            service.RegisterILanguageChangeObserver(this);
        }
        else if (!waitingForCore && label is not null)
        {
            // A label made before the framework runs shows nothing laid out yet; it lays itself out once it starts.
            waitingForCore = true;
            global::Core.InitializationSucceeded += OnCoreStarted;
        }
    }

    public void UnregisterFromLanguageChanges()
    {
        var service = global::Core.GetService<ILocalizationService>();
        if (RegisteredInLocalizationService && service is not null)
        {
            service.UnregisterILanguageChangeObserver(this);
        }
    }

    public void OnRegisteredToLanguageChanges() => RegisteredInLocalizationService = true;

    public void OnUnregisteredFromLanguageChanges() => RegisteredInLocalizationService = false;

    public void OnLanguageChanged(ILanguage newLanguage) => MarkDirty();

    public void OnLanguageChanged(string newLanguage) => MarkDirty();

    public void MarkDirty()
    {
        isDirty = true;
        UpdateIfDirty();
    }

    public void SetText(string key)
    {
        SetTextInternal(key);
        MarkDirty();
    }

    public void SetText(string key, string[] values)
    {
        SetTextInternal(key);
        SetParameters(values);
    }

    public void SetText(string key, string p1) => SetText(key, [p1]);

    public void SetText(string key, string p1, string p2) => SetText(key, [p1, p2]);

    public void SetText(string key, string p1, string p2, string p3) => SetText(key, [p1, p2, p3]);

    public void SetNonLocalizedText(string text)
    {
        SetNonLocalizedTextInternal(text);
        MarkDirty();
    }

    public void SetNonLocalizedText(string text, string[] values)
    {
        SetNonLocalizedTextInternal(text);
        SetParameters(values);
    }

    public void SetNonLocalizedText(string text, string p1) => SetNonLocalizedText(text, [p1]);

    public void SetNonLocalizedText(string text, string p1, string p2) => SetNonLocalizedText(text, [p1, p2]);

    public void SetNonLocalizedText(string text, string p1, string p2, string p3) => SetNonLocalizedText(text, [p1, p2, p3]);

    public void SetTextInternal(string key)
    {
        useNonLocalizedTextInput = false;
        localizedStringKey = NotNull(key, "Setting null reference as a key. Make sure this was intended!");
    }

    public void SetNonLocalizedTextInternal(string text)
    {
        useNonLocalizedTextInput = true;
        nonLocalizedText = NotNull(text, "Setting null reference as a text. Make sure this was intended!");
    }

    public void SetParameters(string[]? values)
    {
        // No array keeps the parameters, but a text set along with it must still be laid out.
        values ??= [];
        for (var i = 0; i < values.Length; i++)
        {
            if (i < parameters.Count)
            {
                parameters[i] = values[i];
            }
            else
            {
                parameters.Add(values[i]);
            }
        }

        MarkDirty();
    }

    public void SetParameters(string p1) => SetParameters([p1]);

    public void SetParameters(string p1, string p2) => SetParameters([p1, p2]);

    public void SetParameters(string p1, string p2, string p3) => SetParameters([p1, p2, p3]);

    public void SetParameterValue(int index, string value)
    {
        if (index < 0)
        {
            Exceptions.Throw(new ArgumentOutOfRangeException(nameof(index), "Index has to be greater than 0"));
            return;
        }

        if (index < parameters.Count)
        {
            parameters[index] = value;
        }
        else
        {
            while (parameters.Count < index)
            {
                parameters.Add(string.Empty);
            }

            parameters.Add(value);
        }

        MarkDirty();
    }

    /// <summary>Lays the text out when something changed; an early return keeps it dirty for the next trigger.</summary>
    public void UpdateIfDirty()
    {
        if (!isDirty || label is null || !label.IsActive || initialFont is null)
        {
            return;
        }

        RegisterToLanguageChanges();
        if (!global::Core.IsInitialized)
        {
            return;
        }

        var service = global::Core.GetService<ILocalizationService>();
        var language = service?.ActiveLanguage;
        var culture = language?.CultureInfo ?? CultureInfo.CurrentCulture;
        var logical = TextUtility.ToCase(TranslatedText(service), caseFormat, culture);
        var rightToLeft = TextUtility.IsAnyCharacterRightToLeft(logical);
        var visual = rightToLeft ? BiDiText.ToDisplayOrder(logical) : logical;

        if (visual.Length > 0)
        {
            var chosen = useNonLocalizedTextInput && !useLanguageFontForNonLocalized
                ? FontUtility.ValidateText(initialFont, visual)
                : language is not null && service is not null
                    ? service.FontSupportsLanguage(initialFont, language) ? initialFont : FontUtility.DefaultFont
                    : FontUtility.ValidateText(initialFont, visual);
            if (!ReferenceEquals(chosen, label.Font))
            {
                UsingReplacementFont = !ReferenceEquals(chosen, initialFont);
                label.Font = chosen;
            }
        }

        var font = label.Font ?? initialFont;
        var metrics = new Metrics(FontChain.For(font), label.FontSize, label.FontStyle, label.SupportRichText);
        var spaceWidth = metrics.Advance(" ");
        var realLineHeight = GetRealLineHeight(font, label.FontSize);
        var structure = GetLogicalTextStructure(logical, spaceWidth, metrics);

        var scale = 1f;
        if (label.Resize && logical.Length > 0)
        {
            scale = GetResizeScale(structure, spaceWidth, realLineHeight);
            if (scale < 1f)
            {
                (scale, structure) = WrapText(structure, scale, spaceWidth, realLineHeight);
            }
        }

        var (width, height) = CalculateBounds(structure, label.LineSpacing, label.FontSize, 1f, spaceWidth, realLineHeight);
        PreferredWidth = width;
        PreferredHeight = height;

        var built = BuildText(structure);
        if (rightToLeft)
        {
            built = BiDiText.ToDisplayOrder(built);
        }

        label.ApplyScale(scale);
        label.SetText(built);
        label.Updated();
        isDirty = false;
    }

    // ---- Text ----

    private string TranslatedText(ILocalizationService? service)
    {
        var values = parameters.Count == 0 ? null : parameters.ToArray();
        if (useNonLocalizedTextInput)
        {
            var raw = nonLocalizedText ?? string.Empty;
            return values is null ? raw : Format(raw, values, TextFormat.ActiveCulture(service), service);
        }

        var key = localizedStringKey ?? string.Empty;
        if (service is null)
        {
            return key;
        }

        if (values is null)
        {
            return service.GetString(key);
        }

        // A missing key comes back as the key, unformatted.
        return service.TryGetString(key, out var translation) ? Format(translation, values, TextFormat.ActiveCulture(service), service) : translation;
    }

    private string Format(string text, string[] values, CultureInfo culture, ILocalizationService? service)
    {
        if (TextFormat.TryFormat(text, values, culture, out var result, out var error))
        {
            return result;
        }

        Log.ErrorFormat(label?.Context, "Incorrect parameters count ({0}) in label using translated string key \"{1}\". FormatException message: {2} (language: {3})",
            values.Length.ToString(CultureInfo.InvariantCulture), localizedStringKey, error, TextFormat.LanguageName(service));
        return text;
    }

    private string NotNull(string? text, string warning)
    {
        if (text is not null)
        {
            return text;
        }

        Log.Warning(warning, label?.Context);
        return string.Empty;
    }

    // ---- Measuring ----

    /// <summary>The line height the layout reserves: the font's own at the label's size plus the configured offset.</summary>
    public static float GetRealLineHeight(Font? font, int fontSize)
    {
        if (font is null)
        {
            return 0f;
        }

        var offset = 1f;
        if (global::Core.Localization is LocalizationService { ConfigNode.fontsConfiguration: { } fonts })
        {
            foreach (var entry in fonts)
            {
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
        var pieces = text.Split(linesSplitStrings, StringSplitOptions.None);
        paragraph.lines = pieces.Length;
        for (var p = 0; p < pieces.Length; p++)
        {
            if (p > 0)
            {
                paragraph.words.Add(Word.NewLine);
            }

            var piece = pieces[p];
            var first = paragraph.words.Count;
            var start = 0;
            for (var i = 0; i < piece.Length; i++)
            {
                var c = piece[i];
                if (inclusiveWordSplitChars.Contains(c))
                {
                    paragraph.words.Add(new Word(piece[start..(i + 1)], metrics, appendSpace: false));
                    start = i + 1;
                }
                else if (exclusiveWordSplitChars.Contains(c))
                {
                    if (i > start)
                    {
                        paragraph.words.Add(new Word(piece[start..i], metrics, appendSpace: true));
                    }

                    start = i + 1;
                }
                else if (i == piece.Length - 1)
                {
                    paragraph.words.Add(new Word(piece[start..], metrics, appendSpace: true));
                }
            }

            var length = 0;
            for (var w = first; w < paragraph.words.Count; w++)
            {
                length += paragraph.words[w].advance;
                paragraph.longestWordLength = Math.Max(paragraph.longestWordLength, paragraph.words[w].advance);
            }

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
                if (current >= 1)
                {
                    current += spaceWidth;
                }

                current += word.advance;
            }
        }

        widest = Math.Max(widest, current);
        var pixelScale = label.FontPixelScale * characterSize;

        // The engine's fonts are drawn at any size, so the line height is taken at the label's own size.
        var height = fontSize > 0 ? pixelScale * fontSize * (realLineHeight / fontSize) * structure.lines * lineSpacing : 0f;
        return (pixelScale * widest, height);
    }

    /// <summary>How much the structure must shrink to fit the widget: at most 1, never below 0 and never NaN.</summary>
    public float GetResizeScale(Paragraph structure, int spaceWidth, float realLineHeight)
    {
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
        var tolerance = unwrapped.longestWordLength / 6;
        var misses = 0;
        while (true)
        {
            width -= 6;
            if (width <= unwrapped.longestWordLength + 6)
            {
                return (bestScale, best);
            }

            GetWrappedText(unwrapped, width, free, spaceWidth);
            if (maxWrapLines >= 1 && free.lines > maxWrapLines)
            {
                return (bestScale, best);
            }

            var scale = GetResizeScale(free, spaceWidth, realLineHeight);
            if (free.longestLineLength < width)
            {
                width = free.longestLineLength;
            }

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
            free = ReferenceEquals(free, workA) ? workB : workA;
            misses = 0;
            if (scale >= 1f)
            {
                return (1f, best);
            }
        }
    }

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
            pendingSpace = word.appendSpace ? spaceWidth : 0;
        }

        target.longestLineLength = Math.Max(target.longestLineLength, lineLength);
    }

    /// <summary>The structure's text in logical order; a right-to-left text gets a mark after every break.</summary>
    public string BuildText(Paragraph structure)
    {
        builder.Clear();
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

    private void OnCoreStarted()
    {
        StopWaitingForCore();
        if (label is not null)
        {
            RegisterToLanguageChanges();
            MarkDirty();
        }
    }

    private void StopWaitingForCore()
    {
        if (waitingForCore)
        {
            waitingForCore = false;
            global::Core.InitializationSucceeded -= OnCoreStarted;
        }
    }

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
