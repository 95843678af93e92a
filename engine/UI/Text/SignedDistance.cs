using System.Runtime.CompilerServices;

namespace Loom.UI;

/// <summary>
/// Turns a glyph's coverage bitmap, rasterised at several times the atlas size, into signed distances at the atlas
/// size: 0.5 on the outline, rising inside, falling outside over <c>spread</c> atlas pixels each way.
/// </summary>
/// <remarks>
/// Every pixel's exact Euclidean distance to the nearest pixel of the other kind (inside to outside, outside to
/// inside) comes from one separable pass for both kinds at once: down the columns each pixel's distance to the other
/// kind is the nearer end of its run, and along a row a pixel's nearest other-kind pixel lies within its own run and
/// the two pixels bounding it, so one lower envelope of parabolas per run gives the rest.
/// The loops are compiled fully optimised from the first glyph on: each glyph runs them once, and the tiered-up
/// code came late and was slower (a first-drawn glyph about 0.26 ms against 0.43 ms; the process's first glyph
/// costs about the same either way, the compiling then outweighing the run).
/// </remarks>
internal static class SignedDistance
{
    // sqrt(d²) - 0.5 for every squared distance up to the reach: positive inside; the half pixel puts the outline
    // between pixel centres.
    private static float[] _signed = [];

    // Scratch kept between glyphs: rasterising happens on one thread, and glyph after glyph.
    private static byte[] _inside = [];
    private static int[] _dist = [];
    private static int[] _below = [];
    private static int[] _v = [];
    private static int[] _c = [];
    private static int[] _zn = [];
    private static int[] _zd = [];

    /// <summary>
    /// Writes the field for a <paramref name="w"/> x <paramref name="h"/> coverage bitmap into <paramref name="target"/>
    /// (row stride <paramref name="stride"/>) as a <paramref name="cellW"/> x <paramref name="cellH"/> cell; the glyph's
    /// top-left sits <paramref name="spread"/> cell pixels in from the cell's top-left.
    /// </summary>
    public static unsafe void Write(byte* coverage, int w, int h, int supersample, int spread, Span<byte> target, int stride, int cellW, int cellH)
    {
        // The cell is written through a pointer, so a target too small for it is refused up front.
        if (cellW > stride || target.Length < (cellH - 1) * stride + cellW)
        {
            throw new ArgumentException($"A {cellW} x {cellH} cell does not fit a target of {target.Length} bytes with rows of {stride}.", nameof(target));
        }

        var gw = cellW * supersample;
        var gh = cellH * supersample;
        var pad = spread * supersample;
        // Distances are kept up to the reach. A sample farther than that from the other kind is farther than the spread
        // plus its block's diagonal, so every sample of its block is past the spread too and the block's value is
        // clamped whether its distances are exact or cut at the reach.
        var reach = pad + 2 * supersample;
        Prepare(gw, gh, reach);
        Classify(coverage, w, h, gw, gh, pad);
        Columns(gw, gh, reach);
        for (var y = 0; y < gh; y++)
        {
            Row(y * gw, gw, reach * reach);
        }

        fixed (byte* cell = target)
        {
            Average(cell, stride, cellW, cellH, supersample, 1f / (supersample * 2f * spread));
        }
    }

    /// <summary>Scratch for a gw x gh bitmap and the distance table up to the reach, grown when too small.</summary>
    private static void Prepare(int gw, int gh, int reach)
    {
        var n = gw * gh;
        if (_inside.Length < n)
        {
            _inside = new byte[n];
            _dist = new int[n];
        }

        var len = Math.Max(gw, gh);
        if (_below.Length < len + 2)
        {
            _below = new int[len + 2];
            _v = new int[len + 2];
            _c = new int[len + 2];
            _zn = new int[len + 2];
            _zd = new int[len + 2];
        }

        if (_signed.Length < reach * reach + 1)
        {
            _signed = new float[reach * reach + 1];
            for (var d2 = 0; d2 < _signed.Length; d2++)
            {
                _signed[d2] = MathF.Sqrt(d2) - 0.5f;
            }
        }
    }

    /// <summary>Which bitmap pixels are inside (covered at least half), the glyph a spread in from the top-left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Classify(byte* coverage, int w, int h, int gw, int gh, int pad)
    {
        var inside = _inside;
        Array.Clear(inside, 0, gw * gh);
        var rows = Math.Min(h, gh - pad);
        var cols = Math.Min(w, gw - pad);
        for (var y = 0; y < rows; y++)
        {
            var src = coverage + y * w;
            var at = (y + pad) * gw + pad;
            for (var x = 0; x < cols; x++)
            {
                inside[at + x] = src[x] >= 128 ? (byte)1 : (byte)0;
            }
        }
    }

    /// <summary>Each cell pixel: its block's signed distances averaged and mapped over the spread (<paramref name="scale"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Average(byte* target, int stride, int cellW, int cellH, int supersample, float scale)
    {
        var gw = cellW * supersample;
        var samples = 1f / (supersample * supersample);
        var inside = _inside;
        var dist = _dist;
        var signed = _signed;
        for (var cy = 0; cy < cellH; cy++)
        {
            for (var cx = 0; cx < cellW; cx++)
            {
                var sum = 0f;
                for (var sy = 0; sy < supersample; sy++)
                {
                    var row = (cy * supersample + sy) * gw + cx * supersample;
                    for (var sx = 0; sx < supersample; sx++)
                    {
                        var d = signed[dist[row + sx]];
                        sum += inside[row + sx] != 0 ? d : -d;
                    }
                }

                var value = 0.5f + sum * samples * scale;
                target[cy * stride + cx] = (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
            }
        }
    }

    /// <summary>
    /// Each pixel's squared distance down its column to the nearest pixel of the other kind, cut at the reach: the
    /// nearer of the pixels just past the two ends of its run. Walked row by row.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Columns(int gw, int gh, int reach)
    {
        var inside = _inside;
        var dist = _dist;
        for (var x = 0; x < gw; x++)
        {
            dist[x] = reach;
        }

        // Down: how far above the run started (its start's other-kind neighbour above).
        for (var y = 1; y < gh; y++)
        {
            var i = y * gw;
            for (var x = 0; x < gw; x++, i++)
            {
                dist[i] = inside[i] != inside[i - gw] ? 1 : Math.Min(dist[i - gw] + 1, reach);
            }
        }

        // Up: how far below it ends, kept in one row as the walk climbs; the nearer of the two, squared.
        var below = _below;
        var last = (gh - 1) * gw;
        for (var x = 0; x < gw; x++)
        {
            below[x] = reach;
            dist[last + x] *= dist[last + x];
        }

        for (var y = gh - 2; y >= 0; y--)
        {
            var i = y * gw;
            for (var x = 0; x < gw; x++, i++)
            {
                var b = inside[i] != inside[i + gw] ? 1 : Math.Min(below[x] + 1, reach);
                below[x] = b;
                var d = Math.Min(dist[i], b);
                dist[i] = d * d;
            }
        }
    }

    /// <summary>
    /// Squared distances along one row from the column distances in place: per run of one kind, the lower envelope
    /// of the parabolas of its own pixels and of the other-kind pixels bounding it (which are at distance 0).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Row(int start, int gw, int reachSquared)
    {
        fixed (byte* inside = &_inside[start])
        fixed (int* dist = &_dist[start])
        fixed (int* v = _v)
        fixed (int* c = _c)
        fixed (int* zn = _zn)
        fixed (int* zd = _zd)
        {
            var a = 0;
            while (a < gw)
            {
                var kind = inside[a];
                var b = a;
                while (b + 1 < gw && inside[b + 1] == kind)
                {
                    b++;
                }

                var lo = a > 0 ? a - 1 : a;
                var hi = b + 1 < gw ? b + 1 : b;
                Envelope(dist, lo, hi, a, b, v, c, zn, zd, reachSquared);
                a = b + 1;
            }
        }
    }

    /// <summary>
    /// The lower envelope of the parabolas (q - p)² + f(p) for p in [lo, hi], f being the column distance inside
    /// [a, b] and 0 outside it, evaluated back into [a, b]. Meeting points are kept as fractions, so every
    /// comparison is exact.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Envelope(int* dist, int lo, int hi, int a, int b, int* v, int* c, int* zn, int* zd, int reachSquared)
    {
        // Parabola k sits at v[k] with f(v[k]) + v[k]² in c[k]; it is lowest from zn[k]/zd[k] on.
        var k = 0;
        v[0] = lo;
        c[0] = (lo < a ? 0 : dist[lo]) + lo * lo;
        for (var q = lo + 1; q <= hi; q++)
        {
            var cq = (q > b ? 0 : dist[q]) + q * q;
            while (true)
            {
                var num = cq - c[k];
                var den = 2 * (q - v[k]);
                // The first parabola is lowest from minus infinity, so this stops at it at the latest.
                if (k == 0 || (long)num * zd[k] > (long)zn[k] * den)
                {
                    k++;
                    v[k] = q;
                    c[k] = cq;
                    zn[k] = num;
                    zd[k] = den;
                    break;
                }

                k--;
            }
        }

        var last = k;
        k = 0;
        for (var q = a; q <= b; q++)
        {
            while (k < last && zn[k + 1] < (long)q * zd[k + 1])
            {
                k++;
            }

            var d = q - v[k];
            var d2 = d * d + c[k] - v[k] * v[k];
            dist[q] = d2 < reachSquared ? d2 : reachSquared;
        }
    }
}
