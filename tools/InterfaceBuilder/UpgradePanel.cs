/*
 * Produces two things that meet only through names: Build returns the object tree of the upgrade
 * row, and WriteAssets draws its pictures and writes the hand's animation under the content
 * folder. Build makes one Card per entry of Cards and lays the tutorial hand over them, wiring
 * components together by ids that start with "upg". The pictures are made of distance functions,
 * negative inside a shape, which Union and Rotated combine and Picture fills in painting order.
 * Sprite names, the controller path and the object name "Hand" appear in both halves, so a rename
 * has to be made in each.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using GameCore.UI;
using GamePlay.Economy;
using GamePlay.GameUI;
using GamePlay.Monetization;
using Loom;
using Loom.UI;
using static InterfaceBuilder.Ui;
using static LevelBuilder.J;

namespace InterfaceBuilder;

/// <summary>
/// The three upgrade cards of the waiting screen before a launch (slingshot, engine, bonus), with the vehicle bonus
/// badge, the price or the video offer, and the hand of the first-upgrade tutorial; their pictures and the hand's clip.
/// </summary>
internal static class UpgradePanel
{
    /// <summary>
    /// Relative to the content folder and without an extension. It serves as the asset name on the
    /// animator, the stem of the controller file and the folder that holds the clip.
    /// </summary>
    public const string HandController = "Animations/UpgradeHand";

    /// <summary>Ids of the level interface's own controls that the tutorial fades out.</summary>
    public const string HomeGroup = "homeGroup";

    /// <summary>
    /// Build refers to this id and to HomeGroup but creates neither, so the interface that takes in
    /// the row must contain components with these ids.
    /// </summary>
    public const string HintGroup = "hintGroup";

    private const double CardWidth = 300;
    private const double CardHeight = 310;
    /// <summary>
    /// Measured from centre to centre: cards 300 wide leave 30 between them, and three span 2 * 330
    /// + 300 = 960 of the row's 1000.
    /// </summary>
    private const double Gap = 330;

    /// <summary>
    /// The order is the order on screen, left to right, and TutorialHand counts on the slingshot
    /// being first. Note that the video placements don't run in card order. Key is the translation
    /// key, Fallback the text written into the file, and Icon the name of a picture saved by
    /// WriteAssets.
    /// </summary>
    private static readonly (UpgradableType Type, AdsConfig.VideoAdEnum Video, string Key, string Fallback, string Icon)[] Cards =
    [
        (UpgradableType.SlingShot, AdsConfig.VideoAdEnum.Upgrade2, "slingshot", "Slingshot", "UpgradeSlingShot"),
        (UpgradableType.Engine, AdsConfig.VideoAdEnum.Upgrade1, "engine", "Engine", "UpgradeEngine"),
        (UpgradableType.Bonus, AdsConfig.VideoAdEnum.Upgrade3, "bonus", "Bonus", "UpgradeBonus"),
    ];

    public static JsonObject Build()
    {
        // Index 1 is the middle, so the three centres fall at -330, 0 and 330. A fourth card would
        // land at 660, outside the row; the formula would need a new centre.
        var cards = Cards.Select((c, i) => Card(c.Type, c.Video, c.Key, c.Fallback, c.Icon, (i - 1) * Gap)).ToList();
        // Added last so that the hand is drawn over the cards, and as a child of the row so that
        // it moves and fades with it.
        cards.Add(TutorialHand());
        // The row stands on its bottom edge, from 180 to 490 above the parent's bottom; the move
        // of -620 takes its top to -130, out of view. The tutorial's list of groups to fade leaves
        // out the slingshot's, the card the player is meant to tap. The mirror includes the hand's
        // rect so that the hand stays on the slingshot card when the row is reversed.
        return Obj("Upgrades", comps:
        [
            // Above the banner's strip along the bottom of the window.
            At(0.5, 0, 0, 180, 1000, CardHeight, py: 0),
            Panel([GameState.TAP_TO_PLAY], dy: -620),
            Comp<UpgradeTutorial>(new JsonObject
            {
                [nameof(UpgradeTutorial.animator)] = Ref("upgHandAnimator"),
                [nameof(UpgradeTutorial.hand)] = Ref("upgHand"),
                [nameof(UpgradeTutorial.other)] = new JsonArray(Ref("upgEngineGroup"), Ref("upgBonusGroup"), Ref(HomeGroup), Ref(HintGroup)),
            }),
            Comp<RightToLeftMirror>(new JsonObject
            {
                [nameof(RightToLeftMirror.targets)] = new JsonArray(Ref("upgSlingShotRect"), Ref("upgEngineRect"), Ref("upgBonusRect"), Ref("upgHandRect")),
            }),
        ], children: cards);
    }

    /// <summary>
    /// Builds one card with its centre x units from the middle of the row. The video offer and the
    /// badge start inactive, so a new card shows only its price.
    /// </summary>
    private static JsonObject Card(UpgradableType type, AdsConfig.VideoAdEnum video, string key, string fallback, string icon, double x)
    {
        // For Engine the ids become "upgEngineRect", "upgEngineGroup" and so on. Build writes some
        // of them as literals, so renaming an enum member breaks those references without a
        // compile error.
        var id = "upg" + type;
        // The root image alone takes raycasts, so a tap anywhere on the card reaches the button
        // beside it. Price and Video share one rect and must not be active together. Mind what
        // each reference points at: prize and bonusLabel name whole objects, while level, price,
        // video and bonusText name the text components. The badge hangs on the card, not on the
        // face, and reaches 24 past the right edge, still inside the 30 gap to the next card.
        return Obj(type + " Upgrade", comps:
        [
            Named(At(0.5, 0.5, x, 0, CardWidth, CardHeight), id + "Rect"),
            Comp<CanvasGroup>(id: id + "Group"),
            Image("builtin:rounded:48", "#0B122040", raycast: true),
            Button(),
            Comp<UpgradableButton>(new JsonObject
            {
                [nameof(UpgradableButton.type)] = type.ToString(),
                [nameof(UpgradableButton.videoType)] = video.ToString(),
                [nameof(UpgradableButton.level)] = Ref(id + "Level"),
                [nameof(UpgradableButton.price)] = Ref(id + "Price"),
                [nameof(UpgradableButton.prize)] = Ref(id + "Prize"),
                [nameof(UpgradableButton.video)] = Ref(id + "Video"),
                [nameof(UpgradableButton.bonusLabel)] = Ref(id + "Badge"),
                [nameof(UpgradableButton.bonusText)] = Ref(id + "BadgeText"),
                [nameof(UpgradableButton.available)] = "#FFFFFF",
                [nameof(UpgradableButton.notAvailable)] = "#FF6A5E",
                [nameof(UpgradableButton.upgradeAnimScale)] = V(1.15, 1.15, 1),
                [nameof(UpgradableButton.upgradeAnimDuration)] = 0.5,
                [nameof(UpgradableButton.upgradeSound)] = "upgrade",
            }),
            // Right to left, the picture goes to the right of the level and the badge to the left corner.
            Comp<RightToLeftMirror>(new JsonObject
            {
                [nameof(RightToLeftMirror.targets)] = new JsonArray(Ref(id + "IconRect"), Ref(id + "LvlRect"), Ref(id + "LevelRect"), Ref(id + "BadgeRect")),
            }),
        ], children:
        [
            Obj("Face", comps: [Stretch(0, 10, 0, 0), Image("builtin:rounded:48", "#FFFFFFF2")], children:
            [
                Label("Caption", Rect(0, 1, 1, 1, 0, -14, -36, 52, py: 1), fallback, 42, Dark, key: key),
                // The picture and, beside it, the level.
                Obj("Icon", comps: [Named(At(0.5, 1, -58, -124, 104, 104), id + "IconRect"), Image(Sprites + icon, "#FFFFFF", sliced: false)]),
                Obj("Level Caption", comps: [Named(At(0.5, 1, 62, -92, 130, 32), id + "LvlRect"), Text("LVL", 28, "#8593AA", bestFit: true), Localized("lvl")]),
                Obj("Level", comps: [Named(At(0.5, 1, 62, -144, 130, 76), id + "LevelRect"), Text("1", 60, "#FF6B2C", id: id + "Level")]),
                Obj("Price", id: id + "Prize", comps:
                [
                    At(0.5, 0, 0, 56, 256, 84),
                    Image("builtin:rounded:43", Dark),
                    Text("0" + UpgradableButton.CoinSprite, 46, "#FFFFFF", id: id + "Price", bestFit: true),
                ]),
                Obj("Video", active: false, comps:
                [
                    At(0.5, 0, 0, 56, 256, 84),
                    Image("builtin:rounded:43", "#FF8A2C"),
                    Text(UpgradableButton.CoinSprite + " GET", 42, "#FFFFFF", outline: true, id: id + "Video", bestFit: true),
                ], children:
                [
                    // The play mark says what the offer costs: a video.
                    Obj("Play", comps: [At(0, 1, 14, -4, 58, 58), Image(Sprites + "VideoBadge", "#FFFFFF", sliced: false)]),
                ]),
            ]),
            Obj("Bonus Badge", id: id + "Badge", active: false, comps:
            [
                Named(At(1, 1, -40, 20, 128, 56), id + "BadgeRect"),
                Image("builtin:rounded:30", "#35B85A"),
                Text("+0%", 38, "#FFFFFF", outline: true, id: id + "BadgeText", bestFit: true),
            ]),
        ]);
    }

    // Over the slingshot card: the hint above the row and the hand tapping the price.
    private static JsonObject TutorialHand() =>
        Obj("Tutorial", id: "upgHand", active: false, comps: [Stretch()], children:
        [
            Label("Hint", At(0.5, 1, 0, 110, 1000, 100, py: 0), "Upgrade your slingshot to fly further!", 54, outline: true, key: "upgrade_tutorial_hint"),
            Obj("Hand Pivot", comps:
            [
                // At the price of the slingshot card, where the fingertip taps.
                Named(At(0.5, 0, -Gap + 60, 66, 10, 10), "upgHandRect"),
                Comp<Animator>(new JsonObject
                {
                    [Camel(nameof(Animator.Controller))] = Asset(HandController),
                    [Camel(nameof(Animator.UpdateMode))] = nameof(AnimatorUpdateMode.UnscaledTime),
                }, id: "upgHandAnimator", enabled: false),
            ], children:
            [
                Obj("Hand", comps: [At(0.5, 0.5, 0, -26, 150, 188, px: 0.45, py: 1), Image(Sprites + "Hand", "#FFFFFF", sliced: false)]),
            ]),
        ]);

    /// <summary>The cards' pictures, the tutorial's hand and its tapping clip.</summary>
    public static void WriteAssets(string content)
    {
        // The file names must match the Icon entries of Cards and the "VideoBadge" and "Hand"
        // sprites used in the tree, where they appear without the extension.
        var dir = Path.Combine(content, "UI", "Sprites");
        SlingShotIcon().Save(Path.Combine(dir, "UpgradeSlingShot.png"));
        EngineIcon().Save(Path.Combine(dir, "UpgradeEngine.png"));
        BonusIcon().Save(Path.Combine(dir, "UpgradeBonus.png"));
        VideoBadge().Save(Path.Combine(dir, "VideoBadge.png"));
        Hand().Save(Path.Combine(dir, "Hand.png"));
        WriteHandClip(content);
    }

    /// <summary>
    /// In these pictures y grows downwards: the fork's tips are at 26 and the foot of the handle at
    /// 124. Later fills cover earlier ones.
    /// </summary>
    private static Picture SlingShotIcon()
    {
        var p = new Picture(132, 132);
        var wood = Picture.Rgb("#B9773E");
        var dark = Picture.Rgb("#8A5528");
        // The fork is painted twice, first dark and thick, then in wood colour, thinner and 2 to
        // the left, which leaves a dark rim that is heavier on the right.
        p.Fill(Union(Picture.Segment(66, 124, 66, 76, 12), Picture.Segment(66, 80, 32, 26, 11), Picture.Segment(66, 80, 100, 26, 11)), dark);
        p.Fill(Union(Picture.Segment(64, 122, 64, 76, 8), Picture.Segment(64, 78, 32, 28, 7), Picture.Segment(64, 78, 98, 28, 7)), wood);
        var band = Picture.Rgb("#FF5A4A");
        // Both halves of the band run from a tip of the fork to (66, 62), where the pouch drawn
        // next hides the join.
        p.Fill(Union(Picture.Segment(32, 26, 66, 62, 5), Picture.Segment(100, 26, 66, 62, 5)), band);
        p.Fill(Picture.RoundedRect(54, 54, 78, 72, 7), Picture.Rgb("#C0392B"));
        return p;
    }

    private static Picture EngineIcon()
    {
        var p = new Picture(132, 132);
        Func<Vector2, float> gear = Picture.Circle(66, 66, 44);
        // The tooth is drawn once at the top and turned by 45 degrees per step. It reaches from 58
        // to 26 away from the centre, so it stands 14 out of the disc of 44 and overlaps it
        // without a seam.
        for (var i = 0; i < 8; i++)
        {
            // Union receives the gear built so far as a value, so each round wraps the previous
            // function and the new one doesn't call itself.
            gear = Union(gear, Rotated(Picture.RoundedRect(55, 8, 77, 40, 6), 66, 66, i * MathF.PI / 4f));
        }

        p.Fill(gear, Picture.Rgb("#3B7BE0"));
        p.Fill(Picture.Circle(66, 66, 34), Picture.Rgb("#5B9BF8"));
        p.Fill(Picture.Polygon((74, 30), (46, 72), (64, 72), (56, 104), (88, 58), (69, 58), (78, 30)), Picture.Rgb("#FFD23F"));
        return p;
    }

    private static Picture BonusIcon()
    {
        var p = new Picture(132, 132);
        // The second coin is painted over the first, so this order decides which one lies in
        // front.
        Coin(p, 50, 84, 36);
        Coin(p, 86, 56, 36);
        var green = Picture.Rgb("#35B85A");
        // A white disc of 22 under the green one of 18 leaves a ring of 4 that sets the plus
        // sign's badge apart from the coins.
        p.Fill(Picture.Circle(104, 106, 22), Picture.Rgb("#FFFFFF"));
        p.Fill(Picture.Circle(104, 106, 18), green);
        p.Fill(Union(Picture.Segment(94, 106, 114, 106, 4), Picture.Segment(104, 96, 104, 116, 4)), Picture.Rgb("#FFFFFF"));
        return p;

        static void Coin(Picture p, float x, float y, float r)
        {
            // The bright disc is 6 smaller and 2 higher than the rim, so for r = 36 the rim shows
            // 4 at the top and 8 at the bottom, like a thick edge seen from above.
            p.Fill(Picture.Circle(x, y, r), Picture.Rgb("#E59A0B"));
            p.Fill(Picture.Circle(x, y - 2, r - 6), Picture.Rgb("#FFC81E"));
            p.Fill(Picture.RoundedRect(x - 5, y - r * 0.55f, x + 5, y + r * 0.45f, 4), Picture.Rgb("#FFE27A"));
        }
    }

    private static Picture VideoBadge()
    {
        // As many pixels as the "Play" object in Card has units, so a change of size belongs in
        // both places.
        var p = new Picture(58, 58);
        p.Fill(Picture.Circle(29, 29, 28), Picture.Rgb("#FFFFFF"));
        p.Fill(Picture.Circle(29, 29, 24), Picture.Rgb("#FF6B2C"));
        // The triangle's box is right of the middle on purpose: its centre of mass, (23 + 23 + 42)
        // / 3 = 29.3, sits on the disc's centre at 29.
        p.Fill(Picture.Polygon((23, 17), (23, 41), (42, 29)), Picture.Rgb("#FFFFFF"));
        return p;
    }

    // A hand pointing up with its index finger, white with a dark edge.
    private static Picture Hand()
    {
        // Same size as the "Hand" rect in TutorialHand. The index finger is centred on x = 68, and
        // 68 / 150 is about 0.45, the pivot used there, so redrawing the finger elsewhere moves
        // the tapping point.
        var p = new Picture(150, 188);
        var hand = Union(
            Picture.RoundedRect(52, 8, 84, 118, 16),
            Picture.RoundedRect(34, 86, 132, 180, 30),
            Picture.RoundedRect(82, 76, 110, 126, 14),
            Picture.RoundedRect(104, 88, 132, 136, 14),
            Picture.Segment(44, 138, 18, 102, 14));
        // Taking 6 off the distance grows the shape by 6 on all sides. It has to be filled before
        // the white hand, which covers all but that edge.
        p.Fill(q => hand(q) - 6f, Picture.Rgb("#2B3A55"));
        p.Fill(hand, Picture.Rgb("#FFFFFF"));
        // Short grey lines between the fingers, drawn last or the white would hide them.
        p.Fill(Picture.Segment(84, 100, 84, 122, 2.5f), Picture.Rgb("#C9D3E1"));
        p.Fill(Picture.Segment(108, 112, 108, 130, 2.5f), Picture.Rgb("#C9D3E1"));
        return p;
    }

    // The hand taps: it reaches up to the price and squeezes a little, about once a second.
    private static void WriteHandClip(string content)
    {
        // In seconds. The last key of each curve lies at this time and repeats the first value, so
        // the loop restarts without a jump.
        const double length = 0.9;
        // The path is relative to the object with the animator, "Hand Pivot", and names its child;
        // renaming that child would leave the curves without a target. Keys are time and value
        // pairs in rising time.
        JsonObject Curve(string type, string property, params (double T, double V)[] keys) => new()
        {
            ["path"] = "Hand",
            ["type"] = type,
            ["property"] = property,
            ["keys"] = new JsonArray(keys.Select(k => (JsonNode)new JsonArray(R(k.T), R(k.V))).ToArray()),
        };

        var rect = typeof(RectTransform).FullName!;
        var transform = typeof(Transform).FullName!;
        var anchored = Camel(nameof(RectTransform.anchoredPosition));
        var scale = Camel(nameof(Transform.LocalScale));
        // The hand rises from -26, its authored y in TutorialHand, to 0 by 0.35, holds until 0.5
        // and is back at 0.9. It shrinks to 0.9 about its pivot at the fingertip, so the squeeze
        // doesn't shift the tip off the price.
        var clip = new JsonObject
        {
            ["name"] = "Tap",
            ["length"] = length,
            ["loop"] = true,
            ["curves"] = new JsonArray(
                Curve(rect, anchored + ".y", (0, -26), (0.35, 0), (0.5, 0), (length, -26)),
                Curve(rect, anchored + ".x", (0, 0), (0.35, -6), (0.5, -6), (length, 0)),
                Curve(transform, scale + ".x", (0, 1), (0.35, 0.9), (0.5, 0.9), (length, 1)),
                Curve(transform, scale + ".y", (0, 1), (0.35, 0.9), (0.5, 0.9), (length, 1))),
        };
        Write(Path.Combine(content, HandController, "Tap.anim.json"), clip);
        // One looping state and no parameters: enabling the animator, which is written disabled,
        // is enough to play the tap. The clip is named without its ".anim.json" ending.
        Write(Path.Combine(content, HandController + ".controller.json"), new JsonObject
        {
            ["parameters"] = new JsonArray(),
            ["layers"] = new JsonArray(new JsonObject
            {
                ["name"] = "Base",
                ["defaultState"] = "Tap",
                ["states"] = new JsonArray(new JsonObject { ["name"] = "Tap", ["clip"] = HandController + "/Tap" }),
            }),
        });
    }

    // A component that other components refer to by id.
    private static JsonObject Named(JsonObject component, string id)
    {
        // Changes the given component and returns the same node, so it can wrap At, which takes no
        // id, inside a component list.
        component["id"] = id;
        return component;
    }

    /// <summary>
    /// The smallest distance wins, so a point is inside the union when it is inside at least one
    /// shape. With no shapes the result is float.MaxValue, outside everywhere.
    /// </summary>
    private static Func<Vector2, float> Union(params Func<Vector2, float>[] shapes) => p =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes)
        {
            d = MathF.Min(d, s(p));
        }

        return d;
    };

    private static Func<Vector2, float> Rotated(Func<Vector2, float> shape, float cx, float cy, float angle)
    {
        // The angle is negated because the sampled point is turned back into the shape's own
        // frame, which makes the shape appear turned forwards. For a quarter turn about (66, 66),
        // the point (124, 66) is read at (66, 8): the gear's top tooth shows up on the right. Sine
        // and cosine are worked out once here, not for each sampled point.
        var (sin, cos) = MathF.SinCos(-angle);
        return p =>
        {
            var d = p - new Vector2(cx, cy);
            return shape(new Vector2(cx + d.X * cos - d.Y * sin, cy + d.X * sin + d.Y * cos));
        };
    }
}
