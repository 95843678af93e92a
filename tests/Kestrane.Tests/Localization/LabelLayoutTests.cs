/*
 * Tests how LocalizedLabelController wraps, scales and hands over a label's text for a given box.
 * The constructor starts a framework run with English and Arabic texts, which must be up before a
 * controller looks up a key, and Dispose ends it. Controllers work on the Widget stub, which
 * records the last scale and text it was given, and the tests read these back. Most wrapping tests
 * go through Lay, which measures the text first and then sizes the box from that measure.
 */
using Kestrane.Localization;
using Kestrane.Localization.Internal;
using Kestrane.Tests.Host;
using Loom;
using Font = Loom.UI.Font;
using FontStyle = Loom.UI.FontStyle;

namespace Kestrane.Tests.Localization;

/// <summary>The label layout on a widget of a chosen size, measured with the interface face's real metrics.</summary>
public sealed class LabelLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a language switched in one
    /// does not carry over to the next.
    /// </summary>
    private readonly LocalizationFixture runs = new();

    public LabelLayoutTests()
    {
        // "three" has three words in both languages, so it can wrap in either; "pair" needs two
        // parameters, and "long" has no space to break at.
        var texts = new Dictionary<string, IDictionary<string, string>>
        {
            ["English"] = new Dictionary<string, string> { ["three"] = "alpha beta gamma", ["pair"] = "{0}/{1}", ["long"] = "Supercalifragilistic" },
            ["Arabic"] = new Dictionary<string, string> { ["three"] = "سلام عليكم جميعا" },
        };
        runs.Start(LocalizationFixture.Config(LocalizationFixture.Node(["English", "Arabic"], texts)));
    }

    public void Dispose() => runs.Dispose();

    /// <summary>
    /// Stands in for a real label: the box and font size come from the constructor, and ApplyScale
    /// and SetText only store what they receive.
    /// </summary>
    private sealed class Widget(float width, float height, int fontSize = 40) : ILocalizedLabel
    {
        public event Action<ILocalizedLabel>? FontChanged;
        public float MaximumWidth { get; set; } = width;
        public float MaximumHeight { get; set; } = height;
        public float LineSpacing => 1f;
        public int FontSize => fontSize;
        public bool Resize { get; set; } = true;
        public bool IsActive => true;
        public bool SupportRichText => false;
        public bool AlwaysApplyBiDi { get; set; }
        public Font? Font { get; set; } = Font.Default;
        public FontStyle FontStyle => FontStyle.Normal;
        public EngineObject? Context => null;
        public float FontPixelScale => 1f;
        /// <summary>
        /// Starts at -1, so a scale that was never applied fails the checks that demand at least
        /// zero.
        /// </summary>
        public float Scale { get; private set; } = -1f;
        public string Shown { get; private set; } = string.Empty;
        public void ApplyScale(float scale) => Scale = scale;
        public void SetText(string text) => Shown = text;
        public void Updated() => FontChanged?.Invoke(this);
    }

    /// <summary>
    /// Lays out a key in a box derived from its own size: a first controller measures it in a box
    /// of 10,000 by 10,000, then a second one, with the wanted wrap settings, lays it out in the
    /// scaled box.
    /// </summary>
    private static (LocalizedLabelController Controller, Widget Widget) Lay(string key, float widthFactor, float heightFactor = 1f,
        LocalizedLabelController.WrapMode wrap = LocalizedLabelController.WrapMode.Allowed, int maxLines = 0)
    {
        // The box is a share of the text's own size at full scale, so the cases do not hang on the face's metrics.
        var probe = new Widget(10_000, 10_000);
        var measure = new LocalizedLabelController();
        measure.Initialize(probe);
        measure.SetText(key);
        // The height is three times the measured one, so with a factor of 1 the width is what
        // limits the text: a width factor of 0.5 gives half the width and room for three lines.
        var widget = new Widget(measure.PreferredWidth * widthFactor, measure.PreferredHeight * heightFactor * 3);
        // The wrap settings are in place before Initialize and SetText, so the layout those calls
        // cause already uses them.
        var controller = new LocalizedLabelController { wrapMode = wrap, maxWrapLines = maxLines };
        controller.Initialize(widget);
        controller.SetText(key);
        return (controller, widget);
    }

    [Fact]
    public void A_text_that_fits_is_not_wrapped_and_keeps_full_size()
    {
        var (_, widget) = Lay("three", 1.2f);

        Assert.Equal(1f, widget.Scale);
        Assert.Equal("alpha beta gamma", widget.Shown);
    }

    [Fact]
    public void A_too_long_line_is_wrapped_where_the_largest_size_fits()
    {
        // Both labels get the same box and differ only in wrap mode, so the larger scale can come
        // only from wrapping.
        var (_, unwrapped) = Lay("three", 0.5f, wrap: LocalizedLabelController.WrapMode.NotAllowed);
        var (controller, wrapped) = Lay("three", 0.5f);

        Assert.Contains('\n', wrapped.Shown);
        Assert.True(wrapped.Scale > unwrapped.Scale, $"wrapped {wrapped.Scale}, unwrapped {unwrapped.Scale}");
        // PreferredWidth is in unscaled units, so it is multiplied by the scale before it is held
        // against the box; the half unit allows for rounding.
        Assert.True(controller.PreferredWidth * wrapped.Scale <= wrapped.MaximumWidth + 0.5f);
    }

    [Fact]
    public void A_limit_of_one_line_shrinks_instead_of_wrapping()
    {
        var (_, widget) = Lay("three", 0.5f, maxLines: 1);

        Assert.DoesNotContain('\n', widget.Shown);
        // The box is half as wide as the text, so fitting it on one line takes a scale near 0.5;
        // the range leaves room for rounding.
        Assert.InRange(widget.Scale, 0.4f, 0.6f);
    }

    [Fact]
    public void A_single_long_word_is_shrunk_never_broken()
    {
        // Wrapping is allowed here, but a word without spaces offers no place for a break, so only
        // the scale can make it fit.
        var (_, widget) = Lay("long", 0.5f);

        Assert.Equal("Supercalifragilistic", widget.Shown);
        Assert.InRange(widget.Scale, 0.4f, 0.6f);
    }

    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(100f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(-5f, 100f)]
    public void A_box_without_room_gives_a_finite_scale(float width, float height)
    {
        var widget = new Widget(width, height);
        var controller = new LocalizedLabelController { wrapMode = LocalizedLabelController.WrapMode.Allowed };
        controller.Initialize(widget);
        controller.SetText("three");

        // IsFinite rejects both NaN and infinity; a scale of zero is accepted.
        Assert.True(float.IsFinite(widget.Scale) && widget.Scale >= 0f, $"scale {widget.Scale}");
    }

    [Fact]
    public void A_text_that_measures_no_width_gives_a_finite_scale_in_any_box()
    {
        // With a text width of zero, plainly dividing box by text would give NaN for the box of 0
        // and infinity for the box of 100, so both are tried.
        foreach (var box in new[] { 0f, 100f })
        {
            var widget = new Widget(box, box);
            var controller = new LocalizedLabelController();
            controller.Initialize(widget);
            controller.SetNonLocalizedText("   ");

            Assert.True(float.IsFinite(widget.Scale) && widget.Scale >= 0f, $"box {box}: scale {widget.Scale}");
            Assert.True(float.IsFinite(controller.PreferredWidth) && float.IsFinite(controller.PreferredHeight));
        }
    }

    [Fact]
    public void A_misfit_of_parameters_shows_the_translation_unformatted_with_one_line()
    {
        var widget = new Widget(10_000, 10_000);
        var controller = new LocalizedLabelController();
        controller.Initialize(widget);
        // Counting the errors logged so far lets the check below skip them and see only what this
        // SetText logs.
        var errors = runs.Run!.Log.Of(LogSeverity.Error).Count();

        controller.SetText("pair", "1");

        Assert.Equal("{0}/{1}", widget.Shown);
        var line = Assert.Single(runs.Run.Log.Of(LogSeverity.Error).Skip(errors));
        Assert.Contains("Incorrect parameters count (1) in label using translated string key \"pair\"", line);
        Assert.Contains("English", line);
    }

    [Theory]
    [InlineData(false, "alpha beta gamma")]
    [InlineData(true, "typed in")]
    public void A_new_text_without_parameters_is_laid_out_at_once(bool nonLocalized, string expected)
    {
        var widget = new Widget(10_000, 10_000);
        var controller = new LocalizedLabelController();
        controller.Initialize(widget);
        // Another text is shown first, so the expected one can come only from the second call.
        controller.SetText("long");

        if (nonLocalized)
        {
            // The cast passes the parameter array itself as null, not an array with a null in it.
            controller.SetNonLocalizedText("typed in", (string[])null!);
        }
        else
        {
            controller.SetText("three", (string[])null!);
        }

        Assert.Equal(expected, widget.Shown);
        // A clean controller shows that the layout is done and not left pending for later.
        Assert.False(controller.IsDirty);
    }

    [Fact]
    public void Right_to_left_text_is_shaped_and_put_in_display_order_once_per_line()
    {
        // The switch comes before Lay, so the box is measured from the Arabic text too.
        runs.Service.SetActiveLanguage("Arabic");
        var (_, widget) = Lay("three", 0.5f);

        var lines = widget.Shown.Split('\n');
        Assert.True(lines.Length >= 2, widget.Shown);
        Assert.DoesNotContain('\u200F', widget.Shown);
        // Joined forms, and each line's first logical word ends up at its right end.
        Assert.All(widget.Shown.Where(c => c is >= '\u0621' and <= '\u064A'), c => Assert.Fail($"unshaped letter {c}"));
        // The service must split the logical text first and reorder each line after that:
        // reordering the whole text before the split would put its last words on the first line.
        Assert.Equal(Kestrane.Localization.BiDi.BiDiText.ToDisplayOrder("سلام"), lines[0].Split(' ')[^1]);
    }

    [Fact]
    public void A_language_change_lays_the_label_out_again()
    {
        var widget = new Widget(10_000, 10_000);
        var controller = new LocalizedLabelController();
        controller.Initialize(widget);
        controller.SetText("three");

        // SetText is not called again, so the new text can reach the widget only through the
        // controller's reaction to the language change.
        runs.Service.SetActiveLanguage("Arabic");

        Assert.Equal(Kestrane.Localization.BiDi.BiDiText.ToDisplayOrder("سلام عليكم جميعا"), widget.Shown);
        Assert.True(controller.RegisteredInLocalizationService);
    }
}
