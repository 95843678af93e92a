using System.Runtime.CompilerServices;

namespace Loom;

/// <summary>Lets scene files name meshes and textures by path: {"asset": "Meshes/Ramp"}.</summary>
internal static class RenderAssetLoaders
{
#pragma warning disable CA2255 // The engine registers its asset kinds before any scene can name them.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Resources.RegisterLoader<Loom.Mesh>(MeshFiles.Load);
        Resources.RegisterLoader<Texture2D>(Texture2D.LoadFile);
        Resources.RegisterLoader<Texture>(Texture2D.LoadFile);
    }
}
