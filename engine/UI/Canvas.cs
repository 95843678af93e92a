using System.Numerics;

namespace Loom.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in window space; one canvas unit is one window point times the scale factor.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Placed <see cref="Canvas.PlaneDistance"/> in front of <see cref="Canvas.WorldCamera"/>, filling its view.</summary>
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
    public Camera? WorldCamera
    {
        get => _worldCamera;
        set => _worldCamera = value;
    }

    /// <summary>How far in front of <see cref="WorldCamera"/> a screen-space-camera canvas stands.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set => _planeDistance = float.IsFinite(value) ? value : _planeDistance;
    }

    /// <summary>Window points per canvas unit for screen-space canvases; a canvas scaler on the object sets it.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = float.IsFinite(value) && value > 0f ? value : _scaleFactor;
    }

    /// <summary>True when no enabled canvas stands above this one.</summary>
    public bool IsRootCanvas => FindParentCanvas() is null;

    /// <summary>The top-most enabled canvas of this tree (this one when it is the root).</summary>
    public Canvas RootCanvas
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
            ScaleFactor = scaler.ComputeScaleFactor(w, h);
        }

        var s = _scaleFactor;
        var rt = RectTransform;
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
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected internal override void OnDisable() => UISystem.Existing?.Canvases.Remove(this);
}

public enum ScaleMode
{
    /// <summary>Canvas units are window points times <see cref="CanvasScaler.ScaleFactor"/>.</summary>
    ConstantPixelSize = 0,

    /// <summary>Scales so the reference resolution fits the window, blending width and height by <see cref="CanvasScaler.matchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize = 1,
}

public enum BlockingObjects
{
    None = 0,

    /// <summary>Physics colliders in front of a camera or world canvas stop the pointer reaching it.</summary>
    ThreeD = 2,
}
