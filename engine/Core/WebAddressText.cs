namespace Loom;

/// <summary>Web addresses as they may appear in the log or on screen.</summary>
public static class WebAddressText
{
    /// <summary>
    /// The address without its user and password part ("https://user:pw@host/a" gives "https://host/a"); everything
    /// else stays exactly as given, also in text that is no valid address.
    /// </summary>
    public static string ForLog(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return address ?? string.Empty;
        }

        var scheme = address.IndexOf("://", StringComparison.Ordinal);
        var start = scheme >= 0 ? scheme + 3 : address.StartsWith("//", StringComparison.Ordinal) ? 2 : -1;
        if (start < 0)
        {
            return address;
        }

        var end = address.IndexOfAny(['/', '?', '#', '\\'], start);
        if (end < 0)
        {
            end = address.Length;
        }

        // The last "@" of the authority ends the user part: a password may itself hold one.
        var at = end > start ? address.LastIndexOf('@', end - 1, end - start) : -1;
        return at < 0 ? address : string.Concat(address.AsSpan(0, start), address.AsSpan(at + 1));
    }
}
