/*
 * Draws ribbons, particles and world text for one camera, with fog worked into the colours on the
 * CPU. Ribbons and particles are built as triangles straight into rlgl: BeginTriangles opens a
 * group, Vertex adds each corner, and the caller closes with End and a texture reset. Text is
 * handed to the text drawer with a matrix that places its layout in the world.
 */
using System.Numerics;
using Raylib_cs;

namespace Loom;

internal sealed partial class RenderSystem
{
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
            // One point makes no segment, and the tangent code below reads _points[1].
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

            // Points that all coincide give no length to divide by when working out t.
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
                // End points use their only segment, while inner points use the line between both
                // neighbours so that adjoining quads share an edge. For (0,0,0), (1,0,0), (1,1,0)
                // the middle tangent is (1,1,0), halfway round the corner.
                var tangent = i == 0 ? _points[1] - _points[0] : i == _points.Count - 1 ? p - _points[i - 1] : _points[i + 1] - _points[i - 1];
                // In View alignment the normal points at the camera, so the ribbon turns its flat
                // side to it at each point.
                var normal = rr.Alignment == LineAlignment.View ? camPos - p : rr.FlatNormal;
                var side = Vector3.Cross(tangent, normal);
                // The cross product vanishes when the tangent is zero or runs along the normal,
                // and normalizing it would give NaN corners.
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
                var half = rr.WidthAt(t) * 0.5f;
                var left = p - side * half;
                var right = p + side * half;
                // Tile counts world units, so a ribbon 4 long runs u from 0 to 4 and repeats the
                // texture; otherwise u stretches from 0 to 1 over the whole length. The material's
                // scale and offset come on top.
                var u = rr.TextureMode == LineTextureMode.Tile ? along : t;
                u = u * material.MainTextureScale.X + material.MainTextureOffset.X;
                var c = fog.Apply(rr.ColorAt(t) * material.Color, Vector3.Distance(p, camPos));
                // Each point after the first closes a quad with the one before it, as two
                // triangles, so n points give n - 1 quads.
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
        // Quads are spanned by the camera's right and up, so each particle faces the view whatever
        // its system's rotation.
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
                // Local particles follow their system's transform, while the others are already in
                // world space. Only the position is transformed, so the system's scale does not
                // change a particle's size.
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
            // The rows are where layout x, layout y and the origin land, as System.Numerics
            // multiplies row vectors: layout point (2, 1) goes to origin + 2 * right + down. The
            // zero third row keeps the text flat.
            var placement = new Matrix4x4(
                right.X, right.Y, right.Z, 0f,
                down.X, down.Y, down.Z, 0f,
                0f, 0f, 0f, 0f,
                origin.X, origin.Y, origin.Z, 1f);
            // One distance, taken at the origin, fogs the whole text evenly.
            var distance = Vector3.Distance(origin, camT.Position);
            var effects = tm.Effects;
            effects.OutlineColor = fog.Apply(effects.OutlineColor, distance);
            UI.TextDrawer.Draw(layout, placement, fog.Apply(tm.Color, distance), 1f, effects);
        }
    }

    /// <summary>
    /// Opens a group that the caller must close with Rlgl.End and SetTexture(0). A texture id of 0
    /// becomes the default white texture, so the vertex colours show as they are.
    /// </summary>
    private static void BeginTriangles(uint texId)
    {
        // rlgl forgets a texture set before Begin and can draw a texture switch inside a batch with a stale mode,
        // so each textured group starts on an empty batch: flush, Begin, then set the texture.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texId != 0 ? texId : Rlgl.GetTextureIdDefault());
    }

    /// <summary>
    /// Colour and texture coordinate have to be set before the position, because Vertex3f is what
    /// stores the vertex with the values current at that moment. Callers add three per triangle.
    /// </summary>
    private static void Vertex(Vector3 p, float u, float v, Color c)
    {
        var b = c.ToBytes();
        Rlgl.Color4ub(b.R, b.G, b.B, b.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
