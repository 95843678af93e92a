using Loom;
using Vantrel.Norva.Mediation;

namespace App;

/// <summary>
/// Shows one of the desktop mediation's house ads over the game for trying it by hand and for screenshots
/// (--house-ad): once a scene after the splash has run <see cref="DelaySeconds"/>, it starts the default mediation
/// SDK, loads the kind asked for and shows it once when it is in. It drives the SDK directly, not the ad layer's
/// pacing; an ad the game's own pacing has on screen first is let finish, and the kind asked for comes after it.
/// </summary>
public sealed class HouseAdShowcase : Component
{
    public const float DelaySeconds = 2f;
    public const string Placement = "showcase";

    public static readonly string[] Kinds = ["rewarded", "interstitial", "banner"];

    /// <summary>How long a show the SDK refused (another ad on screen) waits before it is asked again.</summary>
    public const float RetrySeconds = 1f;

    private float _sceneSince = -1f;
    private bool _started;
    private bool _shown;
    private float _nextTry;

    internal static string? Requested { get; set; }

    public string kind = "rewarded";

    [RunOnLoad(RunOnLoadTime.BeforeFirstScene)]
    internal static void StartIfRequested()
    {
        if (Requested is null)
        {
            return;
        }

        var showcase = new SceneObject("House Ad Showcase").AddComponent<HouseAdShowcase>();
        showcase.kind = Requested;
        EngineObject.MakePersistent(showcase.SceneObject);
    }

    protected override void Update()
    {
        if (_started)
        {
            if (!_shown && Time.RealtimeSinceStartup >= _nextTry)
            {
                TryShow();
            }

            return;
        }

        if (SceneManager.ActiveScene.Name is Program.DefaultFirstScene or "Untitled")
        {
            return;
        }

        if (_sceneSince < 0f)
        {
            _sceneSince = Time.RealtimeSinceStartup;
        }

        if (Time.RealtimeSinceStartup - _sceneSince >= DelaySeconds)
        {
            _started = true;
            Begin();
        }
    }

    private void Begin()
    {
        var sdk = MediationSdks.IronSource;
        EngineLog.Info($"House ad showcase: a {kind} over {SceneManager.ActiveScene.Name}.");
        sdk.SetClientSideCallbacks(true);
        sdk.RewardedVideoRewarded += reward => EngineLog.Info($"House ad showcase: the reward ({reward}) was paid.");
        sdk.RewardedVideoClosed += () => EngineLog.Info("House ad showcase: the rewarded video was closed.");
        sdk.InterstitialClosed += () => EngineLog.Info("House ad showcase: the interstitial was closed.");
        sdk.BannerClicked += () => EngineLog.Info("House ad showcase: the banner was clicked.");
        // Refused because another ad is up: asked again a little later.
        sdk.RewardedVideoShowFailed += _ => Refused("rewarded");
        sdk.InterstitialShowFailed += _ => Refused("interstitial");
        sdk.Init(string.Empty);
        switch (kind)
        {
            case "interstitial":
                sdk.LoadInterstitial();
                break;
            case "banner":
                _shown = true;
                sdk.LoadBanner(IronSourceBannerSize.Smart, IronSourceBannerPosition.Bottom);
                break;
        }
    }

    // The kind asked for, once it is in; the SDK's own loads for the game do not make it show another kind.
    private void TryShow()
    {
        var sdk = MediationSdks.IronSource;
        if (kind == "rewarded" && sdk.IsRewardedVideoAvailable())
        {
            _shown = true;
            sdk.ShowRewardedVideo(Placement);
        }
        else if (kind == "interstitial" && sdk.IsInterstitialReady())
        {
            _shown = true;
            sdk.ShowInterstitial(Placement);
        }
    }

    private void Refused(string format)
    {
        if (format == kind && _shown)
        {
            _shown = false;
            _nextTry = Time.RealtimeSinceStartup + RetrySeconds;
        }
    }
}
