/*
 * Builds the JSON object tree of the result panel and draws the ring and needle sprites for its
 * dial. Build nests the figures, a collect row with the clock and the plain button, and a next
 * row. These are wired by string ids: the panel's OnShow brings the collect row back and hides the
 * next one, and OnRewardCollected of either collect component carries the events from Paid, which
 * swap the rows. An id given to Ref has to be set on some object or component of the tree. Events
 * looks up its method names while the tree is built, so a wrong one stops the run with an
 * exception.
 */
using System.Text.Json.Nodes;
using GameCore.UI;
using GamePlay.GameUI;
using Loom;
using Loom.UI;
using static InterfaceBuilder.Ui;
using static LevelBuilder.J;

namespace InterfaceBuilder;

/// <summary>
/// The result screen of the level display: the run's figures counting up, the reward clock with its coloured sectors
/// and needle, the button that stops it (and collects through a rewarded video), the plain collect button, and Next,
/// which takes the place of the collect buttons once the reward is paid. Its pictures are drawn here too.
/// </summary>
internal static class ResultScreen
{
    /// <summary>The dial's free margin at each end: the arc is the upper half of the circle.</summary>
    public const double BoundsOffset = 0.25;

    /// <summary>
    /// Width and height of the dial. Clock derives its offsets from half of it: the dial is placed
    /// 600 / 2 + 30 = 330 below the clock's top, and the won multiplier and the video reward at
    /// 450, which is 120 further down. A new size moves all three together.
    /// </summary>
    private const double DialSize = 600;

    /// <summary>
    /// Both rows stretch over the whole panel and share its space, so they are meant to be seen one
    /// at a time. OnShow sets that state through ShowNow and HideNow, whereas Paid changes it later
    /// through Show and Hide. The ids collectRow and nextRow appear here and in Paid and have to
    /// stay the same in both.
    /// </summary>
    public static JsonObject Build() =>
        Obj("Result", comps:
        [
            Stretch(),
            Comp<GameOverPanel>(new JsonObject
            {
                [nameof(UiAnimation.ShowGameStates)] = States(GameState.GAME_OVER),
                [nameof(UiAnimation.fadeInOut)] = true,
                [nameof(UiAnimation.ShowDuration)] = 0.4,
                [nameof(UiAnimation.HideDuration)] = 0.25,
                [nameof(UiAnimation.DeltaPos)] = V(0, -260, 0),
                [nameof(UiAnimation.showEase)] = "OutBack",
                [nameof(UiAnimation.hideEase)] = "InQuad",
                [nameof(UiAnimation.onShowSound)] = "whoosh",
                // A new result: the collect buttons come back and Next waits for the reward to be paid.
                [nameof(UiAnimation.OnShow)] = Events(("collectRow", typeof(UiAnimation), nameof(UiAnimation.ShowNow)),
                    ("nextRow", typeof(UiAnimation), nameof(UiAnimation.HideNow))),
            }, id: "resultPanel"),
        ], children:
        [
            Figures(),
            Row("Collect Row", "collectRow", 0.3, -120, [Clock(), PlainCollect()]),
            Row("Next Row", "nextRow", 0.35, -160,
            [
                CaptionButton("Next", At(0.5, 0.5, 0, -470, 560, 150), "#4CC36B", "next", "Next", 72,
                    ClickCalls<GameOverPanel>("resultPanel", nameof(GameOverPanel.NextClicked))),
            ]),
        ]);

    /// <summary>The dial's ring (filled round for a sector) and the needle, under content/UI/Sprites.</summary>
    public static void WritePictures(string content)
    {
        var dir = Path.Combine(content, "UI", "Sprites");
        var ring = new Picture(512, 512);
        // The maximum with the negated inner circle leaves the band between radii 152 and 255,
        // with a transparent hole. Scaled from 512 to the dial's 600, the band runs from about 178
        // to 299. Its middle is therefore about 62 below the dial's top, the offset that Sector
        // uses for its label, edge line and burst; changing a radius here means changing that
        // offset too.
        ring.Fill(p => MathF.Max(Picture.Circle(256, 256, 255)(p), -Picture.Circle(256, 256, 152)(p)), Picture.Rgb("#FFFFFF"));
        ring.Save(Path.Combine(dir, "DialRing.png"));

        // Pointing up from its pivot at the bottom: a tapered blade with a rounded tip, white over a dark edge.
        var needle = new Picture(64, 256);
        // The dark blade goes first and the smaller white one over it, so that a dark border is
        // left: 6 pixels at the base (250 against 244) and 12 at the tip (10 against 22).
        needle.Fill(Picture.Polygon((6, 250), (58, 250), (36, 10), (28, 10)), Picture.Rgb("#1B2438"));
        needle.Fill(Picture.Polygon((14, 244), (50, 244), (34, 22), (30, 22)), Picture.Rgb("#FFFFFF"));
        needle.Save(Path.Combine(dir, "Needle.png"));
    }

    // A part of the panel that the panel's events show and hide, sliding up as it comes.
    private static JsonObject Row(string name, string id, double duration, double dy, JsonObject[] children) =>
        Obj(name, comps:
        [
            Stretch(),
            Comp<UiAnimation>(new JsonObject
            {
                [nameof(UiAnimation.UseGameStateToShowHide)] = false,
                [nameof(UiAnimation.fadeInOut)] = true,
                [nameof(UiAnimation.ShowDuration)] = duration,
                [nameof(UiAnimation.DeltaPos)] = V(0, dy, 0),
                [nameof(UiAnimation.showEase)] = "OutBack",
                [nameof(UiAnimation.hideEase)] = "InQuad",
            }, id: id),
        ], children: children);

    /// <summary>
    /// LevelStatisticsView reaches the three value texts through the ids that are passed to Figure
    /// below, so each id occurs twice in this method. The second argument of Figure is the row
    /// number, which puts the tops of the rows 26, 102 and 178 below the card's top. The last row
    /// ends at 178 + 76 = 254 of 280, leaving the same 26 below it; a fourth row would need a
    /// taller card.
    /// </summary>
    private static JsonObject Figures() =>
        Obj("Figures", comps:
        [
            At(0.5, 0.5, 0, 310, 900, 280),
            Image("builtin:rounded:48", "#1B2438B8"),
            Comp<LevelStatisticsView>(new JsonObject
            {
                [nameof(LevelStatisticsView.distance)] = Ref("figureDistance"),
                [nameof(LevelStatisticsView.bonus)] = Ref("figureBonus"),
                [nameof(LevelStatisticsView.coins)] = Ref("figureCoins"),
                [nameof(LevelStatisticsView.animationDuration)] = 2,
                [nameof(LevelStatisticsView.updateSound)] = "count",
            }),
        ], children:
        [
            Figure("Distance", 0, "distance", "Distance", "0M", "figureDistance", "#FFFFFF"),
            Figure("Bonus", 1, "bonus", "Bonus", "0 <sprite=0>", "figureBonus", "#FFE27A"),
            Figure("Coins", 2, "coins", "Coins", "0 <sprite=0>", "figureCoins", "#FFE27A"),
        ]);

    // A row of the figures: the caption leads, the counted value closes the row (mirrored in right-to-left languages).
    private static JsonObject Figure(string name, int row, string key, string caption, string value, string id, string color) =>
        Obj(name, comps: [Rect(0, 1, 1, 1, 0, -26 - row * 76, -90, 76, py: 1), Comp<RightToLeftLayout>()], children:
        [
            Label("Caption", Rect(0, 0, 0.55, 1), caption, 50, "#FFFFFFD0", "MiddleLeft", outline: true, key: key),
            Obj("Value", comps: [Rect(0.45, 0, 1, 1), Text(value, 66, color, "MiddleRight", outline: true, id: id, bestFit: true)]),
        ]);

    /// <summary>
    /// The ClockRewardButton at the root holds references to nearly everything beneath it, so the
    /// ids in this tree and in Sector and StopButton form one set with its fields. One reference
    /// leads outside: plainCollect is the object that PlainCollect builds as the clock's neighbour
    /// in the same row. Only one sector is built, and the component receives it as origin along
    /// with the container it stands in.
    /// </summary>
    private static JsonObject Clock()
    {
        // With 0.25 the arc covers 1 - 2 * 0.25 = 0.5 of a turn. The plate starts 0.012 of a turn
        // earlier and ends as much later: it is turned by -0.238 * 360 = -85.68 degrees and filled
        // to 0.524, so it shows 4.32 degrees beyond the arc at each end. The component gets the
        // same value as boundsOffset, which keeps the drawn plate and the component's arc in step.
        var b = BoundsOffset;
        return Obj("Clock", comps:
        [
            At(0.5, 0.5, 0, -185, 900, 730),
            Comp<CanvasGroup>(id: "clockGroup"),
            Comp<ClockRewardButton>(new JsonObject
            {
                [nameof(CollectRewardButton.rewardView)] = Ref("clockRewardView"),
                [nameof(CollectRewardButton.reward)] = Ref("clockReward"),
                [nameof(CollectRewardButton.multiplier)] = Ref("clockMultiplier"),
                [nameof(CollectRewardButton.isRewardedVideo)] = true,
                [nameof(CollectRewardButton.OnRewardCollected)] = Paid(),
                [nameof(CollectRewardButton.videoAd)] = "RewardMultiplier",
                [nameof(CollectRewardButton.button)] = Ref("clockStop"),
                [nameof(ClockRewardButton.lowColor)] = "#FF6B3D",
                [nameof(ClockRewardButton.highColor)] = "#3BE37A",
                [nameof(ClockRewardButton.origin)] = Ref("clockSector"),
                [nameof(ClockRewardButton.areaContainer)] = Ref("clockSectors"),
                [nameof(ClockRewardButton.get)] = Ref("clockCaption"),
                [nameof(ClockRewardButton.indicator)] = Ref("clockNeedle"),
                [nameof(ClockRewardButton.rewardContent)] = Ref("clockContent"),
                [nameof(ClockRewardButton.areaSize)] = Curve((0, 1), (1, 1)),
                [nameof(ClockRewardButton.boundsOffset)] = b,
                [nameof(ClockRewardButton.canvasGroup)] = Ref("clockGroup"),
                [nameof(ClockRewardButton.normalRewardButton)] = Ref("plainCollect"),
            }, id: "clock"),
        ], children:
        [
            // The dial turned half round, so its arc (from b to 1 - b of a turn, clockwise from the top) is the upper half.
            Obj("Dial", rot: V(0, 0, 180), comps: [At(0.5, 1, 0, -DialSize / 2 - 30, DialSize, DialSize)], children:
            [
                // A dark plate under the arc keeps the sectors and the needle readable over the course.
                Obj("Plate", rot: V(0, 0, -(b - 0.012) * 360), comps:
                [
                    Stretch(-16, -16, -16, -16),
                    Radial("builtin:circle", "#1B2438EC", 1 - 2 * (b - 0.012)),
                ]),
                Obj("Sectors", id: "clockSectors", comps: [Stretch()], children: [Sector()]),
                Obj("Needle", id: "clockNeedle", comps: [At(0.5, 0.5, 0, 0, 10, 10)], children:
                [
                    Obj("Blade", comps: [At(0.5, 0.5, 0, 120, 52, 240, py: 0.5), Image(Sprites + "Needle", "#FFFFFF", sliced: false)]),
                ]),
                Obj("Hub", comps: [At(0.5, 0.5, 0, 0, 84, 84), Image("builtin:circle", "#1B2438", sliced: false)], children:
                [
                    Obj("Cap", comps: [At(0.5, 0.5, 0, 0, 52, 52), Image("builtin:circle", "#FFC81E", sliced: false)]),
                ]),
            ]),
            // Popped up under the hub when the needle stops: the multiplier won and what it pays.
            Obj("Won", id: "clockContent", active: false, comps: [At(0.5, 1, 0, -DialSize / 2 - 150, 640, 140)], children:
            [
                Obj("Backing", comps: [Stretch(0, 0, 0, 0), Image("builtin:rounded:64", "#1B2438E0")]),
                Obj("Multiplier", comps: [Rect(0, 0, 0.36, 1, 0, 0, -20, 0), Text("x2", 84, "#FFC81E", outline: true, id: "clockMultiplier", bestFit: true)]),
                Obj("Amount", comps: [Rect(0.3, 0, 1, 1, 0, 0, -40, 0), Text("0<sprite=0>", 80, "#FFFFFF", outline: true, id: "clockReward", bestFit: true)]),
            ]),
            // The multiplied reward a watched video earned, fading in where the won multiplier stood.
            Obj("Video Reward", comps:
            [
                At(0.5, 1, 0, -DialSize / 2 - 150, 760, 140),
                Comp<CanvasGroup>(new JsonObject { [nameof(CanvasGroup.alpha)] = 0 }),
                Comp<RewardView>(new JsonObject { [nameof(RewardView.rewardText)] = Ref("clockRewardViewText") }, id: "clockRewardView"),
            ], children:
            [
                Obj("Backing", comps: [Stretch(60, 10, 60, 10), Image("builtin:rounded:64", "#1B2438D8")]),
                Obj("Amount", comps: [Stretch(20, 0, 20, 0), Text("0<sprite=0>", 96, "#FFE27A", outline: true, id: "clockRewardViewText", bestFit: true)]),
            ]),
            StopButton(),
        ]);
    }

    /// <summary>
    /// A quarter of the ring, with a ClockRewardArea that refers to the fill, label, pivot and
    /// particles by ids set in this method. Label and burst hang under a pivot that fills the same
    /// square as the dial, so turning the pivot about its centre carries both along the ring at an
    /// unchanged distance from the rim. The edge line stays outside the pivot because it marks the
    /// top, where the radial fill starts. The burst emits 90 a second for 0.25 seconds, about 22
    /// particles, which is within its limit of 40.
    /// </summary>
    private static JsonObject Sector() =>
        Obj("Sector", id: "clockSector", comps:
        [
            Stretch(),
            Radial(Sprites + "DialRing", "#FFFFFF", 0.25, id: "sectorFill"),
            Comp<ClockRewardArea>(new JsonObject
            {
                [nameof(ClockRewardArea.multiplier)] = Ref("sectorLabel"),
                [nameof(ClockRewardArea.multiplierContainer)] = Ref("sectorLabelPivot"),
                [nameof(ClockRewardArea.fill)] = Ref("sectorFill"),
                [nameof(ClockRewardArea.winParticles)] = Ref("sectorBurst"),
                [nameof(ClockRewardArea.winColor)] = "#FFE27A",
                [nameof(ClockRewardArea.looseColor)] = "#56607A",
                [nameof(ClockRewardArea.winSound)] = "clock_win",
            }),
        ], children:
        [
            // A hairline at the sector's start edge keeps neighbouring sectors apart at a glance.
            Obj("Edge", comps: [At(0.5, 1, 0, -62, 6, 124, py: 0.5), Image("builtin:white", "#1B243899", sliced: false)]),
            Obj("Label Pivot", id: "sectorLabelPivot", comps: [Stretch()], children:
            [
                Obj("Label", id: "sectorLabelObject", comps: [At(0.5, 1, 0, -62, 150, 84), Text("x2", 58, "#FFFFFF", outline: true, id: "sectorLabel")]),
                Obj("Burst", comps:
                [
                    At(0.5, 1, 0, -62, 10, 10),
                    Comp<ParticleSystem>(new JsonObject
                    {
                        [nameof(ParticleSystem.PlayOnAwake)] = false,
                        [nameof(ParticleSystem.Looping)] = false,
                        [nameof(ParticleSystem.Duration)] = 0.25,
                        [nameof(ParticleSystem.RateOverTime)] = 90,
                        [nameof(ParticleSystem.StartLifetime)] = 0.7,
                        [nameof(ParticleSystem.StartSpeed)] = 520,
                        [nameof(ParticleSystem.StartSize)] = 40,
                        [nameof(ParticleSystem.GravityModifier)] = 0,
                        [nameof(ParticleSystem.Shape)] = "Sphere",
                        [nameof(ParticleSystem.ShapeRadius)] = 20,
                        [nameof(ParticleSystem.MaxParticles)] = 40,
                        [nameof(ParticleSystem.SimulationSpace)] = "World",
                        [nameof(ParticleSystem.Material)] = Asset("Materials/UiCoin"),
                    }, id: "sectorBurst"),
                    Comp<UIParticles>(),
                ]),
            ]),
        ]);

    /// <summary>
    /// A press goes to Clicked on the component with the id clock, not to anything on this object.
    /// Only the root image asks for raycasts, so it is the one that takes the press for the layers
    /// above it. The face is inset by 12 on one edge, which leaves a strip of the darker base
    /// showing. WithId comes last because it has to find the button component in the finished list;
    /// clockStop is the id that Clock passes as its button.
    /// </summary>
    private static JsonObject StopButton() =>
        Obj("Stop", comps:
        [
            At(0.5, 0, 0, 0, 600, 160, py: 0),
            Image("builtin:rounded:60", "#35B866", raycast: true),
            ClickCalls<ClockRewardButton>("clock", nameof(ClockRewardButton.Clicked)),
            Feedback(),
        ], children:
        [
            Obj("Shade", comps: [Stretch(), Image("builtin:rounded:60", "#00000026")]),
            Obj("Face", comps: [Stretch(0, 12, 0, 0), Image("builtin:rounded:60", "#4CD47A")], children:
            [
                Obj("Caption", comps: [Stretch(30, 0, 30, 0), Text("<sprite=0> GET", 74, "#FFFFFF", outline: true, id: "clockCaption", bestFit: true)]),
            ]),
        ]).WithId("clockStopObject", "clockStop");

    /// <summary>
    /// Pays the plain reward: no video, and 1 as the sole multiplier. Three similar ids are in
    /// play. The object is plainCollect, which Clock refers to as its normalRewardButton; the
    /// reward component is plainCollectButton, which the click calls; and the click component is
    /// plainButton, which the reward component gets back as its button. The last two refer to each
    /// other, so renaming either one means changing both places.
    /// </summary>
    private static JsonObject PlainCollect() =>
        Obj("Collect", id: "plainCollect", comps:
        [
            At(0.5, 0.5, 0, -680, 460, 120),
            Image("builtin:rounded:52", "#3D6FE0", raycast: true),
            Comp<CollectRewardButton>(new JsonObject
            {
                [nameof(CollectRewardButton.reward)] = Ref("plainReward"),
                [nameof(CollectRewardButton.isRewardedVideo)] = false,
                [nameof(CollectRewardButton.OnRewardCollected)] = Paid(),
                [nameof(CollectRewardButton.rewardMultipliers)] = new JsonArray(1),
                [nameof(CollectRewardButton.rewardMultiplier)] = 1,
                [nameof(CollectRewardButton.button)] = Ref("plainButton"),
            }, id: "plainCollectButton"),
            ClickCalls<CollectRewardButton>("plainCollectButton", nameof(CollectRewardButton.Collect)).WithComponentId("plainButton"),
        ], children:
        [
            Obj("Face", comps: [Stretch(0, 10, 0, 0), Image("builtin:rounded:52", "#5A8CFF")], children:
            [
                Obj("Row", comps: [Stretch(26, 0, 26, 0), Comp<RightToLeftLayout>()], children:
                [
                    Label("Caption", Rect(0, 0, 0.5, 1), "Collect", 46, "#FFFFFF", "MiddleLeft", outline: true, key: "collect"),
                    Obj("Amount", comps: [Rect(0.42, 0, 1, 1), Text("0<sprite=0>", 52, "#FFFFFF", "MiddleRight", outline: true, id: "plainReward", bestFit: true)]),
                ]),
            ]),
        ]);

    // Paid: the collect buttons go and Next comes.
    private static JsonObject Paid() =>
        Events(("collectRow", typeof(UiAnimation), nameof(UiAnimation.Hide)), ("nextRow", typeof(UiAnimation), nameof(UiAnimation.Show)));

    /// <summary>
    /// An image filled clockwise from the top, where the amount is a fraction of a full turn: 0.25
    /// is a quarter. The start is fixed at the top, so a caller that needs another start angle
    /// turns the whole object, as the dial's plate does. It takes no raycasts and so can't catch
    /// presses meant for a button.
    /// </summary>
    private static JsonObject Radial(string sprite, string color, double amount, string? id = null) =>
        Comp<Loom.UI.Image>(new JsonObject
        {
            [nameof(Loom.UI.Image.sprite)] = Asset(sprite),
            [nameof(Loom.UI.Image.color)] = color,
            [nameof(Loom.UI.Image.type)] = "Filled",
            [nameof(Loom.UI.Image.fillMethod)] = "Radial360",
            [nameof(Loom.UI.Image.fillOrigin)] = (int)Loom.UI.Image.Origin360.Top,
            [nameof(Loom.UI.Image.fillClockwise)] = true,
            [nameof(Loom.UI.Image.fillAmount)] = R(amount),
            [nameof(Loom.UI.Image.raycastTarget)] = false,
        }, id);

    /// <summary>A scene event with several parameterless calls, each checked against its target's type.</summary>
    private static JsonObject Events(params (string Target, Type Type, string Method)[] calls)
    {
        var list = new JsonArray();
        foreach (var (target, type, method) in calls)
        {
            // GetMethod without flags looks at public methods, inherited ones included, and the
            // empty type list accepts only an overload without parameters; one with optional
            // parameters doesn't count. The event stores the name as text, which is why it is
            // checked here. The check uses the type given in the tuple, so the caller must make
            // sure that the target id belongs to a component of that type.
            if (type.GetMethod(method, Type.EmptyTypes) is null)
            {
                throw new InvalidOperationException($"{type.FullName} has no public method \"{method}\" without parameters");
            }

            // The calls keep the order of the arguments.
            list.Add(new JsonObject { [nameof(SceneEventCall.target)] = Ref(target), [nameof(SceneEventCall.method)] = method });
        }

        return new JsonObject { [nameof(SceneEvent.calls)] = list };
    }

    /// <summary>
    /// Changes the object it is given and returns that same object, so it can close an expression
    /// such as the one in StopButton. The object must already have a components array.
    /// </summary>
    private static JsonObject WithId(this JsonObject obj, string objectId, string buttonId)
    {
        obj["id"] = objectId;
        foreach (var c in obj["components"]!.AsArray())
        {
            // The button is recognised by the full type name in its type entry. If no component
            // matches, the loop ends without an error and buttonId is set nowhere, which leaves a
            // Ref to it without a target; if several match, they all get the same id.
            if ((string?)c!["type"] == typeof(Loom.UI.Button).FullName)
            {
                c["id"] = buttonId;
            }
        }

        return obj;
    }

    /// <summary>
    /// Sets the id on the component itself, replacing one already there, and returns the same
    /// instance so that it can be used inside a component list. Unlike WithId it needs no search,
    /// as the caller already holds the component.
    /// </summary>
    private static JsonObject WithComponentId(this JsonObject component, string id)
    {
        component["id"] = id;
        return component;
    }
}
