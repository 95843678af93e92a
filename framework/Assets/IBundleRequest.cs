/*
 * Adds to an asset request a settable bundle, possibly null, and events handing listeners an
 * IBundleRequest.
 */
using Loom;

namespace Kestrane.Assets;

public interface IBundleRequest : IAssetRequest
{
    AssetBundle? Bundle { get; set; }

    event Action<IBundleRequest>? ProgressUpdated;

    event Action<IBundleRequest>? Finished;
}
