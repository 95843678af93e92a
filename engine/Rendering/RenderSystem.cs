using System.Numerics;
using Raylib_cs;

namespace Loom;

/// <summary>
/// Draws every enabled camera each frame, lowest depth first: the sun's shadow map, then per camera the clear (sky
/// gradient or colour), opaque meshes batched by mesh and material and drawn instanced, see-through meshes farthest
/// first, then lines, trails, particles and world text. Headless it only keeps the lists; no GL call is made.
/// </summary>
internal sealed class RenderSystem : EngineSystem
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

        if (_sun is not null && _sun.Shadows != LightShadows.None && QualitySettings.Shadows != ShadowQuality.Disable)
        {
            _shadowsThisFrame = RenderShadowMap(_sun, shadowCamera);
        }

        foreach (var cam in ordered)
        {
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

    // ---- Shadows ----

    private bool EnsureShadowTarget()
    {
        var size = QualitySettings.ShadowResolution;
        if (_shadowFbo != 0 && _shadowSize == size)
        {
            return true;
        }

        if (_shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(_shadowFbo);
            Rlgl.UnloadTexture(_shadowTex);
            _shadowFbo = 0;
        }

        _shadowFbo = Rlgl.LoadFramebuffer();
        if (_shadowFbo == 0)
        {
            return false;
        }

        _shadowTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFbo))
        {
            EngineLog.Warning("Rendering: the shadow map framebuffer is incomplete; shadows are off.");
            Rlgl.UnloadFramebuffer(_shadowFbo);
            Rlgl.UnloadTexture(_shadowTex);
            _shadowFbo = 0;
            return false;
        }

        Rlgl.TextureParameters(_shadowTex, 0x2802, 0x812F); // wrap S: clamp to edge
        Rlgl.TextureParameters(_shadowTex, 0x2803, 0x812F); // wrap T: clamp to edge
        _shadowSize = size;
        return true;
    }

    /// <summary>The sun's view and projection, covering the part of the world near the camera that shadows are drawn in.</summary>
    internal static Matrix4x4 LightViewProjection(Vector3 lightDirection, Camera camera, int mapSize)
    {
        var distance = MathF.Max(1f, QualitySettings.ShadowDistance);
        var t = camera.Transform;
        var center = t.Position + t.Forward * (distance * 0.45f);
        var radius = distance * 0.6f;
        var rot = Mathx.LookRotation(lightDirection, MathF.Abs(lightDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);

        // Snap the centre to whole shadow-map texels so the shadows do not crawl as the camera moves.
        var texel = radius * 2f / mapSize;
        var inv = Quaternion.Inverse(rot);
        var local = Vector3.Transform(center, inv);
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        center = Vector3.Transform(local, rot);

        var depth = radius * 4f;
        var eye = center - lightDirection * (depth * 0.5f);
        var view = Camera.ViewMatrix(eye, rot);
        return view * Camera.OrthographicMatrix(radius, radius, 0.1f, depth);
    }

    private bool RenderShadowMap(Light sun, Camera camera)
    {
        if (!EnsureShadowTarget())
        {
            return false;
        }

        var dir = SafeDirection(sun.Direction);
        _lightViewProj = LightViewProjection(dir, camera, _shadowSize);
        var frustum = new Frustum(_lightViewProj);

        ClearBatches();
        foreach (var r in Renderers)
        {
            if (r is not MeshRenderer mr || !mr.IsActiveAndEnabled || mr.ShadowCastingMode == ShadowCastingMode.Off)
            {
                continue;
            }

            var mesh = mr.CurrentMesh;
            if (mesh is null || mr.SharedMaterial.Transparent)
            {
                continue;
            }

            if (!frustum.Intersects(mr.Bounds))
            {
                continue;
            }

            // Soft shadows hide tessellation: casters use the coarser stand-in when there is one.
            var gpu = GpuMesh.Ensure(mesh.Lods is { Length: > 0 } lods ? lods[0] : mesh);
            if (gpu is null)
            {
                continue;
            }

            AddToBatch(new BatchKey(gpu, Renderer.DefaultMaterial, false), mr.Transform.LocalToWorldMatrix);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, _shadowSize, _shadowSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        // Both sides cast, so single-sided quads and planes still throw shadows.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_lightViewProj));
        foreach (var key in _batchOrder)
        {
            DrawInstanced(key.Mesh, _depthMaterial, _batches[key]);
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
        return true;
    }

    // ---- Cameras ----

    private void DrawCamera(Camera cam)
    {
        var rt = cam.TargetTexture;
        if (rt is not null)
        {
            if (!rt.EnsureCreated())
            {
                return;
            }

            Raylib.BeginTextureMode(rt.Target);
        }

        var (_, th) = cam.TargetSize;
        var r = cam.PixelRect;
        // On high-density screens the framebuffer has more pixels than the window has points.
        var density = rt is null ? Raylib.GetRenderHeight() / (float)Math.Max(1, th) : 1f;
        int x = (int)(r.X * density), y = (int)(r.Y * density), w = (int)(r.Width * density), h = (int)(r.Height * density);
        var glY = (int)(th * density) - y - h;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, glY, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, glY, w, h);

        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                Rlgl.ClearColor(ToRlByte(RenderSettings.SkyHorizonColor.R), ToRlByte(RenderSettings.SkyHorizonColor.G), ToRlByte(RenderSettings.SkyHorizonColor.B), 255);
                Rlgl.ClearScreenBuffers();
                DrawSky(cam, (int)r.Width, (int)r.Height);
                break;
            case CameraClearFlags.SolidColor:
                var bg = cam.BackgroundColor.ToBytes();
                Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                GlDirect.ClearDepth();
                break;
        }

        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix;
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        SetFrameUniforms(cam);
        DrawMeshes(cam, new Frustum(view * proj));

        // Unlit, blended extras: depth-tested but not written, both sides visible.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        var fog = cam.EffectiveFog;
        DrawRibbons(cam, fog);
        DrawParticles(cam, fog);
        DrawTexts(cam, fog);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();

        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableScissorTest();

        if (rt is not null)
        {
            Raylib.EndTextureMode();
        }
    }

    private void RestoreScreenState()
    {
        Rlgl.DrawRenderBatchActive();
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawSky(Camera cam, int w, int h)
    {
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();

        // Where the horizon crosses the view: the gradient runs from the top down to it.
        var horizon = HorizonY(cam, h);
        var top = ToRl(RenderSettings.SkyTopColor);
        var mid = ToRl(RenderSettings.SkyHorizonColor);
        var ground = ToRl(RenderSettings.SkyGroundColor);
        var skyTop = Math.Min(0f, horizon - h);
        Raylib.DrawRectangleGradientV(0, (int)skyTop, w, Math.Max(1, (int)(horizon - skyTop)), top, mid);
        if (horizon < h)
        {
            Raylib.DrawRectangleGradientV(0, (int)horizon, w, Math.Max(1, (int)(h - horizon + 1)), mid, ground);
        }

        Rlgl.DrawRenderBatchActive();
    }

    private static float HorizonY(Camera cam, int h)
    {
        var f = cam.Transform.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        if (flat.LengthSquared() < 1e-6f)
        {
            return f.Y < 0 ? -h : 2 * h;
        }

        var p = cam.Transform.Position + Vector3.Normalize(flat) * (cam.FarClipPlane * 0.9f);
        var s = cam.WorldToScreenPoint(p);
        return Math.Clamp(s.Y - cam.PixelRect.Y, -4f * h, 5f * h);
    }

    private void SetFrameUniforms(Camera cam)
    {
        var sunDir = _sun is not null ? SafeDirection(_sun.Direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var sunColor = _sun is not null ? _sun.Color * _sun.Intensity : Color.Black;
        var ambient = RenderSettings.AmbientLight;
        var ground = new Color(ambient.R * 0.55f, ambient.G * 0.5f, ambient.B * 0.45f);
        SetVec3(_loc.SunDirection, sunDir);
        SetVec3(_loc.SunColor, new Vector3(sunColor.R, sunColor.G, sunColor.B));
        SetVec3(_loc.AmbientSky, new Vector3(ambient.R, ambient.G, ambient.B));
        SetVec3(_loc.AmbientGround, new Vector3(ground.R, ground.G, ground.B));
        SetVec3(_loc.CameraPos, cam.Transform.Position);
        var fog = cam.EffectiveFog;
        Raylib.SetShaderValue(_lit, _loc.Fog, new Vector4(fog.Enabled ? 1 : 0, fog.Start, fog.End, 0), ShaderUniformDataType.Vec4);
        SetVec3(_loc.FogColor, new Vector3(fog.Color.R, fog.Color.G, fog.Color.B));

        var mode = 0f;
        if (_shadowsThisFrame && _sun is not null)
        {
            mode = QualitySettings.Shadows == ShadowQuality.All && _sun.Shadows == LightShadows.Soft ? 2f : 1f;
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowTex);
            Rlgl.ActiveTextureSlot(0);
            Raylib.SetShaderValueMatrix(_lit, _loc.LightVp, Matrix4x4.Transpose(_lightViewProj));
        }

        var strength = _sun is not null ? Mathx.Clamp01(_sun.ShadowStrength) : 0f;
        var bias = _sun?.ShadowBias ?? 0.0015f;
        Raylib.SetShaderValue(_lit, _loc.Shadow, new Vector4(mode, strength, bias, 1f / Math.Max(1, _shadowSize)), ShaderUniformDataType.Vec4);
    }

    private void DrawMeshes(Camera cam, Frustum frustum)
    {
        ClearBatches();
        _transparent.Clear();
        var camPos = cam.Transform.Position;
        // Pixels one world unit covers at distance 1 (perspective) or anywhere (orthographic).
        var pixelsPerUnit = cam.Orthographic
            ? cam.PixelRect.Height / (2f * MathF.Max(1e-4f, cam.OrthographicSize))
            : cam.PixelRect.Height / (2f * MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * Mathx.Deg2Rad * 0.5f));
        if (cam.Orthographic)
        {
            camPos = new Vector3(float.NaN);
        }
        foreach (var r in Renderers)
        {
            if (r is not MeshRenderer mr || !mr.IsActiveAndEnabled || mr.ShadowCastingMode == ShadowCastingMode.ShadowsOnly)
            {
                continue;
            }

            if (!cam.DrawsLayer(mr.SceneObject.Layer))
            {
                continue;
            }

            var mesh = mr.CurrentMesh;
            if (mesh is null)
            {
                continue;
            }

            var bounds = mr.Bounds;
            if (!frustum.Intersects(bounds))
            {
                continue;
            }

            var gpu = GpuMesh.Ensure(PickLod(mesh, bounds, camPos, pixelsPerUnit));
            if (gpu is null)
            {
                continue;
            }

            var material = MaterialFor(mr, mesh);
            if (material.Transparent)
            {
                _transparent.Add((Vector3.DistanceSquared(bounds.Center, cam.Transform.Position), mr));
                continue;
            }

            AddToBatch(new BatchKey(gpu, material, mr.ReceiveShadows), mr.Transform.LocalToWorldMatrix);
        }

        // Nearest first, within and across batches, so hidden surfaces fail the depth test before they are shaded.
        _nearFirst.Eye = cam.Transform.Position;
        foreach (var key in _batchOrder)
        {
            _batches[key].Sort(_nearFirst);
        }

        _batchOrder.Sort(_batchNearFirst ??= (a, b) => _nearFirst.Compare(_batches[a][0], _batches[b][0]));
        Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (var key in _batchOrder)
        {
            ApplyMaterial(key.Material, key.ReceiveShadows);
            DrawInstanced(key.Mesh, _litMaterial, _batches[key]);
        }

        if (_transparent.Count == 0)
        {
            return;
        }

        _transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var single = _single;
        foreach (var (_, mr) in _transparent)
        {
            var mesh = mr.CurrentMesh!;
            var gpu = GpuMesh.Ensure(mesh);
            if (gpu is null)
            {
                continue;
            }

            ApplyMaterial(MaterialFor(mr, mesh), mr.ReceiveShadows);
            single[0] = mr.Transform.LocalToWorldMatrix;
            DrawInstanced(gpu, _litMaterial, single);
        }

        Rlgl.EnableDepthMask();
    }

    /// <summary>The coarsest stand-in that still looks the same at the size the mesh is seen.</summary>
    internal static Loom.Mesh PickLod(Loom.Mesh mesh, Bounds bounds, Vector3 camPos, float pixelsPerUnit)
    {
        if (mesh.Lods is not { Length: > 0 } lods)
        {
            return mesh;
        }

        var radius = bounds.Extents.Length();
        var distance = float.IsNaN(camPos.X) ? 1f : MathF.Max(1e-3f, Vector3.Distance(bounds.Center, camPos) - radius);
        var pixels = radius * pixelsPerUnit / distance;
        return pixels > 90f ? mesh : pixels > 30f || lods.Length < 2 ? lods[0] : lods[1];
    }

    private static Loom.Material MaterialFor(MeshRenderer r, Loom.Mesh mesh) =>
        mesh.IsPlaceholder ? Loom.Material.Placeholder : r.SharedMaterial;

    private unsafe void ApplyMaterial(Loom.Material m, bool receive)
    {
        var texId = m.MainTexture?.GpuTextureId() ?? 0;
        var map = &_litMaterial.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = new Raylib_cs.Texture2D { Id = texId != 0 ? texId : Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        map->Color = ToRl(m.Color);
        var scale = m.MainTextureScale;
        var offset = m.MainTextureOffset;

        Raylib.SetShaderValue(_lit, _loc.UvTransform, new Vector4(scale.X, scale.Y, offset.X, offset.Y), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lit, _loc.Lit, m.Lit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _loc.Receive, receive ? 1f : 0f, ShaderUniformDataType.Float);
        SetVec3(_loc.Emission, new Vector3(m.Emission.R, m.Emission.G, m.Emission.B));
        // Alpha is carried by the colour's bytes; the colour above was rounded to bytes.
    }

    private unsafe void DrawInstanced(GpuMesh mesh, Raylib_cs.Material material, List<Matrix4x4> transforms)
    {
        var n = transforms.Count;
        if (n == 0)
        {
            return;
        }

        if (_instanceBuffer.Length < n)
        {
            _instanceBuffer = new Matrix4x4[Math.Max(n, _instanceBuffer.Length * 2)];
        }

        for (var i = 0; i < n; i++)
        {
            _instanceBuffer[i] = Matrix4x4.Transpose(transforms[i]);
        }

        fixed (Matrix4x4* p = _instanceBuffer)
        {
            Raylib.DrawMeshInstanced(mesh.Native, material, p, n);
        }

        LastDrawCalls++;
    }

    private void ClearBatches()
    {
        foreach (var list in _batches.Values)
        {
            list.Clear();
        }

        _batchOrder.Clear();
    }

    private void AddToBatch(BatchKey key, Matrix4x4 world)
    {
        if (!_batches.TryGetValue(key, out var list))
        {
            list = new List<Matrix4x4>();
            _batches[key] = list;
        }

        if (list.Count == 0)
        {
            _batchOrder.Add(key);
        }

        list.Add(world);
        // Forget batches of meshes and materials no longer drawn, now and then.
        if (_batches.Count > 4096)
        {
            foreach (var k in _batches.Where(p => p.Value.Count == 0).Select(p => p.Key).ToList())
            {
                _batches.Remove(k);
            }
        }
    }

    // ---- Unlit extras (immediate mode) ----

    private void DrawRibbons(Camera cam, FogSettings fog)
    {
        var camPos = cam.Transform.Position;
        foreach (var r in Renderers)
        {
            if (r is not RibbonRenderer rr || !rr.IsActiveAndEnabled || !cam.DrawsLayer(rr.SceneObject.Layer))
            {
                continue;
            }

            rr.CollectWorldPoints(_points);
            if (_points.Count < 2)
            {
                continue;
            }

            var material = rr.SharedMaterial;
            var texId = material.MainTexture?.GpuTextureId() ?? 0;
            var total = 0f;
            for (var i = 1; i < _points.Count; i++)
            {
                total += Vector3.Distance(_points[i - 1], _points[i]);
            }

            if (total <= 1e-6f)
            {
                continue;
            }

            BeginTriangles(texId);
            var along = 0f;
            Vector3 prevL = default, prevR = default;
            float prevU = 0f;
            Color prevC = default;
            for (var i = 0; i < _points.Count; i++)
            {
                if (i > 0)
                {
                    along += Vector3.Distance(_points[i - 1], _points[i]);
                }

                var t = along / total;
                var p = _points[i];
                var tangent = i == 0 ? _points[1] - _points[0] : i == _points.Count - 1 ? p - _points[i - 1] : _points[i + 1] - _points[i - 1];
                var normal = rr.Alignment == LineAlignment.View ? camPos - p : rr.FlatNormal;
                var side = Vector3.Cross(tangent, normal);
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
                var half = rr.WidthAt(t) * 0.5f;
                var left = p - side * half;
                var right = p + side * half;
                var u = rr.TextureMode == LineTextureMode.Tile ? along : t;
                u = u * material.MainTextureScale.X + material.MainTextureOffset.X;
                var c = fog.Apply(rr.ColorAt(t) * material.Color, Vector3.Distance(p, camPos));
                if (i > 0)
                {
                    var v0 = material.MainTextureOffset.Y;
                    var v1 = material.MainTextureScale.Y + material.MainTextureOffset.Y;
                    Vertex(prevL, prevU, v0, prevC);
                    Vertex(prevR, prevU, v1, prevC);
                    Vertex(right, u, v1, c);
                    Vertex(prevL, prevU, v0, prevC);
                    Vertex(right, u, v1, c);
                    Vertex(left, u, v0, c);
                }

                prevL = left;
                prevR = right;
                prevU = u;
                prevC = c;
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private void DrawParticles(Camera cam, FogSettings fog)
    {
        var t = cam.Transform;
        var camPos = t.Position;
        var right = t.Right;
        var up = t.Up;
        foreach (var ps in Particles)
        {
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0 || !cam.DrawsLayer(ps.SceneObject.Layer))
            {
                continue;
            }

            var material = ps.Material ?? Renderer.DefaultMaterial;
            var texId = (material.MainTexture ?? SoftDisc).GpuTextureId();
            var local = ps.SimulationSpace == ParticleSimulationSpace.Local;
            var world = ps.Transform.LocalToWorldMatrix;
            BeginTriangles(texId);
            foreach (ref readonly var p in ps.LiveParticles)
            {
                var pos = local ? Vector3.Transform(p.Position, world) : p.Position;
                var half = p.StartSize * 0.5f;
                var c = fog.Apply(p.StartColor * material.Color, Vector3.Distance(pos, camPos));
                var r = right * half;
                var u = up * half;
                Vertex(pos - r - u, 0, 0, c);
                Vertex(pos + r - u, 1, 0, c);
                Vertex(pos + r + u, 1, 1, c);
                Vertex(pos - r - u, 0, 0, c);
                Vertex(pos + r + u, 1, 1, c);
                Vertex(pos - r + u, 0, 1, c);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private void DrawTexts(Camera cam, FogSettings fog)
    {
        var camT = cam.Transform;
        foreach (var tm in Texts)
        {
            if (!tm.IsActiveAndEnabled || string.IsNullOrEmpty(tm.Text) || !cam.DrawsLayer(tm.SceneObject.Layer))
            {
                continue;
            }

            var layout = tm.Layout;
            var t = tm.Transform;
            var origin = t.Position;
            var scale = t.LossyScale;
            var k = tm.WorldScale;
            // Layout x runs along the object's (or camera's) right, layout y (down) against its up.
            var right = (tm.FaceCamera ? camT.Right : t.Right) * (scale.X * k);
            var down = -(tm.FaceCamera ? camT.Up : t.Up) * (scale.Y * k);
            var placement = new Matrix4x4(
                right.X, right.Y, right.Z, 0f,
                down.X, down.Y, down.Z, 0f,
                0f, 0f, 0f, 0f,
                origin.X, origin.Y, origin.Z, 1f);
            var distance = Vector3.Distance(origin, camT.Position);
            var effects = tm.Effects;
            effects.OutlineColor = fog.Apply(effects.OutlineColor, distance);
            UI.TextDrawer.Draw(layout, placement, fog.Apply(tm.Color, distance), 1f, effects);
        }
    }

    private static void BeginTriangles(uint texId)
    {
        // rlgl forgets a texture set before Begin and can draw a texture switch inside a batch with a stale mode,
        // so each textured group starts on an empty batch: flush, Begin, then set the texture.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texId != 0 ? texId : Rlgl.GetTextureIdDefault());
    }

    private static void Vertex(Vector3 p, float u, float v, Color c)
    {
        var b = c.ToBytes();
        Rlgl.Color4ub(b.R, b.G, b.B, b.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- Helpers ----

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
