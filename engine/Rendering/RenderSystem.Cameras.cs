/*
 * Renders one camera at a time with raylib's low-level GL layer. DrawCamera picks the target,
 * turns the camera's rectangles into a viewport and scissor, clears, then draws opaque meshes
 * before blended ribbons, particles and texts. DrawSky and SetFrameUniforms run inside that
 * sequence and rely on the state it has set. RestoreScreenState resets the viewport and matrices
 * for 2D drawing in window coordinates.
 */
using System.Numerics;
using Raylib_cs;

namespace Loom;

internal sealed partial class RenderSystem
{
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
        // GL measures the viewport from the bottom, PixelRect from the top: with a 720 high
        // target, y = 0 and h = 360 give glY = 360.
        var glY = (int)(th * density) - y - h;
        var clip = cam.ClipRect;
        var (tw, _) = cam.TargetSize;
        // ClipRect is a fraction of the whole target, not of the viewport, so it is scaled by
        // target size and then intersected with the viewport.
        int cx0 = Math.Max(x, (int)MathF.Round(Math.Clamp(clip.X, 0f, 1f) * tw * density)), cx1 = Math.Min(x + w, (int)MathF.Round(Math.Clamp(clip.XMax, 0f, 1f) * tw * density));
        int cy0 = Math.Max(y, (int)MathF.Round(Math.Clamp(clip.Y, 0f, 1f) * th * density)), cy1 = Math.Min(y + h, (int)MathF.Round(Math.Clamp(clip.YMax, 0f, 1f) * th * density));
        if (cx1 <= cx0 || cy1 <= cy0)
        {
            // Texture mode is already on here, so this early exit must end it too.
            if (rt is not null)
            {
                Raylib.EndTextureMode();
            }

            return;
        }

        // raylib queues geometry; flush it before the viewport and scissor change, or earlier
        // drawing would land in this camera's area.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, glY, w, h);
        // A GL clear ignores the viewport but obeys the scissor, so this keeps the clears below
        // from wiping other cameras' areas.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(cx0, (int)(th * density) - cy1, cx1 - cx0, cy1 - cy0);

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
        // System.Numerics multiplies row vectors (view * proj below), while raylib expects the
        // transposed layout. Set after the clear because DrawSky replaces both matrices and turns
        // depth testing off.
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
        // Flush while depth writes are still off; queued blended geometry would otherwise write
        // depth.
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
        // The viewport is in framebuffer pixels but this projection is in window points with y
        // down, so 2D drawing scales itself on dense screens.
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
        // The gradient is at least one view height tall. With h = 600 and horizon = 300 it starts
        // at -300, so the top edge shows the halfway colour.
        var skyTop = Math.Min(0f, horizon - h);
        Raylib.DrawRectangleGradientV(0, (int)skyTop, w, Math.Max(1, (int)(horizon - skyTop)), top, mid);
        if (horizon < h)
        {
            Raylib.DrawRectangleGradientV(0, (int)horizon, w, Math.Max(1, (int)(h - horizon + 1)), mid, ground);
        }

        // Flush before the caller replaces this orthographic projection.
        Rlgl.DrawRenderBatchActive();
    }

    private static float HorizonY(Camera cam, int h)
    {
        var f = cam.Transform.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        // Looking straight up or down leaves no heading to project, so the horizon goes out of
        // view: above it when looking down, below it when looking up.
        if (flat.LengthSquared() < 1e-6f)
        {
            return f.Y < 0 ? -h : 2 * h;
        }

        // A distant point at eye height lies on the horizon; 0.9 keeps it short of the far plane.
        var p = cam.Transform.Position + Vector3.Normalize(flat) * (cam.FarClipPlane * 0.9f);
        var s = cam.WorldToScreenPoint(p);
        return Math.Clamp(s.Y - cam.PixelRect.Y, -4f * h, 5f * h);
    }

    private void SetFrameUniforms(Camera cam)
    {
        var sunDir = _sun is not null ? SafeDirection(_sun.Direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        // Without a sun the light is black, leaving only ambient; the direction is still a valid
        // unit vector.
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
            // Soft filtering needs both the quality setting and the light to ask for it; a Soft
            // light under HardOnly gets 1. Mode stays 0 without shadows.
            mode = QualitySettings.Shadows == ShadowQuality.All && _sun.Shadows == LightShadows.Soft ? 2f : 1f;
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowTex);
            Rlgl.ActiveTextureSlot(0);
            Raylib.SetShaderValueMatrix(_lit, _loc.LightVp, Matrix4x4.Transpose(_lightViewProj));
        }

        var strength = _sun is not null ? Mathx.Clamp01(_sun.ShadowStrength) : 0f;
        var bias = _sun?.ShadowBias ?? 0.0015f;
        // The last component is the size of one shadow texel, about 0.00049 for 2048; Max avoids
        // dividing by zero.
        Raylib.SetShaderValue(_lit, _loc.Shadow, new Vector4(mode, strength, bias, 1f / Math.Max(1, _shadowSize)), ShaderUniformDataType.Vec4);
    }
}
