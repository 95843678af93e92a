using Kestrane.Assets;
using Kestrane.CrossPromo;
using Kestrane.Engine;
using Kestrane.Tests.Assets;
using Kestrane.Tests.Host;
using Kestrane.Tests.Web;
using Loom;

namespace Kestrane.Tests.CrossPromo;

/// <summary>
/// A running framework (component host, assets service, cross-promotion service and any extra services) whose
/// "CrossPromo" node names the scripted waterfall source, with only the given impression and click targets taking
/// part, addresses opened into <see cref="Opened"/> instead of a browser, and a local server for campaign files.
/// </summary>
public sealed class CrossPromoFixture : IDisposable
{
    public const string ScriptedSourceNode = """{"waterfallsSource":"Kestrane.Tests.CrossPromo.ScriptedSource","maximumConcurrentDownloads":3}""";

    private readonly Func<string, bool> _previousOpener = CrossPromoPlatform.OpenUrl;
    private readonly Func<Type, IEnumerable<Type>> _previousTargets = CrossPromoService.TargetTypesProvider;
    private readonly string _previousStoreHost = RedirectAndOpenStoreClickTarget.StoreWebHost;
    private readonly string _previousIdentifier = EngineApp.Identifier;

    public CrossPromoFixture(string? crossPromoNode = ScriptedSourceNode, IEnumerable<Type>? targets = null, IEnumerable<Type>? extraServices = null,
        string extraConfig = "", bool start = true, bool openerWorks = true)
    {
        ScriptedSource.Reset();
        ScriptedTarget.Reset();
        var chosen = (targets ?? []).ToList();
        CrossPromoService.TargetTypesProvider = contract => chosen.Where(contract.IsAssignableFrom);
        CrossPromoPlatform.OpenUrl = url =>
        {
            lock (Opened)
            {
                Opened.Add(url);
            }

            return openerWorks;
        };
        var node = crossPromoNode is null ? string.Empty : ",\"CrossPromo\":" + crossPromoNode;
        Framework = new FrameworkFixture(
            $$"""{"servicesFacade":{"initializeCoreAutomatically":false},"diagnostics":{"throwExceptions":true},"CoreAssets":{"timeout":5000}{{node}}{{extraConfig}}}""",
            new[] { typeof(IComponentHostService), typeof(IAssetsService), typeof(CrossPromoService) }.Concat(extraServices ?? []));
        if (start)
        {
            Start();
        }
    }

    public FrameworkFixture Framework { get; }

    public LocalHttpServer Server { get; } = new();

    public List<string> Opened { get; } = new();

    public CrossPromoService Service => global::Core.GetService<CrossPromoService>() ?? throw new InvalidOperationException("no cross-promotion service");

    public ScriptedSource Source => ScriptedSource.Last ?? throw new InvalidOperationException("the scripted source was not created");

    public IEnumerable<string> Errors => Framework.Log.Errors;

    public IEnumerable<string> Warnings => Framework.Log.Warnings;

    public void Start()
    {
        bool? result = null;
        global::Core.Initialize(r => result = r);
        Assert.True(result, string.Join(" | ", Framework.Log.Errors));
        Assert.True(((AssetsService)global::Core.Assets!).CacheSweep.Wait(TimeSpan.FromSeconds(10)), "the cache sweep did not end");
        Framework.Frames(1);
    }

    public bool Logged(string text) => Framework.Logged(text);

    public int Count(string text) => Framework.Log.Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Frames(int count = 1) => Framework.Frames(count);

    /// <summary>Runs frames (and lets worker threads run) until the condition holds.</summary>
    public void Pump(Func<bool> until, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!until())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting; last lines: " + string.Join(" | ", Framework.Log.Lines.TakeLast(8).Select(l => l.Message)));
            Framework.Frames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames for a while, so that anything that would still happen happens.</summary>
    public void Settle(int milliseconds = 150)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < until)
        {
            Framework.Frames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>Serves a small picture under the path.</summary>
    public string Picture(string path, byte shade = 100)
    {
        Server.Route(path, AssetsFixture.Typed(TestImages.Png(4, 4, shade, shade, shade), "image/png"));
        return Server.Url(path);
    }

    /// <summary>Serves a small host page under the path.</summary>
    public string Page(string path)
    {
        Server.Route(path, AssetsFixture.Typed("<html><body>ad</body></html>"u8.ToArray(), "text/html"));
        return Server.Url(path);
    }

    /// <summary>A campaign of the placement "default" whose content is a served picture, with a served host page when asked.</summary>
    public WaterfallEntry Campaign(string app, bool withHost = false, string placement = "default")
    {
        return new WaterfallEntry
        {
            internalId = app,
            targetPlacement = placement,
            hostAssetUrl = withHost ? Page("/host/" + app + ".html") : null!,
            contentAssetsUrl = new Dictionary<string, string> { [WaterfallEntry.ContentKey] = Picture("/content/" + app + ".png") },
            impressionUrl = string.Empty,
            clickUrl = "https://example.com/click/" + app,
            displayName = "Game " + app,
            creationId = "creation-" + app,
            mediaType = "game",
        };
    }

    /// <summary>Delivers the campaigns to the unit and waits until every file the campaigns need has arrived.</summary>
    public void DeliverReady(AdUnit unit, params WaterfallEntry[] entries)
    {
        Service.GetAdUnitController(unit).SetWaterfallsData(entries);
        Pump(() => Service.AssetsDownloadManager.ActiveDownloads == 0 && Service.AssetsDownloadManager.QueuedDownloads == 0 &&
                   entries.All(e => Service.AssetsDownloadManager.FindRequest(e.contentAssetsUrl[WaterfallEntry.ContentKey]) is { localUrl.Length: > 0 }));
    }

    public void Dispose()
    {
        Framework.Dispose();
        Server.Dispose();
        CrossPromoPlatform.OpenUrl = _previousOpener;
        CrossPromoService.TargetTypesProvider = _previousTargets;
        RedirectAndOpenStoreClickTarget.StoreWebHost = _previousStoreHost;
        EngineApp.Identifier = _previousIdentifier;
        ScriptedSource.Reset();
        ScriptedTarget.Reset();
    }
}

/// <summary>The waterfall source the tests' "CrossPromo" node names: it delivers what a test hands it.</summary>
public sealed class ScriptedSource : IWaterfallsSource
{
    public static ScriptedSource? Last { get; private set; }

    public ScriptedSource() => Last = this;

    public Func<AdUnit, IAdUnitController?>? GetAdController { get; private set; }

    public int Initialized { get; private set; }

    public int Deinitialized { get; private set; }

    public static void Reset() => Last = null;

    public void Initialize(Func<AdUnit, IAdUnitController?> getAdController)
    {
        Initialized++;
        GetAdController = getAdController;
    }

    public void Deinitialize() => Deinitialized++;
}

/// <summary>
/// Impression and click targets whose answers the test scripts per class (default: not handled); every call is
/// written to <see cref="Journal"/> as the class name.
/// </summary>
public abstract class ScriptedTarget : IImpressionTarget, IClickTarget
{
    public static readonly List<string> Journal = new();
    public static readonly Dictionary<Type, Func<Task<bool>>> Answers = new();
    public static readonly List<string> Lifecycle = new();

    public abstract int Priority { get; }

    public static void Reset()
    {
        lock (Journal)
        {
            Journal.Clear();
        }

        Answers.Clear();
        Lifecycle.Clear();
    }

    public void Initialize() => Lifecycle.Add("init " + GetType().Name);

    public void Deinitialize() => Lifecycle.Add("deinit " + GetType().Name);

    public Task<bool> ExecuteImpression(AdUnit unit, DisplayedAdInfo info) => Answer();

    public Task<bool> ExecuteClick(AdUnit unit, DisplayedAdInfo info) => Answer();

    private Task<bool> Answer()
    {
        lock (Journal)
        {
            Journal.Add(GetType().Name);
        }

        return Answers.TryGetValue(GetType(), out var answer) ? answer() : Task.FromResult(false);
    }
}

public sealed class TargetAt50 : ScriptedTarget
{
    public override int Priority => 50;
}

public sealed class TargetAt30 : ScriptedTarget
{
    public override int Priority => 30;
}

public sealed class TargetAt10 : ScriptedTarget
{
    public override int Priority => 10;
}

public sealed class TargetAt90 : ScriptedTarget
{
    public override int Priority => 90;
}

/// <summary>An impression target that takes every impression; each one is written to <see cref="ScriptedTarget.Journal"/> with its unit.</summary>
public sealed class AcceptingImpressionTarget : IImpressionTarget
{
    public int Priority => 10;

    public void Initialize()
    {
    }

    public void Deinitialize()
    {
    }

    public Task<bool> ExecuteImpression(AdUnit unit, DisplayedAdInfo info)
    {
        lock (ScriptedTarget.Journal)
        {
            ScriptedTarget.Journal.Add("impression " + unit + " " + info.promotedAppId);
        }

        return Task.FromResult(true);
    }
}
