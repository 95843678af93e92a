using App;
using Loom;
using Vantrel.Norva.Desktop;
using Vantrel.Norva.Mediation;

namespace App.Tests;

/// <summary>
/// The house-ad showcase headless over a scene of its own, with the desktop mediation's waits kept short and every
/// show ending by itself, while the game's own pacing uses the same SDK.
/// </summary>
public sealed class HouseAdShowcaseTests : IDisposable
{
    private readonly TestHost _run = new();
    private readonly List<string> _opened = [];

    public HouseAdShowcaseTests()
    {
        DesktopPlugins.InstallMediation(new MediationSettings
        {
            InitDelaySeconds = 0.1f,
            Interstitial = new MediationInterstitialSettings { LoadDelaySeconds = 0.2f, DurationSeconds = 1f, CloseAfterSeconds = 0.5f, Outcomes = [AdShowOutcome.Watched] },
            Rewarded = new MediationRewardedSettings { LoadDelaySeconds = 0.2f, DurationSeconds = 1f, Outcomes = [AdShowOutcome.Watched] },
            Banner = new MediationBannerSettings { LoadDelaySeconds = 0.2f },
        });
        var sdk = MediationSdks.IronSource;
        sdk.InterstitialOpened += () => _opened.Add("interstitial");
        sdk.RewardedVideoOpened += () => _opened.Add("rewarded");
        _run.WriteScene("Level", """{"objects":[]}""");
        SceneManager.LoadScene("Level");
        _run.Frames(1);
    }

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_kind_asked_for_shows_once_after_the_ad_the_game_has_on_screen_and_the_games_loads_bring_no_other_kind()
    {
        var sdk = MediationSdks.IronSource;
        sdk.Init("game-key");
        sdk.LoadInterstitial();
        Assert.True(_run.FramesUntil(sdk.IsInterstitialReady, 120));
        var showcase = new SceneObject("Showcase").AddComponent<HouseAdShowcase>();
        showcase.kind = "rewarded";
        _run.Frames((int)(HouseAdShowcase.DelaySeconds * 60) - 10);
        sdk.ShowInterstitial("between_runs");

        // The game's interstitial ends by itself; the video then shows, ends and is in again, and nothing shows twice.
        _run.Frames(8 * 60);
        sdk.LoadInterstitial();
        _run.Frames(2 * 60);

        Assert.Equal(["interstitial", "rewarded"], _opened);
        Assert.True(sdk.IsRewardedVideoAvailable());
        Assert.True(sdk.IsInterstitialReady());
    }
}
