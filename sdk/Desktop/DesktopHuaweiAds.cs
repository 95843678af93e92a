/*
 * Plays the Huawei ad plug-in for game code that calls it by method name over the Java bridge. The
 * static getInstance hands out one inner object, which passes its calls to Serve; Serve works on
 * three ad slots and on the shared DesktopMediation, which owns the screen and the banner strip.
 * Results go back through Answer as named messages, not as return values. The call initialize has
 * to come first, because loads and showBanner before it only answer with a failure.
 */
using Loom.Java;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// The store's native ad plug-in "com.vantrel.plugins.huawei.ads.HuaweiAds" on the desktop, one face of
/// <see cref="DesktopMediation"/>, reached through the Java bridge: a static <c>getInstance</c> gives the plug-in
/// object, the static text field "receiverObjectName" names the object its answers go to. One unit per format; a
/// loaded banner waits for <c>showBanner</c>. Every answer is an engine message to that object on a later frame,
/// with an empty text.
/// </summary>
internal sealed class DesktopHuaweiAds : JavaClassPlugin
{
    public const string ClassNameValue = "com.vantrel.plugins.huawei.ads.HuaweiAds";
    public const string ReceiverField = "receiverObjectName";
    public const string FaceName = "HuaweiAds";

    private readonly DesktopMediation _mediation;
    private readonly HuaweiAdsInstance _instance;
    /// <summary>
    /// Set by each successful banner load and cleared by the show that counts it, so load, show,
    /// hide, show counts one impression, not two.
    /// </summary>
    private bool _bannerImpressionDue;

    /// <summary>
    /// DesktopMediation calls this from inside its own constructor, so only what it has set by then
    /// may be used here. Settings is assigned before the faces are built, which the slots rely on.
    /// </summary>
    public DesktopHuaweiAds(DesktopMediation mediation) : base(ClassNameValue)
    {
        _mediation = mediation;
        _instance = new HuaweiAdsInstance(this);
        Interstitial = new AdSlot(mediation, FaceName, MediationFormat.Interstitial, mediation.Settings.Interstitial);
        Rewarded = new AdSlot(mediation, FaceName, MediationFormat.Rewarded, mediation.Settings.Rewarded);
        Banner = new AdSlot(mediation, FaceName, MediationFormat.Banner, mediation.Settings.Banner);
    }

    public AdSlot Interstitial { get; }
    public AdSlot Rewarded { get; }
    public AdSlot Banner { get; }

    public string ReceiverObjectName => _mediation.Settings.HuaweiReceiverObjectName;

    public bool IsInitialized { get; private set; }

    /// <summary>The three unit ids it was started with (kept for tests, never logged); null before <c>initialize</c>.</summary>
    public (string? Interstitial, string? Video, string? Banner)? UnitIds { get; private set; }

    public bool? TestMode { get; private set; }
    public bool? Consent { get; private set; }

    /// <summary>
    /// The mediation has one Show for all its faces, so the slot is compared by reference: another
    /// face's rewarded video on screen gives false here.
    /// </summary>
    public bool IsRewardedVideoShown => _mediation.Show is { } show && ReferenceEquals(show.Slot, Rewarded);

    public override object? Get(string field) => field == ReceiverField ? ReceiverObjectName : base.Get(field);

    public override object? Call(string method, object?[] args) => method == "getInstance" ? _instance : base.Call(method, args);

    /// <summary>
    /// Only the uncounted banner impression is forgotten; IsInitialized, the unit ids and the slots
    /// keep their state.
    /// </summary>
    public override void Shutdown() => _bannerImpressionDue = false;

    /// <summary>
    /// The message name doubles as the report name in the settings, so listing "OnVideoClosed"
    /// among the dropped reports silences exactly that message.
    /// </summary>
    private void Answer(string message)
    {
        if (!_mediation.IsDropped(FaceName, message))
        {
            JavaPlugins.Answer(ReceiverObjectName, message, string.Empty);
        }
    }

    /// <summary>
    /// Commands return null and bring their outcome later as messages, while the "is..." questions
    /// return a bool at once and are not recorded. Commands are recorded before they act, so a
    /// refused one also shows up in the mediation's calls.
    /// </summary>
    private object? Serve(string method, object?[] args)
    {
        switch (method)
        {
            case "initialize":
                Initialize(Arg<string?>(args, 0), Arg<string?>(args, 1), Arg<string?>(args, 2));
                return null;
            case "setTestMode":
                TestMode = Arg<bool>(args, 0);
                _mediation.Record(FaceName, method, TestMode.Value ? "true" : "false");
                return null;
            case "setConsent":
                Consent = Arg<bool>(args, 0);
                _mediation.Record(FaceName, method, Consent.Value ? "true" : "false");
                return null;
            case "loadInterstitial":
                _mediation.Record(FaceName, method);
                Load(Interstitial, "OnInterstitialLoadSucceeded", "OnInterstitialLoadFailed");
                return null;
            case "showInterstitial":
                _mediation.Record(FaceName, method);
                ShowInterstitial();
                return null;
            case "isInterstitialLoaded":
                return IsInitialized && Interstitial.IsLoaded;
            case "isInterstitialLoading":
                return IsInitialized && Interstitial.IsLoading;
            case "loadRewardedVideo":
                _mediation.Record(FaceName, method);
                Load(Rewarded, "OnVideoLoadSucceeded", "OnVideoLoadFailed");
                return null;
            case "showRewardedVideo":
                _mediation.Record(FaceName, method);
                ShowRewardedVideo();
                return null;
            case "isRewardedVideoLoaded":
                return IsInitialized && Rewarded.IsLoaded;
            case "isRewardedVideoShown":
                return IsRewardedVideoShown;
            case "loadBanner":
                _mediation.Record(FaceName, method);
                LoadBanner();
                return null;
            case "showBanner":
                _mediation.Record(FaceName, method);
                ShowBanner();
                return null;
            case "hideBanner":
                _mediation.Record(FaceName, method);
                // The close is answered only when this plug-in's strip is really on screen. The
                // check must come before HideBanner, since afterwards it would be false; a second
                // hideBanner in a row therefore sends nothing.
                if (_mediation.ShowsBannerOf(this))
                {
                    _mediation.HideBanner(this);
                    Answer("OnBannerClosed");
                }

                return null;
            case "isBannerLoaded":
                return IsInitialized && Banner.IsLoaded;
            default:
                throw JavaException.NoSuchMethod(ClassNameValue, method);
        }
    }

    /// <summary>
    /// Only the number of usable ids is written out, never the ids: "a", an empty text and null
    /// give "1 of 3". A repeated call replaces UnitIds and is recorded again, but does not log a
    /// start or prepare the views again. No message is sent for either.
    /// </summary>
    private void Initialize(string? interstitialId, string? videoId, string? bannerId)
    {
        var given = new[] { interstitialId, videoId, bannerId }.Count(id => !string.IsNullOrEmpty(id));
        _mediation.Record(FaceName, "initialize", $"{given} of 3 unit ids given");
        UnitIds = (interstitialId, videoId, bannerId);
        if (!IsInitialized)
        {
            IsInitialized = true;
            _mediation.Log(FaceName, $"started with {given} of 3 unit ids");
            _mediation.PrepareViews();
        }
    }

    /// <summary>
    /// Shared by interstitials and rewarded videos; the caller passes the two message names to
    /// choose from. A slot that already holds an ad answers success without starting another load,
    /// and otherwise the slot calls back with null for success or with an error.
    /// </summary>
    private void Load(AdSlot slot, string succeeded, string failed)
    {
        if (!IsInitialized)
        {
            _mediation.Log(FaceName, $"a {DesktopMediation.Name(slot.Format)} load before initialize fails");
            Answer(failed);
            return;
        }

        if (slot.IsLoaded)
        {
            Answer(succeeded);
            return;
        }

        slot.Load(error => Answer(error is null ? succeeded : failed));
    }

    /// <summary>
    /// Needs no check for initialize: Load fills no slot before it, so ShowFullscreen refuses with
    /// "no ad is loaded" and the Failed report answers. The plug-in's call has no placement, hence
    /// the empty one.
    /// </summary>
    private void ShowInterstitial()
    {
        _mediation.ShowFullscreen(Interstitial, string.Empty, new ShowReports(
            Opened: _ => Answer("OnInterstitialOpened"),
            Clicked: () => Answer("OnInterstitialClicked"),
            Finished: () => { },
            Closed: _ => Answer("OnInterstitialClosed"),
            Failed: _ => Answer("OnInterstitialFailed")));
    }

    /// <summary>
    /// The reward message follows the finish message when the video ends, without waiting for the
    /// close.
    /// </summary>
    private void ShowRewardedVideo()
    {
        _mediation.ShowFullscreen(Rewarded, string.Empty, new ShowReports(
            Opened: _ => Answer("OnVideoOpened"),
            Clicked: () => Answer("OnVideoClicked"),
            Finished: () =>
            {
                Answer("OnVideoFinished");
                Answer("OnVideoRewarded");
            },
            Closed: finished =>
            {
                // A video closed early sends OnVideoCancelled and then OnVideoClosed; one closed
                // after its end sends only OnVideoClosed.
                if (!finished)
                {
                    Answer("OnVideoCancelled");
                }

                Answer("OnVideoClosed");
            },
            Failed: _ => Answer("OnVideoFailed")));
    }

    /// <summary>
    /// Unlike Load, this asks the slot again even when a banner is already loaded, and each success
    /// makes a new impression due. The strip is not touched here; it waits for showBanner.
    /// </summary>
    private void LoadBanner()
    {
        if (!IsInitialized)
        {
            Answer("OnBannerLoadFailed");
            return;
        }

        Banner.Load(error =>
        {
            if (error is null)
            {
                _bannerImpressionDue = true;
            }

            Answer(error is null ? "OnBannerLoadSucceeded" : "OnBannerLoadFailed");
        });
    }

    /// <summary>
    /// Three refusals share the one answer OnBannerFailed: not initialized, nothing loaded, or a
    /// show set to fail. The log line tells the last two apart.
    /// </summary>
    private void ShowBanner()
    {
        if (!IsInitialized || !Banner.IsLoaded || _mediation.Settings.Banner.ShowFails)
        {
            _mediation.LogFormat(Banner, Banner.IsLoaded ? "does not come on screen, as mediation.banner.showFails says" : "asked on screen with none loaded");
            Answer("OnBannerFailed");
            return;
        }

        // The strip is shared by the faces, so this call also makes the plug-in its owner and
        // sends later clicks to this handler, replacing another face's.
        _mediation.ShowBanner(this, atTop: false, () =>
        {
            _mediation.LogFormat(Banner, "clicked");
            Answer("OnBannerClicked");
        });
        if (_bannerImpressionDue)
        {
            _bannerImpressionDue = false;
            // The impression is only added to the mediation's list; its returned record is not
            // needed, as no message here carries it.
            _mediation.CountImpression(Banner, string.Empty);
        }

        Answer("OnBannerOpened");
    }

    /// <summary>The plug-in singleton: its calls are the plug-in's instance methods.</summary>
    private sealed class HuaweiAdsInstance(DesktopHuaweiAds plugin) : JavaInstance(ClassNameValue)
    {
        public override object? Call(string method, object?[] args) => plugin.Serve(method, args);
    }
}
