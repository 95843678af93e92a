/*
 * Records the events of an ad provider as text so that tests can compare names, arguments, order
 * and times. The constructor subscribes a handler per event, the handlers all go through Add, and
 * the query methods filter the one shared list. Events raised before construction are missed, so
 * the journal has to be made before the provider starts.
 */
using System.Globalization;
using Loom;
using Vantrel.Norva;

namespace Norva.Tests.Ads;

/// <summary>Every event a provider raised, in order, as "Name(arguments)" with the real time it came at.</summary>
internal sealed class ProviderJournal
{
    private readonly List<(string Entry, float At)> _entries = [];

    public ProviderJournal(IAdsProvider provider)
    {
        provider.AdFailEvent += () => Add("AdFail");
        provider.EndOfAdEvent += () => Add("EndOfAd");
        provider.InterstitialCachedSuccessfulEvent += () => Add("InterstitialCachedSuccessful");
        provider.InterstitialCachedFailEvent += () => Add("InterstitialCachedFail");
        provider.InterstitialDisplayEvent += placement => Add($"InterstitialDisplay({placement})");
        provider.InterstitialClickedEvent += () => Add("InterstitialClicked");
        provider.GetInterstitialRequestEvent += () => Add("GetInterstitialRequest");
        provider.VideoCachedSuccessfulEvent += () => Add("VideoCachedSuccessful");
        provider.VideoCachedFailEvent += () => Add("VideoCachedFail");
        provider.VideoDisplayEvent += (placement, real) => Add($"VideoDisplay({placement}, {Flag(real)})");
        provider.VideoSuccessEvent += real => Add($"VideoSuccess({Flag(real)})");
        provider.VideoFailEvent += (placement, real) => Add($"VideoFail({placement}, {Flag(real)})");
        provider.VideoCaneceledEvent += real => Add($"VideoCaneceled({Flag(real)})");
        provider.VideoClickEvent += real => Add($"VideoClick({Flag(real)})");
        provider.GetVideoRequestEvent += () => Add("GetVideoRequest");
        provider.BannerShowEvent += () => Add("BannerShow");
        provider.BannerHideEvent += () => Add("BannerHide");
        provider.BannerIsNotShownEvent += () => Add("BannerIsNotShown");
        provider.ClickOnBannerEvent += network => Add($"ClickOnBanner({network})");
    }

    /// <summary>
    /// Returns a copy, so a list taken earlier does not grow with later events.
    /// </summary>
    public IReadOnlyList<string> Entries => _entries.Select(e => e.Entry).ToList();

    /// <summary>The entries that start with one of the names, in order.</summary>
    public List<string> Of(params string[] names) =>
        _entries.Select(e => e.Entry).Where(e => names.Any(n => e == n || e.StartsWith(n + "(", StringComparison.Ordinal))).ToList();

    /// <summary>
    /// Matches the whole text with its arguments: after "VideoSuccess(true)", counting
    /// "VideoSuccess" gives 0, whereas Of("VideoSuccess") finds it.
    /// </summary>
    public int Count(string entry) => _entries.Count(e => e.Entry == entry);

    public bool Has(string entry) => Count(entry) > 0;

    /// <summary>The real time of the last entry that equals <paramref name="entry"/>.</summary>
    public float LastAt(string entry) => _entries.Last(e => e.Entry == entry).At;

    /// <summary>The real times of every entry that equals <paramref name="entry"/>.</summary>
    public List<float> Times(string entry) => _entries.Where(e => e.Entry == entry).Select(e => e.At).ToList();

    /// <summary>
    /// Drops the entries but keeps the subscriptions, so a test can look at a later phase alone.
    /// </summary>
    public void Clear() => _entries.Clear();

    private void Add(string entry) => _entries.Add((entry, Time.RealtimeSinceStartup));

    /// <summary>
    /// Spelled out in lower case because bool.ToString() would give "True" and "False".
    /// </summary>
    private static string Flag(bool real) => real ? "true" : "false";

    public override string ToString() => string.Join("; ", _entries.Select(e => e.Entry + "@" + e.At.ToString("0.00", CultureInfo.InvariantCulture)));
}
