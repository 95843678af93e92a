using System.Numerics;
using Raylib_cs;

namespace Loom;

/// <summary>
/// Draws every enabled camera each frame, lowest depth first: the sun's shadow map, then per camera the clear (sky
/// gradient or colour), opaque meshes batched by mesh and material and drawn instanced, see-through meshes farthest
/// first, then lines, trails, particles and world text. Headless it only keeps the lists; no GL call is made.
/// </summary>
internal sealed partial class RenderSystem : EngineSystem
{
    public static RenderSystem Instance => EngineSystems.Get<RenderSystem>();

    /// <summary>True when a window (and so a GL context) is open.</summary>
    public static bool WindowReady => EngineApp.IsWindowed && Raylib.IsWindowReady();

    public static bool GpuReady => WindowReady;

    public readonly List<Camera> Cameras = new();
    public readonly List<Renderer> Renderers = new();
    public readonly List<Light> Lights = new();
    public readonly List<ParticleSystem> Particles = new();
    public readonly List<TextMesh> Texts = new();
    public readonly List<VideoPlayer> Videos = new();

    /// <summary>Draw calls issued in the last frame (batches count once).</summary>
    public int LastDrawCalls { get; private set; }

    public override int Order => -1000;

    private bool _gpuInit;
    private bool _gpuFailed;
    private Shader _lit;
    private Shader _depth;
    private Raylib_cs.Material _litMaterial;
    private Raylib_cs.Material _depthMaterial;
    private LitLocations _loc;
    private uint _shadowFbo;
    private uint _shadowTex;
    private int _shadowSize;
    private Matrix4x4 _lightViewProj;
    private bool _shadowsThisFrame;
    private Light? _sun;

    private readonly Dictionary<BatchKey, List<Matrix4x4>> _batches = new();
    private readonly List<BatchKey> _batchOrder = new();
    private readonly List<(float Distance, MeshRenderer Renderer)> _transparent = new();
    private readonly List<Camera> _sorted = new();
    private readonly List<Vector3> _points = new();
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[256];

    private const int ShadowSlot = 8;

    private readonly NearFirst _nearFirst = new();
    private Comparison<BatchKey>? _batchNearFirst;
    private readonly List<Matrix4x4> _single = new(1) { default };

    private sealed class NearFirst : IComparer<Matrix4x4>
    {
        public Vector3 Eye;

        public int Compare(Matrix4x4 a, Matrix4x4 b) =>
            Vector3.DistanceSquared(a.Translation, Eye).CompareTo(Vector3.DistanceSquared(b.Translation, Eye));
    }

    private readonly record struct BatchKey(GpuMesh Mesh, Loom.Material Material, bool ReceiveShadows);

    private struct LitLocations
    {
        public int LightVp, UvTransform, SunDirection, SunColor, AmbientSky, AmbientGround, Emission, Lit, Receive,
            CameraPos, Fog, FogColor, Shadow, ShadowMap;
    }

    /// <summary>Clears the window unless the first camera covers all of it with its own clear.</summary>
    public void BeginFrame()
    {
        Camera? first = null;
        foreach (var c in Cameras)
        {
            if (c.IsActiveAndEnabled && c.TargetTexture is null && (first is null || c.Depth < first.Depth))
            {
                first = c;
            }
        }

        if (first is null || first.ViewportRect != Rect.Unit || first.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing)
        {
            Raylib.ClearBackground(first is null ? ToRl(RenderSettings.SkyHorizonColor) : new Raylib_cs.Color(0, 0, 0, 255));
        }
    }

    /// <summary>
    /// Clears the whole window to what its first camera clears to (its solid colour, else the sky's horizon), drawing
    /// nothing: the window's picture before the first frame is ready.
    /// </summary>
    internal void ClearToFirstCamera()
    {
        Camera? first = null;
        foreach (var c in Cameras)
        {
            if (c.IsActiveAndEnabled && c.TargetTexture is null && (first is null || c.Depth < first.Depth))
            {
                first = c;
            }
        }

        Raylib.ClearBackground(ToRl(first is { ClearFlags: CameraClearFlags.SolidColor } ? first.BackgroundColor : RenderSettings.SkyHorizonColor));
    }

    public override void Render()
    {
        LastDrawCalls = 0;
        if (!GpuReady || !EnsureGpu())
        {
            return;
        }

        // Now and then, free the GPU copies of meshes and textures that were built by code and dropped since.
        if (Time.FrameCount % 120 == 0)
        {
            GpuMesh.ReleaseDropped();
            Texture2D.ReleaseDropped();
        }

        DrawVideoFrames();
        OrderCameras(Cameras, _sorted);
        var ordered = _sorted;
        if (ordered.Count == 0)
        {
            return;
        }

        _sun = null;
        foreach (var l in Lights)
        {
            if (l.IsActiveAndEnabled)
            {
                _sun = l;
                break;
            }
        }

        _shadowsThisFrame = false;
        var shadowCamera = ordered[0];
        foreach (var c in ordered)
        {
            if (c.TargetTexture is null)
            {
                shadowCamera = c;
                break;
            }
        }

        var shadows = _sun is not null && _sun.Shadows != LightShadows.None && QualitySettings.Shadows != ShadowQuality.Disable;
        Camera? mapFor = null;
        foreach (var cam in ordered)
        {
            // A camera with shadows of its own gets a pass of its own; the others share the main view's map.
            var wanted = cam.OwnShadowDistance > 0f ? cam : shadowCamera;
            if (shadows && !ReferenceEquals(mapFor, wanted))
            {
                _shadowsThisFrame = RenderShadowMap(_sun!, wanted);
                mapFor = wanted;
            }

            Camera.RaisePreRender(cam);
            DrawCamera(cam);
            Camera.RaisePostRender(cam);
        }

        RestoreScreenState();
    }

    /// <summary>The enabled cameras by depth, in place and without allocating; equal depths keep the order they were enabled in.</summary>
    internal static void OrderCameras(List<Camera> cameras, List<Camera> into)
    {
        into.Clear();
        foreach (var c in cameras)
        {
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            // Insertion keeps the sort stable; there are only a handful of cameras.
            var i = into.Count;
            while (i > 0 && into[i - 1].Depth > c.Depth)
            {
                i--;
            }

            into.Insert(i, c);
        }
    }

    public override void Shutdown()
    {
        if (!_gpuInit || !GpuReady)
        {
            return;
        }

        GpuMesh.ReleaseAll();
        Texture2D.ReleaseAll();
        RenderTexture.ReleaseAll();
        if (_shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(_shadowFbo);
            Rlgl.UnloadTexture(_shadowTex);
        }

        UI.TextDrawer.ReleaseGpu();

        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        _gpuInit = false;
    }

    private bool EnsureGpu()
    {
        if (_gpuInit)
        {
            return true;
        }

        if (_gpuFailed)
        {
            return false;
        }

        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (!Raylib.IsShaderValid(_lit) || _lit.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(_depth) || _depth.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Error("Rendering: the lit shader did not compile; nothing 3D will be drawn.");
            _gpuFailed = true;
            return false;
        }

        unsafe
        {
            _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_lit, "instanceTransform");
            _lit.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_lit, "mvp");
            _lit.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(_lit, "colDiffuse");
            _lit.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(_lit, "texture0");
            _depth.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depth, "instanceTransform");
            _depth.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_depth, "mvp");
        }

        _loc = new LitLocations
        {
            LightVp = Raylib.GetShaderLocation(_lit, "lightVP"),
            UvTransform = Raylib.GetShaderLocation(_lit, "uvTransform"),
            SunDirection = Raylib.GetShaderLocation(_lit, "sunDirection"),
            SunColor = Raylib.GetShaderLocation(_lit, "sunColor"),
            AmbientSky = Raylib.GetShaderLocation(_lit, "ambientSky"),
            AmbientGround = Raylib.GetShaderLocation(_lit, "ambientGround"),
            Emission = Raylib.GetShaderLocation(_lit, "emission"),
            Lit = Raylib.GetShaderLocation(_lit, "lit"),
            Receive = Raylib.GetShaderLocation(_lit, "receiveShadows"),
            CameraPos = Raylib.GetShaderLocation(_lit, "cameraPos"),
            Fog = Raylib.GetShaderLocation(_lit, "fog"),
            FogColor = Raylib.GetShaderLocation(_lit, "fogColor"),
            Shadow = Raylib.GetShaderLocation(_lit, "shadow"),
            ShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap"),
        };
        Raylib.SetShaderValue(_lit, _loc.ShadowMap, ShadowSlot, ShaderUniformDataType.Int);

        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _gpuInit = true;
        return true;
    }

    private static Texture2D? _softDisc;

    /// <summary>What particles show without a texture of their own: a round spot with a soft edge.</summary>
    internal static Texture2D SoftDisc => _softDisc ??= MakeSoftDisc(32);

    private static Texture2D MakeSoftDisc(int size)
    {
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Mathx.Clamp01((1f - d) / 0.45f);
                pixels[y * size + x] = new Color(1, 1, 1, a * a * (3f - 2f * a));
            }
        }

        return new Texture2D(size, size, pixels) { Name = "Soft disc", WrapMode = TextureWrapMode.Clamp };
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 SafeDirection(Vector3 d) => d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : -Vector3.UnitY;

    private static byte ToRlByte(float v) => (byte)MathF.Round(Mathx.Clamp01(v) * 255f);

    private static Raylib_cs.Color ToRl(Color c)
    {
        var b = c.ToBytes();
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }
}
