using System.Numerics;
using Raylib_cs;

namespace Loom;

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
