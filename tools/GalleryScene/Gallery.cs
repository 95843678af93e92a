/*
 * Builds the scene description of a widget gallery as a lazy sequence of JSON objects, which
 * Program writes out as the UiGallery scene. Objects yields the roots (state switcher, camera,
 * event system, canvas), and the canvas holds one column whose cards come from the private builder
 * methods. Nothing here runs the widgets: the code sets component fields and ties nodes together
 * with string ids, a Ref in one node naming the id of another. The cards are placed by hand, so
 * moving or resizing one means checking the offsets of its neighbours.
 */
using System.Text.Json.Nodes;
using App;
using GameCore.UI;
using LevelBuilder;
using Loom;
using Loom.UI;
using static GalleryScene.Ui;

namespace GalleryScene;

/// <summary>
/// The interface gallery: one phone-shaped column (1080 x 1920, scaled to the window's height, so it stays whole in
/// tall and wide windows alike) holding one of every kind of widget, over a backdrop and particles that span the window.
/// </summary>
internal static class Gallery
{
    /// <summary>
    /// ListItem picks a colour by index modulo the length, so the eight items of the list get one
    /// each and a ninth would start again at the first.
    /// </summary>
    private static readonly string[] Vivid = ["#E5534B", "#F08A24", "#E8B923", "#4CC36B", "#2BB3A8", "#3E8EDE", "#7C5CD6", "#D65CA8"];

    /// <summary>
    /// An iterator, so nodes are built while the caller enumerates, and a second enumeration builds
    /// a new set. That matters because a JsonNode can have only one parent: the nodes of one pass
    /// cannot be put into two documents.
    /// </summary>
    public static IEnumerable<JsonObject> Objects()
    {
        // The states and the time scales are listed in the same order, PAUSE with 0 and GAMEPLAY
        // with 1, and the starting timeScale of 0 agrees with the first pair. PanelSlot has one
        // panel for each of these states, so a state added here without a panel there leaves the
        // tray bare.
        yield return Node("Splash",
        [
            Component<FrameworkStarter>(),
            // Paused (time scale 0) the panel slides in on real time; in play the pager and the list glide on game time.
            Component<StateSwitcher>(new JsonObject
            {
                [nameof(StateSwitcher.states)] = J.States(GameState.PAUSE, GameState.GAMEPLAY),
                [nameof(StateSwitcher.timeScales)] = V(0, 1),
                [nameof(StateSwitcher.timeScale)] = 0,
                [nameof(StateSwitcher.interval)] = 3,
                [nameof(StateSwitcher.firstDelay)] = 0.3,
                [nameof(StateSwitcher.intervalFrames)] = 180,
                [nameof(StateSwitcher.firstDelayFrames)] = 10,
            }),
        ]);
        yield return Node("Camera", [Component<Camera>(new JsonObject
        {
            [nameof(Camera.ClearFlags)] = "SolidColor",
            [nameof(Camera.BackgroundColor)] = "#4F94E8",
        })]);
        yield return Node("Event System", [Component<EventSystem>(), Component<StandaloneInputModule>()]);
        // matchWidthOrHeight of 1 scales by height alone: a window 960 high gives a scale of 0.5,
        // and the column takes 540 pixels across. Measured from the column's top in units of 1920,
        // the title covers 30 to 150, the panels 175 to 395, the pager 425 to 865, its buttons 885
        // to 975, the list and fills 1010 to 1530, the buttons 1560 to 1760 and the coins 1782 to
        // 1892. The bubbles belong to the canvas instead of the column, so they can spread wider
        // than it.
        yield return Node("Canvas",
        [
            Component<Canvas>(new JsonObject { [nameof(Canvas.renderMode)] = "ScreenSpaceOverlay" }),
            Component<CanvasScaler>(new JsonObject
            {
                [nameof(CanvasScaler.uiScaleMode)] = "ScaleWithScreenSize",
                [nameof(CanvasScaler.referenceResolution)] = V(1080, 1920),
                [nameof(CanvasScaler.matchWidthOrHeight)] = 1,
            }),
            Component<GraphicRaycaster>(),
            Component<MainCanvas>(),
        ],
        [
            Node("Column", [Component<RectTransform>(new JsonObject
            {
                [nameof(RectTransform.anchorMin)] = V(0.5, 0),
                [nameof(RectTransform.anchorMax)] = V(0.5, 1),
                [nameof(RectTransform.pivot)] = V(0.5, 0.5),
                [nameof(RectTransform.sizeDelta)] = V(1080, 0),
            })],
            [
                Node("Title", [Band(30, 120, 60), Text("UI GALLERY", 88)]),
                .. PanelSlot(),
                .. Pager(),
                ListCard(),
                FillsCard(),
                ButtonsCard(),
                CoinsCard(),
            ]),
            Particles("Bubbles", At(0.5, 0, 0, -20, 10, 10), new JsonObject
            {
                [nameof(ParticleSystem.Shape)] = "Box",
                [nameof(ParticleSystem.ShapeBoxSize)] = V(3600, 10, 0),
                [nameof(ParticleSystem.StartSpeed)] = 0,
                [nameof(ParticleSystem.GravityModifier)] = -14,
                [nameof(ParticleSystem.StartLifetime)] = 4.5,
                [nameof(ParticleSystem.StartSize)] = 18,
                [nameof(ParticleSystem.StartColor)] = "#FFFFFF73",
                [nameof(ParticleSystem.RateOverTime)] = 16,
                [nameof(ParticleSystem.MaxParticles)] = 120,
            }),
        ]);
    }

    /// <summary>
    /// A tray that stays, and over it one panel per state: the pause panel slides and fades in from the left when the
    /// game pauses, the play panel from the right when it plays again, each after the other has left.
    /// </summary>
    private static IEnumerable<JsonObject> PanelSlot()
    {
        // Yielded first, so it lies behind both panels, and with the same Band as StatePanel, so a
        // panel at rest covers it exactly. It is what remains to be seen while one panel has left
        // and the next has not arrived.
        yield return Node("Panel Tray", [Band(175, 220, 60), Rounded(48, "#FFFFFF1F")]);
        // The panel is 1080 - 2 * 60 = 960 wide, so moved 1300 to the left its right edge lies at
        // -1300 + 480 = -820 from the column's centre, clear of the column's edge at -540. The two
        // bars span 7 to 31 on either side of the middle, which leaves a gap of 14 between them.
        yield return StatePanel("Pause Panel", GameState.PAUSE, -1300, "#F08A24", "PAUSED", "time scale 0 - panels run on real time",
            [
                Node("Bar L", [At(0.5, 0.5, -19, 0, 24, 66), Rounded(10, "#FFFFFF")]),
                Node("Bar R", [At(0.5, 0.5, 19, 0, 24, 66), Rounded(10, "#FFFFFF")]),
            ]);
        yield return StatePanel("Play Panel", GameState.GAMEPLAY, 1300, "#4CC36B", "PLAYING", "time scale 1 - pager and list glide",
            [Node("Arrow", [At(0.5, 0.5, 6, 4, 140, 140), Text(">", 96)])]);
    }

    /// <summary>
    /// Both panels come from here, so they share rect, timing and easing. Delay (0.3) and
    /// HideDuration (0.35) belong together: the panels occupy the same rect, and a much shorter
    /// Delay would bring one in over the other. Inside, the icon spans 50 to 190 from the left
    /// edge; heading and note start at 230 with a width of 960 - 260 = 700, which ends 30 short of
    /// the right edge.
    /// </summary>
    private static JsonObject StatePanel(string name, GameState state, double fromX, string iconColour, string heading, string note,
        IEnumerable<JsonObject> icon) =>
        Node(name,
        [
            Band(175, 220, 60),
            Rounded(48, "#233152", raycast: true),
            Component<UiAnimation>(new JsonObject
            {
                [nameof(UiAnimation.ShowGameStates)] = J.States(state),
                [nameof(UiAnimation.DeltaPos)] = V(fromX, 0, 0),
                [nameof(UiAnimation.fadeInOut)] = true,
                [nameof(UiAnimation.Delay)] = 0.3,
                [nameof(UiAnimation.ShowDuration)] = 0.7,
                [nameof(UiAnimation.HideDuration)] = 0.35,
                [nameof(UiAnimation.showEase)] = "OutBack",
                [nameof(UiAnimation.hideEase)] = "InCubic",
                [nameof(UiAnimation.animScale)] = true,
                [nameof(UiAnimation.showScale)] = V(1, 1, 1),
                [nameof(UiAnimation.hideScale)] = V(0.85, 0.85, 1),
            }),
        ],
        [
            Node("Icon", [At(0, 0.5, 120, 0, 140, 140, 0.5, 0.5), Circle(iconColour)], icon),
            Node("Heading", [Component<RectTransform>(new JsonObject
            {
                [nameof(RectTransform.anchorMin)] = V(0, 0.5),
                [nameof(RectTransform.anchorMax)] = V(1, 0.5),
                [nameof(RectTransform.pivot)] = V(0, 0.5),
                [nameof(RectTransform.anchoredPosition)] = V(230, 30), [nameof(RectTransform.sizeDelta)] = V(-260, 90),
            }), Text(heading, 72, "MiddleLeft")]),
            Node("Note", [Component<RectTransform>(new JsonObject
            {
                [nameof(RectTransform.anchorMin)] = V(0, 0.5),
                [nameof(RectTransform.anchorMax)] = V(1, 0.5),
                [nameof(RectTransform.pivot)] = V(0, 0.5),
                [nameof(RectTransform.anchoredPosition)] = V(230, -45), [nameof(RectTransform.sizeDelta)] = V(-260, 56),
            }), Text(note, 34, "MiddleLeft", Soft, shadow: false)]),
        ]);

    /// <summary>
    /// Yields four sibling nodes: the scrolling area, two step buttons and the row of page icons.
    /// ScrollSnapRect refers to the others by the ids prev, next and icons, so a renamed id must
    /// change in both places. The Pages node has zero width and no layout group, so where each page
    /// lies is not written here.
    /// </summary>
    private static IEnumerable<JsonObject> Pager()
    {
        // Names and colours are matched by index, and a name without a colour throws when the
        // pages are built. The row of icons counts to 3 by itself, so a fourth page needs a change
        // in all three places.
        string[] names = ["MEADOW", "DESERT", "GLACIER"];
        string[] colours = ["#4CC36B", "#F08A24", "#3E8EDE"];
        // The image is fully transparent but takes raycasts, so a drag can start anywhere on the
        // pager, also in the margins round a card. RectMask2D hides the neighbouring pages. Each
        // page is 960 x 440, the size of this rect, so one page fills the view; its card is inset
        // to 900 x 400.
        yield return Node("Pager",
        [
            At(0.5, 1, 0, -425, 960, 440),
            Image("#00000000", raycast: true),
            Component<RectMask2D>(),
            Component<ScrollRect>(new JsonObject
            {
                [nameof(ScrollRect.horizontal)] = true,
                [nameof(ScrollRect.vertical)] = false,
                [nameof(ScrollRect.content)] = Ref("pages"),
            }),
            Component<ScrollSnapRect>(new JsonObject
            {
                [nameof(ScrollSnapRect.startingPage)] = 0,
                [nameof(ScrollSnapRect.prevButton)] = Ref("prev"),
                [nameof(ScrollSnapRect.nextButton)] = Ref("next"),
                [nameof(ScrollSnapRect.selectedPage)] = Asset("builtin:circle"),
                [nameof(ScrollSnapRect.unselectedPage)] = Asset("builtin:rounded:10"),
                [nameof(ScrollSnapRect.pageSelectionIcons)] = Ref("icons"),
            }),
        ],
        [
            Node("Pages", [Component<RectTransform>(new JsonObject
            {
                [nameof(RectTransform.anchorMin)] = V(0.5, 0),
                [nameof(RectTransform.anchorMax)] = V(0.5, 1),
                [nameof(RectTransform.sizeDelta)] = V(0, 0),
            })],
            names.Select((name, i) => Node($"Page {i + 1}", [Sized(960, 440), Image("#00000000")],
            [
                Node("Card", [Fill(30, 20, 30, 20), Rounded(48, colours[i])],
                [
                    Node("Badge", [At(0.5, 0.5, 0, 62, 190, 190), Circle("#FFFFFF40")], [Label($"{i + 1}", 110)]),
                    Node("Title", [Component<RectTransform>(new JsonObject
                    {
                        [nameof(RectTransform.anchorMin)] = V(0, 0),
                        [nameof(RectTransform.anchorMax)] = V(1, 0),
                        [nameof(RectTransform.pivot)] = V(0.5, 0),
                        [nameof(RectTransform.anchoredPosition)] = V(0, 70), [nameof(RectTransform.sizeDelta)] = V(-40, 90),
                    }), Text(name, 70)]),
                    Node("Subtitle", [Component<RectTransform>(new JsonObject
                    {
                        [nameof(RectTransform.anchorMin)] = V(0, 0),
                        [nameof(RectTransform.anchorMax)] = V(1, 0),
                        [nameof(RectTransform.pivot)] = V(0.5, 0),
                        [nameof(RectTransform.anchoredPosition)] = V(0, 22), [nameof(RectTransform.sizeDelta)] = V(-40, 50),
                    }), Text($"World {i + 1}  -  swipe to flip", 34, color: "#FFFFFFD9", shadow: false)]),
                ]),
            ])), id: "pages"),
        ]);
        // The ids given here are the ones ScrollSnapRect refers to. The buttons sit 400 to either
        // side of the centre and start at 885, which is 20 below the pager's lower edge at 425 +
        // 440 = 865.
        yield return Step("Prev", "prev", -400, "<");
        yield return Step("Next", "next", 400, ">");
        // Level with the step buttons: 902 + 56 / 2 and 885 + 90 / 2 both give 930. Three icons of
        // 48 with two gaps of 40 take 224 of the 360 available. Each icon starts with the rounded
        // sprite that the pager uses for an unselected page, and states its size twice, as a rect
        // and as the preferred size for the layout group.
        yield return Node("Page Icons",
        [
            At(0.5, 1, 0, -902, 360, 56),
            Component<HorizontalLayoutGroup>(new JsonObject
            {
                [nameof(HorizontalLayoutGroup.spacing)] = 40,
                [nameof(HorizontalLayoutGroup.childAlignment)] = "MiddleCenter",
                [nameof(HorizontalLayoutGroup.childForceExpandWidth)] = false,
                [nameof(HorizontalLayoutGroup.childForceExpandHeight)] = false,
            }),
        ], Enumerable.Range(1, 3).Select(i => Node($"Icon {i}",
        [
            Sized(48, 48),
            Rounded(10, "#FFFFFF", raycast: true),
            Component<Button>(new JsonObject()),
            Component<LayoutElement>(new JsonObject { [nameof(LayoutElement.preferredWidth)] = 48, [nameof(LayoutElement.preferredHeight)] = 48 }),
            Component<ScrollSnapButton>(new JsonObject { [nameof(ScrollSnapButton.blendSpeed)] = 4 }),
        ])), id: "icons");
    }

    private static JsonObject Step(string name, string id, double x, string arrow) =>
        Node(name, [At(0.5, 1, x, -885, 130, 90), Rounded(30, Card, raycast: true), Component<Button>(new JsonObject())],
            [Label(arrow, 64)], id: id);

    /// <summary>A vertical list that snaps to an item after a drag, with one dot per item beside it.</summary>
    private static JsonObject ListCard()
    {
        string[] names = ["SCOOTER", "BIKE", "KART", "QUAD", "JEEP", "TRIKE", "BUGGY", "MONSTER"];
        // The viewport's height follows from the layout below: 520 of the card, less 20 + 20 for
        // the holder's insets, less 12 + 12 for the viewport's own, gives 456. The constants do
        // not read those insets, so change them together.
        const double item = 130, viewport = 520 - 40 - 24;
        // Padding that lets the first and the last item reach the middle: (456 - 130) / 2 = 163,
        // so the first item's centre lies at 163 + 65 = 228, half of the viewport. With eight
        // items and gaps of 16 the content is 1478 high and scrolls 1022, which is seven steps of
        // 146.
        var pad = Math.Round((viewport - item) / 2);
        // The card takes 60 to 660 across, and the fills card beside it starts at 680. List keeps
        // 70 free on its right for the dots, whose strip is 50 wide and 8 from the edge; eight
        // dots of 34 with gaps of 14 need 370 of its 440. Content hangs from the viewport's top
        // and gets its height from ContentSizeFitter, so its zero sizeDelta is only a start. Only
        // one dot is written, the node ScrollDotHelper gets as dotOrigin.
        return Node("List Card", [At(0, 1, 60, -1010, 600, 520), Rounded(48, Card)],
        [
            Node("List Holder", [Fill(20, 20, 20, 20), Component<ScrollDotHelper>(new JsonObject
            {
                [nameof(ScrollDotHelper.dotsParent)] = Ref("dots"), [nameof(ScrollDotHelper.dotOrigin)] = Ref("dot"),
            })],
            [
                Node("List",
                [
                    Fill(0, 0, 70, 0),
                    Rounded(36, "#00000033", raycast: true),
                    Component<ScrollRect>(new JsonObject
                    {
                        [nameof(ScrollRect.horizontal)] = false,
                        [nameof(ScrollRect.vertical)] = true,
                        [nameof(ScrollRect.content)] = Ref("listcontent"),
                        [nameof(ScrollRect.viewport)] = Ref("viewport"),
                    }),
                    Component<ScrollRectHelper>(new JsonObject
                    {
                        [nameof(ScrollRectHelper.snappToItemPos)] = true,
                        [nameof(ScrollRectHelper.snappSpeed)] = 8,
                        [nameof(ScrollRectHelper.minVelocityToSnap)] = 300,
                    }),
                ],
                [
                    Node("Viewport", [Fill(12, 12, 12, 12), Component<RectMask2D>()],
                    [
                        Node("Content",
                        [
                            Component<RectTransform>(new JsonObject
                            {
                                [nameof(RectTransform.anchorMin)] = V(0, 1),
                                [nameof(RectTransform.anchorMax)] = V(1, 1),
                                [nameof(RectTransform.pivot)] = V(0.5, 1),
                                [nameof(RectTransform.sizeDelta)] = V(0, 0),
                            }),
                            Component<VerticalLayoutGroup>(new JsonObject
                            {
                                [nameof(VerticalLayoutGroup.spacing)] = 16, [nameof(VerticalLayoutGroup.childForceExpandHeight)] = false,
                                [nameof(VerticalLayoutGroup.padding)] = J.Fields<RectOffset>(new JsonObject
                                {
                                    [nameof(RectOffset.left)] = 10,
                                    [nameof(RectOffset.right)] = 10,
                                    [nameof(RectOffset.top)] = pad,
                                    [nameof(RectOffset.bottom)] = pad,
                                }),
                            }),
                            Component<ContentSizeFitter>(new JsonObject { [nameof(ContentSizeFitter.verticalFit)] = "PreferredSize" }),
                        ], names.Select((name, i) => ListItem(i, name, item)), id: "listcontent"),
                    ], id: "viewport"),
                ]),
                Node("Dots",
                [
                    At(1, 0.5, -8, 0, 50, 440),
                    Component<VerticalLayoutGroup>(new JsonObject
                    {
                        [nameof(VerticalLayoutGroup.spacing)] = 14,
                        [nameof(VerticalLayoutGroup.childAlignment)] = "MiddleCenter",
                        [nameof(VerticalLayoutGroup.childForceExpandWidth)] = false,
                        [nameof(VerticalLayoutGroup.childForceExpandHeight)] = false,
                    }),
                ],
                [
                    Node("Dot",
                    [
                        Sized(34, 34),
                        Circle("#FFFFFF59", raycast: true),
                        Component<Button>(new JsonObject()),
                        Component<LayoutElement>(new JsonObject
                        {
                            [nameof(LayoutElement.preferredWidth)] = 34,
                            [nameof(LayoutElement.preferredHeight)] = 34,
                        }),
                        Component<ScrollDotScript>(new JsonObject { [nameof(ScrollDotScript.selectedContent)] = Ref("dotmark") }),
                    ],
                    [
                        Node("Selected", [At(0.5, 0.5, 0, 0, 34, 34), Circle("#FFC93C")], id: "dotmark", active: false),
                    ], id: "dot"),
                ], id: "dots"),
            ]),
        ]);
    }

    /// <summary>
    /// i counts from zero; the node's name and the number shown add one. The width of 0 is left to
    /// the layout group, while the height is given both to the rect and as preferredHeight, from
    /// which the fitter adds up the content. Fade and scale use the same distance of 300, so an
    /// item's opacity and size change together. The number's circle spans 30 to 120 and the name
    /// starts at 140, clear of it.
    /// </summary>
    private static JsonObject ListItem(int i, string name, double height) =>
        Node($"Item {i + 1}",
        [
            Sized(0, height),
            Rounded(36, Vivid[i % Vivid.Length]),
            Component<LayoutElement>(new JsonObject { [nameof(LayoutElement.preferredHeight)] = height }),
            Component<ScrollFadeItemHelper>(new JsonObject
            {
                [nameof(ScrollFadeItemHelper.startValue)] = 0.35,
                [nameof(ScrollFadeItemHelper.endValue)] = 1,
                [nameof(ScrollFadeItemHelper.distanceToEndValue)] = 300,
            }),
            Component<ScrollScaleItemHelper>(new JsonObject
            {
                [nameof(ScrollScaleItemHelper.startValue)] = V(0.84, 0.84, 1),
                [nameof(ScrollScaleItemHelper.endValue)] = V(1, 1, 1),
                [nameof(ScrollScaleItemHelper.distanceToEndValue)] = 300,
            }),
        ],
        [
            Node("Number", [At(0, 0.5, 75, 0, 90, 90, 0.5, 0.5), Circle("#FFFFFF40")], [Label($"{i + 1}", 48)]),
            Node("Name", [Fill(140, 0, 20, 0), Text(name, 50, "MiddleLeft")]),
        ]);

    /// <summary>A radial fill and a rounded bar, both filling and emptying on real time.</summary>
    private static JsonObject FillsCard() =>
        Node("Fills Card", [At(0, 1, 680, -1010, 340, 520), Rounded(48, Card)],
        [
            Node("Radial Caption", [Band(22, 50), Text("RADIAL FILL", 34, color: Soft, shadow: false)]),
            Node("Timer",
            [
                At(0.5, 1, 0, -85, 240, 240),
                Circle("#3A4664"),
                Component<ProgressLoop>(new JsonObject
                {
                    [nameof(ProgressLoop.fillImage)] = Ref("timerfill"),
                    [nameof(ProgressLoop.label)] = Ref("timervalue"),
                    [nameof(ProgressLoop.duration)] = 2.5,
                }),
            ],
            [
                Node("Fill", [Fill(), Component<Loom.UI.Image>(new JsonObject
                {
                    [nameof(Loom.UI.Image.sprite)] = Asset("builtin:circle"),
                    [nameof(Loom.UI.Image.color)] = "#FF9F1C",
                    [nameof(Loom.UI.Image.type)] = "Filled",
                    [nameof(Loom.UI.Image.fillMethod)] = "Radial360",
                    [nameof(Loom.UI.Image.fillOrigin)] = 2,
                    [nameof(Loom.UI.Image.fillClockwise)] = true,
                    [nameof(Loom.UI.Image.fillAmount)] = 0,
                    [nameof(Loom.UI.Image.raycastTarget)] = false,
                })], id: "timerfill"),
                Node("Hole", [At(0.5, 0.5, 0, 0, 164, 164), Circle("#26324F")]),
                Node("Value", [Fill(), Text("0%", 48)], id: "timervalue"),
            ]),
            Node("Bar Caption", [Band(352, 50), Text("SLICED BAR", 34, color: Soft, shadow: false)]),
            Node("Track",
            [
                At(0.5, 1, 0, -420, 280, 60),
                Rounded(30, "#3A4664"),
                Component<ProgressLoop>(new JsonObject { [nameof(ProgressLoop.bar)] = Ref("bar"), [nameof(ProgressLoop.duration)] = 3 }),
            ],
            [
                Node("Bar", [Component<RectTransform>(new JsonObject
                {
                    [nameof(RectTransform.anchorMin)] = V(0, 0),
                    [nameof(RectTransform.anchorMax)] = V(0, 1),
                    [nameof(RectTransform.pivot)] = V(0, 0.5),
                    [nameof(RectTransform.anchoredPosition)] = V(0, 0), [nameof(RectTransform.sizeDelta)] = V(60, 0),
                }), Rounded(30, "#4CC36B")], id: "bar"),
            ]),
        ]);

    /// <summary>The same button in each of its states, each named beneath it.</summary>
    private static JsonObject ButtonsCard()
    {
        (string State, bool Raycast, JsonObject? Extra, bool Interactable)[] states =
        [
            ("NORMAL", true, null, true),
            ("HIGHLIGHTED", false, Component<ButtonStatePreview>(new JsonObject { [nameof(ButtonStatePreview.pose)] = "Highlighted" }), true),
            ("PRESSED", false, Component<ButtonStatePreview>(new JsonObject { [nameof(ButtonStatePreview.pose)] = "Pressed" }), true),
            ("DISABLED", true, null, false),
        ];
        return Node("Buttons Card", [At(0.5, 1, 0, -1560, 960, 200), Rounded(48, Card)],
            states.SelectMany((s, i) =>
            {
                // Four columns of 240 fill the card's 960: the centres fall at -360, -120, 120 and
                // 360. A fifth state would need narrower columns.
                var x = -360 + 240 * i;
                // A list, because some states add a component. The posed buttons take no raycasts,
                // so the pointer cannot disturb the pose they show; the disabled one takes them
                // but is not interactable. The normal tint is a little darker than the highlighted
                // one, #DCDCDC against #FFFFFF, which leaves room for the highlight to look
                // brighter.
                var button = new List<JsonObject>
                {
                    At(0.5, 1, x, -22, 212, 108),
                    Rounded(36, "#5BD67A", raycast: s.Raycast),
                    Component<Button>(new JsonObject
                    {
                        [nameof(Button.interactable)] = s.Interactable,
                        [nameof(Button.colors)] = Tints("#DCDCDC", "#FFFFFF", "#9C9C9C", "#B4B4B480"),
                    }),
                };
                if (s.Extra is not null)
                {
                    button.Add(s.Extra);
                }

                // From the card's top the button covers 22 to 130 and the caption 138 to 182,
                // inside the height of 200. The disabled label is translucent and has no shadow.
                return new[]
                {
                    Node($"{Capitalised(s.State)} Button", button,
                        [Label("PLAY", 46, color: s.Interactable ? "#FFFFFF" : "#FFFFFF8C", shadow: s.Interactable)]),
                    Node($"{Capitalised(s.State)} Caption", [At(0.5, 1, x, -138, 236, 44), Text(s.State, 28, color: Soft, shadow: false)]),
                };
            }));
    }

    /// <summary>The balance in two scripts, each with the coin drawn inline.</summary>
    private static JsonObject CoinsCard() =>
        Node("Coins Card", [At(0.5, 1, 0, -1782, 960, 110), Rounded(48, Card)],
        [
            Node("Coins", [At(0.25, 0.5, 0, 0, 440, 70, 0.5, 0.5), Text("Coins <b>1250</b> <sprite=0>", 48, overflow: true)]),
            Node("Coins Cyrillic", [At(0.75, 0.5, 0, 0, 440, 70, 0.5, 0.5), Text("Монеты <b>1250</b> <sprite=0>", 48, overflow: true)]),
            // Glints around the first coin, kept off the digits.
            Particles("Coin Sparkles", At(0.25, 0.5, 162, 2, 10, 10, 0.5, 0.5), new JsonObject
            {
                [nameof(ParticleSystem.Shape)] = "Sphere",
                [nameof(ParticleSystem.ShapeRadius)] = 22,
                [nameof(ParticleSystem.StartSpeed)] = 48,
                [nameof(ParticleSystem.StartLifetime)] = 0.7,
                [nameof(ParticleSystem.StartSize)] = 14,
                [nameof(ParticleSystem.StartColor)] = "#FFE08A",
                [nameof(ParticleSystem.RateOverTime)] = 14,
                [nameof(ParticleSystem.MaxParticles)] = 40,
            }),
        ]);

    /// <summary>A particle system drawn into the canvas, simulated on real time so it moves while the game is paused.</summary>
    private static JsonObject Particles(string name, JsonObject rect, JsonObject fields)
    {
        // Written into the caller's own object and over any value it had for these two fields, so
        // pass a fresh object for each system. The callers keep MaxParticles above rate times
        // lifetime: the bubbles need 16 * 4.5 = 72 of 120, the coin's sparkles 14 * 0.7, about 10,
        // of 40. A higher rate or a longer life may need a higher cap.
        fields[nameof(ParticleSystem.UseUnscaledTime)] = true;
        fields[nameof(ParticleSystem.SimulationSpace)] = "Local";
        return Node(name, [rect, Component<ParticleSystem>(fields), Component<UIParticles>()]);
    }

    private static string Capitalised(string s) => s[..1] + s[1..].ToLowerInvariant();
}
