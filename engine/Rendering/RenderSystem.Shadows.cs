/*
 * Renders the sun's depth map for the area in front of a camera. RenderShadowMap makes sure the
 * depth target exists, builds the light's matrix with LightViewProjection, batches the casters
 * inside it and draws them with the depth material. It returns false when there is no target, and
 * the frame then goes on without shadows. It overwrites the shared batches, so it has to finish
 * before a camera's meshes are collected.
 */
using System.Numerics;
using Raylib_cs;

namespace Loom;

internal sealed partial class RenderSystem
{
    /// <summary>
    /// Keeps the target while the quality setting's resolution is unchanged and rebuilds it
    /// otherwise. A zero _shadowFbo means there is none, so after a failure the next call tries
    /// again.
    /// </summary>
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

        // False asks for a depth texture rather than a renderbuffer, because a shader has to
        // sample it.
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
        var distance = MathF.Max(1f, camera.OwnShadowDistance > 0f ? camera.OwnShadowDistance : QualitySettings.ShadowDistance);
        var t = camera.Transform;
        // The covered area is centred ahead of the camera. With a distance of 50 the centre lies
        // 22.5 ahead and the radius is 30, so it reaches from 7.5 behind the camera to 52.5 in
        // front.
        var center = t.Position + t.Forward * (distance * 0.45f);
        var radius = distance * 0.6f;
        // A light that is nearly vertical is almost parallel to Y, which cannot then serve as the
        // up vector, so Z takes over.
        var rot = Mathx.LookRotation(lightDirection, MathF.Abs(lightDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);

        // Snap the centre to whole shadow-map texels so the shadows do not crawl as the camera moves.
        var texel = radius * 2f / mapSize;
        // Snapping works in the light's own axes, where X and Y run along the map's columns and
        // rows. Z is only depth and needs no snapping.
        var inv = Quaternion.Inverse(rot);
        var local = Vector3.Transform(center, inv);
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        center = Vector3.Transform(local, rot);

        var depth = radius * 4f;
        // Backing off by half the depth range puts the centre in its middle, leaving room for
        // casters between the sun and the covered area.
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

            // Depth needs no material, so one fixed key lets casters that share a mesh share a
            // draw call whatever they look like.
            AddToBatch(new BatchKey(gpu, Renderer.DefaultMaterial, false), mr.Transform.LocalToWorldMatrix);
        }

        // Geometry still queued would otherwise be flushed into the shadow map.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, _shadowSize, _shadowSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        // Both sides cast, so single-sided quads and planes still throw shadows.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        // The model-view slot carries the whole light matrix, with an identity projection, because
        // DrawMeshInstanced multiplies the two.
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_lightViewProj));
        foreach (var key in _batchOrder)
        {
            DrawInstanced(key.Mesh, _depthMaterial, _batches[key]);
        }

        // Only culling and the framebuffer binding are put back. The viewport and matrices keep
        // the light's values, so whatever draws next must set its own.
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
        return true;
    }
}
