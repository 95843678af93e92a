/*
 * Paints the batches of each root canvas through rlgl, in list order, so later canvases and
 * batches cover earlier ones. Each canvas first gets its own viewport and matrices, either a flat
 * window projection or its camera's; then the scissor box follows the clip index from batch to
 * batch. Because rlgl queues vertices, the queue is flushed before state changes that must not
 * touch geometry already submitted. Batches have to be built beforehand.
 */
using System.Numerics;
using Raylib_cs;

namespace Loom.UI;

internal sealed partial class UISystem
{
    // Quads per hand-over to rlgl, well inside its batch buffer so a texture never spans a flush.
    private const int ChunkVertices = 4096;

    private void Draw()
    {
        // Whatever was queued earlier must go out under the old state, before depth, culling and
        // blending change.
        Rlgl.DrawRenderBatchActive();
        var screenW = Raylib.GetScreenWidth();
        var screenH = Raylib.GetScreenHeight();
        // Render pixels per window point, for example 1440 / 720 = 2; the Max avoids dividing by a
        // zero height.
        var density = Raylib.GetRenderHeight() / (float)Math.Max(1, screenH);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (var root in Roots)
        {
            var f = root.Frame;
            if (f.Batches.Count == 0)
            {
                continue;
            }

            var cam = root.IsOverlay ? null : root.EventCamera;
            if (cam is null)
            {
                Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.LoadIdentity();
                // Y grows upwards here, matching the bottom-left origin of overlay positions, and
                // the wide depth range keeps elements with a Z offset from being cut away.
                Rlgl.Ortho(0, screenW, 0, screenH, -100000, 100000);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
            }
            else
            {
                var r = cam.PixelRect;
                var th = cam.TargetSize.Height;
                // PixelRect is measured from the top but the viewport from the bottom: with a
                // target height of 600, Y 100 and height 200, the viewport starts at 300.
                Rlgl.Viewport((int)(r.X * density), (int)((th - r.Y - r.Height) * density), (int)(r.Width * density), (int)(r.Height * density));
                // System.Numerics matrices are built for row vectors and raylib's for column
                // vectors, hence the transposes.
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.WorldToCameraMatrix));
            }

            // Starts at -1, meaning no clip, which agrees with the scissor test being off at the
            // start of each canvas.
            var clip = -1;
            foreach (var batch in f.Batches)
            {
                if (batch.Clip != clip)
                {
                    // Quads still queued belong to the previous clip and would otherwise be cut by
                    // the new box.
                    Rlgl.DrawRenderBatchActive();
                    clip = batch.Clip;
                    if (clip < 0)
                    {
                        Rlgl.DisableScissorTest();
                    }
                    else
                    {
                        var c = f.Clips[clip];
                        Rlgl.EnableScissorTest();
                        // Clip boxes already count from the bottom-left, as the scissor does, so Y
                        // is scaled but not flipped.
                        Rlgl.Scissor((int)MathF.Floor(c.X * density), (int)MathF.Floor(c.Y * density),
                            (int)MathF.Ceiling(c.Width * density), (int)MathF.Ceiling(c.Height * density));
                    }
                }

                // When BeginCanvasText returns false the text batch is skipped, not drawn as an
                // ordinary textured quad.
                if (batch.DistanceField && TextDrawer.BeginCanvasText())
                {
                    Submit(f, batch);
                    TextDrawer.EndCanvasText();
                }
                else if (!batch.DistanceField)
                {
                    Submit(f, batch);
                }
            }

            // Flushed while the last scissor box still applies, and before the next canvas
            // replaces the matrices.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }

        // Leave the state as raylib's 2D drawing expects it.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, screenW, screenH, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Submit(CanvasFrame f, CanvasFrame.Batch batch)
    {
        // Texture 0 means untextured; raylib's white default leaves just the vertex colour.
        var texture = batch.Texture != 0 ? batch.Texture : Rlgl.GetTextureIdDefault();
        for (var start = batch.Start; start < batch.Start + batch.Count; start += ChunkVertices)
        {
            var end = Math.Min(batch.Start + batch.Count, start + ChunkVertices);
            // Makes room before Begin, so a flush cannot fall inside the chunk. Chunks hold a
            // multiple of four vertices, which keeps quads whole: 10000 vertices go as 4096, 4096
            // and 1808.
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = start; i < end; i++)
            {
                if (batch.DistanceField)
                {
                    // The weight travels in the normal's X. Like colour and UV, it must be set
                    // before Vertex3f, which records the vertex with the current values.
                    Rlgl.Normal3f(f.Weights[i], 0f, 1f);
                }

                var c = f.Colors[i];
                Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
                var uv = f.Uvs[i];
                Rlgl.TexCoord2f(uv.X, uv.Y);
                var p = f.Positions[i];
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }
}
