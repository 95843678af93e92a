using Kestrane.Serialization.Json;

namespace Kestrane.CrossPromo.Trov;

/// <summary>What every campaign answer holds: the app it is for, its type and its campaigns in waterfall order.</summary>
public abstract class ResponseBase<TElement> where TElement : ResponseQueueElementBase
{
    [SerializeToJsonAs("app")]
    public string? appId;

    /// <summary>Not used.</summary>
    [SerializeToJsonAs("campaign")]
    public string? campaignId;

    [SerializeToJsonAs("type")]
    public string? contentType;

    [SerializeToJsonAs("queue")]
    public List<TElement>? queue;
}
