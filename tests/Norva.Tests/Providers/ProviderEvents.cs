using Loom;
using Vantrel.Norva;

namespace Norva.Tests.Providers;

/// <summary>
/// Every event an ad provider raised, in order, as "Name" or "Name(arguments)", with the real-time clock's reading at
/// each: what the facade and the mechanisms subscribed to all of them would hear.
/// </summary>
public sealed class ProviderEvents
{
    private readonly List<(string Name, float At, int Frame)> _heard = [];

    public IReadOnlyList<string> Names => _heard.Select(h => h.Name).ToList();

    public bool Heard(string name) => _heard.Any(h => h.Name == name);

    /// <summary>When the event was first raised, in seconds of real time since the start.</summary>
    public float At(string name) => _heard.First(h => h.Name == name).At;

    /// <summary>The frame (counted as frames begun) the event was first raised in.</summary>
    public int Frame(string name) => _heard.First(h => h.Name == name).Frame;

    public void Clear() => _heard.Clear();

    private void Add(string name) => _heard.Add((name, Time.RealtimeSinceStartup, Time.FramesBegun));

    public static ProviderEvents Of(IAdsProvider p)
    {
        var e = new ProviderEvents();
        p.AdFailEvent += () => e.Add(nameof(p.AdFailEvent));
        p.EndOfAdEvent += () => e.Add(nameof(p.EndOfAdEvent));
        p.InterstitialCachedSuccessfulEvent += () => e.Add(nameof(p.InterstitialCachedSuccessfulEvent));
        p.InterstitialCachedFailEvent += () => e.Add(nameof(p.InterstitialCachedFailEvent));
        p.InterstitialDisplayEvent += placement => e.Add($"{nameof(p.InterstitialDisplayEvent)}({placement})");
        p.InterstitialClickedEvent += () => e.Add(nameof(p.InterstitialClickedEvent));
        p.GetInterstitialRequestEvent += () => e.Add(nameof(p.GetInterstitialRequestEvent));
        p.VideoCachedSuccessfulEvent += () => e.Add(nameof(p.VideoCachedSuccessfulEvent));
        p.VideoCachedFailEvent += () => e.Add(nameof(p.VideoCachedFailEvent));
        p.VideoDisplayEvent += (placement, real) => e.Add($"{nameof(p.VideoDisplayEvent)}({placement},{real})");
        p.VideoSuccessEvent += real => e.Add($"{nameof(p.VideoSuccessEvent)}({real})");
        p.VideoFailEvent += (placement, real) => e.Add($"{nameof(p.VideoFailEvent)}({placement},{real})");
        p.VideoCaneceledEvent += real => e.Add($"{nameof(p.VideoCaneceledEvent)}({real})");
        p.VideoClickEvent += real => e.Add($"{nameof(p.VideoClickEvent)}({real})");
        p.GetVideoRequestEvent += () => e.Add(nameof(p.GetVideoRequestEvent));
        p.BannerShowEvent += () => e.Add(nameof(p.BannerShowEvent));
        p.BannerHideEvent += () => e.Add(nameof(p.BannerHideEvent));
        p.BannerIsNotShownEvent += () => e.Add(nameof(p.BannerIsNotShownEvent));
        p.ClickOnBannerEvent += network => e.Add($"{nameof(p.ClickOnBannerEvent)}({network})");
        return e;
    }

    /// <summary>The events but the load and availability ones, which the mediation's own timing puts anywhere.</summary>
    public IReadOnlyList<string> Shows() => Names.Where(n => !n.StartsWith("VideoCached", StringComparison.Ordinal) &&
        !n.StartsWith("InterstitialCached", StringComparison.Ordinal) && n != "GetInterstitialRequestEvent").ToList();
}
