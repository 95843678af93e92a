using System.Text;
using Kestrane.Serialization.Json;

namespace Kestrane.Web;

/// <summary>A JSON body posted as UTF-8.</summary>
public sealed class JsonPayload : IWebRequestPayload
{
    public JsonPayload(string json)
    {
        Payload = json ?? string.Empty;
        BinaryData = Encoding.UTF8.GetBytes(Payload);
    }

    /// <summary>A payload holding the framework JSON text of the object.</summary>
    public static JsonPayload CreatePostFromObject(object? payload) => new(JsonSerializer.Serialize(payload, null));

    public string Payload { get; }
    public string ContentType => "application/json";
    public string DefaultMethod => "POST";
    public bool AttachToUri => false;
    public byte[]? BinaryData { get; }
}
