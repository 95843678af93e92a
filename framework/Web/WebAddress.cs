namespace Kestrane.Web;

/// <summary>Addresses as they may appear in the log.</summary>
public static class WebAddress
{
    /// <summary>The address without its user and password part; everything else stays exactly as given.</summary>
    public static string ForLog(string? address) => Loom.WebAddressText.ForLog(address);
}
