using System.Numerics;

namespace Loom.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in window space; one canvas unit is one window point times the scale factor.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Placed <see cref="Canvas.planeDistance"/> in front of <see cref="Canvas.worldCamera"/>, filling its view.</summary>
    ScreenSpaceCamera = 1,

    /// <summary>A rectangle in the world, placed by its own transform.</summary>
    WorldSpace = 2,
}

/// <summary>
/// The root of an interface tree: what lies below it is laid out in its units and drawn in hierarchy order (later
/// siblings on top). Root canvases draw by <see cref="sortingOrder"/> after every 3D camera, world-space and camera
/// canvases first, overlays last; input goes the other way, top-most first. A canvas below another is drawn as part
/// of it; switching one off hides its subtree.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    [SerializeField] private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private int _sortingOrder;
    [SerializeField] private Camera? _worldCamera;
    [SerializeField] private float _planeDistance = 100f;
    [SerializeField] private float _scaleFactor = 1f;

    public RenderMode renderMode
    {
        get => _renderMode;
        set => _renderMode = value;
    }

    public int sortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>The camera of a screen-space-camera or world-space canvas (also the camera its input is seen through).</summary>
    public Camera? worldCamera
    {
        get => _worldCamera;
        set => _worldCamera = value;
    }

    /// <summary>How far in front of <see cref="worldCamera"/> a screen-space-camera canvas stands.</summary>
    public float planeDistance
    {
        get => _planeDistance;
        set => _planeDistance = float.IsFinite(value) ? value : _planeDistance;
    }

    /// <summary>Window points per canvas unit for screen-space canvases; a canvas scaler on the object sets it.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = float.IsFinite(value) && value > 0f ? value : _scaleFactor;
    }

    /// <summary>True when no enabled canvas stands above this one.</summary>
    public bool isRootCanvas => FindParentCanvas() is null;

    /// <summary>The top-most enabled canvas of this tree (this one when it is the root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var c = FindParentCanvas(); c is not null; c = c.FindParentCanvas())
            {
                root = c;
            }

            return root;
        }
    }

    /// <summary>Lays out and rebuilds every canvas now rather than at the end of the frame.</summary>
    public static void ForceUpdateCanvases() => UISystem.Instance.Prepare();

    /// <summary>The camera input and world-space drawing see this canvas through; none for an overlay.</summary>
    internal Camera? EventCamera => _renderMode switch
    {
        RenderMode.ScreenSpaceOverlay => null,
        RenderMode.ScreenSpaceCamera => _worldCamera is not null && _worldCamera.IsActiveAndEnabled ? _worldCamera : null,
        _ => _worldCamera is not null && _worldCamera.IsActiveAndEnabled ? _worldCamera : Camera.Main,
    };

    /// <summary>Drawn and hit in window space (an overlay, or a camera canvas without its camera).</summary>
    internal bool IsOverlay => _renderMode == RenderMode.ScreenSpaceOverlay ||
                               (_renderMode == RenderMode.ScreenSpaceCamera && EventCamera is null);

    internal int EnableOrder;

    // What the interface system fills in each frame for a root canvas.
    internal readonly CanvasFrame Frame = new();

    internal Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas c && c.IsActiveAndEnabled)
                {
                    return c;
                }
            }
        }

        return null;
    }

    /// <summary>Sizes and places a screen-space root to cover its window or camera view, through the scaler.</summary>
    internal void PlaceRoot()
    {
        if (_renderMode == RenderMode.WorldSpace)
        {
            return;
        }

        var cam = EventCamera;
        float w, h;
        if (cam is null)
        {
            w = Screen.Width;
            h = Screen.Height;
        }
        else
        {
            var r = cam.PixelRect;
            w = r.Width;
            h = r.Height;
        }

        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.IsActiveAndEnabled)
        {
            scaleFactor = scaler.ComputeScaleFactor(w, h);
        }

        var s = _scaleFactor;
        var rt = rectTransform;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = new Vector2(w / s, h / s);
        if (cam is null)
        {
            SetPose(rt, new Vector3(w * 0.5f, h * 0.5f, 0f), Quaternion.Identity, new Vector3(s, s, 1f));
            return;
        }

        // Units per canvas unit so that the canvas exactly fills the view at the plane distance.
        var ct = cam.Transform;
        var distance = MathF.Max(cam.NearClipPlane + 1e-3f, _planeDistance);
        var viewHeight = cam.Orthographic
            ? 2f * cam.OrthographicSize
            : 2f * distance * MathF.Tan(Math.Clamp(cam.FieldOfView, 0.01f, 179f) * Mathx.Deg2Rad * 0.5f);
        var k = viewHeight * s / h;
        SetPose(rt, ct.Position + ct.Forward * distance, ct.Rotation, new Vector3(k, k, k));
    }

    private static void SetPose(RectTransform rt, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (rt.Parent is null ? rt.LocalPosition != position : rt.Position != position)
        {
            rt.Position = position;
        }

        if (rt.Rotation != rotation)
        {
            rt.Rotation = rotation;
        }

        if (rt.LocalScale != scale)
        {
            rt.LocalScale = scale;
        }
    }

    protected internal override void OnEnable()
    {
        EnableOrder = UISystem.Instance.NextEnableOrder();
        UISystem.Instance.Canvases.Add(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected internal override void OnDisable() => UISystem.Existing?.Canvases.Remove(this);
}

public enum ScaleMode
{
    /// <summary>Canvas units are window points times <see cref="CanvasScaler.scaleFactor"/>.</summary>
    ConstantPixelSize = 0,

    /// <summary>Scales so the reference resolution fits the window, blending width and height by <see cref="CanvasScaler.matchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize = 1,
}

/// <summary>
/// Sets its canvas's scale factor so a layout authored at <see cref="referenceResolution"/> fits any window: the
/// factor blends the width ratio and the height ratio in log space (0 follows the width, 1 the height).
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    [SerializeField] private ScaleMode _uiScaleMode = ScaleMode.ScaleWithScreenSize;
    [SerializeField] private Vector2 _referenceResolution = new(1080f, 1920f);
    [SerializeField] private float _matchWidthOrHeight;
    [SerializeField] private float _scaleFactor = 1f;

    public ScaleMode uiScaleMode
    {
        get => _uiScaleMode;
        set => _uiScaleMode = value;
    }

    public Vector2 referenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = Mathx.IsFinite(value) ? value : _referenceResolution;
    }

    public float matchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => _matchWidthOrHeight = float.IsFinite(value) ? Mathx.Clamp01(value) : _matchWidthOrHeight;
    }

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = float.IsFinite(value) && value > 0f ? value : _scaleFactor;
    }

    /// <summary>Window points per canvas unit for a target of <paramref name="width"/> x <paramref name="height"/> points.</summary>
    public float ComputeScaleFactor(float width, float height)
    {
        if (_uiScaleMode == ScaleMode.ConstantPixelSize)
        {
            return _scaleFactor;
        }

        var reference = _referenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f || width <= 0f || height <= 0f)
        {
            return 1f;
        }

        var logWidth = MathF.Log2(width / reference.X);
        var logHeight = MathF.Log2(height / reference.Y);
        return MathF.Pow(2f, Mathx.LerpUnclamped(logWidth, logHeight, Mathx.Clamp01(_matchWidthOrHeight)));
    }
}

public enum BlockingObjects
{
    None = 0,

    /// <summary>Physics colliders in front of a camera or world canvas stop the pointer reaching it.</summary>
    ThreeD = 2,
}

/// <summary>
/// Lets the event system hit the graphics of its canvas; a canvas without an enabled raycaster takes no input.
/// </summary>
public sealed class GraphicRaycaster : UIBehaviour
{
    [SerializeField] private BlockingObjects _blockingObjects = BlockingObjects.None;
    [SerializeField] private LayerMask _blockingMask = LayerMask.Everything;

    public BlockingObjects blockingObjects
    {
        get => _blockingObjects;
        set => _blockingObjects = value;
    }

    public LayerMask blockingMask
    {
        get => _blockingMask;
        set => _blockingMask = value;
    }

    public Canvas? canvas => GetComponent<Canvas>();

    /// <summary>The camera pointer positions are seen through; none for an overlay canvas.</summary>
    public Camera? eventCamera => canvas is { } c && !c.IsOverlay ? c.EventCamera : null;
}

/// <summary>
/// Fades, locks or lets input pass for a whole subtree: alpha multiplies down the tree, and the interactable and
/// blocks-raycasts flags hold for everything below unless a lower group ignores its parents.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;
    [SerializeField] private bool _ignoreParentGroups;

    public float alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Mathx.Clamp01(value) : _alpha;
    }

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value)
            {
                _interactable = value;
                NotifySubtree();
            }
        }
    }

    public bool blocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            if (_blocksRaycasts != value)
            {
                _blocksRaycasts = value;
                NotifySubtree();
            }
        }
    }

    public bool ignoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups != value)
            {
                _ignoreParentGroups = value;
                NotifySubtree();
            }
        }
    }

    /// <summary>Whether the groups on and above <paramref name="t"/> let its widgets take input.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var node = t; node is not null; node = node.Parent)
        {
            var components = node.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g._interactable)
                    {
                        return false;
                    }

                    if (g._ignoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }

    protected internal override void OnEnable() => NotifySubtree();

    protected internal override void OnDisable() => NotifySubtree();

    private void NotifySubtree() => Notify(Transform);

    private static void Notify(Transform t)
    {
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour b && b.IsActiveAndEnabled)
            {
                b.OnCanvasGroupChanged();
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Notify(children[i]);
        }
    }
}
