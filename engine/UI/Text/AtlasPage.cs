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
