using System.Numerics;

namespace Loom.UI;

/// <summary>
/// Shows a sprite (or plain colour): stretched over the rectangle, sliced into nine parts by the sprite's borders so
/// corners keep their size, or filled part-way (horizontally, vertically or round like a clock hand). With no sprite
/// it is a coloured rectangle: stretched over the screen it is a fog or colour overlay.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial360 = 4,
    }

    public enum OriginHorizontal
    {
        Left = 0,
        Right = 1,
    }

    public enum OriginVertical
    {
        Bottom = 0,
        Top = 1,
    }

    public enum Origin360
    {
        Bottom = 0,
        Right = 1,
        Top = 2,
        Left = 3,
    }

    [SerializeField] private Sprite? _sprite;
    [SerializeField] private Type _type = Type.Simple;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private FillMethod _fillMethod = FillMethod.Radial360;
    [SerializeField] private int _fillOrigin;
    [SerializeField] private bool _fillClockwise = true;
    [SerializeField] private float _fillAmount = 1f;

    private Sprite? _overrideSprite;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (!ReferenceEquals(_sprite, value))
            {
                _sprite = value;
                SetAllDirty();
            }
        }
    }

    public Type type
    {
        get => _type;
        set => Set(ref _type, value);
    }

    /// <summary>Simple and filled images keep the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => Set(ref _preserveAspect, value);
    }

    public FillMethod fillMethod
    {
        get => _fillMethod;
        set => Set(ref _fillMethod, value);
    }

    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value.</summary>
    public int fillOrigin
    {
        get => _fillOrigin;
        set => Set(ref _fillOrigin, value);
    }

    /// <summary>Radial fills turn clockwise (as seen on screen) from their origin.</summary>
    public bool fillClockwise
    {
        get => _fillClockwise;
        set => Set(ref _fillClockwise, value);
    }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => Set(ref _fillAmount, float.IsFinite(value) ? Mathx.Clamp01(value) : _fillAmount);
    }

    /// <summary>A sprite shown instead of <see cref="sprite"/> (a button's sprite swap).</summary>
    internal Sprite? OverrideSprite
    {
        get => _overrideSprite;
        set
        {
            if (!ReferenceEquals(_overrideSprite, value))
            {
                _overrideSprite = value;
                SetAllDirty();
            }
        }
    }

    public Sprite? ActiveSprite => _overrideSprite ?? _sprite;

    public override Texture? MainTexture => ActiveSprite?.Texture;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    public float MinWidth => 0f;

    /// <summary>The sprite's width (a sliced one: its borders), 0 without a sprite.</summary>
    public float preferredWidth => ActiveSprite is { } s ? _type == Type.Sliced ? s.Border.X + s.Border.Z : s.Rect.Width : 0f;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float preferredHeight => ActiveSprite is { } s ? _type == Type.Sliced ? s.Border.Y + s.Border.W : s.Rect.Height : 0f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    /// <summary>Sets the size to the sprite's.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is { } s)
        {
            var rt = RectTransform;
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, s.Rect.Width);
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, s.Rect.Height);
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = ActiveSprite;
        var uv = OuterUv(s);
        switch (_type)
        {
            case Type.Sliced when s is not null && s.Border != Vector4.Zero:
                Sliced(vh, RectTransform.Rect, s, uv, color);
                break;
            case Type.Filled:
                Filled(vh, DrawingRect(s), uv, color, _fillMethod, _fillOrigin, _fillClockwise, _fillAmount);
                break;
            default:
                var r = DrawingRect(s);
                vh.AddQuad(r.Min, r.Max, uv.Min, uv.Max, color);
                break;
        }
    }

    /// <summary>The rectangle drawn into: the whole rect, or the sprite's proportions fitted in it about the pivot.</summary>
    private Rect DrawingRect(Sprite? s)
    {
        var rt = RectTransform;
        var r = rt.Rect;
        if (!_preserveAspect || s is null || s.Rect.Width <= 0 || s.Rect.Height <= 0)
        {
            return r;
        }

        var spriteRatio = s.Rect.Width / s.Rect.Height;
        var rectRatio = r.Width / r.Height;
        var pivot = rt.pivot;
        if (spriteRatio > rectRatio)
        {
            var h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }

        var w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    /// <summary>The sprite's region as texture coordinates (v = 0 at the bottom, as textures are stored).</summary>
    private static Rect OuterUv(Sprite? s)
    {
        if (s is null)
        {
            return Rect.Unit;
        }

        float tw = Math.Max(1, s.Texture.Width), th = Math.Max(1, s.Texture.Height);
        return new Rect(s.Rect.X / tw, s.Rect.Y / th, s.Rect.Width / tw, s.Rect.Height / th);
    }

    /// <summary>Nine quads: corners keep the border size (shrunk evenly when the rect is smaller), edges and middle stretch.</summary>
    internal static void Sliced(VertexHelper vh, Rect r, Sprite s, Rect uv, Color color)
    {
        var b = s.Border;
        float tw = Math.Max(1, s.Texture.Width), th = Math.Max(1, s.Texture.Height);
        float left = b.X, bottom = b.Y, right = b.Z, top = b.W;
        if (left + right > r.Width && left + right > 0f)
        {
            var k = r.Width / (left + right);
            left *= k;
            right *= k;
        }

        if (bottom + top > r.Height && bottom + top > 0f)
        {
            var k = r.Height / (bottom + top);
            bottom *= k;
            top *= k;
        }

        Span<float> xs = [r.X, r.X + left, r.XMax - right, r.XMax];
        Span<float> ys = [r.Y, r.Y + bottom, r.YMax - top, r.YMax];
        Span<float> us = [uv.X, uv.X + b.X / tw, uv.XMax - b.Z / tw, uv.XMax];
        Span<float> vs = [uv.Y, uv.Y + b.Y / th, uv.YMax - b.W / th, uv.YMax];
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                vh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]),
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
            }
        }
    }

    /// <summary>The filled part of the rectangle, with texture coordinates following the positions.</summary>
    internal static void Filled(VertexHelper vh, Rect r, Rect uv, Color color, FillMethod method, int origin, bool clockwise, float amount)
    {
        if (amount <= 0f)
        {
            return;
        }

        if (method == FillMethod.Horizontal || method == FillMethod.Vertical)
        {
            var axis = method == FillMethod.Horizontal ? 0 : 1;
            var min = r.Min;
            var max = r.Max;
            var size = RectTransform.Get(r.Size, axis) * amount;
            if (origin == 1)
            {
                min = RectTransform.With(min, axis, RectTransform.Get(max, axis) - size);
            }
            else
            {
                max = RectTransform.With(max, axis, RectTransform.Get(min, axis) + size);
            }

            vh.AddQuad(min, max, UvAt(r, uv, min), UvAt(r, uv, max), color);
            return;
        }

        if (amount >= 1f)
        {
            vh.AddQuad(r.Min, r.Max, uv.Min, uv.Max, color);
            return;
        }

        // A fan from the centre: where the start ray meets the edge, the corners the sweep passes, where it ends.
        var centre = r.Center;
        var half = r.Size * 0.5f;
        var start = (Origin360)Math.Clamp(origin, 0, 3) switch
        {
            Origin360.Right => 0f,
            Origin360.Top => MathF.PI * 0.5f,
            Origin360.Left => MathF.PI,
            _ => -MathF.PI * 0.5f,
        };
        var sweep = amount * MathF.PI * 2f;
        var sign = clockwise ? -1f : 1f;
        Span<Vector2> points = stackalloc Vector2[6];
        Span<float> at = stackalloc float[4];
        var n = 0;
        points[n++] = EdgePoint(centre, half, start);
        var corners = 0;
        Span<Vector2> cornerPoints = stackalloc Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            var corner = new Vector2(i is 0 or 3 ? -half.X : half.X, i < 2 ? -half.Y : half.Y);
            var angle = MathF.Atan2(corner.Y, corner.X);
            var along = Wrap(sign * (angle - start));
            if (along > 0f && along < sweep)
            {
                // Insertion by how far along the sweep the corner lies.
                var k = corners++;
                while (k > 0 && at[k - 1] > along)
                {
                    at[k] = at[k - 1];
                    cornerPoints[k] = cornerPoints[k - 1];
                    k--;
                }

                at[k] = along;
                cornerPoints[k] = centre + corner;
            }
        }

        for (var i = 0; i < corners; i++)
        {
            points[n++] = cornerPoints[i];
        }

        points[n++] = EdgePoint(centre, half, start + sign * sweep);
        var c = new UIVertex(new Vector3(centre, 0f), color, UvAt(r, uv, centre));
        for (var i = 0; i + 1 < n; i++)
        {
            vh.AddTriangle(c,
                new UIVertex(new Vector3(points[i], 0f), color, UvAt(r, uv, points[i])),
                new UIVertex(new Vector3(points[i + 1], 0f), color, UvAt(r, uv, points[i + 1])));
        }
    }

    /// <summary>Where the ray from the centre at <paramref name="angle"/> leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Vector2 centre, Vector2 half, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.PositiveInfinity;
        var ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.PositiveInfinity;
        var p = centre + d * MathF.Min(tx, ty);
        // Snap the tiny trigonometric error so edge points sit exactly on the edge.
        return new Vector2(MathF.Abs(p.X - centre.X - half.X) < 1e-3f ? centre.X + half.X : MathF.Abs(p.X - centre.X + half.X) < 1e-3f ? centre.X - half.X : p.X,
            MathF.Abs(p.Y - centre.Y - half.Y) < 1e-3f ? centre.Y + half.Y : MathF.Abs(p.Y - centre.Y + half.Y) < 1e-3f ? centre.Y - half.Y : p.Y);
    }

    private static float Wrap(float angle)
    {
        var twoPi = MathF.PI * 2f;
        angle %= twoPi;
        return angle < 0f ? angle + twoPi : angle;
    }

    private static Vector2 UvAt(Rect r, Rect uv, Vector2 p) => new(
        uv.X + (r.Width > 0f ? (p.X - r.X) / r.Width : 0f) * uv.Width,
        uv.Y + (r.Height > 0f ? (p.Y - r.Y) / r.Height : 0f) * uv.Height);

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetAllDirty();
        }
    }
}
