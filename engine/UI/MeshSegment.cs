namespace Loom.UI;

/// <summary>A run of a graphic's vertices drawn with one texture: a font atlas page (distance field) or a picture.</summary>
internal readonly struct MeshSegment(int start, object source)
{
    public readonly int Start = start;

    /// <summary>An <see cref="AtlasPage"/> or a <see cref="Texture"/>.</summary>
    public readonly object Source = source;

    public bool DistanceField => Source is AtlasPage;

    /// <summary>The GL texture now (ids are looked up per frame: a closed and reopened window makes new ones).</summary>
    public uint TextureId() => Source switch
    {
        AtlasPage page => page.TextureId(),
        Texture texture => texture.GpuTextureId(),
        _ => 0,
    };
}
