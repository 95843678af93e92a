using Kestrane.Serialization.Json;

namespace Kestrane.CrossPromo.Trov;

/// <summary>One banner campaign of an answer.</summary>
public class BannersResponseQueueElement : ResponseQueueElementBase
{
    [SerializeToJsonAs("bannerURL")]
    public BannerAssetsCollection? assets;
}
