using System.Numerics;

namespace Loom;

public enum LineTextureMode
{
    /// <summary>The texture spans the whole line once.</summary>
    Stretch,
    /// <summary>The texture repeats once per world unit of length.</summary>
    Tile,
}

public enum LineAlignment
{
    /// <summary>The ribbon turns to face the camera.</summary>
    View,
    /// <summary>The ribbon lies flat in the plane across its transform's +Z (turn the object so +Z points up for a line on the ground).</summary>
    TransformZ,
}

/// <summary>Shared settings of ribbons drawn through points (lines and trails). Unlit; fog applies.</summary>
public abstract class RibbonRenderer : Renderer
{
    public float StartWidth = 1f;
    public float EndWidth = 1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    public LineTextureMode TextureMode = LineTextureMode.Stretch;
    public LineAlignment Alignment = LineAlignment.View;

    protected RibbonRenderer()
    {
        ShadowCastingMode = ShadowCastingMode.Off;
        ReceiveShadows = false;
    }

    /// <summary>Width at a fraction of the length (0 at the first point).</summary>
    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * Mathx.Clamp01(t);

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    /// <summary>The points to draw, in world space, first to last.</summary>
    internal abstract void CollectWorldPoints(List<Vector3> points);

    /// <summary>The normal a flat ribbon faces.</summary>
    internal Vector3 FlatNormal => Transform.Forward;

    protected static Bounds BoundsOf(List<Vector3> points, float margin)
    {
        if (points.Count == 0)
        {
            return default;
        }

        var b = new Bounds(points[0], Vector3.Zero);
        foreach (var p in points)
        {
            b.Encapsulate(p);
        }

        b.Extents += new Vector3(margin);
        return b;
    }
}

/// <summary>A ribbon through authored points (a path hint, a rope, a slingshot band).</summary>
public sealed class LineRenderer : RibbonRenderer
{
    private readonly List<Vector3> _scratch = new();

    /// <summary>The points; world space when <see cref="UseWorldSpace"/>, else in this object's space.</summary>
    public List<Vector3> Positions = new();

    public bool UseWorldSpace = true;
    public bool Loop;

    public int PositionCount
    {
        get => Positions.Count;
        set
        {
            value = Math.Max(0, value);
            if (value < Positions.Count)
            {
                Positions.RemoveRange(value, Positions.Count - value);
            }

            while (Positions.Count < value)
            {
                Positions.Add(Vector3.Zero);
            }
        }
    }

    public void SetPosition(int index, Vector3 position) => Positions[index] = position;

    public Vector3 GetPosition(int index) => Positions[index];

    public void SetPositions(IReadOnlyList<Vector3> positions)
    {
        Positions.Clear();
        Positions.AddRange(positions);
    }

    internal override void CollectWorldPoints(List<Vector3> points)
    {
        points.Clear();
        if (UseWorldSpace)
        {
            points.AddRange(Positions);
        }
        else
        {
            var m = Transform.LocalToWorldMatrix;
            foreach (var p in Positions)
            {
                points.Add(Vector3.Transform(p, m));
            }
        }

        if (Loop && points.Count > 2)
        {
            points.Add(points[0]);
        }
    }

    public override Bounds Bounds
    {
        get
        {
            CollectWorldPoints(_scratch);
            return BoundsOf(_scratch, MathF.Max(StartWidth, EndWidth) * 0.5f);
        }
    }
}

/// <summary>A ribbon left behind a moving object; each point fades out after <see cref="Time"/> seconds.</summary>
public sealed class TrailRenderer : RibbonRenderer
{
    private readonly List<(Vector3 Position, float Born)> _points = new();
    private readonly List<Vector3> _scratch = new();

    /// <summary>Seconds a point lives.</summary>
    public float Time = 5f;

    /// <summary>A new point is added once the object has moved this far from the last one.</summary>
    public float MinVertexDistance = 0.1f;

    public bool Emitting = true;

    public TrailRenderer()
    {
        EndWidth = 0f;
    }

    /// <summary>Number of points, the object's current position included while emitting.</summary>
    public int PositionCount => _points.Count;

    public Vector3 GetPosition(int index) => _points[index].Position;

    public void Clear() => _points.Clear();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _points.Clear();
    }

    protected internal override void LateUpdate()
    {
        var now = Loom.Time.TimeSinceStart;
        var keep = MathF.Max(0f, Time);
        var drop = 0;
        while (drop < _points.Count && now - _points[drop].Born > keep)
        {
            drop++;
        }

        if (drop > 0)
        {
            _points.RemoveRange(0, drop);
        }

        if (!Emitting)
        {
            return;
        }

        var here = Transform.Position;
        if (_points.Count < 2)
        {
            _points.Add((here, now));
            return;
        }

        // The last point follows the object until it is far enough from the one before to be kept.
        var last = _points.Count - 1;
        if (Vector3.Distance(_points[last - 1].Position, here) >= MathF.Max(1e-4f, MinVertexDistance))
        {
            _points[last] = (_points[last].Position, now);
            _points.Add((here, now));
        }
        else
        {
            _points[last] = (here, now);
        }
    }

    /// <summary>Oldest first; the ribbon narrows towards the tail.</summary>
    internal override void CollectWorldPoints(List<Vector3> points)
    {
        points.Clear();
        for (var i = _points.Count - 1; i >= 0; i--)
        {
            points.Add(_points[i].Position);
        }
    }

    public override Bounds Bounds
    {
        get
        {
            CollectWorldPoints(_scratch);
            return BoundsOf(_scratch, MathF.Max(StartWidth, EndWidth) * 0.5f);
        }
    }
}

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
