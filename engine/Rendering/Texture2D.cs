using Raylib_cs;

namespace Loom;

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

    /// <summary>
    /// Whether the upload builds the smaller copies that keep the texture smooth when drawn far below its size. An
    /// interface picture drawn about its own size does without them, and uploads many times faster. Set before the upload.
    /// </summary>
    public bool Mipmaps { get; set; } = true;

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
        if (Mipmaps)
        {
            Raylib.GenTextureMipmaps(ref tex);
        }

        // Trilinear falls back to bilinear for a texture without its smaller copies.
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
