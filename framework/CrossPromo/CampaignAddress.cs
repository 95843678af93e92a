using System.Net;

namespace Kestrane.CrossPromo;

/// <summary>The rules for addresses that come from campaigns and from the configuration.</summary>
internal static class CampaignAddress
{
    /// <summary>An absolute http or https address.</summary>
    public static bool IsWebAddress(string? text, out Uri uri)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out var parsed) && IsWeb(parsed))
        {
            uri = parsed;
            return true;
        }

        uri = null!;
        return false;
    }

    public static bool IsWeb(Uri uri) => uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>This device: "localhost", 127.0.0.0/8 or ::1.</summary>
    public static bool IsLoopback(Uri uri) =>
        string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase) ||
        (IPAddress.TryParse(uri.IdnHost.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));

    /// <summary>https anywhere, plain http only on this device's loopback.</summary>
    public static bool IsPrivateEnough(Uri uri) => uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri));

    /// <summary>The address as it may appear in the log (no user and password).</summary>
    public static string ForLog(string? address) => Web.WebAddress.ForLog(address);
}
