using Kestrane.Serialization.Json;

namespace Kestrane.CrossPromo.Trov;

/// <summary>What every campaign of an answer holds besides its files.</summary>
public abstract class ResponseQueueElementBase
{
    /// <summary>The promoted app's identifier (its Android package name).</summary>
    [SerializeToJsonAs("app")]
    public string? appId;

    [SerializeToJsonAs("title")]
    public string? displayName;

    /// <summary>The campaign's media type.</summary>
    [SerializeToJsonAs("type")]
    public string? appType;

    [SerializeToJsonAs("targetURL")]
    public string? clickUrl;
}
