using Kestrane.Serialization.Json;

namespace Kestrane.CrossPromo.Trov;

/// <summary>One video campaign of an answer.</summary>
public class EmbeddedSquareResponseQueueElement : ResponseQueueElementBase
{
    /// <summary>The video file's address.</summary>
    [SerializeToJsonAs("videoURL")]
    public string? assetUrl;
}
