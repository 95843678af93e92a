using Kestrane.Assets;
using Kestrane.Privacy;
using Kestrane.Utility;

namespace Kestrane.CrossPromo;

/// <summary>
/// Shows campaigns of the maker's other apps as three ad units (an embedded square video, a web-view banner and a
/// web-view interstitial). It owns one controller per unit, the campaign-file download manager, the ad filter, and the
/// parts it discovers: the waterfall source named by the "CrossPromo" node and every impression and click target.
/// Reached as <c>Core.GetService&lt;CrossPromoService&gt;()</c>; ad queries and dispatches run on the main thread.
/// </summary>
[RequiredServices(typeof(IAssetsService))]
[InitializeAfterServices(typeof(IConsentService))]
public partial class CrossPromoService : ICoreService
{
    public const string NoSourceError = "Could not initialize Cross Promo service. The waterfall source is not set!";
    public const string WrongSourceError = "Could not initialize Cross Promo service. The waterfall source instance type is not assignable to IWaterfallsSource!";

    protected CrossPromoConfigNode? configNode;
    protected readonly IAdUnitController embeddedSquareController;
    protected readonly IAdUnitController interstitialController;
    protected readonly IAdUnitController bannerController;
    protected readonly IAdFilter adFilter;
    protected IWaterfallsSource? waterfallsSource;
    protected readonly List<IImpressionTarget> impressionTargets = new();
    protected readonly List<IClickTarget> clickTargets = new();

    public CrossPromoService()
    {
        embeddedSquareController = new EmbeddedSquareController(this);
        interstitialController = new InterstitialController(this);
        bannerController = new BannerController(this);
        adFilter = new LocalAdFilter();
        AssetsDownloadManager = new AssetsDownloadManager(3);
    }

    /// <summary>
    /// Lists the concrete classes of an interface, for the discovery of the impression and click targets. By default
    /// every loaded class; tests hand in their own set.
    /// </summary>
    public static Func<Type, IEnumerable<Type>> TargetTypesProvider { get; set; } = DefaultTargetTypes;

    public static IEnumerable<Type> DefaultTargetTypes(Type contract) => ReflectionUtility.GetInheritingTypes(contract, false, false);

    public bool IsInitialized { get; private set; }

    public AssetsDownloadManager AssetsDownloadManager { get; }

    /// <summary>The node read by the last start; none before it and after a stop.</summary>
    public CrossPromoConfigNode? ConfigNode => configNode;

    public IWaterfallsSource? WaterfallsSource => waterfallsSource;

    public IReadOnlyList<IImpressionTarget> ImpressionTargets => impressionTargets;

    public IReadOnlyList<IClickTarget> ClickTargets => clickTargets;

    public void Initialize()
    {
        if (IsInitialized)
        {
            Log.WarningFormat("Cannot initialize service of type '{0}'. It's already initialized.", GetType().FullName);
            return;
        }

        configNode = Core.Config?.GetDeserializedPropertyTree<CrossPromoConfigNode>(CrossPromoConfigNode.ConfigKey) ?? new CrossPromoConfigNode();
        if (configNode.maximumConcurrentDownloads < 1)
        {
            Log.WarningFormat("[CP] maximumConcurrentDownloads {0} would stop every campaign download; 1 is used.", configNode.maximumConcurrentDownloads);
        }

        AssetsDownloadManager.MaximumActiveDownloads = Math.Max(1, configNode.maximumConcurrentDownloads);
        if (string.IsNullOrEmpty(configNode.waterfallsSource))
        {
            Log.Error(NoSourceError);
            return;
        }

        var source = CreateWaterfallsSource(configNode.waterfallsSource);
        if (source is null)
        {
            Log.Error(WrongSourceError);
            return;
        }

        waterfallsSource = source;
        IsInitialized = true;
        DiscoverTargets(impressionTargets, t => t.Initialize(), t => t.Priority);
        DiscoverTargets(clickTargets, t => t.Initialize(), t => t.Priority);
        adFilter.Initialize();
        embeddedSquareController.Initialize();
        bannerController.Initialize();
        interstitialController.Initialize();
        waterfallsSource.Initialize(GetAdUnitController);
    }

    public void Deinitialize()
    {
        waterfallsSource?.Deinitialize();
        if (!IsInitialized)
        {
            return;
        }

        foreach (var target in impressionTargets)
        {
            target.Deinitialize();
        }

        impressionTargets.Clear();
        foreach (var target in clickTargets)
        {
            target.Deinitialize();
        }

        clickTargets.Clear();
        embeddedSquareController.Deinitialize();
        bannerController.Deinitialize();
        interstitialController.Deinitialize();
        adFilter.Deinitialize();
        configNode = null;
        IsInitialized = false;
    }

    public bool IsAdAvailable(AdUnit unit)
    {
        if (!IsKnown(unit, "IsAdAvailable"))
        {
            return false;
        }

        var configuration = configNode is null ? null : GetAdUnitConfiguration(unit);
        return configuration is not null && IsAdAvailable(unit, configuration.defaultPlacementIdentifier);
    }

    public bool IsAdAvailable(AdUnit unit, string placement) =>
        IsKnown(unit, "IsAdAvailable") && !string.IsNullOrEmpty(placement) && GetAdUnitController(unit).IsAdAvailableForPlacement(placement);

    /// <summary>The next ready ad of the unit for its default placement, or none; every call that finds a campaign makes a new ad.</summary>
    public IAd? GetAd(AdUnit unit)
    {
        if (!IsKnown(unit, "GetAd"))
        {
            return null;
        }

        var configuration = configNode is null ? null : GetAdUnitConfiguration(unit);
        return configuration is null ? null : GetAd(unit, configuration.defaultPlacementIdentifier);
    }

    public IAd? GetAd(AdUnit unit, string placement) => IsKnown(unit, "GetAd") ? GetAdUnitController(unit).GetAdForPlacement(placement) : null;

    public bool CanShowAd(AdFilterArgs args) => adFilter is not null && adFilter.CanShowAd(args);

    /// <exception cref="ArgumentOutOfRangeException">The unit is none of the three.</exception>
    public IAdUnitController GetAdUnitController(AdUnit unit) => unit switch
    {
        AdUnit.EmbeddedSquare => embeddedSquareController,
        AdUnit.Banner => bannerController,
        AdUnit.Interstitial => interstitialController,
        _ => throw new ArgumentOutOfRangeException("adUnit", unit, null),
    };

    /// <summary>The unit's configuration in the loaded node; none while no node is loaded.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The unit is none of the three.</exception>
    public AdUnitConfiguration? GetAdUnitConfiguration(AdUnit unit) => unit switch
    {
        AdUnit.EmbeddedSquare => configNode?.embeddedSquareConfiguration,
        AdUnit.Banner => configNode?.bannerConfiguration,
        AdUnit.Interstitial => configNode?.interstitialConfiguration,
        _ => throw new ArgumentOutOfRangeException("adUnit", unit, null),
    };

    // A unit value from outside (a cast number) is refused with one line; the caller gets no ad, nothing throws.
    private static bool IsKnown(AdUnit unit, string operation)
    {
        if (unit is AdUnit.EmbeddedSquare or AdUnit.Banner or AdUnit.Interstitial)
        {
            return true;
        }

        Log.ErrorFormat("[CP] {0}: {1}", operation, new ArgumentOutOfRangeException("adUnit", unit, "There is no such ad unit.").Message);
        return false;
    }

    // The name comes from configuration, which a patch can change: only a source class is ever constructed.
    private static IWaterfallsSource? CreateWaterfallsSource(string typeName)
    {
        var type = ReflectionUtility.GetTypeIncludingFormerNames(typeName);
        if (type is null || !typeof(IWaterfallsSource).IsAssignableFrom(type) || type.IsAbstract || type.IsInterface || type.GetConstructor(Type.EmptyTypes) is null)
        {
            return null;
        }

        return ReflectionUtility.CreateInstance(type) as IWaterfallsSource;
    }

    private static void DiscoverTargets<T>(List<T> targets, Action<T> initialize, Func<T, int> priority) where T : class
    {
        foreach (var type in TargetTypesProvider(typeof(T)))
        {
            if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters || !typeof(T).IsAssignableFrom(type))
            {
                continue;
            }

            if (type.GetConstructor(Type.EmptyTypes) is null)
            {
                Log.WarningFormat("[CP] {0} takes no part: it has no constructor without arguments.", type.FullName);
                continue;
            }

            if (ReflectionUtility.CreateInstance(type) is T target)
            {
                targets.Add(target);
                initialize(target);
            }
        }

        // Highest priority first; a stable sort keeps equal priorities in discovery order.
        var sorted = targets.OrderByDescending(priority).ToList();
        targets.Clear();
        targets.AddRange(sorted);
    }
}
