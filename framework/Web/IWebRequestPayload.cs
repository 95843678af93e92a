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
