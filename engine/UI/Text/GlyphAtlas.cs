using Raylib_cs;

namespace Loom.UI;

/// <summary>
/// One texture page of a font's glyphs: signed-distance values, one byte a pixel, first row at the top (texture v = 0).
/// Glyphs are packed on shelves and never move, so a layout's source rectangles stay valid as the page fills. The GPU
/// copy is made when first drawn and refreshed once per draw for the rows that changed since.
/// </summary>
internal sealed class AtlasPage
{
    public const int Size = 1024;

    private static readonly List<AtlasPage> All = new();

    private readonly List<(int Y, int Height, int X)> _shelves = new();
    private int _nextShelfY;
    private int _dirtyTop = int.MaxValue;
    private int _dirtyBottom;
    private uint _texture;

    public AtlasPage()
    {
        lock (All)
        {
            All.Add(this);
        }
    }

    public byte[] Pixels { get; } = new byte[Size * Size];

    /// <summary>The top-left corner of a free w x h area, or false when the page is full.</summary>
    public bool TryPack(int w, int h, out int x, out int y)
    {
        const int gap = 1;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            // A shelf takes glyphs up to its height and not much shorter, so short glyphs do not waste tall rows.
            if (h <= s.Height && h * 4 >= s.Height * 3 && s.X + w + gap <= Size)
            {
                x = s.X;
                y = s.Y;
                _shelves[i] = (s.Y, s.Height, s.X + w + gap);
                return true;
            }
        }

        if (_nextShelfY + h + gap > Size || w + gap > Size)
        {
            x = y = 0;
            return false;
        }

        x = 0;
        y = _nextShelfY;
        _shelves.Add((y, h, w + gap));
        _nextShelfY += h + gap;
        return true;
    }

    public void MarkDirty(int y, int height)
    {
        _dirtyTop = Math.Min(_dirtyTop, y);
        _dirtyBottom = Math.Max(_dirtyBottom, y + height);
    }

    /// <summary>The GL texture with every packed glyph on it; 0 when no window is open.</summary>
    public unsafe uint TextureId()
    {
        if (!RenderSystem.GpuReady)
        {
            return 0;
        }

        fixed (byte* p = Pixels)
        {
            if (_texture == 0)
            {
                _texture = Rlgl.LoadTexture(p, Size, Size, PixelFormat.UncompressedGrayscale, 1);
                if (_texture == 0)
                {
                    return 0;
                }

                var tex = new Raylib_cs.Texture2D { Id = _texture, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
                // Distance values must be interpolated, never picked: that is what keeps edges smooth at any scale.
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                _dirtyTop = int.MaxValue;
                _dirtyBottom = 0;
            }
            else if (_dirtyBottom > _dirtyTop)
            {
                Rlgl.UpdateTexture(_texture, 0, _dirtyTop, Size, _dirtyBottom - _dirtyTop, PixelFormat.UncompressedGrayscale, p + _dirtyTop * Size);
                _dirtyTop = int.MaxValue;
                _dirtyBottom = 0;
            }
        }

        return _texture;
    }

    /// <summary>Frees every page's GPU copy (the window is closing); they upload again when next drawn.</summary>
    public static void ReleaseAll()
    {
        lock (All)
        {
            foreach (var page in All)
            {
                if (page._texture != 0 && RenderSystem.GpuReady)
                {
                    Rlgl.UnloadTexture(page._texture);
                }

                page._texture = 0;
            }
        }
    }
}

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
