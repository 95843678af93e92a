using Loom;
using Font = Loom.UI.Font;
using FontStyle = Loom.UI.FontStyle;

namespace Kestrane.Localization.Internal;

/// <summary>What a label widget offers to the controller that lays its text out.</summary>
public interface ILocalizedLabel
{
    event Action<ILocalizedLabel> FontChanged;

    /// <summary>Width available for the text.</summary>
    float MaximumWidth { get; }

    /// <summary>Height available for the text.</summary>
    float MaximumHeight { get; }

    float LineSpacing { get; }

    /// <summary>The unscaled size the text is designed for.</summary>
    int FontSize { get; }

    /// <summary>Shrink-to-fit is on.</summary>
    bool Resize { get; }

    /// <summary>Inactive widgets are not laid out.</summary>
    bool IsActive { get; }

    bool SupportRichText { get; }

    /// <summary>Stored for the widget; the layout does not read it.</summary>
    bool AlwaysApplyBiDi { get; set; }

    Font? Font { get; set; }

    FontStyle FontStyle { get; }

    /// <summary>The widget's scene object, named in log lines.</summary>
    EngineObject? Context { get; }

    /// <summary>Factor from font units to widget units.</summary>
    float FontPixelScale { get; }

    /// <summary>Applies the chosen shrink factor to the rendered size.</summary>
    void ApplyScale(float scale);

    /// <summary>Shows the final text, already in display order.</summary>
    void SetText(string text);

    /// <summary>Told after every completed layout.</summary>
    void Updated();
}
