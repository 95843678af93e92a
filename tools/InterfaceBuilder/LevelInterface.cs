/*
 * Builds the JSON for the in-level canvas, a tree of objects and their components, from the
 * methods here and from UpgradePanel, ResultScreen, Toast and RatePopup. Build is the way in and
 * hangs the subtrees under one canvas. Components are tied together by string ids: one node
 * carries an id and another names it through Ref, Calls or ClickCalls, so both spellings must
 * change together. Component property names come from nameof, so renaming one of those members
 * without changing it here stops the build instead of leaving a stale name in the JSON.
 */
using System.Text.Json.Nodes;
using GameCore.UI;
using GamePlay.GameUI;
using GamePlay.GameUI.LevelProgress;
using GamePlay.GameUI.MainMenu;
using Loom;
using Loom.UI;
using static InterfaceBuilder.Ui;
using static LevelBuilder.J;

namespace InterfaceBuilder;

/// <summary>
/// The in-level display every level loads ("UI/LevelInterface"): the progress bar with its markers, the distance, the
/// balances, the multiplier badge, the pull hint, home and skip, the toast, and the coins that fly to the balance.
/// </summary>
internal static class LevelInterface
{
    /// <summary>
    /// Progress makes this many marker objects, numbered from 0 in their ids and from 1 in their
    /// names.
    /// </summary>
    public const int Markers = 8;

    /// <summary>
    /// Makes a new tree on each call, which matters because a JSON node can have only one parent
    /// and can't be shared between two trees. The distance label is built as plain text with the id
    /// distanceText, and With then adds the DistanceView that writes to it through that id. The two
    /// balances differ in corner and currency: PLAYER_COINS at the top right, LEVEL_COINS at the
    /// top left. Skip is the one part here wrapped in BannerSpace.
    /// </summary>
    public static JsonObject Build() =>
        new()
        {
            // A template has one root: the canvas, with the level's event system inside it.
            ["objects"] = new JsonArray(
                Canvas("Level Canvas", 0,
                [
                    EventSystem(),
                    PullHint(),
                    UpgradePanel.Build(),
                    Progress(),
                    Label("Distance", At(0.5, 1, 0, -350, 500, 96, py: 1), "-", 70, outline: true, textId: "distanceText", bestFit: false)
                        .With(Comp<DistanceView>(new JsonObject { [nameof(DistanceView.value)] = Ref("distanceText") })),
                    Balance("Wallet", At(1, 1, -30, -40, 320, 104, px: 1, py: 1), "PLAYER_COINS"),
                    Balance("Run Coins", At(0, 1, 170, -44, 250, 96, px: 0, py: 1), "LEVEL_COINS"),
                    Multiplier(),
                    Home(),
                    BannerSpace(Skip()),
                    ResultScreen.Build(),
                    Toast.Build(),
                    CoinFlight(),
                    RatePopup.Build(),
                ])),
        };

    /// <summary>
    /// Adds a component to an object that is already built and returns the same object, so the call
    /// can sit inside the tree.
    /// </summary>
    private static JsonObject With(this JsonObject o, JsonObject component)
    {
        // The object must already have a components array, or this throws. The component must not
        // belong to another tree either, since adding a node that has a parent throws too.
        o["components"]!.AsArray().Add(component);
        return o;
    }

    /// <summary>
    /// The caption sits above a track 800 wide, which holds the fill, the markers and the pointer.
    /// Start and End are bare points on the track's left and right edges, giving LevelProgressBar
    /// the two ends to work between, so resizing the track moves them with it.
    /// </summary>
    private static JsonObject Progress()
    {
        // Filled before the tree is written, because the Markers object below takes the finished
        // list as its children.
        var markers = new List<JsonObject>();
        for (var i = 0; i < Markers; i++)
        {
            // The icon's id includes i so that a ProgressChunk colours its own image: the first
            // object is Marker 1 with markerIcon0, the last Marker 8 with markerIcon7. They start
            // inactive and all at the same spot on the track's left edge, and nothing here shows
            // or spreads them. The disabled colour is white at 40 percent opacity (hex 66 is 102
            // of 255).
            markers.Add(Obj("Marker " + (i + 1), active: false, comps:
            [
                At(0, 0.5, 0, 0, 46, 46),
                Image("builtin:circle", "#FFFFFF", sliced: false, id: "markerIcon" + i),
                Comp<ProgressChunk>(new JsonObject
                {
                    [nameof(ProgressChunk.icon)] = Ref("markerIcon" + i),
                    [nameof(ProgressChunk.winColor)] = "#FFC81E",
                    [nameof(ProgressChunk.looseColor)] = "#FF5A4A",
                    [nameof(ProgressChunk.normalColor)] = "#FFFFFF",
                    [nameof(ProgressChunk.normalColorDisabled)] = "#FFFFFF66",
                    [nameof(ProgressChunk.colorDuration)] = 0.6,
                    [nameof(ProgressChunk.winSound)] = "win",
                    [nameof(ProgressChunk.looseSound)] = "lose",
                }),
            ]));
        }

        // LevelProgressBar gets its parts by id from the children further down: barStart, barEnd,
        // barPointer, barFill and barCaption. The component has an id of its own, progressBar,
        // because the state trigger beside it calls MarkDirty on it by that name.
        return Obj("Level Progress", comps:
        [
            At(0.5, 1, 0, -170, 860, 180, py: 1),
            Comp<LevelProgressBar>(new JsonObject
            {
                [nameof(LevelProgressBar.start)] = Ref("barStart"),
                [nameof(LevelProgressBar.end)] = Ref("barEnd"),
                [nameof(LevelProgressBar.indicator)] = Ref("barPointer"),
                [nameof(LevelProgressBar.progressFill)] = Ref("barFill"),
                [nameof(LevelProgressBar.levelText)] = Ref("barCaption"),
                [nameof(LevelProgressBar.animationDuration)] = 2,
            }, id: "progressBar"),
            // The bar is always shown: it redraws, and moves by the run's distance, as a run ends and as the next one is set up.
            Comp<GameStateTrigger>(new JsonObject
            {
                [nameof(GameStateTrigger.TriggerGameStates)] = States(GameState.TAP_TO_PLAY, GameState.GAME_OVER),
                [nameof(GameStateTrigger.OnStateMatched)] = Calls<LevelProgressBar>("progressBar", nameof(LevelProgressBar.MarkDirty)),
            }),
        ], children:
        [
            Obj("Caption", comps: [Rect(0, 1, 1, 1, 0, 0, 0, 70, py: 1), Text("", 46, "#FFFFFF", outline: true, id: "barCaption", bestFit: true)]),
            Obj("Track", comps: [At(0.5, 0, 0, 34, 800, 38, py: 0), Image("builtin:rounded:19", "#1B243899")], children:
            [
                Obj("Fill", comps: [Stretch(5, 5, 5, 5), Filled("#FFC81E", id: "barFill")]),
                Obj("Start", id: "barStart", comps: [At(0, 0.5, 0, 0, 1, 1)]),
                Obj("End", id: "barEnd", comps: [At(1, 0.5, 0, 0, 1, 1)]),
                Obj("Markers", comps: [Stretch()], children: markers),
                Obj("Pointer", id: "barPointer", comps: [At(0, 0.5, 0, 6, 52, 66, py: 0), Image(Sprites + "Pointer", "#FFFFFF", sliced: false)]),
            ]),
        ]);
    }

    /// <summary>
    /// The slide of 340 is more than the badge's width of 280 plus its margin of 30, so it clears
    /// the screen's right edge; a wider badge needs a longer slide. The group starts at alpha 0,
    /// which keeps the badge unseen when the level loads, and it is handed to CoinsMultiplierView.
    /// Panel's own fade is turned off on this object.
    /// </summary>
    private static JsonObject Multiplier() =>
        Obj("Multiplier", comps:
        [
            At(1, 0.5, -30, 260, 280, 110, px: 1),
            // Out of the way of the result's figures, which count the multiplied coins anyway.
            Panel([GameState.GAMEPLAY], fade: false, dx: 340),
            Comp<CanvasGroup>(new JsonObject { [nameof(CanvasGroup.alpha)] = 0 }, id: "multGroup"),
            Image("builtin:rounded:55", "#FF6B2CE8"),
            Comp<CoinsMultiplierView>(new JsonObject
            {
                [nameof(CoinsMultiplierView.CanvasGroup)] = Ref("multGroup"),
                [nameof(CoinsMultiplierView.multiplier)] = Ref("multText"),
            }),
        ], children:
        [
            Obj("Value", comps: [Stretch(16, 0, 16, 0), Text("x 1 <sprite=0>", 56, "#FFFFFF", outline: true, id: "multText", bestFit: true)]),
        ]);

    /// <summary>
    /// Offered before and after a run, while Skip has the run itself. The slide of -160 covers the
    /// width of 112 and the margin of 36. The sliding Panel is on the outer object and the
    /// CanvasGroup on the inner button, under an id that UpgradePanel defines, so the position and
    /// the opacity are handled on separate objects. The button's round image takes the raycasts,
    /// and a click goes to MainMenuButton.Clicked on the same object.
    /// </summary>
    private static JsonObject Home() =>
        Obj("Home", comps:
        [
            At(0, 1, 36, -40, 112, 112, px: 0, py: 1),
            Panel([GameState.TAP_TO_PLAY, GameState.GAME_OVER], dx: -160),
        ], children:
        [
            Obj("Button", comps:
            [
                Stretch(),
                Comp<CanvasGroup>(id: UpgradePanel.HomeGroup),
                Image("builtin:circle", "#FFFFFFE8", sliced: false, raycast: true),
                Comp<MainMenuButton>(id: "homeButton"),
                ClickCalls<MainMenuButton>("homeButton", nameof(MainMenuButton.Clicked)),
                Feedback(),
            ], children: [Obj("Icon", comps: [At(0.5, 0.5, 0, 2, 64, 60), Image(Sprites + "Home", "#2B3A55", sliced: false)])]),
        ]);

    /// <summary>
    /// SkipButton is on the outer object and the click comes from the caption button inside it, so
    /// the call goes through the id skipButton. The slide of 320 just clears the width of 280 plus
    /// the margin of 36, with 4 to spare.
    /// </summary>
    private static JsonObject Skip() =>
        Obj("Skip", comps:
        [
            At(1, 0, -36, 70, 280, 124, px: 1, py: 0),
            Panel([GameState.GAMEPLAY], dx: 320),
            Comp<SkipButton>(id: "skipButton"),
        ], children:
        [
            CaptionButton("Button", Stretch(), "#FF8A2C", "skip", "Skip", 60, ClickCalls<SkipButton>("skipButton", nameof(SkipButton.SkipLevel))),
        ]);

    /// <summary>
    /// Three levels, each with its own job: the outer object fades with the game state, Follow
    /// carries the group UpgradePanel knows by HintGroup, and Hint holds what is seen.
    /// HandTutorialHint is given the inner two by id. The ring goes from full opacity to 20 percent
    /// in 0.7 seconds and back, without end, so a round takes 1.4 seconds. The text's top edge is
    /// 105 below the middle, 20 clear of the ring's radius of 85.
    /// </summary>
    private static JsonObject PullHint() =>
        Obj("Pull Hint", comps:
        [
            Stretch(),
            Panel([GameState.TAP_TO_PLAY], fade: true, duration: 0.3),
            Comp<HandTutorialHint>(new JsonObject
            {
                [nameof(HandTutorialHint.content)] = Ref("hintContent"),
                [nameof(HandTutorialHint.hint)] = Ref("hintObject"),
            }),
        ], children:
        [
            Obj("Follow", id: "hintContent", comps: [At(0.5, 0.5, 0, 0, 10, 10), Comp<CanvasGroup>(id: UpgradePanel.HintGroup)], children:
            [
                Obj("Hint", id: "hintObject", comps: [At(0.5, 0.5, 0, 0, 10, 10)], children:
                [
                    Obj("Ring", comps:
                    [
                        At(0.5, 0.5, 0, 0, 170, 170),
                        Image(Sprites + "PullHint", "#FFFFFF", sliced: false),
                        Comp<FadingImage>(new JsonObject
                        {
                            [nameof(FadingImage.startColor)] = "#FFFFFFFF",
                            [nameof(FadingImage.endColor)] = "#FFFFFF33",
                            [nameof(FadingImage.duration)] = 0.7,
                            [nameof(FadingImage.ease)] = "InOutSine",
                            [nameof(FadingImage.loopCount)] = -1,
                            [nameof(FadingImage.loopType)] = "Yoyo",
                        }),
                    ]),
                    Label("Text", At(0.5, 0.5, 0, -150, 700, 90), "Pull back and let go!", 54, outline: true, key: "pull_hint"),
                ]),
            ]),
        ]);

    /// <summary>
    /// The particle system doesn't start or emit by itself: play on awake, looping and emission are
    /// off and the rate is 0, so no coins appear when the level loads. CurrencyAnimation, on the
    /// same object, has the currency PLAYER_COINS, the same string as the Wallet balance, and the
    /// two should stay equal. The position curve stays at 0 up to 0.3, has reached only 0.4 at 0.85
    /// and covers the rest in the last 0.15, so most of the way is made at the end.
    /// </summary>
    private static JsonObject CoinFlight() =>
        Obj("Coin Flight", comps:
        [
            At(0.5, 0.5, 0, 0, 10, 10),
            Comp<ParticleSystem>(new JsonObject
            {
                [nameof(ParticleSystem.PlayOnAwake)] = false,
                [nameof(ParticleSystem.Looping)] = false,
                [nameof(ParticleSystem.EmissionEnabled)] = false,
                [nameof(ParticleSystem.RateOverTime)] = 0,
                [nameof(ParticleSystem.StartLifetime)] = 1.1,
                [nameof(ParticleSystem.StartSpeed)] = 900,
                [nameof(ParticleSystem.StartSize)] = 62,
                [nameof(ParticleSystem.Shape)] = "Sphere",
                [nameof(ParticleSystem.ShapeRadius)] = 30,
                [nameof(ParticleSystem.MaxParticles)] = 600,
                [nameof(ParticleSystem.SimulationSpace)] = "World",
                [nameof(ParticleSystem.Material)] = Asset("Materials/UiCoin"),
            }),
            Comp<UIParticles>(),
            Comp<CurrencyAnimation>(new JsonObject
            {
                [nameof(CurrencyAnimation.type)] = "PLAYER_COINS",
                [nameof(CurrencyAnimation.ParticlesCountDecreesGap)] = 80,
                [nameof(CurrencyAnimation.ParticlesCountMultipler)] = 0.1,
                [nameof(CurrencyAnimation.particlesPosCurve)] = Curve((0, 0), (0.3, 0), (0.55, 0.12), (0.85, 0.4), (1, 1)),
                [nameof(CurrencyAnimation.AnimationStartedSound)] = "coin",
                [nameof(CurrencyAnimation.vibrationDelayTime)] = 0.4,
                [nameof(CurrencyAnimation.vibrationDuration)] = 0.6,
            }),
        ]);
}
