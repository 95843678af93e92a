using Kestrane.Serialization.Json;

namespace Kestrane.CrossPromo.Trov;

/// <summary>The two banner images of a banner campaign.</summary>
public class BannerAssetsCollection
{
    [SerializeToJsonAs("small")]
    public string? smallBannerUrl;

    [SerializeToJsonAs("big")]
    public string? bigBannerUrl;
}
