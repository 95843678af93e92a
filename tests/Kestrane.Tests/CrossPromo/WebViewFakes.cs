using Kestrane.CrossPromo;
using Loom.Java;

namespace Kestrane.Tests.CrossPromo;

/// <summary>One static call the plug-in received.</summary>
public sealed record NativeCall(string Method, object?[] Args)
{
    public string Text(int index) => (string)Args[index]!;
}

/// <summary>
/// The web-view banner plug-in as the tests play it: every call is kept; a show is answered "shown" (or as the test
/// says) and an unload "unloaded", to the banner receiver on the next frame, as the device's plug-in does.
/// </summary>
public sealed class FakeWebViewBanner() : JavaClassPlugin(Banner.ClassName)
{
    public List<NativeCall> Calls { get; } = new();

    /// <summary>The answer to a show: "OnBannerShown", "OnBannerFailedToShow" or none.</summary>
    public string? ShowAnswer { get; set; } = "OnBannerShown";

    public string? LastShown { get; private set; }

    public static FakeWebViewBanner Register()
    {
        var plugin = new FakeWebViewBanner();
        JavaPlugins.Register(plugin);
        return plugin;
    }

    public override object? Call(string method, object?[] args)
    {
        Calls.Add(new NativeCall(method, args));
        switch (method)
        {
            case "ShowBanner":
                LastShown = Arg<string>(args, 0);
                // The arguments must be the identifier, the host page and the content JSON, all texts.
                _ = Arg<string>(args, 1);
                _ = Arg<string>(args, 2);
                if (ShowAnswer is not null)
                {
                    JavaPlugins.Answer(BannerController.ReceiverObjectName, ShowAnswer, LastShown);
                }

                return null;
            case "HideBanner":
                return null;
            case "UnloadBanner":
                if (LastShown is not null)
                {
                    JavaPlugins.Answer(BannerController.ReceiverObjectName, "OnBannerUnloaded", LastShown);
                }

                return null;
            default:
                return base.Call(method, args);
        }
    }
}

/// <summary>The web-view interstitial plug-in as the tests play it: every call is kept; a show is answered as the test says.</summary>
public sealed class FakeWebViewInterstitial() : JavaClassPlugin(Interstitial.ClassName)
{
    public List<NativeCall> Calls { get; } = new();

    public string? ShowAnswer { get; set; } = "OnAdShown";

    public static FakeWebViewInterstitial Register()
    {
        var plugin = new FakeWebViewInterstitial();
        JavaPlugins.Register(plugin);
        return plugin;
    }

    public override object? Call(string method, object?[] args)
    {
        if (method != "ShowInterstitial")
        {
            return base.Call(method, args);
        }

        Calls.Add(new NativeCall(method, args));
        if (ShowAnswer is not null)
        {
            JavaPlugins.Answer(InterstitialController.ReceiverObjectName, ShowAnswer, Arg<string>(args, 0));
        }

        return null;
    }
}
