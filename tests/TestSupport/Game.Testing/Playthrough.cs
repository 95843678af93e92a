using System.Numerics;
using GamePlay.Economy;
using GamePlay.Monetization;
using Loom;
using Loom.UI;
using Vantrel.Norva.Desktop;

namespace Game.Testing;

/// <summary>
/// The whole game played as a player would, from a fresh installation into the second world and back after a quit:
/// named stages of taps and drags through a scripted pointer, each step followed by one frame of whichever host runs
/// it (the headless test host, or the window). Along the way it keeps what a player and the maker would check: every
/// change of the wallet beside the reward or price the screen showed for it, the ads seen on screen and the game
/// state they came in, and the player's state at the quit.
/// </summary>
public sealed partial class Playthrough
{
    /// <summary>Game time a wait may take before the playthrough gives up on it.</summary>
    private const float DefaultWaitSeconds = 30f;

    /// <summary>Frames an unlisted state may keep a banner before it counts: the layer answers a state change a frame or two late.</summary>
    private const int BannerGraceFrames = 12;

    private HouseAdBannerView? _banner;
    private HouseAdOverlayView? _overlay;
    private bool _bannerWasShown;
    private FullscreenShow? _showSeen;
    private GameState _observedState;
    private int _stateFrames;

    /// <param name="pointer">The finger: the host's scripted input, which the engine reads its pointer from.</param>
    public Playthrough(ScriptedInput pointer)
    {
        Pointer = pointer;
        FirstLaunch =
        [
            new("splash and privacy popup", SplashAndPopup),
            new("privacy accepted, first level", AcceptPrivacy),
            new("world 1 level 1", () => PlayLevel("W1_Level1", "W1_Level2")),
            new("world 1 level 2", () => PlayLevel("W1_Level2", "W1_Level3")),
            new("world 1 level 3", () => PlayLevel("W1_Level3", "W1_Level4")),
            new("world 1 level 4, world 1 completed", () => PlayLevel("W1_Level4", "MainMenu")),
            new("world 2 chosen, its first level to its result", FirstRunOfWorld2),
            new("main menu carousel", MenuCarousel),
            new("a vehicle won in the shop, another bought in the garage", BuyVehicles),
            new("language switched", SwitchLanguage),
            new("quit", Quit),
        ];
        LaterLaunch =
        [
            new("later launch: main menu, no popup", LaterStart),
            new("later session's ads", LaterSessionAds),
            new("quit again", Quit),
        ];
    }

    /// <summary>The finger: the scripted input the engine of the launch under way reads its pointer from.</summary>
    public ScriptedInput Pointer { get; set; }

    /// <summary>The stages of the first launch, from a fresh data folder to the quit.</summary>
    public List<PlaythroughStage> FirstLaunch { get; }

    /// <summary>The stages of the launch after it, over the same data folder.</summary>
    public List<PlaythroughStage> LaterLaunch { get; }

    /// <summary>The stage under way.</summary>
    public string Stage { get; private set; } = string.Empty;

    /// <summary>The wallet's changes as they happened.</summary>
    public List<WalletEntry> Wallet { get; } = [];

    /// <summary>What the screens said each change would be: rewards shown and collected, prices paid, gifts.</summary>
    public List<WalletEntry> Expected { get; } = [];

    /// <summary>Ads seen on screen, and banners seen where the game's state lists none.</summary>
    public List<AdSighting> Ads { get; } = [];

    /// <summary>What happened, a line per event worth telling.</summary>
    public List<string> Notes { get; } = [];

    /// <summary>The player's state as the first launch left it, taken just before its quit.</summary>
    public PlayerState? LeftAt { get; private set; }

    /// <summary>The player's state as the later launch found it.</summary>
    public PlayerState? FoundAt { get; private set; }

    /// <summary>Whether the analytics file had anything in it while the privacy popup was still unanswered.</summary>
    public bool AnalyticsBeforeConsent { get; private set; }

    /// <summary>The levels a rate popup came over, and the attempts counted when it did.</summary>
    public List<string> RatePopups { get; } = [];

    /// <summary>Rewarded videos: how each ended (watched, closed early), in order.</summary>
    public List<string> Videos { get; } = [];

    /// <summary>A moment worth a picture, named; the window tool takes one.</summary>
    public event Action<string>? Moment;

    /// <summary>Where the analytics stand-in writes its events (the shipped settings' file under the data folder).</summary>
    public static string AnalyticsFile(string dataPath) => Path.Combine(dataPath, new DesktopPluginSettings().Analytics.File);

    /// <summary>The stage's steps, with what the playthrough watches on every frame between them.</summary>
    public IEnumerable<PlayStep> Run(PlaythroughStage stage)
    {
        Stage = stage.Name;
        Notes.Add("stage: " + stage.Name);
        foreach (var step in stage.Steps())
        {
            Observe();
            yield return step;
        }

        Observe();
    }

    private static GameState State => GameController.Instance?.CurrentGameState ?? GameState.LAUNCH;

    private static Currency Coins => Currency.GetCurrency(CurrencyType.PLAYER_COINS);

    private void Note(string line) => Notes.Add("  " + line);

    private void Shot(string name) => Moment?.Invoke(name);

    // The ads layer's views on screen, the state they show in, and the banner kept in a state that lists none.
    private void Observe()
    {
        var state = State;
        if (state != _observedState)
        {
            _observedState = state;
            _stateFrames = 0;
        }
        else
        {
            _stateFrames++;
        }

        if (_banner is null or { IsDestroyed: true } && Time.FrameCount % 30 == 0)
        {
            _banner = EngineObject.FindFirst<HouseAdBannerView>(true);
        }

        if (_overlay is null or { IsDestroyed: true } && Time.FrameCount % 30 == 0)
        {
            _overlay = EngineObject.FindFirst<HouseAdOverlayView>(true);
        }

        var bannerShown = _banner is { IsDestroyed: false } b && b.SceneObject.ActiveInHierarchy;
        if (bannerShown && !_bannerWasShown)
        {
            Ads.Add(new AdSighting("banner", state, Time.RealtimeSinceStartup, Stage));
        }

        if (bannerShown && !AdsConfig.Instance.bannerGameStates.Contains(state) && _stateFrames == BannerGraceFrames)
        {
            Ads.Add(new AdSighting("banner in an unlisted state", state, Time.RealtimeSinceStartup, Stage));
        }

        _bannerWasShown = bannerShown;
        var show = _overlay is { IsDestroyed: false, IsOpen: true } o ? o.Show : null;
        if (show is not null && !ReferenceEquals(show, _showSeen))
        {
            Ads.Add(new AdSighting(show.Format == MediationFormat.Interstitial ? "interstitial" : "rewarded", state, Time.RealtimeSinceStartup, Stage));
        }

        _showSeen = show;
    }

    private void WalletChanged(CurrencyType type, int from, int to)
    {
        if (type == CurrencyType.PLAYER_COINS && from != to)
        {
            Wallet.Add(new WalletEntry(to - from, "changed", Stage));
        }
    }

    /// <summary>Frames until the condition holds; gives up, naming what it waited for, after the game time given.</summary>
    private IEnumerable<PlayStep> Until(Func<bool> condition, string what, float seconds = DefaultWaitSeconds, bool pause = false)
    {
        var start = Time.RealtimeSinceStartup;
        while (!condition())
        {
            if (Time.RealtimeSinceStartup - start > seconds)
            {
                throw new PlaythroughException($"{Stage}: {what} did not happen within {seconds} s (state {State}, scene {SceneManager.ActiveScene.Name})");
            }

            yield return pause ? PlayStep.Pause : PlayStep.Frame;
        }
    }

    private static IEnumerable<PlayStep> Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return PlayStep.Frame;
        }
    }

    /// <summary>Game time passes: real seconds as the clock of whichever host runs.</summary>
    private static IEnumerable<PlayStep> Wait(float seconds)
    {
        var end = Time.RealtimeSinceStartup + seconds;
        while (Time.RealtimeSinceStartup < end)
        {
            yield return PlayStep.Frame;
        }
    }

    /// <summary>A tap at the centre of a widget: down for a frame, then up.</summary>
    private IEnumerable<PlayStep> Tap(RectTransform target)
    {
        Pointer.Press(Loom.Testing.ScriptedPointer.ScreenOf(target));
        yield return PlayStep.Frame;
        Pointer.Release();
        yield return PlayStep.Frame;
    }

    /// <summary>A tap on the widget named (a path's last parts, "Skip/Button"), once it is on screen.</summary>
    private IEnumerable<PlayStep> Tap(string path)
    {
        RectTransform? found = null;
        foreach (var step in Until(() => (found = Find(path)) is not null, $"\"{path}\" on screen"))
        {
            yield return step;
        }

        foreach (var step in Tap(found!))
        {
            yield return step;
        }
    }

    /// <summary>The active widget whose path ends with the parts given.</summary>
    private static RectTransform? Find(string path)
    {
        var parts = path.Split('/');
        foreach (var rect in EngineObject.FindAll<RectTransform>())
        {
            if (!rect.SceneObject.ActiveInHierarchy || rect.SceneObject.Name != parts[^1])
            {
                continue;
            }

            var t = rect.Transform.Parent;
            var match = true;
            for (var i = parts.Length - 2; i >= 0 && match; i--)
            {
                match = t is not null && t.SceneObject.Name == parts[i];
                t = t?.Parent;
            }

            if (match)
            {
                return rect;
            }
        }

        return null;
    }
}
