/*
 * Shows a localized or raw text inside a rectangle by standing between a layout controller and the
 * UI text component. Callers change key, text, parameters, font or wrapping here, and the values
 * go to labelController, which is marked dirty when a layout setting changes. The controller sees
 * the label through ILocalizedLabel: it reads size, font and style there and hands back the
 * finished string and scale through SetText and ApplyScale, which write to TextComponent. OnEnable
 * must have run Initialize before size changes and layout passes reach the controller; OnDestroy
 * undoes it.
 */
using System.Globalization;
using System.Numerics;
using Kestrane.Localization.Internal;
using Kestrane.UI.Internal;
using Kestrane.Utility;
using Loom;
using Loom.UI;
using Font = Loom.UI.Font;
using FontStyle = Loom.UI.FontStyle;

namespace Kestrane.UI;

/// <summary>
/// The framework's localized interface label: a key or a raw text with parameters, shown translated, cased,
/// reordered, shrunk and wrapped inside its rectangle by a <see cref="LocalizedLabelController"/>. It drives the
/// UI layer's <see cref="Text"/> on the same scene object (made when missing), whose text it sets already in display
/// order.
/// </summary>
public class Label : UIBehaviour, ILocalizedLabel, ILabel, ILayoutElement, IContentContainer<string>, IContentContainer<int>, IContentContainer<float>
{
    /// <summary>The authored settings of the layout: key, raw text, parameters, case and wrapping.</summary>
    public LocalizedLabelController labelController = new();

    /// <summary>The smallest size a shrunk label is drawn at.</summary>
    public const int MinimumFontSize = 1;

    /// <summary>
    /// Initialize reads this once to set the component's overflow modes; the preferred sizes and
    /// layout passes read it again each time.
    /// </summary>
    public bool fitToTransform = true;
    /// <summary>
    /// The size before shrinking. Writing the field directly skips the MarkDirty call that
    /// DefaultFontSize makes.
    /// </summary>
    public int defaultFontSize = 32;

    /// <summary>
    /// True from the end of Initialize until OnDestroy; it prevents a second controller set-up and
    /// holds back callbacks that arrive before the first enabling.
    /// </summary>
    private bool isInitialized;
    /// <summary>
    /// The rectangle as last measured, handed to the controller as its maximum width and height.
    /// </summary>
    private Vector2 size;
    /// <summary>
    /// Null until TextComponent is first read, so go through the property.
    /// </summary>
    private Text? textComponent;

    /// <summary>
    /// Raised by SetFont before the new font is stored, so a handler that reads Font still gets the
    /// old one.
    /// </summary>
    public event Action<ILocalizedLabel>? FontChanged;

    /// <summary>The UI text that draws the label.</summary>
    public Text TextComponent
    {
        get
        {
            if (textComponent is null)
            {
                textComponent = GetComponent<Text>();
                if (textComponent is null)
                {
                    // A text made for the label is plain and takes no pointer hits; an authored one keeps its settings.
                    textComponent = SceneObject.AddComponent<Text>();
                    textComponent.SupportRichText = false;
                    textComponent.raycastTarget = false;
                }

                // What the label hands over is already shaped and in display order.
                textComponent.DisplayOrder = true;
            }

            return textComponent;
        }
    }

    /// <summary>The text shown (the laid-out result); writing sets a raw text.</summary>
    public string text
    {
        // This is the component's string after casing, reordering and wrapping, so it can differ
        // from what was last written.
        get => TextComponent.text;
        set => SetTextDirectly(value);
    }

    public int DefaultFontSize
    {
        get => defaultFontSize;
        set
        {
            if (defaultFontSize != value)
            {
                defaultFontSize = value;
                labelController.MarkDirty();
            }
        }
    }

    /// <summary>The label's own font; the controller may show a replacement while it cannot show the text.</summary>
    public Font? font
    {
        get => Font;
        set
        {
            if (!ReferenceEquals(value, Font))
            {
                // The font goes to the component and to InitialFont, which makes it the label's
                // own. Setting Font instead changes only what is shown.
                SetFont(value);
                labelController.InitialFont = value;
            }
        }
    }

    public bool AlwaysApplyBiDi
    {
        get => labelController.AlwaysApplyBiDi;
        set
        {
            if (labelController.AlwaysApplyBiDi != value)
            {
                labelController.AlwaysApplyBiDi = value;
                labelController.MarkDirty();
            }
        }
    }

    public LocalizedLabelController.WrapMode Wrapping
    {
        get => labelController.wrapMode;
        set
        {
            if (labelController.wrapMode != value)
            {
                labelController.wrapMode = value;
                labelController.MarkDirty();
            }
        }
    }

    public bool UseNonLocalizedTextInput
    {
        get => labelController.useNonLocalizedTextInput;
        set
        {
            if (labelController.useNonLocalizedTextInput != value)
            {
                labelController.useNonLocalizedTextInput = value;
                labelController.MarkDirty();
            }
        }
    }

    public string LocalizedStringKey
    {
        get => labelController.localizedStringKey;
        set
        {
            // The comparison is ordinal, so keys that differ only in case count as a change. Null
            // is stored as an empty string.
            if (!string.Equals(labelController.localizedStringKey, value, StringComparison.Ordinal))
            {
                labelController.localizedStringKey = value ?? string.Empty;
                labelController.MarkDirty();
            }
        }
    }

    /// <summary>Former name of <see cref="LocalizedStringKey"/>.</summary>
    public string LocaleKey
    {
        get => LocalizedStringKey;
        set => LocalizedStringKey = value;
    }

    public List<string> Parameters
    {
        get => labelController.parameters;
        set
        {
            // There is no equality test, because the same list may come back with other contents.
            // Changing the returned list in place marks nothing dirty; assign it again to have the
            // label laid out.
            labelController.parameters = value ?? [];
            labelController.MarkDirty();
        }
    }

    public TextCaseFormat CaseFormat
    {
        get => labelController.caseFormat;
        set
        {
            if (labelController.caseFormat != value)
            {
                labelController.caseFormat = value;
                labelController.MarkDirty();
            }
        }
    }

    // ---- The widget as its controller sees it ----

    float ILocalizedLabel.MaximumWidth => size.X;

    float ILocalizedLabel.MaximumHeight => size.Y;

    float ILocalizedLabel.LineSpacing => TextComponent.LineSpacing;

    /// <summary>
    /// The unscaled size, which ApplyScale multiplies: 32 at a scale of 0.7 gives 22.4, floored to
    /// 22 on the component, while this stays 32. Shrinking therefore does not build up over
    /// repeated layouts.
    /// </summary>
    int ILocalizedLabel.FontSize => defaultFontSize;

    bool ILocalizedLabel.Resize => fitToTransform;

    /// <summary>
    /// Also true for a destroyed label; that test comes first, so IsActiveAndEnabled is not read
    /// after destruction.
    /// </summary>
    bool ILocalizedLabel.IsActive => IsDestroyed || IsActiveAndEnabled;

    bool ILocalizedLabel.SupportRichText => TextComponent.SupportRichText;

    public Font? Font
    {
        get => TextComponent.FontAsset;
        set => SetFont(value);
    }

    FontStyle ILocalizedLabel.FontStyle => TextComponent.fontStyle;

    /// <summary>
    /// Null after destruction, so that the scene object is no longer touched.
    /// </summary>
    EngineObject? ILocalizedLabel.Context => IsDestroyed ? null : SceneObject;

    float ILocalizedLabel.FontPixelScale => 1f;

    // A label with no room still draws at the smallest size, never at 0 or a size made of NaN.
    void ILocalizedLabel.ApplyScale(float scale) =>
        TextComponent.fontSize = float.IsFinite(scale) ? Math.Max(MinimumFontSize, (int)MathF.Floor(defaultFontSize * scale)) : MinimumFontSize;

    void ILocalizedLabel.SetText(string value) => TextComponent.text = value;

    void ILocalizedLabel.Updated() => UpdatedInternal();

    /// <summary>Told after every layout; for subclasses.</summary>
    protected virtual void UpdatedInternal()
    {
    }

    private void SetFont(Font? value)
    {
        if (!ReferenceEquals(value, TextComponent.FontAsset))
        {
            FontChanged?.Invoke(this);
        }

        TextComponent.FontAsset = value!;
    }

    // ---- Life cycle ----

    protected override void OnEnable()
    {
        base.OnEnable();
        // This does its work on the first enabling only. UpdateIfDirty has to follow it, and on
        // later enablings it picks up changes marked while the label was disabled.
        Initialize();
        labelController.UpdateIfDirty();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A label that was never enabled has nothing to undo. Clearing the flag also makes later
        // dimension changes return early.
        if (isInitialized)
        {
            labelController.Deinitialize();
            isInitialized = false;
        }
    }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        // Before Initialize there is no controller to tell, and nothing is lost, since Initialize
        // measures the rectangle itself.
        if (Font is null || !isInitialized)
        {
            return;
        }

        var now = RectSize();
        // The comparison is exact: any change of width or height asks for a new layout, while an
        // equal size costs nothing.
        if (now != size)
        {
            size = now;
            labelController.MarkDirty();
        }
    }

    private void Initialize()
    {
        if (isInitialized)
        {
            return;
        }

        if (Font is null)
        {
            // The missing font is only reported; set-up goes on and a font can still be assigned
            // later.
            Log.ErrorFormat(this, "Font is missing on label \"{0}\"! Please set default font in the inspector.", SceneObject.Name);
        }

        // Measured before the controller is initialized, because it gets its limits from this
        // field.
        size = RectSize();
        if (fitToTransform)
        {
            // While fitting, the controller wraps and shrinks the text, so the component must not
            // wrap, cut or resize it a second time. Otherwise the component's authored settings
            // stay.
            var t = TextComponent;
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            t.VerticalOverflow = VerticalWrapMode.Overflow;
            t.resizeTextForBestFit = false;
        }

        labelController.Initialize(this);
        // Set last: if the controller's set-up throws, the flag stays false and the next enabling
        // tries again.
        isInitialized = true;
    }

    private Vector2 RectSize()
    {
        var r = RectTransform.Rect;
        return new Vector2(r.Width, r.Height);
    }

    // ---- Layout input ----

    public float preferredWidth => fitToTransform ? MathF.Max(labelController.PreferredWidth, TextComponent.preferredWidth) : TextComponent.preferredWidth;

    /// <summary>
    /// While fitting, the larger answer counts: 40 from the controller and 55 from the component
    /// give 55. Otherwise the component alone decides.
    /// </summary>
    public float preferredHeight => fitToTransform ? MathF.Max(labelController.PreferredHeight, TextComponent.preferredHeight) : TextComponent.preferredHeight;

    public float MinWidth => 0f;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
        TextComponent.CalculateLayoutInputHorizontal();
        // A layout pass before initialization reaches the component only; afterwards each pass
        // also makes a fitting label's layout dirty.
        if (fitToTransform && isInitialized)
        {
            labelController.MarkDirty();
        }
    }

    public void CalculateLayoutInputVertical()
    {
        TextComponent.CalculateLayoutInputVertical();
        if (fitToTransform && isInitialized)
        {
            labelController.MarkDirty();
        }
    }

    // ---- Text setting ----

    public void SetText(string key) => labelController.SetText(key);

    /// <summary>
    /// The label keeps no copy of key, text or parameters: these methods hand them to the
    /// controller, which owns that state.
    /// </summary>
    public void SetText(string key, string[] parameters) => labelController.SetText(key, parameters);

    public void SetText(string key, string p1) => labelController.SetText(key, p1);

    public void SetText(string key, string p1, string p2) => labelController.SetText(key, p1, p2);

    public void SetText(string key, string p1, string p2, string p3) => labelController.SetText(key, p1, p2, p3);

    public void SetTextDirectly(string value) => labelController.SetNonLocalizedText(value);

    public void SetTextDirectly(string value, string[] parameters) => labelController.SetNonLocalizedText(value, parameters);

    public void SetTextDirectly(string value, string p1) => labelController.SetNonLocalizedText(value, p1);

    public void SetTextDirectly(string value, string p1, string p2) => labelController.SetNonLocalizedText(value, p1, p2);

    public void SetTextDirectly(string value, string p1, string p2, string p3) => labelController.SetNonLocalizedText(value, p1, p2, p3);

    public void SetParameter(int index, string value) => labelController.SetParameterValue(index, value);

    public void SetParameters(string[] parameters) => labelController.SetParameters(parameters);

    public void SetParameters(string p1) => labelController.SetParameters(p1);

    public void SetParameters(string p1, string p2) => labelController.SetParameters(p1, p2);

    public void SetParameters(string p1, string p2, string p3) => labelController.SetParameters(p1, p2, p3);

    // ---- Content ----

    string IContentContainer<string>.Content
    {
        get => text;
        set => SetTextDirectly(value);
    }

    int IContentContainer<int>.Content
    {
        // Parses the shown text, so anything that is not a whole number within the int range reads
        // as 0. Reading and writing both use the current culture.
        get => int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var value) ? value : 0;
        set => SetTextDirectly(value.ToString(CultureInfo.CurrentCulture));
    }

    float IContentContainer<float>.Content
    {
        // Both directions use the invariant culture: 1.5 is written as "1.5" whatever the device's
        // language. A text that does not parse reads as 0.
        get => float.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out var value) ? value : 0f;
        set => SetTextDirectly(value.ToString(CultureInfo.InvariantCulture));
    }
}
