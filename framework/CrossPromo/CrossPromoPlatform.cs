using Loom;

namespace Kestrane.CrossPromo;

/// <summary>The platform's address opener as cross-promotion uses it; replaceable where another opener belongs.</summary>
public static class CrossPromoPlatform
{
    /// <summary>Opens an address (a web page or a store link); false when it was not opened.</summary>
    public static Func<string, bool> OpenUrl { get; set; } = DefaultOpenUrl;

    public static bool DefaultOpenUrl(string url) => UrlOpener.OpenUrl(url);
}
