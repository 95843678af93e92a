/*
 * Turns each root canvas's gathered items into flat vertex arrays plus a list of batches, which
 * the drawing step then submits. Items are taken in gathering order, which is painting order, and
 * a batch grows only while texture, clip and distance-field flag stay the same. It must therefore
 * run after gathering and before drawing.
 */
using System.Numerics;

namespace Loom.UI;

internal sealed partial class UISystem
{
    private void BuildBatches()
    {
        foreach (var root in Roots)
        {
            Batch(root.Frame);
        }
    }

    internal static void Batch(CanvasFrame f)
    {
        // Only the counters are reset; the vertex arrays are kept and overwritten from the start.
        f.VertexCount = 0;
        f.Batches.Clear();
        for (var i = 0; i < f.ItemCount; i++)
        {
            ref readonly var item = ref f.Items[i];
            var g = item.Graphic;
            if (g.IsDestroyed)
            {
                continue;
            }

            var local = g.LocalVertices;
            if (local.Length == 0)
            {
                continue;
            }

            var world = g.WorldPositions;
            var tint = g.Tint;
            // The item's alpha is the product of the canvas groups above it, so a tint alpha of
            // 0.8 under a group at 0.5 draws at 0.4.
            tint = tint with { A = tint.A * item.Alpha };
            if (g.Segments is { Count: > 0 } segments)
            {
                for (var s = 0; s < segments.Count; s++)
                {
                    var seg = segments[s];
                    // A segment ends where the next starts, so starts must ascend: starts 0 and 8
                    // with 20 vertices give 0..8 and 8..20.
                    var end = s + 1 < segments.Count ? segments[s + 1].Start : local.Length;
                    if (end > seg.Start)
                    {
                        Append(f, local[seg.Start..end], world[seg.Start..end], seg.TextureId(), seg.DistanceField, item.Clip, tint);
                    }
                }
            }
            else
            {
                Append(f, local, world, g.TextureId, false, item.Clip, tint);
            }
        }
    }

    private static void Append(CanvasFrame f, ReadOnlySpan<UIVertex> local, ReadOnlySpan<Vector3> world, uint texture, bool distanceField, int clip, Color tint)
    {
        var start = f.VertexCount;
        // Only the last batch is compared, since joining an earlier one would change what covers
        // what: textures 5, 7, 5 make three batches.
        if (f.Batches.Count == 0 || f.Batches[^1].Texture != texture || f.Batches[^1].Clip != clip || f.Batches[^1].DistanceField != distanceField)
        {
            f.Batches.Add(new CanvasFrame.Batch { Texture = texture, Clip = clip, Start = start, DistanceField = distanceField });
        }

        // Room is reserved before the spans are cut, so that they cover the arrays that will be
        // drawn.
        f.ReserveVertices(start + local.Length);
        var mr = tint.R;
        var mg = tint.G;
        var mb = tint.B;
        var ma = tint.A;
        var positions = f.Positions.AsSpan(start, local.Length);
        var uvs = f.Uvs.AsSpan(start, local.Length);
        var colors = f.Colors.AsSpan(start, local.Length);
        for (var k = 0; k < local.Length; k++)
        {
            ref readonly var v = ref local[k];
            var c = v.Color;
            positions[k] = world[k];
            uvs[k] = v.Uv0;
            colors[k] = Pack(c.R * mr, c.G * mg, c.B * mb, c.A * ma);
        }

        // Weights are written for distance-field vertices only, and Submit reads them under the
        // same condition.
        if (distanceField)
        {
            var weights = f.Weights.AsSpan(start, local.Length);
            for (var k = 0; k < local.Length; k++)
            {
                weights[k] = local[k].Uv1.X;
            }
        }

        f.VertexCount += local.Length;
        var last = f.Batches[^1];
        last.Count += local.Length;
        f.Batches[^1] = last;
    }

    /// <summary>
    /// Red goes in the lowest byte; Submit unpacks in the same order.
    /// </summary>
    private static uint Pack(float r, float g, float b, float a) =>
        Byte(r) | (Byte(g) << 8) | (Byte(b) << 16) | (Byte(a) << 24);

    /// <summary>
    /// Clamps first, then rounds to nearest: 0.5 becomes 128.
    /// </summary>
    private static uint Byte(float v) => v <= 0f ? 0u : v >= 1f ? 255u : (uint)(v * 255f + 0.5f);
}
