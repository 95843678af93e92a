namespace Loom.UI;

/// <summary>
/// Turns a glyph's coverage bitmap, rasterised at several times the atlas size, into signed distances at the atlas
/// size: 0.5 on the outline, rising inside, falling outside over <c>spread</c> atlas pixels each way.
/// </summary>
internal static class SignedDistance
{
    private const float Far = 1e20f;

    // Scratch kept between glyphs: rasterising happens on one thread, and glyph after glyph.
    private static float[] _inside = [];
    private static float[] _outside = [];
    private static float[] _line = [];
    private static float[] _out = [];
    private static int[] _v = [];
    private static float[] _z = [];

    /// <summary>
    /// Writes the field for a <paramref name="w"/> x <paramref name="h"/> coverage bitmap into <paramref name="target"/>
    /// (row stride <paramref name="stride"/>) as a <paramref name="cellW"/> x <paramref name="cellH"/> cell; the glyph's
    /// top-left sits <paramref name="spread"/> cell pixels in from the cell's top-left.
    /// </summary>
    public static unsafe void Write(byte* coverage, int w, int h, int supersample, int spread, Span<byte> target, int stride, int cellW, int cellH)
    {
        var gw = cellW * supersample;
        var gh = cellH * supersample;
        var pad = spread * supersample;
        var n = gw * gh;
        if (_inside.Length < n)
        {
            _inside = new float[n];
            _outside = new float[n];
        }

        var len = Math.Max(gw, gh);
        if (_line.Length < len + 1)
        {
            _line = new float[len + 1];
            _out = new float[len + 1];
            _v = new int[len + 1];
            _z = new float[len + 2];
        }

        for (var y = 0; y < gh; y++)
        {
            for (var x = 0; x < gw; x++)
            {
                var gx = x - pad;
                var gy = y - pad;
                var inside = gx >= 0 && gy >= 0 && gx < w && gy < h && coverage[gy * w + gx] >= 128;
                _inside[y * gw + x] = inside ? Far : 0f;
                _outside[y * gw + x] = inside ? 0f : Far;
            }
        }

        Transform(_inside, gw, gh);
        Transform(_outside, gw, gh);

        var scale = 1f / (supersample * 2f * spread);
        var samples = 1f / (supersample * supersample);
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
                        var din = _inside[row + sx];
                        // Positive inside; the half pixel puts the outline between pixel centres.
                        sum += din > 0f ? MathF.Sqrt(din) - 0.5f : 0.5f - MathF.Sqrt(_outside[row + sx]);
                    }
                }

                var value = 0.5f + sum * samples * scale;
                target[cy * stride + cx] = (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
            }
        }
    }

    /// <summary>Squared Euclidean distance to the nearest zero, in place (separable, exact).</summary>
    private static void Transform(float[] grid, int w, int h)
    {
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++)
            {
                _line[y] = grid[y * w + x];
            }

            Distance1D(h);
            for (var y = 0; y < h; y++)
            {
                grid[y * w + x] = _out[y];
            }
        }

        for (var y = 0; y < h; y++)
        {
            Array.Copy(grid, y * w, _line, 0, w);
            Distance1D(w);
            Array.Copy(_out, 0, grid, y * w, w);
        }
    }

    /// <summary>The lower envelope of parabolas over <see cref="_line"/> into <see cref="_out"/>.</summary>
    private static void Distance1D(int n)
    {
        var f = _line;
        var k = 0;
        _v[0] = 0;
        _z[0] = -Far;
        _z[1] = Far;
        for (var q = 1; q < n; q++)
        {
            var s = Meet(f, q, _v[k]);
            // z[0] is far below any meeting point, so this stops at the first parabola at the latest.
            while (s <= _z[k])
            {
                k--;
                s = Meet(f, q, _v[k]);
            }

            k++;
            _v[k] = q;
            _z[k] = s;
            _z[k + 1] = Far;
        }

        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (_z[k + 1] < q)
            {
                k++;
            }

            var d = q - _v[k];
            _out[q] = d * d + f[_v[k]];
        }
    }

    private static float Meet(float[] f, int q, int p) => ((f[q] + q * q) - (f[p] + p * p)) / (2f * q - 2f * p);
}
