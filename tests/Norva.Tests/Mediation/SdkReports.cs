/*
 * Turns the events of two mediation SDK faces and the messages of the store plug-in's receiver
 * into one plain list of strings that tests compare or wait on. Each factory makes a fresh record,
 * hooks handlers to its source and returns it, and from then on the source fills the record as it
 * raises. The handlers go through one private method, so the list keeps the order of arrival
 * across event kinds. Impression data is also kept whole in a list per SDK, since its name alone
 * says nothing of its content. A record hears nothing raised before it was made, so make it before
 * starting the SDK.
 */
using System.Globalization;
using Loom;
using Vantrel.Norva.Mediation;

namespace Norva.Tests.Mediation;

/// <summary>
/// Every report a mediation SDK face raised, in order, as "Name" or "Name(argument)": what a provider subscribed to
/// all of them would hear. The arguments kept are those a test reads (flags, reward names, error codes); ad units
/// are left out so the three faces compare alike.
/// </summary>
public sealed class SdkReports
{
    private readonly List<string> _names = [];

    /// <summary>
    /// A live view, not a copy: a caller holding it sees later reports arrive and sees it emptied
    /// by Clear.
    /// </summary>
    public IReadOnlyList<string> Names => _names;

    /// <summary>
    /// Filled by the handler before the matching name is added, so once "ImpressionSucceeded" or
    /// "ImpressionTracked" is heard its data is already here. Clear leaves both lists as they are.
    /// </summary>
    public List<IronSourceImpressionData> IronSourceImpressions { get; } = [];
    public List<MoPubImpressionData> MoPubImpressions { get; } = [];

    /// <summary>
    /// Compares the whole entry, argument included: "RewardedVideoAvailabilityChanged" does not
    /// match a recorded "RewardedVideoAvailabilityChanged(True)".
    /// </summary>
    public bool Heard(string name) => _names.Contains(name);

    public void Clear() => _names.Clear();

    private void Add(string name) => _names.Add(name);

    /// <summary>
    /// The invariant culture keeps the text of a code the same when a test switches the current
    /// culture.
    /// </summary>
    private static string Code(MediationError e) => e.Code.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Nothing unsubscribes these handlers, so the record keeps growing for as long as the SDK
    /// raises events. Names come from nameof, so renaming an event on the interface changes the
    /// strings that tests spell out by hand.
    /// </summary>
    public static SdkReports Of(IIronSourceSdk sdk)
    {
        var r = new SdkReports();
        sdk.ImpressionSucceeded += d => { r.IronSourceImpressions.Add(d); r.Add(nameof(sdk.ImpressionSucceeded)); };
        sdk.RewardedVideoOpened += () => r.Add(nameof(sdk.RewardedVideoOpened));
        sdk.RewardedVideoRewarded += name => r.Add($"{nameof(sdk.RewardedVideoRewarded)}({name})");
        sdk.RewardedVideoClosed += () => r.Add(nameof(sdk.RewardedVideoClosed));
        // The flag is written as "True" or "False" with a capital, as .NET formats a bool; tests
        // wait for exactly "RewardedVideoAvailabilityChanged(True)".
        sdk.RewardedVideoAvailabilityChanged += a => r.Add($"{nameof(sdk.RewardedVideoAvailabilityChanged)}({a})");
        sdk.RewardedVideoStarted += () => r.Add(nameof(sdk.RewardedVideoStarted));
        sdk.RewardedVideoEnded += () => r.Add(nameof(sdk.RewardedVideoEnded));
        sdk.RewardedVideoShowFailed += e => r.Add($"{nameof(sdk.RewardedVideoShowFailed)}({Code(e)})");
        sdk.InterstitialReady += () => r.Add(nameof(sdk.InterstitialReady));
        sdk.InterstitialLoadFailed += e => r.Add($"{nameof(sdk.InterstitialLoadFailed)}({Code(e)})");
        sdk.InterstitialOpened += () => r.Add(nameof(sdk.InterstitialOpened));
        sdk.InterstitialClicked += () => r.Add(nameof(sdk.InterstitialClicked));
        sdk.InterstitialClosed += () => r.Add(nameof(sdk.InterstitialClosed));
        sdk.InterstitialShowSucceeded += () => r.Add(nameof(sdk.InterstitialShowSucceeded));
        sdk.InterstitialShowFailed += e => r.Add($"{nameof(sdk.InterstitialShowFailed)}({Code(e)})");
        sdk.BannerLoaded += () => r.Add(nameof(sdk.BannerLoaded));
        sdk.BannerLoadFailed += e => r.Add($"{nameof(sdk.BannerLoadFailed)}({Code(e)})");
        sdk.BannerClicked += () => r.Add(nameof(sdk.BannerClicked));
        sdk.BannerScreenPresented += () => r.Add(nameof(sdk.BannerScreenPresented));
        sdk.BannerScreenDismissed += () => r.Add(nameof(sdk.BannerScreenDismissed));
        sdk.BannerLeftApplication += () => r.Add(nameof(sdk.BannerLeftApplication));
        sdk.SegmentReceived += s => r.Add($"{nameof(sdk.SegmentReceived)}({s})");
        return r;
    }

    /// <summary>
    /// Same shape as the other SDK's record, but these events carry more arguments: a discard drops
    /// those that no entry shows, so reports for two ad units read the same.
    /// </summary>
    public static SdkReports Of(IMoPubSdk sdk)
    {
        var r = new SdkReports();
        sdk.SdkInitialized += _ => r.Add(nameof(sdk.SdkInitialized));
        sdk.ImpressionTracked += (_, d) => { r.MoPubImpressions.Add(d); r.Add(nameof(sdk.ImpressionTracked)); };
        sdk.RewardedVideoShown += _ => r.Add(nameof(sdk.RewardedVideoShown));
        // Keeps the label alone of the three arguments, giving an entry such as
        // "RewardedVideoReceivedReward(coins)" for the label "coins".
        sdk.RewardedVideoReceivedReward += (_, label, _) => r.Add($"{nameof(sdk.RewardedVideoReceivedReward)}({label})");
        sdk.RewardedVideoClosed += _ => r.Add(nameof(sdk.RewardedVideoClosed));
        sdk.RewardedVideoExpired += _ => r.Add(nameof(sdk.RewardedVideoExpired));
        sdk.RewardedVideoLoaded += _ => r.Add(nameof(sdk.RewardedVideoLoaded));
        sdk.RewardedVideoFailed += (_, e) => r.Add($"{nameof(sdk.RewardedVideoFailed)}({Code(e)})");
        sdk.RewardedVideoFailedToPlay += (_, e) => r.Add($"{nameof(sdk.RewardedVideoFailedToPlay)}({Code(e)})");
        sdk.InterstitialLoaded += _ => r.Add(nameof(sdk.InterstitialLoaded));
        sdk.InterstitialDismissed += _ => r.Add(nameof(sdk.InterstitialDismissed));
        sdk.InterstitialShown += _ => r.Add(nameof(sdk.InterstitialShown));
        sdk.InterstitialClicked += _ => r.Add(nameof(sdk.InterstitialClicked));
        sdk.InterstitialFailed += (_, e) => r.Add($"{nameof(sdk.InterstitialFailed)}({Code(e)})");
        sdk.InterstitialExpired += _ => r.Add(nameof(sdk.InterstitialExpired));
        // Formatted in the invariant culture, so a fraction has a point even while a test runs
        // under a culture that writes a comma.
        sdk.BannerLoaded += (_, h) => r.Add($"{nameof(sdk.BannerLoaded)}({h.ToString(CultureInfo.InvariantCulture)})");
        sdk.BannerFailed += (_, e) => r.Add($"{nameof(sdk.BannerFailed)}({Code(e)})");
        sdk.BannerClicked += _ => r.Add(nameof(sdk.BannerClicked));
        return r;
    }

    /// <summary>Stands where the store plug-in's receiver stands and hears every message it sends.</summary>
    public static SdkReports OfHuaweiReceiver(string objectName)
    {
        var r = new SdkReports();
        // The object must carry the name the plug-in was told to send to, or its messages do not
        // land here. Heard is set just after the component is added; a message before that would
        // be dropped.
        new SceneObject(objectName).AddComponent<HuaweiReceiver>().Heard = r.Add;
        return r;
    }

    /// <summary>
    /// Has one public method per message, each taking the single string that comes with it and
    /// ignoring it. The method's own name becomes the entry, so a rename changes both what can be
    /// received and what tests read.
    /// </summary>
    private sealed class HuaweiReceiver : Component
    {
        public Action<string>? Heard { get; set; }

        /// <summary>
        /// The null check lets a message that comes before Heard is set pass without an exception.
        /// </summary>
        private void Add(string name) => Heard?.Invoke(name);

        public void OnInterstitialLoadSucceeded(string _) => Add(nameof(OnInterstitialLoadSucceeded));
        public void OnInterstitialLoadFailed(string _) => Add(nameof(OnInterstitialLoadFailed));
        public void OnInterstitialOpened(string _) => Add(nameof(OnInterstitialOpened));
        public void OnInterstitialClicked(string _) => Add(nameof(OnInterstitialClicked));
        public void OnInterstitialClosed(string _) => Add(nameof(OnInterstitialClosed));
        public void OnInterstitialFailed(string _) => Add(nameof(OnInterstitialFailed));
        public void OnVideoLoadSucceeded(string _) => Add(nameof(OnVideoLoadSucceeded));
        public void OnVideoLoadFailed(string _) => Add(nameof(OnVideoLoadFailed));
        public void OnVideoOpened(string _) => Add(nameof(OnVideoOpened));
        public void OnVideoClicked(string _) => Add(nameof(OnVideoClicked));
        public void OnVideoRewarded(string _) => Add(nameof(OnVideoRewarded));
        public void OnVideoCancelled(string _) => Add(nameof(OnVideoCancelled));
        public void OnVideoClosed(string _) => Add(nameof(OnVideoClosed));
        public void OnVideoFinished(string _) => Add(nameof(OnVideoFinished));
        public void OnVideoFailed(string _) => Add(nameof(OnVideoFailed));
        public void OnBannerLoadSucceeded(string _) => Add(nameof(OnBannerLoadSucceeded));
        public void OnBannerLoadFailed(string _) => Add(nameof(OnBannerLoadFailed));
        public void OnBannerOpened(string _) => Add(nameof(OnBannerOpened));
        public void OnBannerClicked(string _) => Add(nameof(OnBannerClicked));
        public void OnBannerClosed(string _) => Add(nameof(OnBannerClosed));
        public void OnBannerFailed(string _) => Add(nameof(OnBannerFailed));
    }
}
