/*
 * Adds a texture result and typed progress and completion events to an asset request.
 */
using Loom;

namespace Kestrane.Assets;

public interface ITextureRequest : IAssetRequest
{
    Texture2D? LoadedTexture { get; set; }

    event Action<ITextureRequest>? ProgressUpdated;

    event Action<ITextureRequest>? Finished;
}
