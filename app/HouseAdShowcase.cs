using Loom;
using Vantrel.Norva.Mediation;

namespace App;

/// <summary>
/// Shows one of the desktop mediation's house ads over the game for trying it by hand and for screenshots
/// (--house-ad): once a scene after the splash has run <see cref="DelaySeconds"/>, it starts the default mediation
/// SDK, loads the kind asked for and shows it when it is in. It drives the SDK directly, not the ad layer's pacing.
/// </summary>
public sealed class HouseAdShowcase : Component
{
    public const float DelaySeconds = 2f;
    public const string Placement = "showcase";

    public static readonly string[] Kinds = ["rewarded", "interstitial", "banner"];

    private float _sceneSince = -1f;
    private bool _started;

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
        sdk.InterstitialReady += () => sdk.ShowInterstitial(Placement);
        sdk.RewardedVideoAvailabilityChanged += available =>
        {
            if (available && kind == "rewarded")
            {
                sdk.ShowRewardedVideo(Placement);
            }
        };
        sdk.RewardedVideoRewarded += reward => EngineLog.Info($"House ad showcase: the reward ({reward}) was paid.");
        sdk.RewardedVideoClosed += () => EngineLog.Info("House ad showcase: the rewarded video was closed.");
        sdk.InterstitialClosed += () => EngineLog.Info("House ad showcase: the interstitial was closed.");
        sdk.BannerClicked += () => EngineLog.Info("House ad showcase: the banner was clicked.");
        sdk.Init(string.Empty);
        switch (kind)
        {
            case "interstitial":
                sdk.LoadInterstitial();
                break;
            case "banner":
                sdk.LoadBanner(IronSourceBannerSize.Smart, IronSourceBannerPosition.Bottom);
                break;
        }
    }
}
