using System.Numerics;

namespace Loom;

/// <summary>
/// How a surface is drawn by the lit shader: a colour, an optional texture with tiling and offset, and whether it is
/// see-through. Renderers share a material; change a copy (<see cref="Material(Material)"/>) for one object only.
/// Authored as a configuration asset ("Materials/Name.asset.json").
/// </summary>
public sealed class Material
{
    private static Material? _placeholder;

    public Material() { }

    public Material(Color color) => Color = color;

    public Material(Material other)
    {
        Name = other.Name;
        Color = other.Color;
        MainTexture = other.MainTexture;
        MainTextureScale = other.MainTextureScale;
        MainTextureOffset = other.MainTextureOffset;
        Transparent = other.Transparent;
        Lit = other.Lit;
        Emission = other.Emission;
    }

    public string Name { get; set; } = "Material";

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    /// <summary>Tiling of the texture coordinates.</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>Added to the texture coordinates after tiling; scroll it to move the texture.</summary>
    public Vector2 MainTextureOffset { get; set; }

    /// <summary>Blended by its alpha and drawn after the opaque surfaces, farthest first.</summary>
    public bool Transparent { get; set; }

    /// <summary>False draws the colour as it is, without sun, shadow or ambient light (fog still applies).</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Light the surface gives off by itself, added after lighting.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>The magenta stand-in drawn where a file could not be read.</summary>
    public static Material Placeholder => _placeholder ??= new Material(Color.Magenta) { Name = "Missing", Lit = false };

    public override string ToString() => $"Material '{Name}'";
}
