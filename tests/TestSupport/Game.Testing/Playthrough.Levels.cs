/*
 * Plays the levels as a player would, through pointer presses and taps, as iterators that yield a
 * PlayStep wherever the host must advance the game. Calling such an iterator runs nothing until it
 * is enumerated, so callers loop over the inner one and pass its steps on. PlayLevel repeats
 * OneRun until a result ends the level; OneRun goes through WaitingScreen, Launch, the wait for
 * the run's end and one of the two collections. The run counter and the two done flags carry over
 * from level to level and decide which variant a run exercises. Coin changes are entered in
 * Expected ahead of the step that should cause them, and a game that does not follow raises a
 * PlaythroughException.
 */
using System.Numerics;
using GamePlay.Cars;
using GamePlay.Economy;
using GamePlay.GameUI;
using GamePlay.Levels;
using GamePlay.Monetization;
using GamePlay.SlingShot;
using GamePlay.Statistics;
using GamePlay.Worlds;
using Levels;
using Loom;
using Loom.UI;
using Vantrel.Norva.Desktop;

namespace Game.Testing;

// The levels: the waiting screen's upgrades, the launch, the run, the result and its collection, the next run.
public sealed partial class Playthrough
{
    /// <summary>How long a run may take in game time before the playthrough calls it stuck.</summary>
    private const float RunSeconds = 60f;

    /// <summary>The partial pull some launches use, as a share of the full pull.</summary>
    private const float PartialPull = 0.8f;

    /// <summary>The run that is skipped (by the skip button, once its results are due).</summary>
    private const int SkippedRun = 3;

    /// <summary>
    /// Counts runs over the whole playthrough and is not reset per level. The pull, the skipped
    /// run, the way of collecting and the video upgrade hang on it, so an extra run anywhere shifts
    /// the variants of the later ones.
    /// </summary>
    private int _runs;
    /// <summary>
    /// Set once a card has offered its upgrade for a video, so that the coins are spent down for
    /// this in one visit and later visits buy normally.
    /// </summary>
    private bool _videoUpgradeDone;
    /// <summary>
    /// Set when a clock collection starts its early close. It stays false if that run fell back to
    /// the plain way, so a later run can still take the variant.
    /// </summary>
    private bool _earlyCloseDone;

    /// <summary>How each result is collected.</summary>
    private enum Collection
    {
        /// <summary>
        /// Taps the collect button, which pays the reward times that button's own multiplier.
        /// </summary>
        Plain,
        ClockWatched,
        /// <summary>
        /// The first video is closed before its end and no reward is expected for it; then the
        /// clock is stopped again and a second video is watched through.
        /// </summary>
        ClockClosedEarlyThenRetried,
    }

    private static SlingShotController Sling => SlingShotController.Instance ?? throw new PlaythroughException("no slingshot in the level");

    private static PlayerCar Car => PlayerCarLoader.Instance?.PlayerCar ?? throw new PlaythroughException("no vehicle in the level");

    /// <summary>
    /// Keeps the found overlay until it is destroyed, then searches again on the next read. While
    /// none exists the result is null and each read repeats the search.
    /// </summary>
    private HouseAdOverlayView? Overlay => _overlay is { IsDestroyed: false } o ? o : _overlay = EngineObject.FindFirst<HouseAdOverlayView>(true);

    /// <summary>Every checkpoint of the level, run after run, until its last result's Next goes through the reality change to the next.</summary>
    private IEnumerable<PlayStep> PlayLevel(string scene, string next)
    {
        var checkpoints = LevelChunksController.Instance?.Chunks.Count ?? throw new PlaythroughException($"{scene} has no checkpoints");
        Note($"{scene}: {checkpoints} checkpoints");
        var runsHere = 0;
        while (true)
        {
            // A cap against a level that never finishes, leaving room for checkpoints that need
            // several tries. With 4 checkpoints 14 runs are allowed; the 15th pass throws before
            // playing and reports 14.
            if (++runsHere > checkpoints * 3 + 2)
            {
                throw new PlaythroughException($"{Stage}: {scene} took {runsHere - 1} runs and its last checkpoint was still not done");
            }

            // An iterator can have no out or ref parameter, so OneRun hands its answer back
            // through this callback. It is called after OneRun's last step, so the loop must run
            // to its end before ending is read.
            var ending = false;
            foreach (var step in OneRun(result => ending = result))
            {
                yield return step;
            }

            // The result did not end the level, so Next leads back to the waiting screen of the
            // same scene and the loop plays another run.
            if (!ending)
            {
                foreach (var step in Tap("Next Row/Next"))
                {
                    yield return step;
                }

                foreach (var step in UntilLevelWaits(scene))
                {
                    yield return step;
                }

                continue;
            }

            foreach (var step in Tap("Next Row/Next"))
            {
                yield return step;
            }

            // Waits for the state itself before the frames and the screenshot, so the picture
            // shows the reality change and not the result panel.
            foreach (var step in Until(() => State == GameState.REALITY_CHANGE, "the reality change"))
            {
                yield return step;
            }

            foreach (var step in Frames(20))
            {
                yield return step;
            }

            Shot("reality change from " + scene);
            foreach (var step in next == "MainMenu" ? UntilMenu() : UntilLevelWaits(next))
            {
                yield return step;
            }

            Note($"{scene} done in {runsHere} runs; {next} waits");
            yield break;
        }
    }

    /// <summary>The menu after the first world: its celebration, Play into the second world's first level, one run to its result collected through the clock, and home.</summary>
    private IEnumerable<PlayStep> FirstRunOfWorld2()
    {
        foreach (var step in Wait(3f))
        {
            yield return step;
        }

        Shot("menu after world 1");
        foreach (var step in Tap("Play Area/Play"))
        {
            yield return step;
        }

        foreach (var step in UntilLevelWaits("W2_Level1"))
        {
            yield return step;
        }

        Shot("world 2 first level");
        // Whether the level ends is of no interest here, so the callback drops it. The clock is
        // asked for outright, whatever the run counter would choose, though OneRun still falls
        // back to the plain way if the clock is not visible.
        foreach (var step in OneRun(_ => { }, Collection.ClockWatched))
        {
            yield return step;
        }

        Shot("world 2 result collected");
        foreach (var step in Tap("Next Row/Next"))
        {
            yield return step;
        }

        foreach (var step in UntilLevelWaits("W2_Level1"))
        {
            yield return step;
        }

        foreach (var step in GoHome())
        {
            yield return step;
        }
    }

    private IEnumerable<PlayStep> GoHome()
    {
        foreach (var step in Tap("Home/Button"))
        {
            yield return step;
        }

        foreach (var step in UntilMenu())
        {
            yield return step;
        }
    }

    private IEnumerable<PlayStep> UntilMenu()
    {
        // The scene's name alone is not enough: the menu must also have reached its own state and
        // the loading page must be gone before a tap can count.
        foreach (var step in Until(() => SceneManager.ActiveScene.Name == "MainMenu" && State == GameState.MAIN_MENU_PLAY && !GameCore.UI.LoadingPage.IsShowed,
                     "the main menu", pause: true))
        {
            yield return step;
        }

        foreach (var step in Frames(30))
        {
            yield return step;
        }
    }

    /// <summary>One run from the waiting screen to its result collected; says whether the result ends the level.</summary>
    private IEnumerable<PlayStep> OneRun(Action<bool> ending, Collection? collection = null)
    {
        // Takes the zero-based number of this run and moves the counter on at once, so
        // WaitingScreen already sees the raised value.
        var run = _runs++;
        foreach (var step in WaitingScreen())
        {
            yield return step;
        }

        var pull = run % 2 == 0 ? 1f : PartialPull;
        // Read before the launch, so the note names the checkpoint the run started from even if
        // the game moves on during the run.
        var checkpoint = LevelChunksController.Instance?.CurrentChunk ?? 0;
        foreach (var step in Launch(pull))
        {
            yield return step;
        }

        var skip = run == SkippedRun;
        if (skip)
        {
            // The extra half second puts the tap clearly after the moment the results are due. The
            // time limit for the run's end starts only after the skip.
            foreach (var step in Wait(SkipButton.ResultsAfterSeconds + 0.5f))
            {
                yield return step;
            }

            Shot("run before the skip");
            foreach (var step in Tap("Skip/Button"))
            {
                yield return step;
            }
        }

        foreach (var step in Until(() => State == GameState.GAME_OVER, "the run's end", RunSeconds))
        {
            yield return step;
        }

        var panel = EngineObject.FindFirst<GameOverPanel>() ?? throw new PlaythroughException("no result panel");
        foreach (var step in Until(() => panel is { IsShowed: true, IsAnimating: false }, "the result"))
        {
            yield return step;
        }

        // The figures count up before anything is tapped.
        foreach (var step in Wait(1.5f))
        {
            yield return step;
        }

        // A level's end may bring the rate popup over the result; the player closes it first.
        foreach (var step in RatePopupIfShown())
        {
            yield return step;
        }

        // The arms are tried in order, and a way given by the caller beats them all. Run 0 is
        // plain, run 1 uses the clock, run 2 closes the first video early, and run 3 is plain
        // because the skip arm comes before the modulo ones. Once the early close is done, run 4
        // matches the remainder 1 arm, run 5 falls to the last arm and uses the clock as an odd
        // number, and run 6 is plain as an even one.
        var how = collection ?? (run switch
        {
            0 => Collection.Plain,
            _ when skip => Collection.Plain,
            _ when run % 3 == 1 => Collection.ClockWatched,
            _ when run % 3 == 2 && !_earlyCloseDone => Collection.ClockClosedEarlyThenRetried,
            _ => run % 2 == 0 ? Collection.Plain : Collection.ClockWatched,
        });
        var clock = panel.GetComponentInChildren<ClockRewardButton>();
        // A missing clock, a missing canvas group or one not fully faded in all fail this pattern
        // and lead to the plain way. That is also why clock! further down cannot be null when the
        // clock is used.
        if (how != Collection.Plain && clock is not { canvasGroup.alpha: > 0.99f })
        {
            how = Collection.Plain;
        }

        Note($"run {run}: {SceneManager.ActiveScene.Name} checkpoint {checkpoint}, pull {pull:P0}{(skip ? ", skipped" : string.Empty)}: " +
             $"{LevelStatistics.DistanceReached} m, reward {LevelStatistics.Reward}, collected {how}, level ending {panel.isEndingLevel}");
        Shot($"result {run}");
        // Copied before the collection and reported after it, so the caller gets the value the
        // result was shown with, whatever collecting does to the panel.
        var isEnding = panel.isEndingLevel;
        foreach (var step in how == Collection.Plain ? CollectPlainly() : CollectThroughClock(clock!, how == Collection.ClockClosedEarlyThenRetried))
        {
            yield return step;
        }

        ending(isEnding);
    }

    /// <summary>The waiting screen: an interstitial closed once it may be, the first visit's tutorial, then an upgrade when the coins or a video allow.</summary>
    private IEnumerable<PlayStep> WaitingScreen()
    {
        foreach (var step in Frames(20))
        {
            yield return step;
        }

        foreach (var step in CloseInterstitialIfShown())
        {
            yield return step;
        }

        foreach (var step in Frames(20))
        {
            yield return step;
        }

        // The list is fixed here, but the levels and prices are read from the cards on each use,
        // so it stays valid across several purchases.
        var cards = EngineObject.FindAll<UpgradableButton>().Where(c => c.SceneObject.ActiveInHierarchy && c.Upgradable is not null).ToList();
        var tutorial = EngineObject.FindFirst<UpgradeTutorial>();
        if (tutorial is { IsRunning: true })
        {
            // Single throws unless exactly one slingshot card is on the screen, which is the card
            // the tutorial is taken to wait for.
            var card = cards.Single(c => c.type == UpgradableType.SlingShot);
            Shot("upgrade tutorial");
            foreach (var step in Buy(card))
            {
                yield return step;
            }

            foreach (var step in Until(() => !tutorial.IsRunning, "the tutorial's end"))
            {
                yield return step;
            }

            Note("the upgrade tutorial ran on the first visit");
            yield break;
        }

        // OneRun has already raised the counter, so this first holds in run 2, the third run. It
        // stands before the check for saving coins, so that check does not hold it back.
        if (!_videoUpgradeDone && _runs > 2)
        {
            // The player spends the coins down until a card's price is out of reach; that card then offers a video.
            for (var i = 0; i < 10 && cards.All(c => c.Upgradable!.CanUpgrade); i++)
            {
                // The cheapest card is chosen afresh on each pass, as a purchase can change the
                // order. With 100 coins and prices of 40, 50 and 70, one purchase leaves 60, the
                // card at 70 is out of reach and the loop stops. Ten passes are the limit.
                foreach (var step in Buy(cards.OrderBy(c => c.Upgradable!.UpgradeCost).First()))
                {
                    yield return step;
                }
            }

            UpgradableButton? offer = null;
            // The condition also stores the card it finds, so when the wait succeeds offer holds
            // the card that met it. Both the visible video mark and the unaffordable price are
            // required.
            foreach (var step in Until(() => (offer = cards.FirstOrDefault(c => c.video is not null && c.video.SceneObject.ActiveInHierarchy && !c.Upgradable!.CanUpgrade)) is not null,
                         "a card offering its upgrade for a video", 5f))
            {
                yield return step;
            }

            _videoUpgradeDone = true;
            // Taken before the tap to compare with afterwards. Unlike Buy, this path enters
            // nothing in Expected, because the video pays and the wallet should not change.
            var before = offer!.Upgradable!.Level;
            Shot("upgrade offered for a video");
            foreach (var step in Tap(offer.GetComponent<RectTransform>()!))
            {
                yield return step;
            }

            foreach (var step in Watch("an upgrade's video"))
            {
                yield return step;
            }

            foreach (var step in Until(() => offer.Upgradable!.Level == before + 1, "the upgrade paid by the video"))
            {
                yield return step;
            }

            Note($"{offer.type} upgraded to {before + 1} by a rewarded video");
            yield break;
        }

        if (SavingForVehicles)
        {
            yield break;
        }

        // Buys at most one upgrade per visit, the cheapest affordable one, and goes straight on to
        // the launch when there is none.
        var affordable = cards.Where(c => c.Upgradable!.CanUpgrade).OrderBy(c => c.Upgradable!.UpgradeCost).FirstOrDefault();
        if (affordable is not null)
        {
            foreach (var step in Buy(affordable))
            {
                yield return step;
            }
        }
    }

    /// <summary>
    /// From the first world's last level on the player keeps the coins for the menu's vehicles: whichever the shop's
    /// random draw gives, the garage's cheapest one left must stay affordable after it.
    /// </summary>
    private static bool SavingForVehicles
    {
        // True in any world after the first, or from the last level of the current one. With 4
        // levels the zero-based index must be 3 or more. Without a level configuration the world
        // index alone decides.
        get
        {
            var worlds = WorldsConfigs.Instance;
            var levels = worlds.CurrentWorld?.LevelsConfig;
            return worlds.CurrentWorldIndex > 0 || (levels is not null && levels.CurrentConfigIndex >= levels.LevelsCount - 1);
        }
    }

    /// <summary>
    /// Buys one upgrade with coins. Level and price are read before the tap because the purchase
    /// changes them, and the cost goes into Expected as a negative amount. The level must have
    /// risen by exactly one by the time the tap's steps are over, with no further waiting.
    /// </summary>
    private IEnumerable<PlayStep> Buy(UpgradableButton card)
    {
        var upgrade = card.Upgradable!;
        var level = upgrade.Level;
        var cost = upgrade.UpgradeCost;
        Expected.Add(new WalletEntry(-cost, $"{card.type} upgrade to {level + 1}", Stage));
        foreach (var step in Tap(card.GetComponent<RectTransform>()!))
        {
            yield return step;
        }

        if (upgrade.Level != level + 1)
        {
            throw new PlaythroughException($"{Stage}: the {card.type} card was tapped with {Coins.Amount} coins for a price of {cost}, and the level stayed {upgrade.Level}");
        }

        Note($"{card.type} upgraded to {level + 1} for {cost} coins");
    }

    /// <summary>Touches the vehicle and drags it back along the launch line by the share of the full pull, a little further each frame, and lets go.</summary>
    private IEnumerable<PlayStep> Launch(float pull)
    {
        var first = true;
        foreach (var point in SlingDrag.Points(Car, Sling, pull, 0f, hold: 24))
        {
            // The first point must be a press, so that the drag takes hold of the vehicle; the
            // later ones only move the held pointer. One frame per point lets the game see each
            // position.
            if (first)
            {
                Pointer.Press(point);
                first = false;
            }
            else
            {
                Pointer.MoveTo(point);
            }

            yield return PlayStep.Frame;
        }

        Shot($"pulled back {pull:P0}");
        Pointer.Release();
        yield return PlayStep.Frame;
        // The run normally starts in the frame after the release; if not, it gets up to 2 more
        // seconds.
        if (State != GameState.GAMEPLAY)
        {
            foreach (var step in Until(() => State == GameState.GAMEPLAY, "the run's start", 2f))
            {
                yield return step;
            }
        }
    }

    /// <summary>
    /// Collects with the plain button. The expected sum is worked out before the tap, while the
    /// statistics still belong to this result: a reward of 120 with a multiplier of 1 is entered as
    /// 120.
    /// </summary>
    private IEnumerable<PlayStep> CollectPlainly()
    {
        var collect = Find("Collect Row/Collect")?.GetComponent<CollectRewardButton>() ?? throw new PlaythroughException("no collect button");
        Expected.Add(new WalletEntry(LevelStatistics.Reward * collect.rewardMultiplier, "reward collected", Stage));
        foreach (var step in Tap(collect.GetComponent<RectTransform>()!))
        {
            yield return step;
        }

        foreach (var step in UntilNextShows())
        {
            yield return step;
        }
    }

    private IEnumerable<PlayStep> CollectThroughClock(ClockRewardButton clock, bool closeFirstEarly)
    {
        // Read once at the start, so the expected sum rests on the result as shown, even when two
        // videos come in between.
        var reward = LevelStatistics.Reward;
        // Both are needed: the clock must accept a stop, and a video must be ready to follow it.
        foreach (var step in Until(() => clock.isReady && AdsConfig.Instance.IsAvailable(AdsConfig.VideoAdEnum.RewardMultiplier), "the clock with a video ready"))
        {
            yield return step;
        }

        if (closeFirstEarly)
        {
            // No Expected entry belongs to this first attempt, so a payment for the video closed
            // early would show up as a difference in the wallet.
            _earlyCloseDone = true;
            foreach (var step in Tap("Clock/Stop"))
            {
                yield return step;
            }

            foreach (var step in Watch("the multiplier's video", closeEarly: true))
            {
                yield return step;
            }

            // The clock swings again once the closed video has reported; the player tries once more.
            foreach (var step in Until(() => clock.isReady && !clock.rewardContent!.SceneObject.ActiveSelf &&
                                             AdsConfig.Instance.IsAvailable(AdsConfig.VideoAdEnum.RewardMultiplier), "the clock again, a video ready"))
            {
                yield return step;
            }

            foreach (var step in Wait(0.5f))
            {
                yield return step;
            }
        }

        foreach (var step in Tap("Clock/Stop"))
        {
            yield return step;
        }

        // Can be read only after the stop, since the clock's swing decides it. A reward of 100
        // stopped at 3 is entered as 300, before the video that earns it.
        var multiplier = clock.rewardMultiplier;
        Expected.Add(new WalletEntry(reward * multiplier, $"reward x{multiplier} after a video", Stage));
        foreach (var step in Watch("the multiplier's video"))
        {
            yield return step;
        }

        foreach (var step in UntilNextShows())
        {
            yield return step;
        }
    }

    /// <summary>
    /// Shared end of both collections: the appearance of Next is taken as the sign that the
    /// collection went through.
    /// </summary>
    private IEnumerable<PlayStep> UntilNextShows()
    {
        foreach (var step in Until(() => Find("Next Row/Next") is not null, "Next after the collection"))
        {
            yield return step;
        }

        // The coins fly to the balance before Next is tapped.
        foreach (var step in Wait(1f))
        {
            yield return step;
        }
    }

    /// <summary>A rewarded video: watched to its end and closed, or closed as soon as it shows.</summary>
    private IEnumerable<PlayStep> Watch(string what, bool closeEarly = false)
    {
        // The format is checked too, so an open interstitial is not mistaken for the rewarded
        // video.
        foreach (var step in Until(() => Overlay is { IsOpen: true, Show.Format: MediationFormat.Rewarded }, what + " on screen", 10f))
        {
            yield return step;
        }

        // Held in a local so that the later waits and the tap stay with this overlay, whatever a
        // new search would find.
        var overlay = Overlay!;
        foreach (var step in Wait(HouseAdOverlayView.FadeSeconds + 0.2f))
        {
            yield return step;
        }

        if (!closeEarly)
        {
            // A null Show does not match the pattern, so the wait goes on until there is a show
            // that reports itself finished.
            foreach (var step in Until(() => overlay.Show is { Finished: true }, what + " to its end"))
            {
                yield return step;
            }

            Shot("video watched");
        }

        foreach (var step in Tap(overlay.CloseButton!.GetComponent<RectTransform>()!))
        {
            yield return step;
        }

        foreach (var step in Until(() => !overlay.IsOpen, what + " closed"))
        {
            yield return step;
        }

        // Recorded only after the overlay has closed, so the list holds completed visits and not
        // mere attempts.
        Videos.Add($"{what}: {(closeEarly ? "closed early" : "watched")}");
        Note(Videos[^1]);
    }

    private IEnumerable<PlayStep> CloseInterstitialIfShown()
    {
        // Looks once and does not wait, so an interstitial must already be open here; the frames
        // WaitingScreen lets pass beforehand give it time to come up.
        if (Overlay is not { IsOpen: true, Show.Format: MediationFormat.Interstitial } overlay)
        {
            yield break;
        }

        Shot("interstitial");
        // A show that is already gone counts as closable as well, so the wait cannot hang on a
        // null Show.
        foreach (var step in Until(() => overlay.Show is null or { CanClose: true }, "the interstitial's close button"))
        {
            yield return step;
        }

        foreach (var step in Tap(overlay.CloseButton!.GetComponent<RectTransform>()!))
        {
            yield return step;
        }

        foreach (var step in Until(() => !overlay.IsOpen, "the interstitial closed"))
        {
            yield return step;
        }

        Note("an interstitial closed");
    }

    /// <summary>
    /// Gives the popup ten frames to appear and then looks once; without it the run goes on to the
    /// collection. When it does show, its opening animation must end before the tap, and its
    /// closing one before the result beneath is used.
    /// </summary>
    private IEnumerable<PlayStep> RatePopupIfShown()
    {
        foreach (var step in Frames(10))
        {
            yield return step;
        }

        if (RateMePopUp.Instance is not { IsShowed: true } popup)
        {
            yield break;
        }

        foreach (var step in Until(() => !popup.IsAnimating, "the rate popup"))
        {
            yield return step;
        }

        RatePopups.Add(SceneManager.ActiveScene.Name);
        Note("the rate popup came after " + SceneManager.ActiveScene.Name);
        Shot("rate popup");
        foreach (var step in Tap("Rate Popup/Card/Close"))
        {
            yield return step;
        }

        foreach (var step in Until(() => !popup.IsShowed && !popup.IsAnimating, "the rate popup closed"))
        {
            yield return step;
        }
    }
}
