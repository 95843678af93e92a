/*
 * Rebuilds the main menu inside a JSON scene file. Update parses the file, takes the course camera
 * out, drops the root objects it owns, appends freshly built ones and writes the text back; the
 * remaining methods of MenuScene, Card and Toast just build and return JSON trees. The parts of
 * the menu find each other by string ids: Ref("rig") points at whatever was given the id "rig", so
 * an id must change at both ends. The order of the pages is repeated in PageStates, the children
 * of "Pages", the page numbers of the tabs and the pager's starting page, and these must stay in
 * step.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using GameCore.Sounds;
using GameCore.UI;
using GamePlay.GameUI;
using GamePlay.GameUI.MainMenu;
using Loom;
using Loom.UI;
using _Game.Gameplay.Level.UI;
using static InterfaceBuilder.Ui;
using static LevelBuilder.J;

namespace InterfaceBuilder;

/// <summary>
/// The main menu's interface over the course view of the "MainMenu" scene: the page scroller (settings, worlds), the
/// world carousel and its card, the settings with the switches and the language list, the balance, the tabs and the
/// toast; the course camera goes into the rig that pans with the pages.
/// </summary>
internal static class MenuScene
{
    // Names of the objects this builder owns; a rebuild replaces them and keeps everything else of the scene.
    private static readonly string[] Owned = ["Camera Rig", "Event System", "Menu Canvas", "Main Menu", "Shop Stand", "Garage"];

    // The pager's pages in order, each with its game state; the camera rig pans by the multiplier as they swipe.
    private static readonly GameState[] PageStates =
        [GameState.HERO_CUSTOMIZATION, GameState.MAIN_MENU, GameState.MAIN_MENU_PLAY, GameState.MAIN_MENU_CARS_STORE];

    /// <summary>
    /// The position of MAIN_MENU_CARS_STORE in PageStates, counted from 0. Both the shop's tab and
    /// the shop stand use it, so moving the shop page means changing this number too.
    /// </summary>
    private const int ShopPageIndex = 3;
    private static int PageCount => PageStates.Length;
    /// <summary>
    /// Scene units of camera pan for each interface unit of page movement. A page is 1080 wide, so
    /// a swipe of one page pans the rig by 1080 * 0.003 = 3.24 units; the minus sign turns content
    /// sliding left into a pan to positive x. The shop stand receives the same number, so the two
    /// stay matched.
    /// </summary>
    private const double RigMultiplier = -0.003;

    /// <summary>
    /// All edits are made in memory and the file is written by the last statement, so an exception
    /// on the way leaves the file as it was. The method can run again on its own output: the first
    /// run finds the camera at the root of the scene, later runs find it inside the rig built
    /// before.
    /// </summary>
    public static void Update(string path)
    {
        var scene = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // This is the live array of the parsed scene, not a copy: removing from it or adding to it
        // changes what is serialized at the end.
        var objects = scene["objects"]!.AsArray();
        JsonObject? camera = null;
        // The loop walks a copy made by ToList, because the body removes entries from the array
        // and changing a collection while enumerating it throws.
        foreach (var node in objects.ToList())
        {
            var o = node!.AsObject();
            // An object without a name gives null here, which matches none of the names below, so
            // the object stays in the scene.
            var name = (string?)o["name"];
            if (name == "Main Camera")
            {
                camera = o;
                // "Main Camera" is not in Owned, so it is removed here by hand. Removing it also
                // clears its parent, which lets it be added to the rig later.
                objects.Remove(node);
            }
            else if (name == "Camera Rig")
            {
                // On a rebuild the camera is a child of the old rig. It is picked out before the
                // check below drops that rig, so what was set on the camera in the scene file is
                // carried over into the new one.
                camera = o["children"]?.AsArray().FirstOrDefault(c => (string?)c!["name"] == "Main Camera")?.AsObject();
            }

            if (Owned.Contains(name))
            {
                // Each root object that Update adds needs its name in Owned. One that is missing
                // there would survive this step and appear twice after the next run.
                objects.Remove(node);
            }
        }

        // The camera is reused and never created here, so a scene without one cannot be built. The
        // check comes before the write, so the file stays unchanged.
        if (camera is null)
        {
            throw new InvalidOperationException($"{path} has no \"Main Camera\" to put into the rig.");
        }

        // A JsonNode can have one parent at a time, and adding it elsewhere while it still has one
        // throws. A camera found in the old rig still belongs to that rig's children and is
        // detached here; one taken from the root has no parent by now, and the line does nothing.
        camera.Parent?.AsArray().Remove(camera);
        // The position is set anew on each run, so a change made to it in the scene file is lost
        // at the next rebuild; change it here instead. It is set before the camera is handed to
        // the ShopPage calls below.
        camera["position"] = V(-0.1, 4.6, -6.0);
        // The component is found by the full type name of Camera and gets a fixed id, so that
        // other objects can refer to it. First throws if the object has no such component.
        camera["components"]!.AsArray().First(c => (string?)c!["type"] == typeof(Camera).FullName)!["id"] = GaragePage.CourseCameraId;
        // MainMenu moves this object through Ref("rig"). The camera is a child of it, so it pans
        // along while keeping its own position within the rig.
        objects.Add(Obj("Camera Rig", id: "rig", children: [camera, ShopPage.StandCameras(camera)]));
        objects.Add(ShopPage.Stand(camera, ShopPageIndex, PageCount, 1080, RigMultiplier));
        objects.Add(EventSystem());
        // The bars come first: they follow the game state from their start, which must come before the pager's first page.
        // The tabs and the pages keep clear of a banner along the bottom of the window.
        objects.Add(GaragePage.Garage());
        objects.Add(Canvas("Menu Canvas", 0, [GaragePage.Backdrop(), TopBar(), BannerSpace(NavBar()), Pager(), Toast.Build(), ShopPage.BuyCover()]));
        // Ties the menu together: the page states in pager order, the pager's snap component, the
        // strip of pages and the camera rig, each found by the id given where it is built. The
        // multiplier is the one passed to the shop stand.
        objects.Add(Obj("Main Menu", comps:
        [
            // The menu's music: the sound controller's idle layer.
            Comp<AmbientStateSetter>(new JsonObject { [nameof(AmbientStateSetter.state)] = "IDLE" }),
            Comp<MainMenu>(new JsonObject
            {
                [nameof(MainMenu.pages)] = States(PageStates),
                [nameof(MainMenu.scrollSnapRect)] = Ref("pagerSnap"),
                [nameof(MainMenu.cameraContainer)] = Ref("rig"),
                [nameof(MainMenu.uiContent)] = Ref("pages"),
                [nameof(MainMenu.cameraContainerPosMultiplier)] = RigMultiplier,
            }),
        ]));
        // The scene file keeps its one-space indentation, so a rebuild changes only the lines it owns.
        var text = scene.ToJsonString(new System.Text.Json.JsonSerializerOptions
        {
            WriteIndented = true,
            IndentSize = 1,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        // The indented writer uses the line ending of the platform, so it is normalized to "\n" to
        // give the same file on each system. Line breaks inside JSON strings are escaped and not
        // touched by this. The encoding argument false leaves out the byte order mark.
        File.WriteAllText(path, text.Replace("\r\n", "\n") + "\n", new System.Text.UTF8Encoding(false));
    }

    /// <summary>
    /// The height of -380 is relative to the stretched parent and leaves room for the bars: 190 for
    /// the top bar and 190 for the visible part of the tabs. The starting page 2 is the worlds
    /// page, the third child of "Pages". The transparent image takes the touches, so a drag that
    /// begins between the visible controls still scrolls.
    /// </summary>
    private static JsonObject Pager() =>
        Obj("Pager", comps:
        [
            // A fixed page width: the pages are laid out once, at start, before a stretched rect has its size.
            Rect(0.5, 0, 0.5, 1, 0, 0, 1080, -380, id: GaragePage.PagerRectId),
            Image(null, "#00000000", raycast: true),
            Comp<ScrollRect>(new JsonObject
            {
                [nameof(ScrollRect.horizontal)] = true,
                [nameof(ScrollRect.vertical)] = false,
                [nameof(ScrollRect.content)] = Ref("pages"),
            }),
            Comp<ScrollSnapRect>(new JsonObject
            {
                [nameof(ScrollSnapRect.startingPage)] = 2,
                [nameof(ScrollSnapRect.decelerationRate)] = 9,
            }, id: "pagerSnap"),
            // In a wide window only the current page shows; the world fills the sides.
            Comp<RectMask2D>(),
        ], children:
        [
            Obj("Pages", id: "pages", comps: [Rect(0.5, 0, 0.5, 1)], children: [GaragePage.Page(), SettingsPage(), WorldsPage(), ShopPage.Page()]),
        ]);

    /// <summary>
    /// The title and the balance share the bar without touching. The title starts at 40 and is 420
    /// narrower than the bar, so it ends 380 before the right edge; the balance is 320 wide and set
    /// in by 36, so it begins 356 before that edge, which leaves a gap of 24.
    /// </summary>
    private static JsonObject TopBar() =>
        Obj("Top Bar", comps: [Rect(0, 1, 1, 1, 0, 0, 0, 190, py: 1)], children:
        [
            Label("Title", Rect(0, 0, 1, 1, 40, 0, -420, 0, px: 0), "Slingshot Racer", 58, align: "MiddleLeft", outline: true, key: "loc_demo_title"),
            Balance("Balance", At(1, 0.5, -36, 0, 320, 104, px: 1), "PLAYER_COINS"),
        ]);

    /// <summary>
    /// The bar is 250 tall but sits 60 below the edge, which hides its lower rounded corners and
    /// leaves 190 showing. The tabs are raised by 30 from the bar's middle, at 65, to 95, the
    /// middle of the visible part. They are 250 wide and 260 apart, so 10 remains between
    /// neighbours.
    /// </summary>
    private static JsonObject NavBar() =>
        Obj("Nav Bar", comps: [Rect(0, 0, 1, 0, 0, -60, 0, 250, py: 0), Image("builtin:rounded:60", "#FFFFFFE8", raycast: true)], children:
        [
            Tab("Garage Tab", -390, 0, "garage", "Garage", GameState.HERO_CUSTOMIZATION, icon: GaragePage.TabIcon),
            Tab("Settings Tab", -130, 1, "settings", "Settings", GameState.MAIN_MENU),
            // The worlds page is the menu's home: the back key on the other pages goes there.
            Tab("Worlds Tab", 130, 2, "worlds", "Worlds", GameState.MAIN_MENU_PLAY,
                backFrom: [GameState.HERO_CUSTOMIZATION, GameState.MAIN_MENU, GameState.MAIN_MENU_CARS_STORE]),
            Tab("Shop Tab", 390, ShopPageIndex, "shop", "Shop", GameState.MAIN_MENU_CARS_STORE, icon: "ShopTab"),
        ]);

    /// <summary>
    /// The page number drives the click and the state drives the highlight, and nothing here checks
    /// that they agree: state must be the entry of PageStates at index page. The click target's
    /// method is stored by name with its argument as text, which is why the number is formatted
    /// with the invariant culture.
    /// </summary>
    private static JsonObject Tab(string name, double x, int page, string key, string fallback, GameState state, GameState[]? backFrom = null,
        string? icon = null)
    {
        // Gives each page state one entry: blue for the tab's own state, grey for the others. The
        // Where keeps the own state from being listed a second time in grey. For the settings tab
        // that makes MAIN_MENU blue and the three other states grey.
        var colors = new JsonArray([StateColor(state, "#4C8DF6"), .. PageStates.Where(s => s != state).Select(s => StateColor(s, "#C9D3E1"))]);
        var comps = new List<JsonObject>
        {
            At(0.5, 0.5, x, 30, 250, 130),
            Image("builtin:rounded:56", "#C9D3E1", raycast: true),
            ClickCalls<ScrollSnapRect>("pagerSnap", nameof(ScrollSnapRect.LerpToPage), page.ToString(CultureInfo.InvariantCulture)),
            Feedback(),
            Comp<GameStateImage>(new JsonObject { [nameof(GameStateImage.gameStateColors)] = colors }),
        };
        // Tabs that pass no states get no back key component. The worlds tab lists the other three
        // page states and leaves out its own.
        if (backFrom is { } back)
        {
            comps.Add(Comp<BackKeyButton>(new JsonObject { [nameof(BackKeyButton.states)] = States(back) }));
        }

        // With an icon the caption starts at 80, because the icon is 60 wide around 46 and so
        // reaches from 16 to 76. Without one the caption starts at 16, where the icon would have
        // begun.
        var caption = Label("Caption", Stretch(icon is null ? 16 : 80, 0, 14, 0), fallback, 50, outline: true, key: key);
        return Obj(name, comps: comps, children: icon is null
            ? [caption]
            : [Obj("Icon", comps: [At(0, 0.5, 46, 0, 60, 60), Image(Sprites + icon, "#FFFFFF", sliced: false)]), caption]);
    }

    /// <summary>
    /// The state is stored by its name and not its number, so reordering GameState does not change
    /// the meaning of a built scene, while renaming a member calls for a rebuild.
    /// </summary>
    private static JsonObject StateColor(GameState state, string color) =>
        Fields<GameStateColor>(new JsonObject { [nameof(GameStateColor.state)] = state.ToString(), [nameof(GameStateColor.color)] = color });

    // The rows stack in a column and the card fits them, so a row that hides itself (the vibration switch on a device
    // that cannot vibrate) leaves no gap: the rows below move up and the card shrinks around its centre.
    private static JsonObject SettingsPage() =>
        Obj("Settings Page", comps: [Rect(0.5, 0, 0.5, 1, 0, 0, 1080, 0), Image(null, "#00000000", raycast: true)], children:
        [
            BannerShrink(Obj("Settings Card", comps:
            [
                Rect(0.5, 0.5, 0.5, 0.5, 0, 10, 960, 1400),
                Image("builtin:rounded:64", "#FFFFFFF0"),
                Comp<VerticalLayoutGroup>(new JsonObject
                {
                    [nameof(VerticalLayoutGroup.spacing)] = 20,
                    [nameof(VerticalLayoutGroup.childForceExpandHeight)] = false,
                    [nameof(VerticalLayoutGroup.padding)] = Fields<RectOffset>(new JsonObject
                    {
                        [nameof(RectOffset.left)] = 50,
                        [nameof(RectOffset.right)] = 50,
                        [nameof(RectOffset.top)] = 36,
                        [nameof(RectOffset.bottom)] = 36,
                    }),
                }),
                Comp<ContentSizeFitter>(new JsonObject { [nameof(ContentSizeFitter.verticalFit)] = "PreferredSize" }),
            ], children:
            [
                InColumn(Label("Title", Rect(0, 1, 1, 1, 0, 0, 0, 110, py: 1), "Settings", 84, Dark, key: "settings"), 110),
                SwitchRow<MusicToggle>("Sound", "sound", "music", nameof(MusicToggle.Clicked)),
                SwitchRow<VibrationsToggle>("Vibration", "vibration", "vibrations", nameof(VibrationsToggle.Clicked)),
                InColumn(Obj("Divider", comps: [Rect(0, 1, 1, 1, 0, 0, 0, 4, py: 1), Image("builtin:white", "#E3E8F0")]), 4),
                InColumn(Label("Language", Rect(0, 1, 1, 1, 0, 0, 0, 90, py: 1), "Language", 60, Dark, "MiddleLeft", key: "language"), 90),
                // The list's panel slides inside a holder of its own: the column places the holder, never the moving panel.
                InColumn(Obj("Languages Area", comps: [Rect(0, 1, 1, 1, 0, 0, 0, LanguagesHeight, py: 1)], children: [Languages()]), LanguagesHeight),
            ])),
        ]);

    // Seven rows of language buttons with their spacing, and a little air below.
    private const double LanguagesHeight = 7 * 100 + 6 * 14 + 20;

    /// <summary>Gives an object its fixed height in the settings column.</summary>
    private static JsonObject InColumn(JsonObject obj, double height)
    {
        // The object is changed in place, so it must already have a components array. The heights
        // add up to the card's authored 1400: rows of 110 + 110 + 110 + 4 + 90 + 804 = 1228, five
        // gaps of 20 and two paddings of 36. With the vibration row hidden, its 110 and one gap
        // go, and the card fits itself to 1270.
        var comps = (JsonArray)obj["components"]!;
        comps.Add(Comp<LayoutElement>(new JsonObject { [nameof(LayoutElement.preferredHeight)] = height }));
        // Returns the same object, not a copy, so the call can wrap a row right where it is listed
        // as a child.
        return obj;
    }

    /// <summary>
    /// T is both the component put on the row and the type whose method the click calls, so clicked
    /// must name a method of T. The id is the prefix for the ids of the parts: "music" gives
    /// "musicTrack", "musicKnob", "musicOn" and "musicOff", and two rows with the same id would
    /// clash. "On" and "Off" are 1 by 1 markers without an image, 48 either side of the centre; a
    /// knob of 70 on a track of 180 by 84 then keeps a margin of 7 all round.
    /// </summary>
    private static JsonObject SwitchRow<T>(string name, string key, string id, string clicked) where T : SettingsSwitch =>
        InColumn(Obj(name + " Row", comps:
        [
            Rect(0, 1, 1, 1, 0, 0, 0, 110, py: 1),
            Comp<T>(new JsonObject
            {
                // Here icon is the switch's track, whose picture has an on and an off version, and
                // toggle is the knob, which has the two markers as its end positions. The row is
                // authored in the on pose, with the "SwitchOn" picture and the knob at 48.
                [nameof(SettingsSwitch.icon)] = Ref(id + "Track"),
                [nameof(SettingsSwitch.on)] = Asset(Sprites + "SwitchOn"),
                [nameof(SettingsSwitch.off)] = Asset(Sprites + "SwitchOff"),
                [nameof(SettingsSwitch.toggle)] = Ref(id + "Knob"),
                [nameof(SettingsSwitch.toggleOn)] = Ref(id + "On"),
                [nameof(SettingsSwitch.toggleOff)] = Ref(id + "Off"),
                [nameof(SettingsSwitch.toggleDuration)] = 0.18,
            }, id: id),
        ], children:
        [
            Label("Caption", Stretch(0, 0, 230, 0), name, 58, Dark, "MiddleLeft", key: key),
            Obj("Switch", comps:
            [
                At(1, 0.5, -90, 0, 180, 84),
                Image(Sprites + "SwitchOn", "#FFFFFF", sliced: false, raycast: true, id: id + "Track"),
                ClickCalls<T>(id, clicked),
            ], children:
            [
                Obj("On", id: id + "On", comps: [At(0.5, 0.5, 48, 0, 1, 1)]),
                Obj("Off", id: id + "Off", comps: [At(0.5, 0.5, -48, 0, 1, 1)]),
                Obj("Knob", id: id + "Knob", comps: [At(0.5, 0.5, 48, 0, 70, 70), Image("builtin:circle", "#FFFFFF", sliced: false)]),
            ]),
        ]), 110);

    /// <summary>
    /// "List" is empty in the scene; the view is given it as content, together with the button
    /// beside it as the template. Two columns of 420 with a gap of 20 make 860, which is the card's
    /// 960 less its side paddings of 50. LanguagesHeight has room for seven such rows, 14 buttons,
    /// so a new cell size, spacing or longer list means adjusting that constant as well.
    /// </summary>
    private static JsonObject Languages() =>
        Obj("Languages", comps:
        [
            Stretch(0, 20, 0, 0),
            Image(null, "#00000000", raycast: true),
            Comp<LanguagesView>(new JsonObject
            {
                [nameof(LanguagesView.origin)] = Ref("langTemplate"),
                [nameof(LanguagesView.content)] = Ref("langList"),
                [nameof(LanguagesView.ShowGameStates)] = States(GameState.MAIN_MENU),
                [nameof(LanguagesView.fadeInOut)] = true,
                [nameof(LanguagesView.ShowDuration)] = 0.3,
                // A panel's shown pose is where it was authored only with a move set: it takes its position then.
                [nameof(LanguagesView.DeltaPos)] = V(0, -40, 0),
            }),
        ], children:
        [
            Obj("List", id: "langList", comps:
            [
                Stretch(),
                Comp<GridLayoutGroup>(new JsonObject
                {
                    [nameof(GridLayoutGroup.cellSize)] = P(420, 100),
                    [nameof(GridLayoutGroup.spacing)] = P(20, 14),
                    [nameof(GridLayoutGroup.constraint)] = "FixedColumnCount",
                    [nameof(GridLayoutGroup.constraintCount)] = 2,
                    [nameof(GridLayoutGroup.childAlignment)] = "UpperCenter",
                }),
            ]),
            Obj("Language Button", comps:
            [
                At(0.5, 1, 0, 0, 420, 100),
                Image("builtin:rounded:40", "#EEF2F8", raycast: true),
                Button(),
                Comp<LanguageButton>(new JsonObject
                {
                    [nameof(LanguageButton.image)] = Ref("langTick"),
                    [nameof(LanguageButton.set)] = Asset(Sprites + "Tick"),
                    [nameof(LanguageButton.notSet)] = Asset(Sprites + "Untick"),
                    [nameof(LanguageButton.langName)] = Ref("langName"),
                }, id: "langTemplate"),
            ], children:
            [
                Obj("Tick", comps: [At(0, 0.5, 54, 0, 56, 56), Image(Sprites + "Untick", "#FFFFFF", sliced: false, id: "langTick")]),
                Obj("Name", comps: [Stretch(100, 0, 18, 0), Text("Language", 44, Dark, "MiddleLeft", id: "langName", bestFit: true)]),
            ]),
        ]);

    /// <summary>
    /// The carousel, the arrows and the play area go through one BannerShrink call, so they are
    /// handled as a group. The arrows reach 470 + 55 = 525 from the centre, inside the page's half
    /// width of 540, so the mask does not cut them. "Play" and "Repeat" fill the same area and
    /// "Repeat" starts inactive; WorldsSelection holds both buttons and the area's animation, which
    /// does not follow the game state.
    /// </summary>
    private static JsonObject WorldsPage() =>
        // The mask keeps the neighbouring cards of the carousel off the other pages.
        Obj("Worlds Page", comps: [Rect(0.5, 0, 0.5, 1, 0, 0, 1080, 0), Image(null, "#00000000", raycast: true), Comp<RectMask2D>()], children:
        [
            BannerShrink(
            Obj("Carousel", comps:
            [
                At(0.5, 0.5, 0, 150, 700, 1000),
                Image(null, "#00000000", raycast: true),
                Comp<ScrollRect>(new JsonObject
                {
                    [nameof(ScrollRect.horizontal)] = true,
                    [nameof(ScrollRect.vertical)] = false,
                    [nameof(ScrollRect.content)] = Ref("cards"),
                }),
                Comp<ScrollSnapRect>(new JsonObject
                {
                    [nameof(ScrollSnapRect.startingPage)] = 0,
                    [nameof(ScrollSnapRect.decelerationRate)] = 8,
                    [nameof(ScrollSnapRect.prevButton)] = Ref("prevArrow"),
                    [nameof(ScrollSnapRect.nextButton)] = Ref("nextArrow"),
                }, id: "carouselSnap"),
                Comp<WorldsSelection>(new JsonObject
                {
                    [nameof(WorldsSelection.originTemplate)] = Ref("cardTemplate"),
                    [nameof(WorldsSelection.ScrollSnapRect)] = Ref("carouselSnap"),
                    [nameof(WorldsSelection.content)] = Ref("cards"),
                    [nameof(WorldsSelection.playButton)] = Ref("playBtn"),
                    [nameof(WorldsSelection.repeatButton)] = Ref("repeatBtn"),
                    [nameof(WorldsSelection.playButtonAnimation)] = Ref("playArea"),
                }),
            ], children:
            [
                Obj("Cards", id: "cards", comps: [Rect(0.5, 0, 0.5, 1)]),
                Card.Build(),
            ]),
            Arrow("Previous", -470, "<", "prevArrow"),
            Arrow("Next", 470, ">", "nextArrow"),
            Obj("Play Area", comps:
            [
                At(0.5, 0, 0, 250, 620, 190),
                Comp<UiAnimation>(new JsonObject
                {
                    [nameof(UiAnimation.UseGameStateToShowHide)] = false,
                    [nameof(UiAnimation.fadeInOut)] = true,
                    [nameof(UiAnimation.ShowDuration)] = 0.3,
                    [nameof(UiAnimation.DeltaPos)] = V(0, -80, 0),
                    [nameof(UiAnimation.showEase)] = "OutBack",
                }, id: "playArea"),
            ], children:
            [
                CaptionButton("Play", Stretch(), "#4CC36B", "play", "Play", 92, Button("playBtn")),
                CaptionButton("Repeat", Stretch(), "#FF8A2C", "repeat", "Repeat", 84, Button("repeatBtn"), active: false),
            ]),
            SquareVideo.Holder()),
        ]);

    // An arrow that cannot go further fades and takes no clicks.
    private static JsonObject Arrow(string name, double x, string glyph, string id) =>
        Obj(name, id: id, comps:
            [
                At(0.5, 0.5, x, 150, 110, 110),
                Image("builtin:circle", "#FFFFFFE0", sliced: false, raycast: true),
                Button(),
                Feedback(),
                Comp<CanvasGroup>(),
                Comp<ScrollSnapStepButton>(new JsonObject { [nameof(ScrollSnapStepButton.scrollSnapRect)] = Ref("carouselSnap") }),
            ],
            children: [Label("Glyph", Stretch(0, 6, 0, 0), glyph, 64, Dark, bestFit: false)]);
}

/// <summary>The world card template of the carousel.</summary>
internal static class Card
{
    /// <summary>
    /// The template is inactive and lies beside "Cards", not in it, so it is neither seen nor part
    /// of the scrolled content. Children are drawn in order: the shadow lies under the body, and
    /// "Locked" has the rect of "Icon" so that it covers the picture exactly. Both focus curves end
    /// at 700, the width of the carousel. The sparkles do not play by themselves; one run emits
    /// about 150 * 0.4 = 60 particles, half of the limit of 120.
    /// </summary>
    public static JsonObject Build() =>
        Obj("Card Template", active: false, comps:
        [
            At(0.5, 0.5, 0, 0, 600, 920),
            Comp<CanvasGroup>(id: "cardGroup"),
            Comp<MainMenuWorld>(new JsonObject
            {
                [nameof(MainMenuWorld.worldName)] = Ref("cardName"),
                [nameof(MainMenuWorld.progressInfo)] = Ref("cardProgressText"),
                [nameof(MainMenuWorld.focusAlpha)] = Curve((0, 1), (700, 0.55)),
                [nameof(MainMenuWorld.focusScale)] = Curve((0, 1), (700, 0.8)),
                [nameof(MainMenuWorld.canvasGroup)] = Ref("cardGroup"),
                [nameof(MainMenuWorld.icon)] = Ref("cardIcon"),
                [nameof(MainMenuWorld.progress)] = Ref("cardFill"),
                [nameof(MainMenuWorld.levelContent)] = Ref("cardLevelContent"),
                [nameof(MainMenuWorld.progressContent)] = Ref("cardProgress"),
                [nameof(MainMenuWorld.completedParticles)] = Ref("cardParticles"),
                [nameof(MainMenuWorld.slingshotLevel)] = Ref("slingLvl"),
                [nameof(MainMenuWorld.engineLevel)] = Ref("engineLvl"),
                [nameof(MainMenuWorld.bonusLevel)] = Ref("bonusLvl"),
                [nameof(MainMenuWorld.lockedObject)] = Ref("cardLock"),
            }, id: "cardTemplate"),
        ], children:
        [
            Obj("Shadow", comps: [Stretch(-4, -16, -4, 4), Image("builtin:rounded:64", "#1B243840")]),
            Obj("Body", comps: [Stretch(), Image("builtin:rounded:64", "#FFFFFF")]),
            Obj("Icon", comps: [Rect(0, 1, 1, 1, 0, -28, -56, 420, py: 1), Image("builtin:rounded:40", "#DDE6F2", sliced: false, id: "cardIcon")]),
            Obj("Locked", id: "cardLock", active: false, comps: [Rect(0, 1, 1, 1, 0, -28, -56, 420, py: 1), Image("builtin:rounded:40", "#1B2438B0")],
                children: [Obj("Padlock", comps: [At(0.5, 0.5, 0, 0, 120, 150), Image(Sprites + "Lock", "#FFFFFF", sliced: false)])]),
            Obj("Name", comps: [Rect(0, 1, 1, 1, 0, -462, -40, 100, py: 1), Text("World", 76, Dark, id: "cardName", bestFit: true)]),
            Obj("Level Content", comps:
            [
                Rect(0, 0, 1, 0, 0, 36, -56, 320, py: 0),
                Comp<UiAnimation>(new JsonObject
                {
                    [nameof(UiAnimation.UseGameStateToShowHide)] = false,
                    [nameof(UiAnimation.fadeInOut)] = true,
                    [nameof(UiAnimation.ShowDuration)] = 0.25,
                    [nameof(UiAnimation.DeltaPos)] = V(0, -30, 0),
                }, id: "cardLevelContent"),
            ], children:
            [
                Obj("Progress", id: "cardProgress", comps: [Rect(0, 1, 1, 1, 0, 0, 0, 84, py: 1), Image("builtin:rounded:42", "#E3E8F0")], children:
                [
                    Obj("Fill", comps: [Stretch(8, 8, 8, 8), Filled("#4CC36B", id: "cardFill")]),
                    Obj("Count", comps: [Stretch(), Text("0/0", 46, "#FFFFFF", outline: true, id: "cardProgressText")]),
                    Obj("Sparkles", comps:
                    [
                        At(0.5, 0.5, 0, 0, 10, 10),
                        Comp<ParticleSystem>(new JsonObject
                        {
                            [nameof(ParticleSystem.PlayOnAwake)] = false,
                            [nameof(ParticleSystem.Looping)] = false,
                            [nameof(ParticleSystem.Duration)] = 0.4,
                            [nameof(ParticleSystem.RateOverTime)] = 150,
                            [nameof(ParticleSystem.StartLifetime)] = 0.9,
                            [nameof(ParticleSystem.StartSpeed)] = 520,
                            [nameof(ParticleSystem.StartSize)] = 30,
                            [nameof(ParticleSystem.Shape)] = "Sphere",
                            [nameof(ParticleSystem.ShapeRadius)] = 30,
                            [nameof(ParticleSystem.MaxParticles)] = 120,
                            [nameof(ParticleSystem.Material)] = Asset("Materials/UiCoin"),
                        }, id: "cardParticles"),
                        Comp<UIParticles>(),
                    ]),
                ]),
                Obj("Upgrades", comps: [Rect(0, 0, 1, 0, 0, 0, 0, 200, py: 0)], children:
                [
                    Badge("Slingshot", -182, "slingshot", "slingLvl"),
                    Badge("Engine", 0, "engine", "engineLvl"),
                    Badge("Bonus", 182, "bonus", "bonusLvl"),
                ]),
            ]),
        ]);

    /// <summary>
    /// Badges are 170 wide and 182 apart, leaving 12 between them. Three take 2 * 182 + 170 = 534,
    /// which fits the 544 of the level content (the card's 600 less 56); a fourth would not. The id
    /// goes on the number's text, not on the badge, because that text is what MainMenuWorld refers
    /// to.
    /// </summary>
    private static JsonObject Badge(string name, double x, string key, string id) =>
        Obj(name, comps: [At(0.5, 0.5, x, 0, 170, 190), Image("builtin:rounded:36", "#F0F4FA")], children:
        [
            Label("Caption", Rect(0, 1, 1, 1, 0, -14, -16, 50, py: 1), name, 30, "#6B7A93", key: key),
            Obj("Level", comps: [Rect(0, 0, 1, 0, 0, 18, 0, 110, py: 0), Text("1", 82, "#FF6B2C", id: id)]),
        ]);
}

/// <summary>The toast, shared by the menu and the level interface.</summary>
internal static class Toast
{
    /// <summary>
    /// Two objects are nested so that each movement has its own: the outer panel carries the show
    /// animation with its offset of 60, while InfoMessage is given the inner "toastContent" along
    /// with the fade-out offset of 260. The panel does not follow the game state, so it has to be
    /// shown through InfoMessage's reference to it. The ids are fixed, so a scene can hold one
    /// toast.
    /// </summary>
    public static JsonObject Build() =>
        Obj("Toast", comps:
        [
            At(0.5, 1, 0, -290, 940, 140),
            Comp<UiAnimation>(new JsonObject
            {
                [nameof(UiAnimation.UseGameStateToShowHide)] = false,
                [nameof(UiAnimation.fadeInOut)] = true,
                [nameof(UiAnimation.ShowDuration)] = 0.25,
                [nameof(UiAnimation.DeltaPos)] = V(0, 60, 0),
                [nameof(UiAnimation.showEase)] = "OutBack",
            }, id: "toastPanel"),
            Comp<InfoMessage>(new JsonObject
            {
                [nameof(InfoMessage.text)] = Ref("toastText"),
                [nameof(InfoMessage.content)] = Ref("toastContent"),
                [nameof(InfoMessage.fadeOutPosOffset)] = V(0, 260, 0),
                [nameof(InfoMessage.hideDuration)] = 0.35,
                [nameof(InfoMessage.uiAnim)] = Ref("toastPanel"),
            }),
        ], children:
        [
            Obj("Content", id: "toastContent", comps: [At(0.5, 0.5, 0, 0, 940, 140), Image("builtin:rounded:56", "#1B2438E8")], children:
            [
                Obj("Message", comps: [Stretch(40, 0, 40, 0), Text("", 50, "#FFFFFF", id: "toastText", bestFit: true)]),
            ]),
        ]);
}
