using System.Text;
using Kestrane.Serialization.Json;

namespace Kestrane.Web;

/// <summary>What a web request carries: a body, or text attached to the address.</summary>
public interface IWebRequestPayload
{
    string Payload { get; }
    string ContentType { get; }
    string DefaultMethod { get; }
    bool AttachToUri { get; }
    byte[]? BinaryData { get; }
}

/// <summary>Form parameters sent as the query of a GET.</summary>
public sealed class UrlEncodedPayload : IWebRequestPayload
{
    private UrlEncodedPayload(string payload) => Payload = payload;

    public string Payload { get; }
    public string ContentType => "application/x-www-form-urlencoded";
    public string DefaultMethod => "GET";
    public bool AttachToUri => true;
    public byte[]? BinaryData => null;

    /// <summary>"?k=v&amp;k2=v2" in the dictionary's order; values are escaped, keys are taken as they are.</summary>
    public static UrlEncodedPayload CreateFromDictionary(IEnumerable<KeyValuePair<string, string>>? parameters)
    {
        if (parameters is null)
        {
            return new UrlEncodedPayload(string.Empty);
        }

        var text = new StringBuilder();
        foreach (var (key, value) in parameters)
        {
            text.Append(text.Length == 0 ? '?' : '&').Append(key).Append('=').Append(Uri.EscapeDataString(value ?? string.Empty));
        }

        return new UrlEncodedPayload(text.ToString());
    }
}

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
