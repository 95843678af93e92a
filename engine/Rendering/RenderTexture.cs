using System.Numerics;
using Raylib_cs;

namespace Loom;

/// <summary>
/// A texture a camera or a video player draws into; interface images can show it. Created on the GPU when first used.
/// Short-lived users borrow one from a shared pool (<see cref="GetTemporary"/>) and give it back when done.
/// </summary>
public sealed class RenderTexture : Texture
{
    private RenderTexture2D _target;
    private int _width;
    private int _height;

    public RenderTexture(int width, int height)
        : this(width, height, 24, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Default, 1)
    {
    }

    /// <param name="depthBuffer">Bits of depth; 0 makes a colour-only target (nothing drawn into it is depth-tested).</param>
    public RenderTexture(int width, int height, int depthBuffer, RenderTextureFormat format, RenderTextureReadWrite readWrite, int antiAliasing)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        DepthBuffer = depthBuffer <= 0 ? 0 : depthBuffer <= 16 ? 16 : 24;
        Format = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
        ReadWrite = readWrite;
        // The window's multisampling is the only kind raylib offers; a texture target has none.
        AntiAliasing = 1;
        Name = "RenderTexture";
        WrapMode = TextureWrapMode.Clamp;
    }

    public int DepthBuffer { get; }

    public RenderTextureFormat Format { get; }

    public RenderTextureReadWrite ReadWrite { get; }

    public int AntiAliasing { get; }

    private static readonly List<RenderTexture> FreeTemporaries = new();
    private static readonly HashSet<RenderTexture> LentTemporaries = new();

    /// <summary>
    /// A render texture of this description from the shared pool, made when none is free. Its contents are whatever its
    /// last borrower left; give it back with <see cref="ReleaseTemporary"/>.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default,
        RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default, int antiAliasing = 1)
    {
        var wanted = new RenderTexture(width, height, depthBuffer, format, readWrite, antiAliasing);
        lock (FreeTemporaries)
        {
            var index = FreeTemporaries.FindIndex(t => t.Width == wanted.Width && t.Height == wanted.Height && t.DepthBuffer == wanted.DepthBuffer &&
                t.Format == wanted.Format && t.ReadWrite == wanted.ReadWrite);
            var texture = index >= 0 ? FreeTemporaries[index] : wanted;
            if (index >= 0)
            {
                FreeTemporaries.RemoveAt(index);
            }

            texture.Name = "TempBuffer " + texture.Width + "x" + texture.Height;
            LentTemporaries.Add(texture);
            return texture;
        }
    }

    /// <summary>Gives a texture from <see cref="GetTemporary"/> back to the pool; any other texture is refused with a warning.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null)
        {
            return;
        }

        lock (FreeTemporaries)
        {
            if (!LentTemporaries.Remove(texture))
            {
                EngineLog.Warning($"RenderTexture \"{texture.Name}\" was not borrowed from the temporary pool (or was given back already); ignored.");
                return;
            }

            FreeTemporaries.Add(texture);
        }
    }

    /// <summary>Textures of the pool that are lent out now.</summary>
    public static int TemporariesInUse
    {
        get
        {
            lock (FreeTemporaries)
            {
                return LentTemporaries.Count;
            }
        }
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

        _target = DepthBuffer > 0 ? Raylib.LoadRenderTexture(_width, _height) : LoadColourOnly(_width, _height);
        if (_target.Id == 0)
        {
            EngineLog.Error($"RenderTexture {_width} x {_height}: the GPU refused to create it.");
            return false;
        }

        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Created.Add(this);
        return true;
    }

    private static RenderTexture2D LoadColourOnly(int width, int height)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            return default;
        }

        unsafe
        {
            var colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(fbo))
            {
                Rlgl.UnloadFramebuffer(fbo);
                Rlgl.UnloadTexture(colour);
                return default;
            }

            return new RenderTexture2D
            {
                Id = fbo,
                Texture = new Raylib_cs.Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            };
        }
    }

    internal RenderTexture2D Target => _target;

    internal override uint GpuTextureId() => EnsureCreated() ? _target.Texture.Id : 0;

    /// <summary>For interface drawing: the raylib texture (default when not created).</summary>
    internal Raylib_cs.Texture2D RaylibTexture => EnsureCreated() ? _target.Texture : default;

    internal Vector2 Size => new(_width, _height);
}
