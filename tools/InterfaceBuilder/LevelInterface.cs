using System.Text.Json.Nodes;
using static InterfaceBuilder.Ui;
using static LevelBuilder.J;

namespace InterfaceBuilder;

/// <summary>
/// The in-level display every level loads ("UI/LevelInterface"): the progress bar with its markers, the distance, the
/// balances, the multiplier badge, the pull hint, home and skip, the toast, and the coins that fly to the balance.
/// </summary>
internal static class LevelInterface
{
    public const int Markers = 8;

    public static JsonObject Build() =>
        new()
        {
            // A template has one root: the canvas, with the level's event system inside it.
            ["objects"] = new JsonArray(
                Canvas("Level Canvas", 0,
                [
                    EventSystem(),
                    PullHint(),
                    Progress(),
                    Label("Distance", At(0.5, 1, 0, -350, 500, 96, py: 1), "-", 70, outline: true, textId: "distanceText", bestFit: false)
                        .With(Comp("GamePlay.GameUI.DistanceView", new JsonObject { ["value"] = Ref("distanceText") })),
                    Balance("Wallet", At(1, 1, -30, -40, 320, 104, px: 1, py: 1), "PLAYER_COINS"),
                    Balance("Run Coins", At(0, 1, 170, -44, 250, 96, px: 0, py: 1), "LEVEL_COINS"),
                    Multiplier(),
                    Home(),
                    Skip(),
                    Toast.Build(),
                    CoinFlight(),
                ])),
        };

    private static JsonObject With(this JsonObject o, JsonObject component)
    {
        o["components"]!.AsArray().Add(component);
        return o;
    }

    private static JsonObject Progress()
    {
        var markers = new List<JsonObject>();
        for (var i = 0; i < Markers; i++)
        {
            markers.Add(Obj("Marker " + (i + 1), active: false, comps:
            [
                At(0, 0.5, 0, 0, 46, 46),
                Image("builtin:circle", "#FFFFFF", sliced: false, id: "markerIcon" + i),
                Comp("GamePlay.GameUI.LevelProgress.ProgressChunk", new JsonObject
                {
                    ["icon"] = Ref("markerIcon" + i),
                    ["winColor"] = "#FFC81E",
                    ["looseColor"] = "#FF5A4A",
                    ["normalColor"] = "#FFFFFF",
                    ["normalColorDisabled"] = "#FFFFFF66",
                    ["colorDuration"] = 0.6,
                    ["winSound"] = "win",
                    ["looseSound"] = "lose",
                }),
            ]));
        }

        return Obj("Level Progress", comps:
        [
            At(0.5, 1, 0, -170, 860, 180, py: 1),
            Comp("GamePlay.GameUI.LevelProgress.LevelProgressBar", new JsonObject
            {
                ["start"] = Ref("barStart"),
                ["end"] = Ref("barEnd"),
                ["indicator"] = Ref("barPointer"),
                ["progressFill"] = Ref("barFill"),
                ["levelText"] = Ref("barCaption"),
                ["animationDuration"] = 2,
            }, id: "progressBar"),
            // The bar is always shown: it redraws, and moves by the run's distance, as a run ends and as the next one is set up.
            Comp("GameStateTrigger", new JsonObject
            {
                ["TriggerGameStates"] = States("TAP_TO_PLAY", "GAME_OVER"),
                ["OnStateMatched"] = Calls("progressBar", "MarkDirty"),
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

    private static JsonObject Multiplier() =>
        Obj("Multiplier", comps:
        [
            At(1, 0.5, -30, 260, 280, 110, px: 1),
            Comp("Loom.UI.CanvasGroup", new JsonObject { ["alpha"] = 0 }, id: "multGroup"),
            Image("builtin:rounded:55", "#FF6B2CE8"),
            Comp("GamePlay.GameUI.CoinsMultiplierView", new JsonObject { ["CanvasGroup"] = Ref("multGroup"), ["multiplier"] = Ref("multText") }),
        ], children:
        [
            Obj("Value", comps: [Stretch(16, 0, 16, 0), Text("x 1 <sprite=0>", 56, "#FFFFFF", outline: true, id: "multText", bestFit: true)]),
        ]);

    private static JsonObject Home() =>
        Obj("Home", comps:
        [
            At(0, 1, 36, -40, 112, 112, px: 0, py: 1),
            Panel(["TAP_TO_PLAY", "GAME_OVER"], dx: -160),
        ], children:
        [
            Obj("Button", comps:
            [
                Stretch(),
                Image("builtin:circle", "#FFFFFFE8", sliced: false, raycast: true),
                Comp("GamePlay.GameUI.MainMenu.MainMenuButton", id: "homeButton"),
                ClickCalls("homeButton", "Clicked"),
                Feedback(),
            ], children: [Obj("Icon", comps: [At(0.5, 0.5, 0, 2, 64, 60), Image(Sprites + "Home", "#2B3A55", sliced: false)])]),
        ]);

    private static JsonObject Skip() =>
        Obj("Skip", comps:
        [
            At(1, 0, -36, 70, 280, 124, px: 1, py: 0),
            Panel(["GAMEPLAY"], dx: 320),
            Comp("GamePlay.GameUI.SkipButton", id: "skipButton"),
        ], children:
        [
            CaptionButton("Button", Stretch(), "#FF8A2C", "skip", "Skip", 60, ClickCalls("skipButton", "SkipLevel")),
        ]);

    private static JsonObject PullHint() =>
        Obj("Pull Hint", comps:
        [
            Stretch(),
            Panel(["TAP_TO_PLAY"], fade: true, duration: 0.3),
            Comp("GamePlay.GameUI.HandTutorialHint", new JsonObject { ["content"] = Ref("hintContent"), ["hint"] = Ref("hintObject") }),
        ], children:
        [
            Obj("Follow", id: "hintContent", comps: [At(0.5, 0.5, 0, 0, 10, 10)], children:
            [
                Obj("Hint", id: "hintObject", comps: [At(0.5, 0.5, 0, 0, 10, 10)], children:
                [
                    Obj("Ring", comps:
                    [
                        At(0.5, 0.5, 0, 0, 170, 170),
                        Image(Sprites + "PullHint", "#FFFFFF", sliced: false),
                        Comp("GameCore.UI.FadingImage", new JsonObject
                        {
                            ["startColor"] = "#FFFFFFFF",
                            ["endColor"] = "#FFFFFF33",
                            ["duration"] = 0.7,
                            ["ease"] = "InOutSine",
                            ["loopCount"] = -1,
                            ["loopType"] = "Yoyo",
                        }),
                    ]),
                    Label("Text", At(0.5, 0.5, 0, -150, 700, 90), "Pull back and let go!", 54, outline: true, key: "pull_hint"),
                ]),
            ]),
        ]);

    private static JsonObject CoinFlight() =>
        Obj("Coin Flight", comps:
        [
            At(0.5, 0.5, 0, 0, 10, 10),
            Comp("Loom.ParticleSystem", new JsonObject
            {
                ["PlayOnAwake"] = false,
                ["Looping"] = false,
                ["EmissionEnabled"] = false,
                ["RateOverTime"] = 0,
                ["StartLifetime"] = 1.1,
                ["StartSpeed"] = 900,
                ["StartSize"] = 62,
                ["Shape"] = "Sphere",
                ["ShapeRadius"] = 30,
                ["MaxParticles"] = 600,
                ["SimulationSpace"] = "World",
                ["Material"] = Asset("Materials/UiCoin"),
            }),
            Comp("Loom.UI.UIParticles"),
            Comp("GamePlay.GameUI.CurrencyAnimation", new JsonObject
            {
                ["type"] = "PLAYER_COINS",
                ["ParticlesCountDecreesGap"] = 80,
                ["ParticlesCountMultipler"] = 0.1,
                ["particlesPosCurve"] = Curve((0, 0), (0.3, 0), (0.55, 0.12), (0.85, 0.4), (1, 1)),
                ["AnimationStartedSound"] = "coin",
                ["vibrationDelayTime"] = 0.4,
                ["vibrationDuration"] = 0.6,
            }),
        ]);
}
