using System.Globalization;
using Game.Tests.Gameplay;
using GamePlay.GameUI;
using GamePlay.Worlds;
using Kestrane.Assets;
using Kestrane.CrossPromo;
using Kestrane.Data;
using Kestrane.Engine;
using Kestrane.Initialization;
using Loom;

namespace Game.Tests.Interface;

/// <summary>
/// A headless game with the loading overlay, the shipped square-video template and a running cross-promotion service
/// whose square campaigns a test hands in (their clips served by a local server), with no impression or click target
/// taking part. The view is made by <see cref="CreateView"/>; the remote values arrive when a test says so.
/// </summary>
public sealed class SquareViewGame : IDisposable
{
    private const string Config = """
        {"servicesFacade":{"initializeCoreAutomatically":false},"diagnostics":{"throwExceptions":true},"CoreAssets":{"timeout":5000},
         "CrossPromo":{"waterfallsSource":"Game.Tests.Interface.SquareSource","embeddedSquareConfiguration":{"behaviourOnClick":CLICK}}}
        """;

    private readonly Func<Type, IEnumerable<Type>> _previousTargets = CrossPromoService.TargetTypesProvider;

    public SquareViewGame(bool template = true, int behaviourOnClick = 0)
    {
        CrossPromoService.TargetTypesProvider = _ => [];
        Game = new EconomyGame(loadingPage: true, writeContent: host =>
        {
            host.WriteContent("Core/config.json", Config.Replace("CLICK", behaviourOnClick.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
            if (template)
            {
                host.WriteContent(TrovController.TemplatePath + Resources.TemplateExtension,
                    File.ReadAllText(Path.Combine(TestHost.RepositoryContentPath, TrovController.TemplatePath + Resources.TemplateExtension)));
            }

            CoreInitializer.ServiceTypesProvider = () => [typeof(IComponentHostService), typeof(IDataService), typeof(IAssetsService), typeof(CrossPromoService)];
        });
    }

    public EconomyGame Game { get; }

    public GameHost Host => Game.Host;

    public LocalHttpServer Server { get; } = new();

    public CrossPromoService Service => global::Core.GetService<CrossPromoService>() ?? throw new InvalidOperationException("no cross-promotion service");

    public TrovController CreateView() => new SceneObject("Square view").AddComponent<TrovController>();

    /// <summary>The remote values arrive (the view reads them then, or at its creation when they came first).</summary>
    public void Remote(params (string Key, string Value)[] values) => Game.RemoteFetched(values);

    /// <summary>A square campaign whose content is served at /clips/APP.video.json: the given bytes, else a one-second clip.</summary>
    public WaterfallEntry Campaign(string app, byte[]? content = null, float seconds = 1f)
    {
        var path = "/clips/" + app + ".video.json";
        content ??= System.Text.Encoding.UTF8.GetBytes($$"""{"frames":[],"duration":{{seconds.ToString(CultureInfo.InvariantCulture)}}}""");
        Server.Answer(path, 200, content);
        return new WaterfallEntry
        {
            internalId = app,
            targetPlacement = "default",
            hostAssetUrl = null!,
            contentAssetsUrl = new Dictionary<string, string> { [WaterfallEntry.ContentKey] = Server.Url(path) },
            impressionUrl = string.Empty,
            clickUrl = "https://example.com/click/" + app,
            displayName = "Game " + app,
            creationId = "creation-" + app,
            mediaType = "game",
        };
    }

    /// <summary>Hands the campaigns to the square unit and runs frames until one is ready to show.</summary>
    public void Deliver(params WaterfallEntry[] entries)
    {
        Service.GetAdUnitController(AdUnit.EmbeddedSquare).SetWaterfallsData(entries);
        Assert.True(Host.FramesUntilWithinSeconds(() => Service.IsAdAvailable(AdUnit.EmbeddedSquare)), "no square campaign became ready");
    }

    /// <summary>The current world and its level index.</summary>
    public static void At(int world, int level)
    {
        WorldsConfigs.Instance.SetWorld(world);
        WorldsConfigs.Instance.CurrentWorld!.LevelsConfig!.SetNextLevel(level);
    }

    public void Dispose()
    {
        Game.Dispose();
        Server.Dispose();
        CrossPromoService.TargetTypesProvider = _previousTargets;
    }
}

/// <summary>The waterfall source the test configuration names: it delivers nothing by itself.</summary>
public sealed class SquareSource : IWaterfallsSource
{
    public void Initialize(Func<AdUnit, IAdUnitController?> getAdController)
    {
    }

    public void Deinitialize()
    {
    }
}
