using System.Numerics;
using Raylib_cs;

namespace Loom;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>
/// Something a material or an interface image can show: an image file, a built texture or a render texture. All are
/// stored bottom row first, so v = 0 is the bottom of the picture as mesh texture coordinates expect; interface code
/// that draws one with raylib's 2D calls flips the source rectangle (a negative height).
/// </summary>
public abstract class Texture
{
    public string Name { get; set; } = "Texture";
    public abstract int Width { get; }
    public abstract int Height { get; }
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>True for the stand-in shown when an image file is missing or damaged.</summary>
    public bool IsPlaceholder { get; internal set; }

    /// <summary>The GL texture to sample (0 when nothing can be drawn, as when headless).</summary>
    internal abstract uint GpuTextureId();
}

/// <summary>An image read from content/ or built from pixels, uploaded when first drawn.</summary>
public sealed class Texture2D : Texture
{
    private readonly int _width;
    private readonly int _height;
    private Image _image;
    private bool _hasImage;
    private Texture2D_ _gpu;
    /// <summary>
    /// Every uploaded texture, held weakly: one built by code and then dropped must not keep its GPU copy for the rest
    /// of the run.
    /// </summary>
    private static readonly List<(WeakReference<Texture2D> Owner, Raylib_cs.Texture2D Gpu)> Uploaded = new();

    internal static int TrackedCount => Uploaded.Count;

    internal static void Track(Texture2D owner, Raylib_cs.Texture2D gpu) => Uploaded.Add((new WeakReference<Texture2D>(owner), gpu));

    /// <summary>Frees the GPU copies of textures nobody holds any more; returns how many. Call on the drawing thread.</summary>
    internal static int ReleaseDropped()
    {
        var freed = 0;
        for (var i = Uploaded.Count - 1; i >= 0; i--)
        {
            if (Uploaded[i].Owner.TryGetTarget(out _))
            {
                continue;
            }

            if (Uploaded[i].Gpu.Id != 0 && RenderSystem.GpuReady)
            {
                Raylib.UnloadTexture(Uploaded[i].Gpu);
            }

            Uploaded[i] = Uploaded[^1];
            Uploaded.RemoveAt(Uploaded.Count - 1);
            freed++;
        }

        return freed;
    }

    public Texture2D(int width, int height, Color[] pixels)
    {
        if (width < 1 || height < 1 || pixels.Length != width * height)
        {
            throw new ArgumentException($"A {width} x {height} texture needs {Math.Max(0, width * height)} pixels, got {pixels.Length}.");
        }

        _width = width;
        _height = height;
        Pixels = pixels;
    }

    private Texture2D(Image image, string name)
    {
        _image = image;
        _hasImage = true;
        _width = image.Width;
        _height = image.Height;
        Name = name;
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>The pixels of a built texture, bottom-left first by rows; null for file textures.</summary>
    public Color[]? Pixels { get; }

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>Image files wider or taller than this are refused before they are decoded (their pixels could fill memory).</summary>
    public static int MaxFileWidth { get; set; } = 4096;

    public static int MaxFileHeight { get; set; } = 4096;

    /// <summary>Reads an image file (PNG, JPG, ...) from content/; a missing or damaged file gives a magenta stand-in and one log line.</summary>
    internal static Texture2D LoadFile(string resourcePath)
    {
        var full = FindFile(resourcePath);
        if (full is null)
        {
            EngineLog.Error($"Texture \"{resourcePath}\": no image file found in content/ (tried .png, .jpg, .bmp, .tga); drawing a magenta stand-in.");
            return MakePlaceholder(resourcePath);
        }

        if (ImageHeader.TooLarge(full, MaxFileWidth, MaxFileHeight) is { } size)
        {
            EngineLog.Error($"Texture \"{resourcePath}\": the image is {size}, larger than the limit of {MaxFileWidth} x {MaxFileHeight}; drawing a magenta stand-in.");
            return MakePlaceholder(resourcePath);
        }

        // Image decoding is CPU-only, so it also checks files when headless. raylib's own complaints are silenced
        // so a bad file gives the one line below.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var image = Raylib.LoadImage(full);
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        if (!Raylib.IsImageValid(image))
        {
            EngineLog.Error($"Texture \"{resourcePath}\": the file {Blueprint.Display(full)} could not be read as an image; drawing a magenta stand-in.");
            return MakePlaceholder(resourcePath);
        }

        return new Texture2D(image, resourcePath) { SourceFile = full };
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes into a texture without touching the GPU, so it may run on any thread; the upload
    /// happens on the drawing thread (<see cref="Upload"/> or the first draw). Null, with the reason, for anything else
    /// or for an image beyond the size limit, which is refused from its header before any pixel is decoded.
    /// </summary>
    public static Texture2D? Decode(byte[] bytes, string name, int maxWidth, int maxHeight, out string? error)
    {
        var header = ImageHeader.Read(bytes);
        if (header is null)
        {
            error = "the bytes are neither a PNG nor a JPEG image";
            return null;
        }

        var (kind, width, height) = header.Value;
        if (width < 1 || height < 1 || width > maxWidth || height > maxHeight)
        {
            error = $"the image is {width} x {height}, outside the limit of {maxWidth} x {maxHeight}";
            return null;
        }

        var image = Raylib.LoadImageFromMemory(kind == ImageKind.Png ? ".png" : ".jpg", bytes);
        if (!Raylib.IsImageValid(image))
        {
            error = "the image data is damaged";
            return null;
        }

        error = null;
        return new Texture2D(image, name);
    }

    /// <summary>The size a PNG or JPEG file names in its header, read without decoding anything; false (with the read error, if any) for other files.</summary>
    public static bool TryReadImageFileSize(string file, out int width, out int height, out string? error)
    {
        var header = ImageHeader.ReadFile(file, out error);
        width = header?.Width ?? 0;
        height = header?.Height ?? 0;
        return header is not null;
    }

    /// <summary>Puts the texture on the GPU now rather than at its first draw; does nothing without a window. Drawing thread only.</summary>
    public void Upload() => GpuTextureId();

    /// <summary>True once the pixels are on the GPU.</summary>
    public bool IsUploaded => _gpu.Id != 0;

    internal static string? FindFile(string resourcePath)
    {
        foreach (var ext in new[] { "", ".png", ".jpg", ".jpeg", ".bmp", ".tga" })
        {
            var full = Resources.FullPath(resourcePath + ext);
            if (File.Exists(full))
            {
                return full;
            }
        }

        return null;
    }

    internal static Texture2D MakePlaceholder(string name)
    {
        var pixels = new Color[4 * 4];
        Array.Fill(pixels, Color.Magenta);
        return new Texture2D(4, 4, pixels) { Name = name, IsPlaceholder = true, Filter = FilterMode.Point };
    }

    internal override unsafe uint GpuTextureId()
    {
        if (_gpu.Id != 0 || !RenderSystem.GpuReady)
        {
            return _gpu.Id;
        }

        if (!_hasImage && Pixels is not null)
        {
            _image = Raylib.GenImageColor(_width, _height, new Raylib_cs.Color(0, 0, 0, 0));
            var data = (byte*)_image.Data;
            for (var y = 0; y < _height; y++)
            {
                for (var x = 0; x < _width; x++)
                {
                    // GL's first row is the bottom one, as Pixels are stored.
                    var c = Pixels[y * _width + x].ToBytes();
                    var o = (y * _width + x) * 4;
                    data[o] = c.R;
                    data[o + 1] = c.G;
                    data[o + 2] = c.B;
                    data[o + 3] = c.A;
                }
            }

            _hasImage = true;
        }
        else if (_hasImage)
        {
            // Files are stored top row first; GL samples v = 0 at the first row, so turn them to match the mesh UVs.
            Raylib.ImageFlipVertical(ref _image);
        }

        if (!_hasImage)
        {
            return 0;
        }

        var tex = Raylib.LoadTextureFromImage(_image);
        Raylib.UnloadImage(_image);
        _hasImage = false;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _gpu = new Texture2D_(tex.Id, tex);
        Track(this, tex);
        return tex.Id;
    }

    /// <summary>Frees every uploaded texture. Built ones upload again when next drawn; file ones read their file again.</summary>
    internal static void ReleaseAll()
    {
        foreach (var (owner, gpu) in Uploaded)
        {
            if (gpu.Id != 0 && RenderSystem.GpuReady)
            {
                Raylib.UnloadTexture(gpu);
            }

            if (!owner.TryGetTarget(out var t))
            {
                continue;
            }

            t._gpu = default;
            if (t.SourceFile is not null && !t._hasImage)
            {
                t._image = Raylib.LoadImage(t.SourceFile);
                t._hasImage = Raylib.IsImageValid(t._image);
            }
        }

        Uploaded.Clear();
    }

    private string? SourceFile { get; init; }

    private readonly record struct Texture2D_(uint Id, Raylib_cs.Texture2D Texture);
}

internal enum ImageKind
{
    Png,
    Jpeg,
}

/// <summary>The kind and size of a PNG or JPEG image, read from its first bytes.</summary>
internal static class ImageHeader
{
    /// <summary>"W x H" when the file's header names a size beyond the limit; null otherwise (also when it is no PNG or JPEG).</summary>
    public static string? TooLarge(string file, int maxWidth, int maxHeight) =>
        ReadFile(file, out _) is { } h && (h.Width > maxWidth || h.Height > maxHeight) ? $"{h.Width} x {h.Height}" : null;

    /// <summary>The header of an image file, from its first bytes only; null for other files, with the read error if any.</summary>
    public static (ImageKind Kind, int Width, int Height)? ReadFile(string file, out string? error)
    {
        // A JPEG's size can follow up to 64 KB of metadata segments; this covers them several times over.
        const int HeaderBytes = 256 * 1024;
        try
        {
            using var stream = File.OpenRead(file);
            var head = new byte[(int)Math.Min(stream.Length, HeaderBytes)];
            stream.ReadExactly(head);
            error = null;
            return Read(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    public static (ImageKind Kind, int Width, int Height)? Read(ReadOnlySpan<byte> b)
    {
        // PNG: the signature, then the IHDR chunk with the big-endian width and height.
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G' &&
            b[12] == (byte)'I' && b[13] == (byte)'H' && b[14] == (byte)'D' && b[15] == (byte)'R')
        {
            var w = (b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19];
            var h = (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23];
            return (ImageKind.Png, w < 0 ? int.MaxValue : w, h < 0 ? int.MaxValue : h);
        }

        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8)
        {
            return null;
        }

        // JPEG: walk the marker segments to the first start-of-frame, which holds the height, then the width.
        var i = 2;
        while (i + 9 <= b.Length)
        {
            if (b[i] != 0xFF)
            {
                return null;
            }

            var marker = b[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }

            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                i += 2;
                continue;
            }

            var length = (b[i + 2] << 8) | b[i + 3];
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                var h = (b[i + 5] << 8) | b[i + 6];
                var w = (b[i + 7] << 8) | b[i + 8];
                return (ImageKind.Jpeg, w, h);
            }

            if (length < 2)
            {
                return null;
            }

            i += 2 + length;
        }

        return null;
    }
}

/// <summary>A texture a camera draws into; interface images can show it. Created on the GPU when first used.</summary>
public sealed class RenderTexture : Texture
{
    private RenderTexture2D _target;
    private int _width;
    private int _height;

    public RenderTexture(int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        Name = "RenderTexture";
        WrapMode = TextureWrapMode.Clamp;
    }

    public override int Width => _width;
    public override int Height => _height;

    public bool IsCreated => _target.Id != 0;

    /// <summary>Changes the size; the GPU copy is remade on next use.</summary>
    public void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == _width && height == _height)
        {
            return;
        }

        Release();
        _width = width;
        _height = height;
    }

    private static readonly HashSet<RenderTexture> Created = new();

    public void Release()
    {
        if (_target.Id != 0 && RenderSystem.GpuReady)
        {
            Raylib.UnloadRenderTexture(_target);
        }

        _target = default;
        Created.Remove(this);
    }

    internal static void ReleaseAll()
    {
        foreach (var rt in Created.ToList())
        {
            rt.Release();
        }
    }

    internal bool EnsureCreated()
    {
        if (_target.Id != 0)
        {
            return true;
        }

        if (!RenderSystem.GpuReady)
        {
            return false;
        }

        _target = Raylib.LoadRenderTexture(_width, _height);
        if (_target.Id == 0)
        {
            EngineLog.Error($"RenderTexture {_width} x {_height}: the GPU refused to create it.");
            return false;
        }

        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Created.Add(this);
        return true;
    }

    internal RenderTexture2D Target => _target;

    internal override uint GpuTextureId() => EnsureCreated() ? _target.Texture.Id : 0;

    /// <summary>For interface drawing: the raylib texture (default when not created).</summary>
    internal Raylib_cs.Texture2D RaylibTexture => EnsureCreated() ? _target.Texture : default;

    internal Vector2 Size => new(_width, _height);
}
