using System.Numerics;

namespace Loom;

public enum CameraClearFlags
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Skybox,
    SolidColor,
    /// <summary>Keep the colour below, clear only depth (for overlay cameras).</summary>
    Depth,
    Nothing,
}

/// <summary>
/// Draws the layers in its culling mask from its transform's point of view, looking along +Z with +Y up. Screen points
/// are pixels from the top-left corner of the target (as the pointer position is); the viewport rectangle is a fraction
/// of the target, also from the top left. Cameras draw in ascending <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Component
{
    public bool Orthographic;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize = 5f;

    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public LayerMask CullingMask = LayerMask.Everything;
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    public float Depth;

    /// <summary>Draw into this texture instead of the window.</summary>
    public RenderTexture? TargetTexture;

    /// <summary>Use <see cref="Fog"/> instead of the scene's fog.</summary>
    public bool OverrideFog;

    public FogSettings Fog = new();

    /// <summary>
    /// Above 0: the sun's shadows are drawn for this camera's own view, over this distance, in a shadow pass of its own
    /// (a view of a place apart from the main one, such as a room shown inside a screen). 0: it shares the main view's.
    /// </summary>
    public float OwnShadowDistance;

    public Rect ViewportRect { get; set; } = Rect.Unit;

    /// <summary>
    /// The part of the target drawn into (0 to 1, from the top left), within the viewport; the projection stays the
    /// viewport's, so a view can show through a window of the interface as that window moves. An empty one draws nothing.
    /// </summary>
    public Rect ClipRect { get; set; } = Rect.Unit;

    /// <summary>The enabled camera tagged "MainCamera", or else the enabled camera drawn first.</summary>
    public static Camera? Main
    {
        get
        {
            var cams = RenderSystem.Instance.Cameras;
            Camera? first = null;
            foreach (var c in cams)
            {
                if (c.CompareTag("MainCamera"))
                {
                    return c;
                }

                if (first is null || c.Depth < first.Depth)
                {
                    first = c;
                }
            }

            return first;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => RenderSystem.Instance.Cameras;

    /// <summary>Raised just before a camera draws, so a component can set per-camera scene settings.</summary>
    public static event Action<Camera>? PreRender;

    /// <summary>Raised just after a camera drew, to put those settings back.</summary>
    public static event Action<Camera>? PostRender;

    internal static void RaisePreRender(Camera cam) => PreRender?.Invoke(cam);

    internal static void RaisePostRender(Camera cam) => PostRender?.Invoke(cam);

    /// <summary>The fog this camera draws with.</summary>
    public FogSettings EffectiveFog => OverrideFog ? Fog : RenderSettings.GlobalFog;

    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (CullingMask.Value & (1 << layer)) != 0;

    /// <summary>The viewport in target pixels, from the top left.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = ViewportRect;
            var x0 = Math.Clamp(r.X, 0f, 1f) * w;
            var y0 = Math.Clamp(r.Y, 0f, 1f) * h;
            var x1 = Math.Clamp(r.X + r.Width, 0f, 1f) * w;
            var y1 = Math.Clamp(r.Y + r.Height, 0f, 1f) * h;
            return new Rect(MathF.Round(x0), MathF.Round(y0), MathF.Max(1f, MathF.Round(x1 - x0)), MathF.Max(1f, MathF.Round(y1 - y0)));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width / r.Height;
        }
    }

    internal (int Width, int Height) TargetSize => TargetTexture is not null ? (TargetTexture.Width, TargetTexture.Height) : (Screen.Width, Screen.Height);

    /// <summary>World to camera space, in GL's convention (camera looks along -Z there).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return ViewMatrix(t.Position, t.Rotation);
        }
    }

    internal static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation)) * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>Camera space to clip space (GL depth range), for row vectors.</summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? OrthographicMatrix(OrthographicSize * Aspect, OrthographicSize, NearClipPlane, FarClipPlane)
        : PerspectiveMatrix(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    internal static Matrix4x4 PerspectiveMatrix(float fovDegrees, float aspect, float near, float far)
    {
        fovDegrees = Math.Clamp(fovDegrees, 0.01f, 179f);
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        var f = 1f / MathF.Tan(fovDegrees * Mathx.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    internal static Matrix4x4 OrthographicMatrix(float halfWidth, float halfHeight, float near, float far)
    {
        far = MathF.Max(far, near + 1e-3f);
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    internal Matrix4x4 ViewProjection => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>Pixels from the target's top left in X and Y; Z is the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var ndc = new Vector2(clip.X / w, clip.Y / w);
        var r = PixelRect;
        return new Vector3(r.X + (ndc.X * 0.5f + 0.5f) * r.Width, r.Y + (0.5f - ndc.Y * 0.5f) * r.Height, depth);
    }

    /// <summary>The world point at a screen position and a distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = Transform.Forward;
        var d0 = Vector3.Dot(ray.Origin - Transform.Position, forward);
        var along = Vector3.Dot(ray.Direction, forward);
        return ray.GetPoint(along > 1e-9f ? (screen.Z - d0) / along : 0f);
    }

    /// <summary>The ray from the near plane through a screen position (pixels from the top left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        var nx = (screen.X - r.X) / r.Width * 2f - 1f;
        var ny = 1f - (screen.Y - r.Y) / r.Height * 2f;
        Matrix4x4.Invert(ViewProjection, out var inv);
        var near = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inv);
        var far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, b - a);
    }

    /// <summary>Viewport coordinates: (0, 0) top left to (1, 1) bottom right of the viewport, Z the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3((s.X - r.X) / r.Width, (s.Y - r.Y) / r.Height, s.Z);
    }

    /// <summary>Whether any part of a world-space box lies inside the view volume.</summary>
    public bool IsVisible(Bounds worldBounds) => new Frustum(ViewProjection).Intersects(worldBounds);

    protected internal override void OnEnable() => RenderSystem.Instance.Cameras.Add(this);

    protected internal override void OnDisable() => RenderSystem.Instance.Cameras.Remove(this);
}
