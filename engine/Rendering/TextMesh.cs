namespace Loom;

/// <summary>
/// Text drawn in the world (a label over a strip, a gauge percentage), readable from a camera looking along +Z at it
/// unless <see cref="FaceCamera"/> turns it towards each camera. Unlit; fog applies. It uses the interface's text
/// engine: crisp at any distance, with the same font fallback chain as the labels.
/// </summary>
public sealed class TextMesh : Component
{
    public string Text = string.Empty;
    public Color Color = Color.White;

    /// <summary>World height of one line of text.</summary>
    public float CharacterSize = 1f;

    /// <summary>Which point of the text block sits at the object's origin (the interface's nine anchors).</summary>
    public UI.TextAnchor Anchor = UI.TextAnchor.MiddleCenter;
    public bool FaceCamera;

    /// <summary>A TrueType font in content/ ("Fonts/Name"), or empty for the interface's default font.</summary>
    public string FontPath = string.Empty;

    /// <summary>An outline around the glyphs, so that the text reads on ground of its own colour; none while the width is 0.</summary>
    public Color OutlineColor = new(0f, 0f, 0f, 0.75f);

    /// <summary>The outline's width in world units (a line is <see cref="CharacterSize"/> tall).</summary>
    public float OutlineWidth;

    /// <summary>The em size the text is laid out at; <see cref="CharacterSize"/> scales it into the world.</summary>
    private const float LayoutSize = 32f;

    private readonly UI.TextGenerator _generator = new();
    private string? _fontPathOf;
    private UI.Font _font = UI.Font.Default;

    private UI.Font CurrentFont
    {
        get
        {
            var path = FontPath ?? string.Empty;
            if (!ReferenceEquals(path, _fontPathOf))
            {
                _font = path.Length == 0 ? UI.Font.Default : UI.Font.Load(path);
                _fontPathOf = path;
            }

            return _font;
        }
    }

    /// <summary>The text laid out around the object's origin (y down, in layout units), rebuilt only when it changes.</summary>
    internal UI.TextLayout Layout
    {
        get
        {
            // A zero rectangle with overflow both ways puts the anchor's point of the text block at the origin.
            var settings = new UI.TextSettings
            {
                Text = Text,
                Font = CurrentFont,
                FontSize = LayoutSize,
                RichText = false,
                Alignment = Anchor,
                HorizontalOverflow = UI.HorizontalWrapMode.Overflow,
                VerticalOverflow = UI.VerticalWrapMode.Overflow,
            };
            return _generator.Populate(settings);
        }
    }

    /// <summary>World units per layout unit, so that one line is <see cref="CharacterSize"/> tall.</summary>
    internal float WorldScale => CharacterSize / CurrentFont.LineHeight(LayoutSize);

    /// <summary>The outline in layout units, as the text drawer takes it; none when it is not set.</summary>
    internal UI.TextEffects Effects
    {
        get
        {
            var scale = WorldScale;
            return OutlineWidth > 0f && float.IsFinite(OutlineWidth) && scale > 0f
                ? UI.TextEffects.Outline(OutlineColor, OutlineWidth / scale)
                : default;
        }
    }

    protected internal override void OnEnable() => RenderSystem.Instance.Texts.Add(this);

    protected internal override void OnDisable() => RenderSystem.Instance.Texts.Remove(this);
}
