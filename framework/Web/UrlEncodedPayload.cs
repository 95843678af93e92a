using System.Text;

namespace Kestrane.Web;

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
