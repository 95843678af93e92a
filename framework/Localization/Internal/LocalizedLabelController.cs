/*
 * Redoes a label's layout whenever one of its inputs changes. Setters store the input and call
 * MarkDirty, which tries UpdateIfDirty at once; that pass builds the text, chooses a font,
 * measures, wraps if needed and hands scale and string to the widget. Initialize must come first
 * to supply the widget. While the widget is inactive, the font is missing or the core is not
 * initialized, the dirty flag stays set and a later trigger does the work. Language changes arrive
 * through the observer callbacks and end in MarkDirty too.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Kestrane.Localization.BiDi;
using Kestrane.Utility;
using Loom.UI;
using Font = Loom.UI.Font;

namespace Kestrane.Localization.Internal;

/// <summary>
/// The text engine behind a label widget: translates the key (or takes the raw text), applies the letter case,
/// shapes and reorders right-to-left text once (for display, with the full bidirectional algorithm), picks a font
/// that can show it, measures it with the UI layer's glyph metrics, shrinks it to fit the widget and, while
/// shrinking, looks for the word wrap that allows the largest size. Follows language changes. Main thread.
/// </summary>
[Serializable]
public partial class LocalizedLabelController : ILanguageChangeObserver
{
    /// <summary>
    /// Allowed has an effect only when the widget's Resize is on and the unwrapped text does not
    /// fit.
    /// </summary>
    public enum WrapMode
    {
        NotAllowed = 0,
        Allowed = 1,
    }

    /// <summary>
    /// Writing these public fields directly does not start a layout; the new values count from the
    /// next one.
    /// </summary>
    public WrapMode wrapMode = WrapMode.NotAllowed;
    public bool useNonLocalizedTextInput;
    public string nonLocalizedText = string.Empty;
    /// <summary>
    /// Read only for raw text; translated text follows the language's font in any case.
    /// </summary>
    public bool useLanguageFontForNonLocalized;
    public string localizedStringKey = string.Empty;
    public List<string> parameters = [];
    /// <summary>
    /// Counts the text's own line breaks as well; values below 1 set no limit.
    /// </summary>
    public int maxWrapLines;
    public TextCaseFormat caseFormat = TextCaseFormat.Raw;

    /// <summary>
    /// Matches simple tags such as &lt;b&gt;, &lt;/b&gt; and &lt;color=#ff0000&gt;, which are
    /// removed before measuring. A tag with spaces or quotes does not match and is measured as
    /// text.
    /// </summary>
    public static readonly Regex RichTextRegex = new(@"(<\/?[\w=#]+>)", RegexOptions.Compiled);

    private const char RightToLeftMark = '\u200F';

    /// <summary>
    /// The font the widget came with, kept so that each layout can return to it after a
    /// replacement.
    /// </summary>
    private Font? initialFont;
    /// <summary>
    /// Starts true so that the first trigger lays the label out even if nothing was set.
    /// </summary>
    private bool isDirty = true;
    private bool alwaysApplyBiDi;
    private ILocalizedLabel? label;
    private bool waitingForCore;

    /// <summary>
    /// These stay at the end of the word they close, while the characters in the next list are
    /// dropped and act as gaps.
    /// </summary>
    private readonly List<char> inclusiveWordSplitChars = ['\uFF0C', '\u3002', '\u3001'];
    private readonly List<char> exclusiveWordSplitChars = [' ', '\n', '\r', '\f'];
    /// <summary>
    /// The pair must come before the single characters, or "\r\n" would count as two breaks.
    /// </summary>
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

    /// <summary>
    /// Another name for the key field; setting it neither starts a layout nor leaves raw-text mode.
    /// </summary>
    public string localeKey
    {
        get => localizedStringKey;
        set => localizedStringKey = value;
    }

    public Font? InitialFont
    {
        get => initialFont;
        // Starts a layout even for the same font; null suspends layouts until a font is set.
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

    /// <summary>
    /// The widget must be stored before registering, because waiting for the core's start is
    /// skipped without one.
    /// </summary>
    public void Initialize(ILocalizedLabel widget)
    {
        label = widget;
        initialFont = widget.Font;
        UsingReplacementFont = false;
        RegisterToLanguageChanges();
    }

    /// <summary>
    /// Ends both subscriptions, so neither the service nor the core's event keeps calling this
    /// label.
    /// </summary>
    public void Deinitialize()
    {
        UnregisterFromLanguageChanges();
        StopWaitingForCore();
    }

    /// <summary>
    /// Can be called repeatedly: the two flags prevent a second registration and a second event
    /// subscription.
    /// </summary>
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

    /// <summary>
    /// The flag follows the service's callbacks, not the calls made to it, so it shows what the
    /// service has confirmed.
    /// </summary>
    public void OnRegisteredToLanguageChanges() => RegisteredInLocalizationService = true;

    public void OnUnregisteredFromLanguageChanges() => RegisteredInLocalizationService = false;

    public void OnLanguageChanged(ILanguage newLanguage) => MarkDirty();

    public void OnLanguageChanged(string newLanguage) => MarkDirty();

    /// <summary>
    /// Lays out immediately when possible, so several changes in a row cost a layout each.
    /// </summary>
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

    /// <summary>
    /// Uses the internal setter so that key and parameters together cause one layout, not two.
    /// </summary>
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

    /// <summary>
    /// Does not mark the label dirty; the caller has to, once its other changes are made.
    /// </summary>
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
        // Overwrites by position and keeps the rest: [a, b, c] updated with [x] becomes [x, b, c].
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
        // Zero is valid; only negative indexes are refused. The return keeps them from the list
        // should Throw come back.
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
            // Fills the gap with empty strings so the value lands on its index: [a] with index 3
            // becomes [a, "", "", value].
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

        // Catches up on a registration that was not possible earlier, so this label hears of the
        // next language change.
        RegisterToLanguageChanges();
        if (!global::Core.IsInitialized)
        {
            return;
        }

        var service = global::Core.GetService<ILocalizationService>();
        var language = service?.ActiveLanguage;
        var culture = language?.CultureInfo ?? CultureInfo.CurrentCulture;
        // The case is changed before measuring, because capitals and small letters differ in
        // width.
        var logical = TextUtility.ToCase(TranslatedText(service), caseFormat, culture);
        var rightToLeft = TextUtility.IsAnyCharacterRightToLeft(logical);
        // Serves only the font check. Measuring and wrapping use the logical text, since lines
        // must be filled in reading order.
        var visual = rightToLeft ? BiDiText.ToDisplayOrder(logical) : logical;

        if (visual.Length > 0)
        {
            // Raw text is checked by its own characters unless it opts into the language's font.
            // Otherwise an active language decides as a whole, so the choice does not vary with
            // the string; with no language the characters decide again.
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

        // Read after the choice above, so the text is measured in the font it will be drawn with.
        var font = label.Font ?? initialFont;
        var metrics = new Metrics(FontChain.For(font), label.FontSize, label.FontStyle, label.SupportRichText);
        var spaceWidth = metrics.Advance(" ");
        var realLineHeight = GetRealLineHeight(font, label.FontSize);
        var structure = GetLogicalTextStructure(logical, spaceWidth, metrics);

        var scale = 1f;
        // With Resize off the text keeps scale 1 and its own lines, even if it overflows the
        // widget.
        if (label.Resize && logical.Length > 0)
        {
            scale = GetResizeScale(structure, spaceWidth, realLineHeight);
            if (scale < 1f)
            {
                (scale, structure) = WrapText(structure, scale, spaceWidth, realLineHeight);
            }
        }

        // Measured again because the wrap search may have returned a different structure.
        var (width, height) = CalculateBounds(structure, label.LineSpacing, label.FontSize, 1f, spaceWidth, realLineHeight);
        PreferredWidth = width;
        PreferredHeight = height;

        var built = BuildText(structure);
        if (rightToLeft)
        {
            // Reordering waits until the breaks are fixed; done earlier, it could put words on the
            // wrong lines.
            built = BiDiText.ToDisplayOrder(built);
        }

        label.ApplyScale(scale);
        label.SetText(built);
        label.Updated();
        // Cleared last, so a layout that throws stays dirty and is tried again on the next
        // trigger.
        isDirty = false;
    }

    private void OnCoreStarted()
    {
        // Unsubscribes first, so the handler runs once per wait.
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
}
