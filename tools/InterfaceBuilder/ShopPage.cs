using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using GameCore.UI;
using GameCore.UI.Shop;
using GamePlay.GameUI;
using GamePlay.GameUI.MainMenu.StandShop;
using Loom;
using Loom.UI;
using Utils;
using static InterfaceBuilder.Ui;
using static LevelBuilder.J;

namespace InterfaceBuilder;

/// <summary>
/// The vehicle shop of the main menu: its page (the tier scroller over the stand, the focused vehicle's name and
/// bonuses, the arrows, the equip and buy-random buttons, the first-visit hint), the stand of turntables in the course
/// view where the page's camera comes, the camera of the buy animation's display layer, the cover that holds the
/// menu still while a random buy runs, and the buy and hint clips.
/// </summary>
internal static class ShopPage
{
    public const string BuyController = "Animations/ShopBuy";
    public const string HintClips = "Animations/ShopHint";

    // One tier above the next; the tier scroller's page height moves the stack by exactly one tier.
    private const double TierStep = 4.2;
    private const double StandHeight = 820;
    private const double ItemRadius = 3.3;

    // How far ahead of the camera the focused vehicle stands: there it moves with its page as the menu swipes (the rig
    // pans 3.24 m a page, a page being 1080 of the screen's 1920 units in height under a 58 degree view).
    private const double FocusDistance = 5.2;

    // The stand is built at this scale, so that a vehicle fits the page there.
    private const double StandScale = 0.6;

    /// <summary>The layer the stand is drawn in, by its own cameras only.</summary>
    public const int StandLayer = 18;

    // The stand and its cameras are this far above the course: the shadows of its vehicles fall on the ground far out
    // of the menu's view instead of beside the page.
    private const double Lift = 20;

    private const string Blue = "#4C8DF6";
    private const string Green = "#4CC36B";

    /// <summary>The shop page of the menu pager.</summary>
    public static JsonObject Page() =>
        Obj("Shop Page", comps: [WithId(Rect(0.5, 0, 0.5, 1, 0, 0, 1080, 0), "shopPage"), Image(null, "#00000000", raycast: true), Comp<RectMask2D>()], children:
        [
            Obj("Tier Page Template", active: false, comps: [Rect(0, 0.5, 1, 0.5, 0, 0, 0, StandHeight), Comp<ScrollSnapRectItemBase>(id: "tierPage")]),
            Obj("Tiers", comps:
            [
                At(0.5, 0, 0, 330 + StandHeight / 2, 1080, StandHeight),
                Image(null, "#00000000", raycast: true),
                Comp<ScrollRect>(new JsonObject
                {
                    [nameof(ScrollRect.horizontal)] = false,
                    [nameof(ScrollRect.vertical)] = true,
                    [nameof(ScrollRect.content)] = Ref("tierPages"),
                }),
                Comp<ScrollSnapRect>(new JsonObject { [nameof(ScrollSnapRect.decelerationRate)] = 8 }, id: "tierSnap"),
            ], children:
            [
                Obj("Tier Pages", id: "tierPages", comps: [Rect(0, 0.5, 1, 0.5)]),
                Obj("Stand Drag Area", comps:
                [
                    Stretch(),
                    Image("builtin:rounded:80", "#FFFFFF00", raycast: true, id: "standBackground"),
                    Comp<StandRotator>(new JsonObject
                    {
                        [nameof(StandRotator.background)] = Ref("standBackground"),
                        [nameof(StandRotator.dragColor)] = "#FFFFFF14",
                        [nameof(StandRotator.noDragColor)] = "#FFFFFF00",
                    }, id: "standRotator"),
                ]),
            ]),
            Info(),
            Arrow("Up", 0.5, 0, 0, 1200, "shopUp", -90),
            Arrow("Down", 0.5, 0, 0, 280, "shopDown", 90),
            Arrow("Left", 0.5, 0, -440, 330 + StandHeight / 2, "shopLeft", 0),
            Arrow("Right", 0.5, 0, 440, 330 + StandHeight / 2, "shopRight", 180),
            Obj("Navigation", comps:
            [
                Stretch(),
                Comp<ShopNavigation>(new JsonObject
                {
                    [nameof(ShopNavigation.up)] = Ref("shopUp"),
                    [nameof(ShopNavigation.down)] = Ref("shopDown"),
                    // Left turns the table on to the next vehicle, which comes in from the right.
                    [nameof(ShopNavigation.left)] = Ref("shopLeft"),
                    [nameof(ShopNavigation.right)] = Ref("shopRight"),
                    [nameof(ShopNavigation.verticalScroll)] = Ref("tierSnap"),
                    [nameof(ShopNavigation.collectionContainer3D)] = Ref("shop"),
                }, id: "shopNav"),
            ]),
            ButtonArea("Equip Area", "shopSelect",
                CaptionButton("Equip", Stretch(), Blue, "shop_equip", "Equip", 76, ClickCalls<ShopCollectionContainer3D>("shop", nameof(ShopCollectionContainer3D.EquipSelection)))),
            ButtonArea("Buy Area", "shopBuy", BuyRandomButton()),
            NavHint(),
        ]);

    // The focused vehicle: its name, what it adds to the three upgrades, and a badge while it is the one driven.
    private static JsonObject Info() =>
        Obj("Vehicle Info", comps: [Rect(0, 1, 1, 1, 0, -20, 0, 300, py: 1)], children:
        [
            Obj("Name", comps: [Rect(0, 1, 1, 1, 0, 0, -120, 120, py: 1), Text("", 80, "#FFFFFF", outline: true, id: "shopName", bestFit: true)]),
            Chip("Engine Bonus", -300, "UpgradeEngine", "engine", "shopEngine"),
            Chip("Slingshot Bonus", 0, "UpgradeSlingShot", "slingshot", "shopSling"),
            Chip("Cash Bonus", 300, "UpgradeBonus", "bonus", "shopCash"),
            Obj("Equipped Badge", id: "shopEquipped", active: false, comps: [At(0.5, 0, -300, -70, 260, 70), Image("builtin:rounded:35", Green)], children:
            [
                Label("Caption", Stretch(16, 0, 16, 0), "Equipped", 40, outline: true, key: "shop_equipped"),
            ]),
        ]);

    private static JsonObject Chip(string name, double x, string icon, string key, string id) =>
        Obj(name, comps: [At(0.5, 1, x, -190, 280, 110), Image("builtin:rounded:55", "#1B2438A6")], children:
        [
            Obj("Icon", comps: [At(0, 0.5, 56, 0, 84, 84), Image(Sprites + icon, "#FFFFFF", sliced: false)]),
            Label("Caption", Rect(0, 1, 1, 1, 104, -10, -118, 40, px: 0, py: 1), key, 30, "#C9D3E1", "MiddleLeft", key: key),
            Obj("Value", comps: [Rect(0, 0, 1, 0, 104, 10, -118, 56, px: 0, py: 0), Text("-", 50, "#FFE27A", "MiddleLeft", outline: true, id: id, bestFit: true)]),
        ]);

    // An arrow button in a canvas group that fades out where it cannot go; the glyph turns for up and down.
    private static JsonObject Arrow(string name, double ax, double ay, double x, double y, string id, double angle) =>
        Obj(name + " Arrow", comps:
            [
                At(ax, ay, x, y, 120, 120),
                Image("builtin:circle", "#1B243899", sliced: false, raycast: true),
                Button(),
                Feedback(),
                Comp<CanvasGroup>(id: id),
            ],
            children:
            [
                Obj("Glyph", rot: V(0, 0, angle), comps: [At(0.5, 0.5, 0, 0, 120, 120), Image(Sprites + "ShopArrow", "#FFFFFF", sliced: false)]),
            ]);

    private static JsonObject ButtonArea(string name, string id, JsonObject button) =>
        Obj(name, comps:
        [
            At(0.5, 0, 0, 120, 640, 180),
            Comp<UiAnimation>(new JsonObject
            {
                [nameof(UiAnimation.UseGameStateToShowHide)] = false,
                [nameof(UiAnimation.fadeInOut)] = true,
                [nameof(UiAnimation.ShowDuration)] = 0.3,
                [nameof(UiAnimation.DeltaPos)] = V(0, -80, 0),
                [nameof(UiAnimation.showEase)] = "OutBack",
            }, id: id),
        ], children: [button]);

    // Pays the tier's random price and, once paid, starts the draw.
    private static JsonObject BuyRandomButton() =>
        Obj("Buy Random", comps:
        [
            Stretch(),
            Image("builtin:rounded:56", Green, raycast: true),
            Button("shopBuyButton"),
            Feedback(),
            Comp<CurrencyBuyButton>(new JsonObject
            {
                [nameof(CurrencyBuyButton.OnSuccess)] = Calls<ShopCollectionContainer3D>("shop", nameof(ShopCollectionContainer3D.BuyRandom)),
                [nameof(CurrencyBuyButton.button)] = Ref("shopBuyButton"),
                [nameof(CurrencyBuyButton.priceText)] = Ref("shopPrice"),
                [nameof(CurrencyBuyButton.priceTextFormat)] = "<sprite=0> {0}",
                [nameof(CurrencyBuyButton.available)] = "#FFFFFF",
                [nameof(CurrencyBuyButton.notAvailable)] = "#FFC2B8",
            }, id: "shopBuyRandom"),
        ], children:
        [
            Obj("Shade", comps: [Stretch(), Image("builtin:rounded:56", "#00000022")]),
            Obj("Face", comps: [Stretch(0, 12, 0, 0), Image("builtin:rounded:56", Green)], children:
            [
                Obj("Dice", comps: [At(0, 0.5, 90, 0, 110, 110), Image(Sprites + "ShopDice", "#FFFFFF", sliced: false)]),
                Label("Caption", Rect(0, 1, 1, 1, 170, -12, -200, 70, px: 0, py: 1), "Random", 56, "#FFFFFF", "MiddleLeft", outline: true, key: "shop_random"),
                Obj("Price", comps: [Rect(0, 0, 1, 0, 170, 14, -200, 80, px: 0, py: 0), Text("<sprite=0> 0", 66, "#FFFFFF", "MiddleLeft", outline: true, id: "shopPrice", bestFit: true)]),
            ]),
        ]);

    // The first visit's hint: a hand tapping the up arrow, then sliding up through the tiers.
    private static JsonObject NavHint() =>
        Obj("Nav Hint", comps:
        [
            At(0.5, 0, 60, 1140, 10, 10),
            Comp<Animation>(new JsonObject { [Camel(nameof(Animation.PlayAutomatically))] = false }, id: "hintAnimation"),
            Comp<StoreNavTutorial>(new JsonObject
            {
                [nameof(StoreNavTutorial.clickNav)] = Asset(HintClips + "/Tap"),
                [nameof(StoreNavTutorial.slideNav)] = Asset(HintClips + "/Slide"),
                [nameof(StoreNavTutorial.mainScroll)] = Ref("pagerSnap"),
                [nameof(StoreNavTutorial.shopUpDownScorll)] = Ref("tierSnap"),
                [nameof(StoreNavTutorial.animation)] = Ref("hintAnimation"),
            }),
        ], children:
        [
            Obj("Hand", comps: [At(0.5, 0.5, 0, 0, 120, 150, px: 0.45, py: 1), Image(Sprites + "Hand", "#FFFFFF", sliced: false)]),
        ]);

    /// <summary>
    /// The stand in the course view where the menu's camera is on the shop page (page <paramref name="page"/> of
    /// <paramref name="pages"/>, each <paramref name="pageWidth"/> wide, the camera moving by the menu's multiplier).
    /// </summary>
    public static JsonObject Stand(JsonObject camera, int page, int pages, double pageWidth, double multiplier)
    {
        // The rig follows the pager's content, which shows page k at k * width + width / 2 - pages * width / 2.
        var rigX = -multiplier * (page * pageWidth + pageWidth / 2 - pages * pageWidth / 2);
        var cp = camera["position"]!.AsArray();
        var cr = camera["rotation"]!.AsArray();
        var pitch = (double)cr[0]! * Math.PI / 180;
        var yaw = (double)cr[1]! * Math.PI / 180;
        var forward = new Vector3((float)(Math.Sin(yaw) * Math.Cos(pitch)), (float)-Math.Sin(pitch), (float)(Math.Cos(yaw) * Math.Cos(pitch)));
        var eye = new Vector3((float)(rigX + (double)cp[0]!), (float)((double)cp[1]! + Lift), (float)(double)cp[2]!);
        var focus = eye + forward * (float)FocusDistance;
        // The focused vehicle stands at the front of its table: the table's centre is one radius further on.
        var centre = focus + new Vector3(0, 0, (float)(ItemRadius * StandScale));
        return InLayer(Obj("Shop Stand", pos: V(centre.X, 0, centre.Z), comps:
        [
            Comp<ShopCollectionContainer3D>(new JsonObject
            {
                [nameof(ShopCollectionContainer3D.itemsType)] = "Cars",
                [nameof(ShopCollectionContainer3D.originTemplate)] = Ref("turntableTemplate"),
                [nameof(ShopCollectionContainer3D.container)] = Ref("shopStack"),
                [nameof(ShopCollectionContainer3D.posOffset)] = V(0, TierStep, 0),
                [nameof(ShopCollectionContainer3D.scrollSnapRect)] = Ref("tierSnap"),
                [nameof(ShopCollectionContainer3D.uiContent)] = Ref("tierPages"),
                [nameof(ShopCollectionContainer3D.carsTierUI)] = Ref("tierPage"),
                [nameof(ShopCollectionContainer3D.rotator)] = Ref("standRotator"),
                [nameof(ShopCollectionContainer3D.select)] = Ref("shopSelect"),
                [nameof(ShopCollectionContainer3D.buy)] = Ref("shopBuy"),
                [nameof(ShopCollectionContainer3D.navigation)] = Ref("shopNav"),
                [nameof(ShopCollectionContainer3D.buyRandomButton)] = Ref("shopBuyRandom"),
                [nameof(ShopCollectionContainer3D.cameraContainerPosMultiplier)] = Math.Round(TierStep / StandHeight, 6),
                [nameof(ShopCollectionContainer3D.focusedName)] = Ref("shopName"),
                [nameof(ShopCollectionContainer3D.engineBonus)] = Ref("shopEngine"),
                [nameof(ShopCollectionContainer3D.slingshotBonus)] = Ref("shopSling"),
                [nameof(ShopCollectionContainer3D.cashBonus)] = Ref("shopCash"),
                [nameof(ShopCollectionContainer3D.equippedBadge)] = Ref("shopEquipped"),
            }, id: "shop"),
        ], children:
        [
            // Turned so that the front item of a table has the rotation its sorting after a drag measures against.
            Obj("Stack", pos: V(0, focus.Y - 0.85 * StandScale, 0), rot: V(0, -90, 0), id: "shopStack"),
            Turntable(),
        ]));
    }

    private static JsonObject WithId(JsonObject component, string id)
    {
        component["id"] = id;
        return component;
    }

    private static JsonObject InLayer(JsonObject obj)
    {
        obj["layer"] = StandLayer;
        foreach (var child in obj["children"]?.AsArray() ?? [])
        {
            InLayer(child!.AsObject());
        }

        return obj;
    }

    private static JsonObject Turntable() =>
        Obj("Turntable Template", id: "turntableTemplate", active: false, comps:
        [
            Comp<ShopTierCollection3D>(new JsonObject
            {
                [nameof(ShopTierCollection3D.origin)] = Ref("itemTemplate"),
                [nameof(ShopTierCollection3D.container)] = Ref("tableItems"),
                [nameof(ShopTierCollection3D.rigidbody)] = Ref("tableBody"),
                // A drag to the right turns the front of the table to the right.
                [nameof(ShopTierCollection3D.dragPower)] = -0.012,
                [nameof(ShopTierCollection3D.AngularDrag)] = 6,
                [nameof(ShopTierCollection3D.allBoughtContent)] = Ref("allBought"),
                [nameof(ShopTierCollection3D.emptyContent)] = Ref("emptyTier"),
            }),
        ], children:
        [
            // The table and what stands on it are built at the stand's scale; the tiers' spacing is not.
            Obj("Table", scale: V(StandScale, StandScale, StandScale), comps:
            [
                Comp<Rigidbody>(new JsonObject
                {
                    [nameof(Rigidbody.UseGravity)] = false,
                    [nameof(Rigidbody.AngularDrag)] = 3,
                    [nameof(Rigidbody.Constraints)] = "FreezeRotationX|FreezeRotationZ",
                }, id: "tableBody"),
            ], children:
            [
                Shape("Top", "Cylinder", "ShopStand", V(0, -0.12, 0), null, V(2 * ItemRadius + 2.2, 0.12, 2 * ItemRadius + 2.2), shadows: false),
                Shape("Rim", "Cylinder", "ShopStandRim", V(0, -0.3, 0), null, V(2 * ItemRadius + 2.4, 0.08, 2 * ItemRadius + 2.4), shadows: false),
                Shape("Foot", "Cylinder", "ShopStandRim", V(0, -0.9, 0), null, V(1.2, 0.5, 1.2), shadows: false),
                Obj("Items", id: "tableItems"),
                Item(),
            ]),
            Marker("All Bought", "allBought", "All owned!", "shop_all_owned", "#FFE27A", -0.45),
            Marker("Empty", "emptyTier", "Coming soon", "shop_empty", "#FFFFFF", 0.5),
        ]);

    // A word at the front of the table, under the vehicle there (the table's front is its local -x, see the stack).
    private static JsonObject Marker(string name, string id, string text, string key, string color, double y) =>
        Obj(name, pos: V(-(ItemRadius * StandScale + 1.3), y, 0), id: id, active: false, comps:
        [
            Comp<TextMesh>(new JsonObject
            {
                [nameof(TextMesh.Text)] = text,
                [nameof(TextMesh.Color)] = color,
                [nameof(TextMesh.CharacterSize)] = 0.42,
                [nameof(TextMesh.FaceCamera)] = true,
                [nameof(TextMesh.OutlineWidth)] = 0.06,
            }),
            Comp<LocalizedWorldLabel>(new JsonObject { [nameof(LocalizedWorldLabel.key)] = key }),
        ]);

    // One vehicle's place: a pedestal whose rings tell owned and driven, the body the buy animation lifts, and a
    // question mark over a vehicle still to win.
    private static JsonObject Item() =>
        Obj("Item Template", id: "itemTemplate", active: false, comps:
        [
            Comp<ShopItem3D>(new JsonObject
            {
                [nameof(ShopItem3D.container)] = Ref("itemDisplay"),
                [nameof(ShopItem3D.bought)] = Ref("itemBought"),
                [nameof(ShopItem3D.notbought)] = Ref("itemNotBought"),
                [nameof(ShopItem3D.equipped)] = Ref("itemEquipped"),
                [nameof(ShopItem3D.animator)] = Ref("itemAnimator"),
                [nameof(ShopItem3D.Rigidbody)] = Ref("itemBody"),
                [nameof(ShopItem3D.AnimatorEventReceiver)] = Ref("itemEvents"),
            }),
        ], children:
        [
            Obj("Pedestal", pos: V(-ItemRadius, 0, 0), children:
            [
                Shape("Base", "Cylinder", "ShopPedestal", V(0, 0.04, 0), null, V(2.7, 0.04, 2.7), shadows: false),
                Shape("Owned Ring", "Cylinder", "ShopOwned", V(0, 0.05, 0), null, V(2.95, 0.03, 2.95), id: "itemBought", shadows: false),
                Shape("Driven Ring", "Cylinder", "ShopEquipped", V(0, 0.06, 0), null, V(3.1, 0.03, 3.1), id: "itemEquipped", shadows: false, active: false),
                Obj("Mystery", pos: V(0, 2.5, 0), id: "itemNotBought", comps:
                [
                    Comp<TextMesh>(new JsonObject
                    {
                        [nameof(TextMesh.Text)] = "?",
                        [nameof(TextMesh.Color)] = "#FFE27A",
                        [nameof(TextMesh.CharacterSize)] = 1.2,
                        [nameof(TextMesh.FaceCamera)] = true,
                        [nameof(TextMesh.OutlineWidth)] = 0.1,
                    }),
                ]),
            ]),
            // Facing forward when its item is at the front, so the buy's turn to upright is a small one.
            Obj("Body", pos: V(-ItemRadius, 0.1, 0), rot: V(0, 90, 0), comps:
            [
                Comp<Rigidbody>(new JsonObject
                {
                    [nameof(Rigidbody.UseGravity)] = false,
                    [nameof(Rigidbody.IsKinematic)] = true,
                    [nameof(Rigidbody.Constraints)] = "FreezeRotation",
                }, id: "itemBody"),
                Comp<Animator>(new JsonObject { [Camel(nameof(Animator.Controller))] = Asset(BuyController) }, id: "itemAnimator", enabled: false),
                Comp<AnimatorEventReceiver>(id: "itemEvents"),
            ], children:
            [
                Obj("Lift", children:
                [
                    // A three-quarter view of the front: the vehicles are built facing away from the camera.
                    Obj("Display", rot: V(0, 205, 0), id: "itemDisplay"),
                ]),
            ]),
        ]);

    /// <summary>
    /// Keeps the menu camera off the stand's layers and gives the stand its cameras: the stand's, then the display
    /// layer's over it (a vehicle in its buy animation is never hidden by the others), both posed as the menu camera
    /// but lifted with the stand, riding in the rig beside it and drawing only inside the shop page.
    /// </summary>
    public static JsonObject StandCameras(JsonObject camera)
    {
        var fields = camera["components"]!.AsArray().First(c => (string?)c!["type"] == typeof(Camera).FullName)!["fields"]!.AsObject();
        fields[nameof(Camera.CullingMask)] = ~((1 << ShopItem3D.DisplayLayer) | (1 << StandLayer));
        var p = camera["position"]!.AsArray();
        // Built once beside the camera: an earlier build's under it goes.
        if (camera["children"] is JsonArray old)
        {
            foreach (var c in old.Where(c => (string?)c!["name"] == "Stand Cameras").ToList())
            {
                old.Remove(c);
            }

            if (old.Count == 0)
            {
                camera.Remove("children");
            }
        }

        JsonObject View(string name, int layer, int depth, string id) => Obj(name, comps:
        [
            Comp<Camera>(new JsonObject
            {
                [nameof(Camera.FieldOfView)] = fields[nameof(Camera.FieldOfView)]?.DeepClone() ?? 58,
                [nameof(Camera.NearClipPlane)] = 0.3,
                [nameof(Camera.FarClipPlane)] = 60,
                [nameof(Camera.ClearFlags)] = "Depth",
                [nameof(Camera.CullingMask)] = Arr(layer),
                [nameof(Camera.Depth)] = depth,
            }, id: id),
        ]);

        return Obj("Stand Cameras", pos: V((double)p[0]!, (double)p[1]! + Lift, (double)p[2]!), rot: camera["rotation"]!.DeepClone().AsArray(), comps:
        [
            Comp<StandView>(new JsonObject
            {
                [nameof(StandView.window)] = Ref("shopPage"),
                [nameof(StandView.cameras)] = new JsonArray(Ref("standCamera"), Ref("displayCamera")),
            }),
        ], children: [View("Stand Camera", StandLayer, 1, "standCamera"), View("Display Camera", ShopItem3D.DisplayLayer, 2, "displayCamera")]);
    }

    /// <summary>Over the whole menu while a random buy runs: nothing else takes a press, and the won vehicle is announced.</summary>
    public static JsonObject BuyCover() =>
        Obj("Shop Buy Cover", comps:
        [
            Stretch(),
            Image(null, "#00000000", raycast: true),
            Panel([GameState.MAIN_MENU_BLOCK, GameState.SHOP_BUY_ITEM], duration: 0.2),
        ], children:
        [
            Obj("New Vehicle", comps:
            [
                At(0.5, 1, 0, -470, 900, 140),
                Panel([GameState.SHOP_BUY_ITEM], dy: 60, duration: 0.35),
            ], children:
            [
                Obj("Plate", comps: [Stretch(), Image("builtin:rounded:70", "#FF8A2CF0")]),
                Label("Caption", Stretch(30, 0, 30, 0), "New vehicle!", 80, outline: true, key: "shop_new_vehicle"),
            ]),
        ]);

    /// <summary>The shop's pictures and materials, the buy clip with its start and end events, and the hint's clips.</summary>
    public static void WriteAssets(string content)
    {
        var dir = Path.Combine(content, "UI", "Sprites");
        ArrowPicture().Save(Path.Combine(dir, "ShopArrow.png"));
        DicePicture().Save(Path.Combine(dir, "ShopDice.png"));
        TabIcon().Save(Path.Combine(dir, "ShopTab.png"));
        foreach (var (name, color, lit) in new[]
                 {
                     ("ShopStand", "#F4F1EA", true), ("ShopStandRim", "#4C8DF6", true), ("ShopPedestal", "#DCE3EE", true),
                     ("ShopOwned", "#FFFFFF", false), ("ShopEquipped", "#4CC36B", false),
                 })
        {
            LevelBuilder.J.Write(Path.Combine(content, "Materials", name + ".asset.json"), new JsonObject
            {
                ["fields"] = Fields<Material>(new JsonObject { [nameof(Material.Color)] = color, [nameof(Material.Lit)] = lit, [nameof(Material.Name)] = name }),
            });
        }

        WriteBuyClip(content);
        WriteHintClips(content);
    }

    private static JsonObject Key(string path, string type, string property, params (double T, double V)[] keys) => new()
    {
        ["path"] = path,
        ["type"] = type,
        ["property"] = property,
        ["keys"] = new JsonArray(keys.Select(k => (JsonNode)new JsonArray(R(k.T), R(k.V))).ToArray()),
    };

    // The won vehicle rises, turns once on the spot as it grows, and settles back with a bounce.
    private static void WriteBuyClip(string content)
    {
        const double end = 2.2;
        var transform = typeof(Transform).FullName!;
        var position = Camel(nameof(Transform.LocalPosition));
        var scale = Camel(nameof(Transform.LocalScale));
        var euler = Camel(nameof(Transform.LocalEulerAngles));
        var curves = new JsonArray(
            Key("Lift", transform, position + ".y", (0, 0), (0.45, 1.3), (1.5, 1.3), (1.85, -0.06), (2.0, 0.04), (end, 0)),
            Key("Lift", transform, euler + ".y", (0, 0), (0.3, 0), (1.4, 360), (end, 360)),
            Key("Lift", transform, scale + ".x", (0, 1), (0.45, 1.3), (1.5, 1.3), (1.85, 0.95), (end, 1)),
            Key("Lift", transform, scale + ".y", (0, 1), (0.45, 1.3), (1.5, 1.3), (1.85, 1.05), (end, 1)),
            Key("Lift", transform, scale + ".z", (0, 1), (0.45, 1.3), (1.5, 1.3), (1.85, 0.95), (end, 1)));
        var clip = new JsonObject
        {
            ["name"] = ShopItem3D.BuyState,
            ["length"] = end,
            ["loop"] = false,
            ["curves"] = curves,
            ["events"] = new JsonArray(
                new JsonObject { ["time"] = 0, ["function"] = nameof(AnimatorEventReceiver.AnimStartEvent), ["string"] = ShopItem3D.BuyState },
                new JsonObject { ["time"] = end, ["function"] = nameof(AnimatorEventReceiver.AnimEndEvent), ["string"] = ShopItem3D.BuyState }),
        };
        LevelBuilder.J.Write(Path.Combine(content, BuyController, ShopItem3D.BuyState + ".anim.json"), clip);
        LevelBuilder.J.Write(Path.Combine(content, BuyController + ".controller.json"), new JsonObject
        {
            ["parameters"] = new JsonArray(),
            ["layers"] = new JsonArray(new JsonObject
            {
                ["name"] = "Base",
                ["defaultState"] = "Idle",
                ["states"] = new JsonArray(
                    new JsonObject { ["name"] = "Idle", ["clip"] = BuyController + "/Idle" },
                    new JsonObject { ["name"] = ShopItem3D.BuyState, ["clip"] = BuyController + "/" + ShopItem3D.BuyState }),
            }),
        });
        LevelBuilder.J.Write(Path.Combine(content, BuyController, "Idle.anim.json"), new JsonObject
        {
            ["name"] = "Idle",
            ["length"] = 0.1,
            ["loop"] = true,
            ["curves"] = new JsonArray(Key("Lift", transform, position + ".y", (0, 0), (0.1, 0))),
        });
    }

    // The hand taps the up arrow; later it slides up the stand.
    private static void WriteHintClips(string content)
    {
        var rect = typeof(RectTransform).FullName!;
        var transform = typeof(Transform).FullName!;
        var anchored = Camel(nameof(RectTransform.anchoredPosition));
        var scale = Camel(nameof(Transform.LocalScale));
        LevelBuilder.J.Write(Path.Combine(content, HintClips, "Tap.anim.json"), new JsonObject
        {
            ["name"] = "Tap",
            ["length"] = 0.9,
            ["loop"] = true,
            ["curves"] = new JsonArray(
                Key("Hand", rect, anchored + ".y", (0, -30), (0.35, 0), (0.5, 0), (0.9, -30)),
                Key("Hand", transform, scale + ".x", (0, 1), (0.35, 0.88), (0.5, 0.88), (0.9, 1)),
                Key("Hand", transform, scale + ".y", (0, 1), (0.35, 0.88), (0.5, 0.88), (0.9, 1))),
        });
        LevelBuilder.J.Write(Path.Combine(content, HintClips, "Slide.anim.json"), new JsonObject
        {
            ["name"] = "Slide",
            ["length"] = 1.6,
            ["loop"] = true,
            ["curves"] = new JsonArray(
                Key("Hand", rect, anchored + ".y", (0, -700), (0.2, -700), (1.1, -250), (1.6, -250)),
                Key("Hand", rect, anchored + ".x", (0, -60), (1.6, -60))),
        });
    }

    private static Picture ArrowPicture()
    {
        // A chevron pointing left.
        var p = new Picture(120, 120);
        p.Fill(Picture.Segment(70, 34, 44, 60, 9), Picture.Rgb("#FFFFFF"));
        p.Fill(Picture.Segment(44, 60, 70, 86, 9), Picture.Rgb("#FFFFFF"));
        return p;
    }

    private static Picture DicePicture()
    {
        var p = new Picture(110, 110);
        p.Fill(Picture.RoundedRect(10, 10, 100, 100, 20), Picture.Rgb("#FFFFFF"));
        foreach (var (x, y) in new[] { (33f, 33f), (77f, 33f), (55f, 55f), (33f, 77f), (77f, 77f) })
        {
            p.Fill(Picture.Circle(x, y, 9), Picture.Rgb("#2E9E55"));
        }

        return p;
    }

    // A little car seen from the side.
    private static Picture TabIcon()
    {
        var p = new Picture(96, 72);
        var white = Picture.Rgb("#FFFFFF");
        p.Fill(Picture.RoundedRect(6, 30, 90, 54, 10), white);
        p.Fill(Picture.Polygon((24, 32), (34, 12), (64, 12), (76, 32)), white);
        p.Fill(Picture.Circle(26, 56, 11), Picture.Rgb("#2B3A55"));
        p.Fill(Picture.Circle(70, 56, 11), Picture.Rgb("#2B3A55"));
        p.Fill(Picture.Circle(26, 56, 5), white);
        p.Fill(Picture.Circle(70, 56, 5), white);
        return p;
    }

    internal static string F(double v) => v.ToString(CultureInfo.InvariantCulture);
}
