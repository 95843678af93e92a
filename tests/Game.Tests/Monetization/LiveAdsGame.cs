using System.Text.Json.Nodes;
using _Game.Gameplay.Level.UI;
using Game.Tests.StartUp;
using GameCore.Sounds;
using GamePlay.Monetization;
using Loom;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;

namespace Game.Tests.Monetization;

/// <summary>
/// The whole ad layer behind the game, from a fresh data folder: the start-up fixture (splash, framework, privacy
/// popup) with the shipped local configuration and ad pacing, a remote table of the test's, and the desktop mediation
/// stand-in with short waits whose shows end as the test sets them. The first level holds the toast and a vehicle
/// whose run the test ends. Nothing of the ad layer is faked.
/// </summary>
internal sealed class LiveAdsGame : IDisposable
{
    public const string Interstitial = "between_runs";
    public const float IntervalSeconds = 20f;

    /// <summary>
    /// Ads from the first launch and the first level on, an interstitial at every attempt once the interval has passed.
    /// </summary>
    public static JsonObject RemoteTable() => new()
    {
        ["SHOW_BANNER"] = "true",
        ["SHOW_INTERSTITIAL"] = "true",
        ["Interstitial_ad_time_interval"] = IntervalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Interstitial_ad_frequency_interval"] = "1",
        ["show_ads_since_level"] = "0",
        ["interstitial_first_session"] = "true",
        ["banners_first_session"] = "true",
        ["ads_mediation"] = "IS",
    };

    private const string LevelScene = """
        {"objects":[
          {"name":"Level","components":[{"type":"Levels.LevelBase"}]},
          {"name":"Toast","components":[{"type":"_Game.Gameplay.Level.UI.InfoMessage","fields":{"text":{"ref":"toastText"}}},{"type":"Loom.UI.Text","id":"toastText"}]},
          {"name":"Car","components":[{"type":"GamePlay.Cars.PlayerCar"}]}]}
        """;

    private readonly string _root;
    private readonly bool _ownsRoot;

    /// <param name="rewarded">How the rewarded videos end, in turn.</param>
    /// <param name="interstitials">How the interstitials end, in turn.</param>
    /// <param name="remote">The remote table (values of any JSON kind); <see cref="RemoteTable"/> without it.</param>
    /// <param name="root">A folder that outlives this game, so that a later one over it is the next launch.</param>
    public LiveAdsGame(AdShowOutcome[]? rewarded = null, AdShowOutcome[]? interstitials = null, JsonObject? remote = null,
        Action<DesktopPluginSettings>? plugins = null, string? root = null)
    {
        _ownsRoot = root is null;
        _root = root ?? Path.Combine(Path.GetTempPath(), "game-tests", "live-ads-" + Guid.NewGuid().ToString("N"));
        Plugins = QuickPlugins(rewarded ?? [AdShowOutcome.Watched], interstitials ?? [AdShowOutcome.Watched]);
        plugins?.Invoke(Plugins);
        var table = (remote ?? RemoteTable()).ToJsonString();
        Start = new StartUpGame(_root, plugins: Plugins, writeContent: host =>
        {
            host.WriteContent(NorvaSDK.LocalConfigurationResource + ".xml",
                File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", NorvaSDK.LocalConfigurationResource + ".xml")));
            host.WriteContent(Plugins.RemoteConfig.Source, table);
            host.WriteScene("A_Level1", LevelScene);
        });
    }

    public StartUpGame Start { get; }

    public GameHost Host => Start.Host;

    public DesktopPluginSettings Plugins { get; }

    /// <summary>The mediation stand-in the providers call.</summary>
    public DesktopMediation Mediation => DesktopPlugins.Mediation ?? throw new InvalidOperationException("no desktop mediation");

    public AdsConfig Config => AdsConfig.Instance;

    public GameController Controller => Host.Controller;

    public InfoMessage Toast => InfoMessage.Instance ?? throw new InvalidOperationException("no toast in this scene");

    public bool Muted => EngineObject.FindFirst<SoundsController>()?.Muted ?? throw new InvalidOperationException("no sound service");

    public string AnalyticsFile => Path.Combine(Host.DataPath, Plugins.Analytics.File);

    /// <summary>The calls the default mediation SDK received, by name ("Init", "ShowRewardedVideo" ...).</summary>
    public IEnumerable<string> IronSourceCalls => Mediation.Calls.Where(c => c.Face == "IronSource").Select(c => c.Name);

    public int CallsTo(string name) => IronSourceCalls.Count(n => n == name);

    /// <summary>Short waits, so that a test takes few frames; how every show ends as given.</summary>
    public static DesktopPluginSettings QuickPlugins(AdShowOutcome[] rewarded, AdShowOutcome[] interstitials)
    {
        var plugins = new DesktopPluginSettings();
        plugins.Attribution.DelaySeconds = 0.5f;
        plugins.Social.InitDelaySeconds = 0.1f;
        plugins.Mediation = new MediationSettings
        {
            InitDelaySeconds = 0.1f,
            Interstitial = new MediationInterstitialSettings { LoadDelaySeconds = 0.2f, DurationSeconds = 1f, CloseAfterSeconds = 0.5f, Outcomes = [.. interstitials] },
            Rewarded = new MediationRewardedSettings { LoadDelaySeconds = 0.2f, DurationSeconds = 1f, CloseEarlyAfterSeconds = 0.4f, Outcomes = [.. rewarded] },
            Banner = new MediationBannerSettings { LoadDelaySeconds = 0.2f },
        };
        return plugins;
    }

    /// <summary>Through the privacy popup (accepted) into the first level.</summary>
    public void AcceptAndPlay()
    {
        Start.RunToPopupOrGame();
        Start.Accept();
        Start.RunUntilScene("A_Level1");
    }

    /// <summary>
    /// Runs frames of 1/60 s until the condition holds, at most <paramref name="maxFrames"/> of them; fails the test,
    /// naming what was awaited, when it never does.
    /// </summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 1200)
    {
        if (!Host.FramesUntil(condition, maxFrames))
        {
            Assert.Fail($"never {what}; the last lines: " + string.Join(" | ", Host.LogLines().TakeLast(12)));
        }
    }

    /// <summary>
    /// Accepted, in the first level, with the provider over the SDK face named started and its first rewarded video
    /// and interstitial in.
    /// </summary>
    public void ReadyToShow(string face = "IronSource")
    {
        AcceptAndPlay();
        Until(() => NorvaSDK.InitializationComplete && Mediation.Calls.Any(c => c.Face == face), "the provider started");
        Until(() => Config.IsAvailable(AdsConfig.VideoAdEnum.RewardMultiplier), "a rewarded video loaded");
        Until(() => NorvaSDK.IsInterstitialReady(Interstitial), "an interstitial loaded");
    }

    /// <summary>The game-state change, as the game's screens make it, and the frame after it (when a listed state asks).</summary>
    public void Enter(GameState state)
    {
        Controller.SetGameState(state);
        Host.Frames(2);
    }

    /// <summary>Seconds of real time pass, in frames of a tenth of a second.</summary>
    public void Wait(float seconds) => Host.Frames((int)MathF.Ceiling(seconds * 10f), 0.1f);

    public void Dispose()
    {
        Start.Dispose();
        if (_ownsRoot)
        {
            TestHost.DeleteFolder(_root);
        }
    }
}
