using System.Text.Json.Nodes;
using Kestrane.Assets;
using Kestrane.CrossPromo;
using Kestrane.Engine;
using Kestrane.Initialization;
using Kestrane.Utility;
using Loom;
using Loom.Java;
using Vantrel.Norva.Desktop;

namespace Norva.Tests.CrossPromotion;

/// <summary>
/// The game's cross-promotion as it runs on the desktop: the shipped "CrossPromo" and "CrossPromo.Trov" nodes with the
/// campaign service's address put in, the framework with the assets and cross-promotion services, the desktop
/// plug-ins with their web views, in a phone-shaped window. Addresses the game opens are written down instead of
/// starting a browser.
/// </summary>
public sealed class CrossPromoGame : IDisposable
{
    private readonly Action<string> _previousOpener = SystemBrowser.Opener;
    private readonly List<string> _opened = [];

    /// <param name="serviceAddress">The campaign service's base address, ending in "/".</param>
    public CrossPromoGame(string serviceAddress)
    {
        Screen.SetHeadlessSize(720, 1280);
        Run = new SdkHost(DesktopPluginSettings.Parse(File.ReadAllText(Path.Combine(TestHost.RepositoryContentPath, "Platform", "DesktopPlugins.json"))));
        Run.WriteContent("Core/config.json", Config(serviceAddress).ToJsonString());
        SystemBrowser.Opener = url =>
        {
            lock (_opened)
            {
                _opened.Add(url);
            }
        };

        Core.ResetState();
        ThreadUtility.ResetState();
        Kestrane.Exceptions.ResetState();
        CoreInitializer.ServiceTypesProvider = () => [typeof(IComponentHostService), typeof(IAssetsService), typeof(CrossPromoService)];
        Application.CacheRuntimeValues();
        ThreadUtility.SetMainThreadId();
        bool? started = null;
        Core.Initialize(result => started = result);
        Assert.True(Run.FramesUntilWithinSeconds(() => started is not null) && started == true, "the framework did not start: " + string.Join(" | ", Run.Errors));
    }

    public SdkHost Run { get; }

    public CrossPromoService Service => Core.GetService<CrossPromoService>() ?? throw new InvalidOperationException("no cross-promotion service");

    internal static DesktopWebViewBanner BannerView => JavaPlugins.Find<DesktopWebViewBanner>(DesktopWebViewBanner.ClassNameValue)!;

    internal static DesktopWebViewInterstitial InterstitialView => JavaPlugins.Find<DesktopWebViewInterstitial>(DesktopWebViewInterstitial.ClassNameValue)!;

    /// <summary>The addresses handed to the system browser so far.</summary>
    public IReadOnlyList<string> Opened
    {
        get
        {
            lock (_opened)
            {
                return _opened.ToArray();
            }
        }
    }

    /// <summary>
    /// Whether every campaign the unit was given has its files on the device. Asking for an ad while files arrive would
    /// move the waterfall (a campaign found waiting is offered out of turn), so the tests wait for this instead.
    /// </summary>
    public bool AllFilesInPlace(AdUnit unit)
    {
        if (Service.GetAdUnitController(unit) is not AdUnitController { IsAvailable: true } controller ||
            !controller.Waterfalls.TryGetValue("default", out var waterfall))
        {
            return false;
        }

        lock (waterfall.waterfallLock)
        {
            return waterfall.queue.Count > 0 && waterfall.queue.All(e => e.localContentAssetUrl.Length > 0 && e.localHostAssetUrl.Length > 0);
        }
    }

    /// <summary>Runs frames until the condition holds (worker threads and the local service get real time between them).</summary>
    public void Until(Func<bool> condition, string what, double seconds = 10) =>
        Assert.True(Run.FramesUntilWithinSeconds(condition, seconds), what + "; the last lines: " + string.Join(" | ", Run.LogLines().TakeLast(8)));

    /// <summary>Runs frames for a while, so that whatever would still reach the service or the browser does.</summary>
    public void Settle(int milliseconds = 200)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < until)
        {
            Run.Frames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>The shipped core configuration, but for the campaign service's address and the host page it serves.</summary>
    private static JsonObject Config(string serviceAddress)
    {
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(TestHost.RepositoryContentPath, "Core", "config.json")))!.AsObject();
        var trov = shipped["CrossPromo.Trov"]!.DeepClone().AsObject();
        trov["serviceUrl"] = serviceAddress;
        trov["bannerHtmlContainer"] = serviceAddress + "banner.html";
        return new JsonObject
        {
            ["servicesFacade"] = new JsonObject { ["initializeCoreAutomatically"] = false },
            ["diagnostics"] = new JsonObject { ["throwExceptions"] = true },
            ["CrossPromo"] = shipped["CrossPromo"]!.DeepClone(),
            ["CrossPromo.Trov"] = trov,
        };
    }

    public void Dispose()
    {
        if (Core.IsInitialized)
        {
            Core.Deinitialize();
        }

        Run.Dispose();
        Core.ResetState();
        CoreInitializer.ServiceTypesProvider = CoreInitializer.DefaultServiceTypes;
        ThreadUtility.ResetState();
        Kestrane.Exceptions.ResetState();
        SystemBrowser.Opener = _previousOpener;
        Screen.SetHeadlessSize(1280, 720);
    }
}
