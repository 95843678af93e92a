/*
 * Tests the Label component together with the Text component it drives, while the localization
 * service runs with English and German. NewLabel builds the canvas, transform, text and label, and
 * each test then sets a key, a text or a number and reads the outcome from the label and its
 * TextComponent. The constructor starts the run before a label exists. Dispose shuts it down and
 * restores the current culture, which one of the tests changes.
 */
using System.Globalization;
using System.Numerics;
using Kestrane.UI;
using Loom;
using Loom.UI;
using Label = Kestrane.UI.Label;

namespace Kestrane.Tests.Localization;

/// <summary>The label widget over the UI text, on a headless canvas with the localization service running.</summary>
public sealed class LabelWidgetTests : IDisposable
{
    private readonly LocalizationFixture runs = new();
    /// <summary>
    /// Taken as the instance is created, before a test body can change the culture.
    /// </summary>
    private readonly CultureInfo previousCulture = CultureInfo.CurrentCulture;

    public LabelWidgetTests()
    {
        var texts = new Dictionary<string, IDictionary<string, string>>
        {
            ["English"] = new Dictionary<string, string> { ["coins"] = "{0} coins", ["hello"] = "Hello" },
            ["German"] = new Dictionary<string, string> { ["coins"] = "{0} Münzen", ["hello"] = "Hallo" },
        };
        runs.Start(LocalizationFixture.Config(LocalizationFixture.Node(["English", "German"], texts)));
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = previousCulture;
        runs.Dispose();
    }

    private static Label NewLabel(Vector2 size, bool fit = true)
    {
        var canvas = new SceneObject("Canvas", typeof(Canvas));
        var obj = new SceneObject("Label");
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.sizeDelta = size;
        obj.AddComponent<Text>();
        // The object is inactive while Label is added, so the fit and the font size are set before
        // the label first becomes active; Text is already there for it to drive.
        obj.SetActive(false);
        var label = obj.AddComponent<Label>();
        label.fitToTransform = fit;
        label.defaultFontSize = 40;
        obj.SetActive(true);
        return label;
    }

    [Fact]
    public void A_key_is_shown_translated_and_follows_the_language()
    {
        var label = NewLabel(new Vector2(600, 100));

        label.SetText("coins", "12");
        Assert.Equal("12 coins", label.text);

        runs.Service.SetActiveLanguage("German");
        // The parameter "12" was given only once, so the label has to keep it and format it into
        // the new language's text.
        Assert.Equal("12 Münzen", label.text);
        Assert.Equal(40, label.TextComponent.fontSize);
        Assert.True(label.TextComponent.DisplayOrder);
    }

    [Fact]
    public void The_font_size_follows_the_shrink_and_a_box_without_room_keeps_the_smallest_size()
    {
        var label = NewLabel(new Vector2(600, 100));
        ((Kestrane.Localization.Internal.ILocalizedLabel)label).ApplyScale(0.55f);
        // 40 × 0.55 = 22: the scale is applied to the default font size.
        Assert.Equal(22, label.TextComponent.fontSize);

        // A box of zero size would shrink the text to nothing, so the font size stops at the
        // minimum.
        var squeezed = NewLabel(new Vector2(0, 0));
        squeezed.SetText("hello");
        Assert.Equal(Label.MinimumFontSize, squeezed.TextComponent.fontSize);
    }

    [Fact]
    public void Setting_the_default_size_to_its_value_does_nothing_and_a_new_one_lays_out_again()
    {
        var label = NewLabel(new Vector2(600, 100));
        label.SetText("hello");
        // Writing to the Text directly leaves a trace that only a new layout wipes out, which
        // tells whether setting the size did anything.
        label.TextComponent.text = "changed behind the label's back";

        label.DefaultFontSize = 40;
        Assert.Equal("changed behind the label's back", label.text);

        label.DefaultFontSize = 30;
        Assert.Equal("Hello", label.text);
        Assert.Equal(30, label.TextComponent.fontSize);
    }

    [Fact]
    public void Without_fit_to_transform_the_text_keeps_its_own_overflow_and_sizes()
    {
        var label = NewLabel(new Vector2(100, 50), fit: false);
        label.SetText("hello");

        Assert.Equal(HorizontalWrapMode.Wrap, label.TextComponent.horizontalOverflow);
        Assert.Equal(label.TextComponent.preferredWidth, label.preferredWidth);
        // The same box with fitting on shows that the overflow mode depends on fitToTransform.
        var fitting = NewLabel(new Vector2(100, 50));
        Assert.Equal(HorizontalWrapMode.Overflow, fitting.TextComponent.horizontalOverflow);
    }

    [Fact]
    public void Content_reads_and_writes_numbers_by_their_cultures()
    {
        // German writes a decimal comma, so a float formatted by the current culture would show
        // "0,5" and fail the check for "0.5" below.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        var label = NewLabel(new Vector2(600, 100));

        label.SetTextDirectly("12 coins");
        // A text that is not a number as a whole reads as 0, even though it starts with digits.
        Assert.Equal(0, ((IContentContainer<int>)label).Content);

        ((IContentContainer<float>)label).Content = 0.5f;
        Assert.Equal("0.5", label.text);
        Assert.Equal(0.5f, ((IContentContainer<float>)label).Content);

        ((IContentContainer<int>)label).Content = 1250;
        // Integers go by the current culture, unlike floats; the expected text is built the same
        // way, not spelled out.
        Assert.Equal(1250.ToString(CultureInfo.CurrentCulture), label.text);
    }

    [Fact]
    public void A_destroyed_label_leaves_the_language_observers()
    {
        var label = NewLabel(new Vector2(600, 100));
        label.SetText("hello");
        // Checked before the destruction as well, since otherwise a label that had never
        // registered would pass the last check.
        Assert.True(label.labelController.RegisteredInLocalizationService);

        EngineObject.Destroy(label.SceneObject);
        // One frame runs before the check, so the label has until then to unregister.
        runs.Run!.Frames(1);

        Assert.False(label.labelController.RegisteredInLocalizationService);
    }
}
