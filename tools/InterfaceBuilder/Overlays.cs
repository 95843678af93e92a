using System.Text.Json.Nodes;
using GameCore.UI;
using Loom.UI;
using static InterfaceBuilder.Ui;
using static LevelBuilder.J;

namespace InterfaceBuilder;

/// <summary>
/// The two full-screen overlays that outlive scene changes: the loading page ("UI/LoadingPage", a title, a hint and a
/// progress bar) and the waiting screen ("UI/WaitingScreen", a title). Their texts follow the language.
/// </summary>
internal static class Overlays
{
    private const string Blue = "#4C93E6";
    private const string Edge = "#1B3A6BCC";

    // The bar's rounded fill keeps its ends: it is never narrower than it is tall, and it grows by its right anchor
    // inside an area that leaves room for that width, so a full bar ends where the track's inside ends.
    private const double BarWidth = 680;
    private const double BarHeight = 64;
    private const double Inset = 6;
    private const double FillHeight = BarHeight - 2 * Inset;

    public static JsonObject LoadingPage() =>
        Overlay<LoadingPage>("LoadingPage", 1000, withBar: true,
        [
            Title("loading", "LOADING"),
            Obj("Hint", comps:
            [
                Rect(0, 0.5, 1, 0.5, 0, -200, -160, 120),
                OverlayText("Pull back further, fly further!", 40, "#EAF4FF", 2),
                Localized("loading_hint"),
            ]),
            Bar(),
        ]);

    public static JsonObject WaitingScreen() =>
        Overlay<WaitingScreen>("WaitingScreen", 990, withBar: false, [Title("please_wait", "PLEASE WAIT")]);

    private static JsonObject Overlay<T>(string name, int order, bool withBar, IEnumerable<JsonObject> content) where T : OverlayPage<T>
    {
        var fields = new JsonObject { [nameof(OverlayPage<T>.content)] = Ref("panel"), [nameof(OverlayPage<T>.backgroundContent)] = Ref("bgimg") };
        if (withBar)
        {
            fields[nameof(OverlayPage<T>.progressFill)] = Ref("fillimg");
        }

        var children = new List<JsonObject>
        {
            Obj("Background", comps: [Rect(0, 0, 1, 1), Image(null, Blue, raycast: true, id: "bgimg")]),
        };
        children.AddRange(content);
        var comps = CanvasComponents(order, 0.5);
        comps.Add(Comp<T>(fields));
        return new JsonObject
        {
            ["objects"] = new JsonArray(Obj(name, comps: comps, children:
            [
                Obj("Panel", id: "panelobj", active: false, comps:
                [
                    Rect(0, 0, 1, 1),
                    Comp<CanvasGroup>(new JsonObject { [nameof(CanvasGroup.alpha)] = 0 }),
                    Comp<UiAnimation>(new JsonObject
                    {
                        [nameof(UiAnimation.ShowDuration)] = 0.1,
                        [nameof(UiAnimation.HideDuration)] = 0.3,
                        [nameof(UiAnimation.fadeInOut)] = true,
                        [nameof(UiAnimation.UseGameStateToShowHide)] = false,
                    }, id: "panel"),
                ], children: children),
            ])),
        };
    }

    private static JsonObject Title(string key, string english) =>
        Obj("Title", comps: [Rect(0, 0.5, 1, 0.5, 0, 140, -120, 140), OverlayText(english, 96, "#FFFFFF", 3), Localized(key)]);

    private static JsonObject OverlayText(string text, int size, string color, int outline) =>
        Comp<Loom.UI.Text>(new JsonObject
        {
            [nameof(Loom.UI.Text.text)] = text,
            [nameof(Loom.UI.Text.fontSize)] = size,
            [nameof(Loom.UI.Text.color)] = color,
            [nameof(Loom.UI.Text.alignment)] = "MiddleCenter",
            [nameof(Loom.UI.Text.raycastTarget)] = false,
            [nameof(Loom.UI.Text.outlineColor)] = Edge,
            [nameof(Loom.UI.Text.outlineWidth)] = outline,
            [nameof(Loom.UI.Text.font)] = "Fonts/Comfortaa-Bold",
            // Longer translations shrink to the line rather than run off the screen.
            [nameof(Loom.UI.Text.horizontalOverflow)] = "Wrap",
            [nameof(Loom.UI.Text.resizeTextForBestFit)] = true,
            [nameof(Loom.UI.Text.resizeTextMinSize)] = size / 2,
            [nameof(Loom.UI.Text.resizeTextMaxSize)] = size,
        });

    private static JsonObject Bar() =>
        Obj("Bar", comps: [At(0.5, 0.5, 0, -40, BarWidth, BarHeight), Image("builtin:rounded:32", "#1B3A6B88")], children:
        [
            Obj("Fill Area", comps: [Stretch(Inset, Inset, Inset + FillHeight, Inset)], children:
            [
                Obj("Fill", comps:
                [
                    Rect(0, 0, 0, 1, 0, 0, FillHeight, 0, px: 0),
                    Image("builtin:rounded:26", "#FFC83D", id: "fillimg"),
                ]),
            ]),
        ]);
}
