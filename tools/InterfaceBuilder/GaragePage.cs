/*
 * Builds the garage part of the menu in two ways: WriteAssets draws and saves the pictures and
 * materials, and Garage, Backdrop and Page return the scene objects that use them by name. These
 * objects depend on one another through string ids: the camera in Garage is given the image in
 * Backdrop to render into, Backdrop refers to the rect from Page, and Page refers to the shade in
 * Backdrop. They therefore have to end up in the same scene. Positions in the 3D part are relative
 * to the garage's own origin.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Game.Garage;
using GameCore.UI;
using GamePlay.GameUI;
using Loom;
using Loom.UI;
using Models.Garage.UI;
using GaragePageComponent = Models.Garage.UI.GaragePage;
using static InterfaceBuilder.Ui;
using static LevelBuilder.J;

namespace InterfaceBuilder;

/// <summary>
/// The garage: a showroom far behind the course with three turning platforms, a roller door and its own camera, the
/// window-wide picture of that camera that slides with the menu's first page, and the page itself with the vehicle list
/// and the buy button. Also draws the list's pictures and each vehicle's icon, and names the icons in the vehicle assets.
/// </summary>
internal static class GaragePage
{
    /// <summary>
    /// This id and the next are only referred to here, by Backdrop; the code that builds the course
    /// camera and the pager has to assign them.
    /// </summary>
    public const string CourseCameraId = "courseCamera";
    public const string PagerRectId = "pagerRect";
    public const string TabIcon = "GarageTab";

    // Far behind the course camera, which looks the other way: neither view reaches the other.
    private static readonly Vector3 Place = new(0, 0, -400);

    private const double PlatformGap = 6.4;
    /// <summary>
    /// Height of the platforms' upper surface above the floor, and of the three platform points, so
    /// what is put at a point stands on the surface.
    /// </summary>
    private const double PlatformTop = 0.32;
    /// <summary>
    /// Two rows of the page's four columns: 2 * 210 + 20 = 440 fills the list's height exactly, so
    /// a ninth entry would start a row outside its rect.
    /// </summary>
    private const int ListEntries = 8;

    /// <summary>
    /// Asset is the stem of both the vehicle's config file and its picture, so it has to match the
    /// file in Configs/Shop/Cars. Body is the paint colour, and Bike chooses between the two
    /// drawings.
    /// </summary>
    private static readonly (string Asset, string Body, bool Bike)[] Icons =
    [
        ("Motorcycle", "#E8352B", true),
        ("Car_Red", "#E8352B", false),
        ("Car_Blue", "#2E7BE6", false),
        ("Car_Green", "#34B349", false),
        ("Car_Yellow", "#F5C518", false),
        ("Car_Black", "#2A2D34", false),
    ];

    /// <summary>
    /// Each run overwrites the pictures and materials. Their names are the contract with the rest
    /// of the class: the scene builders refer to them as strings, so a name changed here alone
    /// leaves a reference without an asset.
    /// </summary>
    public static void WriteAssets(string content)
    {
        var sprites = Path.Combine(content, "UI", "Sprites");
        Directory.CreateDirectory(sprites);
        // Both cards have the same size and differ in colours and border, 4 against 10, so
        // swapping them on selection does not move anything.
        Card("#FFFFFF", "#D5DDEA", 4).Save(Path.Combine(sprites, "GarageCard.png"));
        Card("#FFF7EE", "#FF7A2F", 10).Save(Path.Combine(sprites, "GarageCardSelected.png"));
        foreach (var (asset, body, bike) in Icons)
        {
            (bike ? BikeIcon(body) : CarIcon(body)).Save(Path.Combine(sprites, "Vehicle_" + asset + ".png"));
            NameIcon(Path.Combine(content, "Configs", "Shop", "Cars", asset + ".asset.json"), Sprites + "Vehicle_" + asset);
        }

        NoIcon().Save(Path.Combine(sprites, "VehicleUnknown.png"));
        TabPicture().Save(Path.Combine(sprites, TabIcon + ".png"));

        Material(content, "GarageFloor", "#8F99A8");
        Material(content, "GarageWall", "#8FA3BF");
        Material(content, "GaragePanel", "#A9BAD0");
        Material(content, "GarageStripe", "#FF7A2F");
        Material(content, "GaragePlatform", "#343B48");
        Material(content, "GaragePlatformTop", "#4B5466");
        Material(content, "GarageDoor", "#D3DBE6");
        Material(content, "GarageDoorSlat", "#7A889E");
        Material(content, "GarageGlow", "#FF8A3D", lit: false);
        Material(content, "GarageLamp", "#FFFFFF", lit: false);
        // The last two digits are the opacity, 0x55 of 0xFF or one third, hence the transparent
        // flag.
        Material(content, "GarageLightPool", "#FFF3E055", lit: false, transparent: true);
    }

    /// <summary>The vehicle asset's icon field names its picture; the rest of the asset stays as it is.</summary>
    private static void NameIcon(string assetPath, string sprite)
    {
        // A vehicle without an asset file is reported and skipped, and the remaining ones are
        // still handled.
        if (!File.Exists(assetPath))
        {
            Console.Error.WriteLine($"{assetPath}: no such vehicle asset; its icon is not named.");
            return;
        }

        // The whole file is parsed and written back, so fields unknown here survive. Invalid JSON,
        // or a root that is not an object, throws before anything is written to this file.
        var asset = JsonNode.Parse(File.ReadAllText(assetPath))!.AsObject();
        // Replaces an icon that is already there or adds one; the asset must have a fields object,
        // or this throws.
        asset["fields"]!["icon"] = Asset(sprite);
        // The asset keeps the one-space indentation it was written with, so only the icon's lines change.
        var text = asset.ToJsonString(new System.Text.Json.JsonSerializerOptions
        {
            WriteIndented = true,
            IndentSize = 1,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        // LF line ends, exactly one at the end, and no byte order mark, so a second run produces
        // the same bytes.
        File.WriteAllText(assetPath, text.Replace("\r\n", "\n") + "\n", new System.Text.UTF8Encoding(false));
    }

    /// <summary>
    /// The name serves as file name and as the material's Name, so the two cannot differ. Unless
    /// told otherwise a material is lit and opaque.
    /// </summary>
    private static void Material(string content, string name, string color, bool lit = true, bool transparent = false) =>
        Write(Path.Combine(content, "Materials", name + ".asset.json"), new JsonObject
        {
            ["fields"] = Fields<Loom.Material>(new JsonObject
            {
                [nameof(Loom.Material.Color)] = color,
                [nameof(Loom.Material.Lit)] = lit,
                [nameof(Loom.Material.Transparent)] = transparent,
                [nameof(Loom.Material.Name)] = name,
            }),
        });

    // ---- the 3D garage ----

    /// <summary>The garage's scene object, far from the course.</summary>
    public static JsonObject Garage()
    {
        var platforms = new[] { ("Platform A", "platformA", -PlatformGap), ("Platform B", "platformB", 0.0), ("Platform C", "platformC", PlatformGap) };
        // The points are empty objects that mark places, at the same x values as the platforms, so
        // each platform starts at its point. Parked starts inactive, and GarageFacade gets it as
        // the container for vehicles.
        var children = new List<JsonObject>
        {
            Obj("Left Point", pos: V(-PlatformGap, PlatformTop, 0), id: "garageLeft"),
            Obj("Middle Point", pos: V(0, PlatformTop, 0), id: "garageMiddle"),
            Obj("Right Point", pos: V(PlatformGap, PlatformTop, 0), id: "garageRight"),
            Obj("Parked", id: "garageParked", active: false),
        };
        children.AddRange(platforms.Select(p => Platform(p.Item1, p.Item2, p.Item3)));
        children.AddRange(Room());
        children.Add(Door());
        children.Add(CameraObject());
        // Only this root carries Place; the children's positions are local, so the room, the door
        // and the camera move with it. The platform ids name GaragePlatform components, while the
        // point ids name plain objects.
        return Obj("Garage", pos: V(Place.X, Place.Y, Place.Z), comps:
        [
            Comp<GarageFacade>(new JsonObject
            {
                [nameof(GarageFacade.changeDuration)] = 0.6,
                [nameof(GarageFacade.leftPlatformPoint)] = Ref("garageLeft"),
                [nameof(GarageFacade.middlePlatformPoint)] = Ref("garageMiddle"),
                [nameof(GarageFacade.rightPlatformPoint)] = Ref("garageRight"),
                [nameof(GarageFacade.leftPlatform)] = Ref("platformA"),
                [nameof(GarageFacade.middlePlatform)] = Ref("platformB"),
                [nameof(GarageFacade.rightPlatform)] = Ref("platformC"),
                [nameof(GarageFacade.vehiclesContainer)] = Ref("garageParked"),
            }),
        ], children: children);
    }

    /// <summary>
    /// The object's origin is the upper surface. Taking a cylinder's y scale as half its height,
    /// the base reaches from -0.32 to -0.02, so with PlatformTop at 0.32 it stands on the floor at
    /// 0, and the top plate ends at 0. The rim marks are centred at 2.35, between the plate's
    /// radius of 2.3 and the base's of 2.5.
    /// </summary>
    private static JsonObject Platform(string name, string id, double x) =>
        Obj(name, pos: V(x, PlatformTop, 0), comps: [Comp<GaragePlatform>(new JsonObject { [nameof(GaragePlatform.rotationSpeed)] = 14 }, id: id)], children:
        [
            Shape("Base", "Cylinder", "GaragePlatform", V(0, -0.17, 0), null, V(5.0, 0.15, 5.0)),
            Shape("Top", "Cylinder", "GaragePlatformTop", V(0, -0.01, 0), null, V(4.6, 0.01, 4.6)),
            // Marks on the rim, so the turning shows on an empty platform too.
            Shape("Mark N", "Box", "GarageStripe", V(0, 0.0, 2.35), null, V(0.5, 0.04, 0.16), shadows: false),
            Shape("Mark S", "Box", "GarageStripe", V(0, 0.0, -2.35), null, V(0.5, 0.04, 0.16), shadows: false),
            Shape("Mark E", "Box", "GarageStripe", V(2.35, 0.0, 0), null, V(0.16, 0.04, 0.5), shadows: false),
            Shape("Mark W", "Box", "GarageStripe", V(-2.35, 0.0, 0), null, V(0.16, 0.04, 0.5), shadows: false),
        ]);

    private static IEnumerable<JsonObject> Room()
    {
        yield return Shape("Floor", "Box", "GarageFloor", V(0, -0.1, 0), null, V(60, 0.2, 36), shadows: false);
        // The front face is at 6.6 - 0.2 = 6.4, and the stripes, panels and lamps after it sit at
        // 6.35 or 6.36, so that they stand out from it towards the camera.
        yield return Shape("Back Wall", "Box", "GarageWall", V(0, 6, 6.6), null, V(60, 12, 0.4), shadows: false);
        yield return Shape("Skirting", "Box", "GarageStripe", V(0, 0.2, 6.35), null, V(60, 0.4, 0.1), shadows: false);
        yield return Shape("Band", "Box", "GarageStripe", V(0, 3.2, 6.35), null, V(60, 0.14, 0.1), shadows: false);
        // Eleven bays, centred at -22 to 22 in steps of 4.4; panels 3.9 wide leave 0.5 between
        // them. Adding 5 makes the names run from 0 to 10.
        for (var i = -5; i <= 5; i++)
        {
            yield return Shape($"Panel {i + 5}", "Box", "GaragePanel", V(i * 4.4, 1.75, 6.36), null, V(3.9, 2.3, 0.06), shadows: false);
            yield return Shape($"Lamp {i + 5}", "Box", "GarageLamp", V(i * 4.4, 4.2, 6.35), null, V(2.6, 0.16, 0.1), shadows: false);
        }

        // The current vehicle's place: a warm pool of light and a glowing ring under the middle platform.
        yield return Shape("Light Pool", "Cylinder", "GarageLightPool", V(0, 0.012, 0), null, V(8.4, 0.004, 8.4), shadows: false);
        // Wider than the platform's base, 5.5 against 5.0, so a rim of 0.25 shows all round. It
        // lies slightly higher than the light pool, which would otherwise cover it.
        yield return Shape("Glow Ring", "Cylinder", "GarageGlow", V(0, 0.02, 0), null, V(5.5, 0.01, 5.5), shadows: false);
    }

    private static JsonObject Door()
    {
        var slats = new List<JsonObject>();
        // Slats go up in steps of 0.55 from -3.25, then -2.7 and so on, relative to the shutter's
        // centre. At z -0.12 they lie on the panel's front face at -0.1, the side the camera sees.
        for (var i = 0; i < 14; i++)
        {
            slats.Add(Shape($"Slat {i}", "Box", "GarageDoorSlat", V(0, -3.25 + i * 0.55, -0.12), null, V(30, 0.12, 0.04), shadows: false));
        }

        slats.Add(Shape("Bottom Bar", "Box", "GarageStripe", V(0, -3.68, -0.14), null, V(30, 0.24, 0.06), shadows: false));
        slats.Add(Shape("Handle", "Box", "GarageDoorSlat", V(0, -3.2, -0.18), null, V(1.6, 0.2, 0.08), shadows: false));
        // The door stands at z -4.2, between the camera at -12.5 and the platforms, so closing it
        // hides the vehicles. Closed, the shutter's centre is at 3.7 and its lower edge at 3.7 -
        // 3.8 = -0.1, just under the floor's surface, which leaves no gap. It starts at the open
        // point, with its lower edge at 11.2.
        return Obj("Door", comps:
        [
            Comp<GarageDoors>(new JsonObject
            {
                // A roller door: quick at first, settling softly at the floor.
                [nameof(GarageDoors.ease)] = Curve((0, 0), (0.7, 0.93), (0.85, 1.02), (1, 1)),
                [nameof(GarageDoors.duration)] = 0.5,
                [nameof(GarageDoors.doors)] = Ref("garageShutter"),
                [nameof(GarageDoors.openPoint)] = Ref("doorOpen"),
                [nameof(GarageDoors.closePoint)] = Ref("doorClosed"),
            }),
        ], children:
        [
            // Open, it is above the view of a tall window too.
            Obj("Open Point", pos: V(0, 15, -4.2), id: "doorOpen"),
            Obj("Closed Point", pos: V(0, 3.7, -4.2), id: "doorClosed"),
            // The moving part is an unscaled holder, so its slats keep their own sizes.
            Obj("Shutter", pos: V(0, 15, -4.2), id: "garageShutter", children:
            [
                Shape("Panel", "Box", "GarageDoor", V(0, 0, 0), null, V(30, 7.6, 0.2), shadows: false),
                .. slats,
            ]),
        ]);
    }

    /// <summary>
    /// The camera component starts disabled and is handed to RenderToTextureScript together with
    /// the image in Backdrop. From 3.0 up and 12.5 back, the downward tilt of 14.5 degrees meets
    /// the floor about 11.6 ahead, just in front of the middle platform's centre. The back wall is
    /// some 19 away, well inside the far plane of 60.
    /// </summary>
    private static JsonObject CameraObject() =>
        Obj("Garage Camera", pos: V(0, 3.0, -12.5), rot: V(14.5, 0, 0), comps:
        [
            Comp<Camera>(new JsonObject
            {
                [nameof(Camera.FieldOfView)] = 31,
                [nameof(Camera.NearClipPlane)] = 0.3,
                [nameof(Camera.FarClipPlane)] = 60,
                [nameof(Camera.ClearFlags)] = "SolidColor",
                [nameof(Camera.BackgroundColor)] = "#E6EAF1",
                [nameof(Camera.OverrideFog)] = true,
                [nameof(Camera.OwnShadowDistance)] = 18,
            }, id: "garageCamera", enabled: false),
            Comp<RenderToTextureScript>(new JsonObject
            {
                [nameof(RenderToTextureScript.previewCamera)] = Ref("garageCamera"),
                [nameof(RenderToTextureScript.previewTexture)] = new JsonArray(Ref("garageImage")),
            }, id: "garagePreview"),
        ]);

    // ---- the interface ----

    /// <summary>The garage camera's picture over the whole window, behind the menu's bars and pages, with the page's shade over it.</summary>
    public static JsonObject Backdrop() =>
        Obj("Garage View", comps:
        [
            Stretch(),
            Comp<RawImage>(new JsonObject { [nameof(RawImage.raycastTarget)] = false }, id: "garageImage"),
            Comp<GarageView>(new JsonObject
            {
                [nameof(GarageView.page)] = Ref("garagePageRect"),
                [nameof(GarageView.viewport)] = Ref(PagerRectId),
                [nameof(GarageView.preview)] = Ref("garagePreview"),
                [nameof(GarageView.image)] = Ref("garageImage"),
                [nameof(GarageView.courseCamera)] = Ref(CourseCameraId),
                [nameof(GarageView.minHorizontalFieldOfView)] = 30,
            }),
        ], children:
        [
            // The shade never hides the garage entirely: the door is seen closing through it.
            Obj("Shade", comps: [Stretch(), Image("builtin:white", "#1B2438", id: "garageShade"), Comp<CanvasGroup>(new JsonObject { [nameof(CanvasGroup.alpha)] = 0.4 })]),
        ]);

    /// <summary>The menu's first page: the vehicle list and the buy button over the garage.</summary>
    public static JsonObject Page()
    {
        var entries = Enumerable.Range(0, ListEntries).Select(Entry).ToList();
        // The page is 1080 wide and as high as its parent; its transparent image takes raycasts,
        // so touches on the empty parts land on the page. From the bottom, the list covers 40 to
        // 480 and the buy button 520 to 670. Caption and price split the button at 42 percent of
        // its width, and RightToLeftMirror gets both rects by id.
        return Obj("Garage Page", comps:
        [
            Rect(0.5, 0, 0.5, 1, 0, 0, 1080, 0, id: "garagePageRect"),
            Image(null, "#00000000", raycast: true),
            Comp<GaragePageComponent>(new JsonObject { [nameof(GaragePageComponent.bgImg)] = Ref("garageShade") }),
        ], children:
        [
            Obj("Vehicle Name", comps: [Rect(0, 1, 1, 1, 0, -30, -80, 110, py: 1), Text("", 76, "#FFFFFF", outline: true, id: "garageName", bestFit: true)]),
            Obj("Buy Button", comps:
            [
                At(0.5, 0, 0, 520, 600, 150, py: 0),
                Image("builtin:rounded:56", "#4CC36B", raycast: true),
                Button(),
                Feedback(),
                Comp<CanvasGroup>(),
                Comp<VehicleBuyButton>(new JsonObject { [nameof(VehicleBuyButton.priceText)] = Ref("garagePrice") }, id: "garageBuy"),
                // Right to left, the price comes first.
                Comp<RightToLeftMirror>(new JsonObject { [nameof(RightToLeftMirror.targets)] = new JsonArray(Ref("garageBuyCaption"), Ref("garageBuyPrice")) }),
            ], children:
            [
                Label("Caption", Rect(0, 0, 0.42, 1, 0, 4, -30, 0, id: "garageBuyCaption"), "Buy", 66, "#FFFFFF", outline: true, key: "buy"),
                Obj("Price", comps: [Rect(0.42, 0, 1, 1, 0, 4, -40, 0, id: "garageBuyPrice"), Text("0<sprite=0>", 64, "#FFFFFF", outline: true, id: "garagePrice", bestFit: true)]),
            ]),
            Obj("Vehicle List", comps:
            [
                At(0.5, 0, 0, 40, 1040, 440, py: 0),
                Comp<VehicleList>(new JsonObject { [nameof(VehicleList.buyButton)] = Ref("garageBuy"), [nameof(VehicleList.nameText)] = Ref("garageName") }),
                Comp<GridLayoutGroup>(new JsonObject
                {
                    [nameof(GridLayoutGroup.cellSize)] = P(240, 210),
                    [nameof(GridLayoutGroup.spacing)] = P(20, 20),
                    [nameof(GridLayoutGroup.constraint)] = "FixedColumnCount",
                    [nameof(GridLayoutGroup.constraintCount)] = 4,
                    [nameof(GridLayoutGroup.childAlignment)] = "UpperCenter",
                }),
            ], children: entries),
        ]);
    }

    /// <summary>
    /// Each id ends in the entry's index, so that VehicleListItem refers to the parts of its own
    /// entry. The entry starts unselected, with the unknown picture and the price shown and the
    /// owned mark inactive. Its size equals the grid's cell, 240 x 210, and that of the card
    /// pictures.
    /// </summary>
    private static JsonObject Entry(int i) =>
        Obj($"Vehicle {i + 1}", comps:
        [
            At(0.5, 1, 0, 0, 240, 210),
            Image(Sprites + "GarageCard", "#FFFFFF", sliced: false, raycast: true, id: $"garageSel{i}"),
            Button(),
            Feedback(),
            Comp<VehicleListItem>(new JsonObject
            {
                [nameof(VehicleListItem.selectedSprite)] = Asset(Sprites + "GarageCardSelected"),
                [nameof(VehicleListItem.notSelectedSprite)] = Asset(Sprites + "GarageCard"),
                [nameof(VehicleListItem.equippedSprite)] = Asset(Sprites + "Tick"),
                [nameof(VehicleListItem.notEquippedSprite)] = Asset(Sprites + "Untick"),
                [nameof(VehicleListItem.selectionImage)] = Ref($"garageSel{i}"),
                [nameof(VehicleListItem.equippedImage)] = Ref($"garageTick{i}"),
                [nameof(VehicleListItem.priceObject)] = Ref($"garagePriceObj{i}"),
                [nameof(VehicleListItem.equippedObject)] = Ref($"garageOwned{i}"),
                [nameof(VehicleListItem.priceText)] = Ref($"garagePriceText{i}"),
                [nameof(VehicleListItem.iconImage)] = Ref($"garageIcon{i}"),
            }),
        ], children:
        [
            Obj("Icon", comps: [At(0.5, 1, 0, -14, 200, 130, py: 1), Image(Sprites + "VehicleUnknown", "#FFFFFF", sliced: false, id: $"garageIcon{i}")]),
            Obj("Price", id: $"garagePriceObj{i}", comps: [At(0.5, 0, 0, 14, 206, 54, py: 0), Image("builtin:rounded:27", "#2B3A55")], children:
            [
                Obj("Value", comps: [Stretch(10, 0, 10, 0), Text("0<sprite=0>", 40, "#FFFFFF", id: $"garagePriceText{i}", bestFit: true)]),
            ]),
            Obj("Owned", id: $"garageOwned{i}", active: false, comps: [At(0.5, 0, 0, 12, 58, 58, py: 0)], children:
            [
                Obj("Mark", comps: [Stretch(), Image(Sprites + "Untick", "#FFFFFF", sliced: false, id: $"garageTick{i}")]),
            ]),
        ]);

    // ---- pictures ----

    private static Picture Card(string fill, string border, float width)
    {
        // The border is a full rounded rect with the fill painted over it, so the order matters.
        // For a width of 4 the fill runs from 6 to 234 across with a corner radius of 30 - 2.4 =
        // 27.6; for 10 it runs from 12 to 228 with a radius of 24.
        var p = new Picture(240, 210);
        p.Fill(Picture.RoundedRect(2, 2, 238, 208, 30), Picture.Rgb(border));
        p.Fill(Picture.RoundedRect(2 + width, 2 + width, 238 - width, 208 - width, 30 - width * 0.6f), Picture.Rgb(fill));
        return p;
    }

    // An icon's canvas with the vehicle's shadow along the ground.
    private static Picture IconCanvas(float x0, float x1, float y)
    {
        var p = new Picture(200, 130);
        // Painted before the vehicle, so the vehicle covers it. Its lower edge is fixed at 122; y
        // sets only the upper one, 112 for cars and 114 for the bike, and the tyres end between
        // the two, at 119 and 118.
        p.Fill(Picture.RoundedRect(x0, y, x1, 122, 5), Picture.Rgb("#000000", 0.18f));
        return p;
    }

    private static void Wheels(Picture p, float y, float tyre, float hub, params float[] xs)
    {
        // The hub goes over the tyre, so it must have the smaller radius. With no positions given,
        // nothing is drawn.
        foreach (var x in xs)
        {
            p.Fill(Picture.Circle(x, y, tyre), Picture.Rgb("#1E2533"));
            p.Fill(Picture.Circle(x, y, hub), Picture.Rgb("#C9D3E1"));
        }
    }

    private static Picture CarIcon(string body)
    {
        var p = IconCanvas(18, 182, 112);
        var paint = Picture.Rgb(body);
        // Cabin, then the body over its lower edge, the windows and the wheels.
        p.Fill(Picture.Polygon((58, 64), (76, 34), (132, 34), (152, 64)), paint);
        p.Fill(Picture.Polygon((66, 62), (80, 40), (102, 40), (102, 62)), Picture.Rgb("#BFE3FF"));
        p.Fill(Picture.Polygon((108, 62), (108, 40), (128, 40), (142, 62)), Picture.Rgb("#BFE3FF"));
        p.Fill(Picture.RoundedRect(10, 60, 190, 98, 14), paint);
        p.Fill(Picture.RoundedRect(16, 76, 184, 82, 3), Picture.Rgb("#FFFFFF", 0.55f));
        p.Fill(Picture.RoundedRect(176, 66, 188, 74, 3), Picture.Rgb("#FFE9A8"));
        // Last, because the wheels are centred on the body's lower edge at 98 and have to cover
        // it.
        Wheels(p, 98, 21, 9, 52, 148);
        return p;
    }

    private static Picture BikeIcon(string body)
    {
        var p = IconCanvas(22, 178, 114);
        var paint = Picture.Rgb(body);
        var dark = Picture.Rgb("#1E2533");
        // First here, unlike the car's, so the frame and the fork that start at the wheel centres
        // lie over them.
        Wheels(p, 94, 24, 10, 46, 154);
        p.Fill(Picture.Segment(46, 94, 96, 70, 6), dark);
        p.Fill(Picture.Segment(154, 94, 138, 46, 6), dark);
        p.Fill(Picture.Polygon((62, 74), (84, 56), (140, 56), (146, 78), (96, 84)), paint);
        p.Fill(Picture.RoundedRect(64, 50, 106, 60, 5), Picture.Rgb("#2B3A55"));
        // The rider: body, arm to the bar, helmet.
        p.Fill(Picture.Segment(88, 50, 104, 22, 10), Picture.Rgb("#2B3A55"));
        p.Fill(Picture.Segment(104, 28, 136, 44, 6), Picture.Rgb("#2B3A55"));
        p.Fill(Picture.Circle(110, 16, 14), paint);
        p.Fill(Picture.RoundedRect(110, 10, 124, 20, 4), Picture.Rgb("#BFE3FF"));
        return p;
    }

    // A garage front: the roof, the roller door with its slats, and the opening's frame.
    private static Picture TabPicture()
    {
        var p = new Picture(96, 96);
        var white = Picture.Rgb("#FFFFFF");
        var shade = Picture.Rgb("#1B2438", 0.35f);
        // The same roof four pixels lower, painted first, so that only its lower rim shows, as a
        // shadow under the white one.
        p.Fill(Picture.Polygon((6, 40), (48, 10), (90, 40), (90, 50), (48, 20), (6, 50)), shade);
        p.Fill(Picture.Polygon((6, 36), (48, 6), (90, 36), (90, 46), (48, 16), (6, 46)), white);
        p.Fill(Picture.RoundedRect(16, 44, 80, 88, 5), white);
        // Four slats, each 4 high with gaps of 5: 52 to 56, then 61 to 65, up to 79 to 83, inside
        // the door's 44 to 88.
        for (var i = 0; i < 4; i++)
        {
            p.Fill(Picture.RoundedRect(24, 52 + i * 9, 72, 56 + i * 9, 2), Picture.Rgb("#4C8DF6"));
        }

        return p;
    }

    private static Picture NoIcon()
    {
        // As large as the vehicle icons and the entry's Icon rect, 200 x 130, so replacing it with
        // a vehicle's picture keeps the proportions.
        var p = new Picture(200, 130);
        p.Fill(Picture.RoundedRect(30, 30, 170, 100, 20), Picture.Rgb("#C9D3E1"));
        p.Fill(Picture.Circle(100, 65, 18), Picture.Rgb("#FFFFFF"));
        return p;
    }
}
