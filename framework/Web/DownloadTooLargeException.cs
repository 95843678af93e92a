namespace Kestrane.Web;

/// <summary>An answer that announced or sent more bytes than the download may take.</summary>
public sealed class DownloadTooLargeException(long limit, long? announced)
    : IOException(announced is { } length
        ? $"the answer announces {length} bytes, more than the limit of {limit} bytes"
        : $"the answer sent more than the limit of {limit} bytes")
{
    public long Limit { get; } = limit;

    /// <summary>The length the answer announced, or null when it sent too much without announcing it.</summary>
    public long? Announced { get; } = announced;
}
