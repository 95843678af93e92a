using System.Numerics;

namespace Loom.UI;

/// <summary>
/// Something drawn on a canvas: it builds its quads in local space when it changes (<see cref="OnPopulateMesh"/>),
/// keeps them, and is drawn in hierarchy order with its colour, its button tint and the canvas groups' alpha. A graphic
/// whose rectangle has no area draws nothing and is never hit.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;
    [SerializeField] private Material? _material;

    private readonly VertexHelper _mesh = new();
    private bool _verticesDirty = true;
    private int _rectVersion = -1;
    private int _meshVersion;
    private Vector2 _uvScale = Vector2.One;
    private Vector2 _uvOffset;
    private Color _materialColor = Color.White;
    private Canvas? _canvas;
    private bool _canvasKnown;

    // World-space copies, rebuilt when the transform or the mesh changed.
    private Vector3[] _world = new Vector3[16];
    private int _worldVersion = -1;
    private int _worldMeshVersion = -1;
    private readonly Vector3[] _corners = new Vector3[4];

    // The button tint, faded on the real-time clock.
    private Color _tint = Color.White;
    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    private float _tintElapsed;
    private float _tintDuration;
    private bool _tintUnscaled = true;

    /// <summary>The graphic's colour; the vertices carry it.</summary>
    public virtual Color color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool raycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>Optional: its colour tints the graphic and its texture scale and offset move the texture coordinates.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            _material = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The texture the quads sample; none draws them in plain colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The nearest canvas on this object or above.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!_canvasKnown)
            {
                _canvas = GetComponentInParent<Canvas>(includeInactive: true);
                _canvasKnown = true;
            }

            return _canvas;
        }
    }

    /// <summary>The current tint of a button transition (white when none).</summary>
    internal Color Tint => _tint;

    internal bool IsFading => _tintElapsed < _tintDuration;

    internal bool InFadeList;

    /// <summary>Marks geometry and layout for rebuilding.</summary>
    public void SetDirty() => SetAllDirty();

    public virtual void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    public virtual void SetVerticesDirty() => _verticesDirty = true;

    public virtual void SetLayoutDirty()
    {
        if (Owner is not null)
        {
            LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        }
    }

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (0 or less: at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha)
        {
            target = target with { A = _tint.A };
        }

        if (target == _tintTo && (IsFading || _tint == target))
        {
            return;
        }

        _tintFrom = _tint;
        _tintTo = target;
        _tintUnscaled = ignoreTimeScale;
        if (!(duration > 0f) || !IsActiveAndEnabled)
        {
            _tint = target;
            _tintElapsed = _tintDuration = 0f;
            return;
        }

        _tintElapsed = 0f;
        _tintDuration = duration;
        UISystem.Instance.AddFade(this);
    }

    /// <summary>Advances the tint fade; false once it has ended.</summary>
    internal bool StepFade()
    {
        _tintElapsed += _tintUnscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var t = _tintDuration > 0f ? Mathx.Clamp01(_tintElapsed / _tintDuration) : 1f;
        _tint = Color.Lerp(_tintFrom, _tintTo, t);
        return t < 1f;
    }

    /// <summary>Builds the quads; the base fills the rectangle with the colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        vh.AddQuad(r.Min, r.Max, Vector2.Zero, Vector2.One, color);
    }

    protected internal override void OnEnable() => SetAllDirty();

    protected internal override void OnDisable() => SetLayoutDirty();

    protected internal override void OnRectTransformDimensionsChange() => SetVerticesDirty();

    protected internal override void OnTransformParentChanged()
    {
        _canvasKnown = false;
        SetAllDirty();
    }

    /// <summary>Checked once a frame before layout; a graphic whose authored fields are plain fields notices changes here.</summary>
    internal virtual void CheckForChanges() { }

    /// <summary>Rebuilt every frame (particles).</summary>
    internal virtual bool RebuildsEveryFrame => false;

    /// <summary>The GL texture to draw with (0 when headless or plain colour).</summary>
    internal virtual uint TextureId => (MainTexture ?? UiSprites.WhiteTexture).GpuTextureId();

    /// <summary>
    /// Runs of the geometry drawn with their own texture (a label's atlas pages and inline sprites), in vertex order;
    /// null when the whole mesh uses <see cref="TextureId"/>. A run lasts until the next one starts.
    /// </summary>
    internal virtual List<MeshSegment>? Segments => null;

    internal ReadOnlySpan<UIVertex> LocalVertices => _mesh.Vertices;

    internal ReadOnlySpan<Vector3> WorldPositions => _world.AsSpan(0, _mesh.CurrentVertCount);

    /// <summary>World corners of the rectangle: bottom-left, top-left, top-right, bottom-right.</summary>
    internal Vector3[] WorldCorners => _corners;

    /// <summary>True when the rectangle has area (width and height above zero).</summary>
    internal bool HasArea
    {
        get
        {
            var r = RectTransform.Rect;
            return r.Width > 0f && r.Height > 0f;
        }
    }

    /// <summary>Brings the cached geometry and its world copy up to date. Runs once or twice a frame per graphic.</summary>
    internal void PrepareForFrame()
    {
        var rt = RectTransform;
        if (_material is { } m && (m.MainTextureScale != _uvScale || m.MainTextureOffset != _uvOffset || m.Color != _materialColor))
        {
            _verticesDirty = true;
        }

        if (_verticesDirty || rt.RectVersion != _rectVersion || RebuildsEveryFrame)
        {
            Rebuild(rt);
        }

        if (rt.Version != _worldVersion || _meshVersion != _worldMeshVersion)
        {
            var matrix = rt.LocalToWorldMatrix;
            var local = _mesh.Vertices;
            if (_world.Length < local.Length)
            {
                _world = new Vector3[Math.Max(local.Length, _world.Length * 2)];
            }

            for (var i = 0; i < local.Length; i++)
            {
                _world[i] = Vector3.Transform(local[i].Position, matrix);
            }

            var r = rt.Rect;
            _corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), matrix);
            _corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0f), matrix);
            _corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), matrix);
            _corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0f), matrix);
            _worldVersion = rt.Version;
            _worldMeshVersion = _meshVersion;
        }
    }

    private void Rebuild(RectTransform rt)
    {
        _verticesDirty = false;
        _rectVersion = rt.RectVersion;
        _meshVersion++;
        _mesh.Clear();
        var r = rt.Rect;
        if (r.Width > 0f && r.Height > 0f && float.IsFinite(r.Width) && float.IsFinite(r.Height))
        {
            OnPopulateMesh(_mesh);
            var components = SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IMeshModifier modifier && components[i].IsActiveAndEnabled)
                {
                    modifier.ModifyMesh(_mesh);
                }
            }
        }

        if (_material is { } m)
        {
            _uvScale = m.MainTextureScale;
            _uvOffset = m.MainTextureOffset;
            _materialColor = m.Color;
            for (var i = 0; i < _mesh.CurrentVertCount; i++)
            {
                var v = default(UIVertex);
                _mesh.PopulateUIVertex(ref v, i);
                v.Uv0 = v.Uv0 * _uvScale + _uvOffset;
                v.Color *= _materialColor;
                _mesh.SetUIVertex(v, i);
            }
        }
    }
}
