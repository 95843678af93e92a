using System.Text.Json.Nodes;
using LevelBuilder;
using static LevelBuilder.J;

namespace InterfaceBuilder;

/// <summary>Helpers for interface objects: rect transforms, images, texts and buttons in the scene file format.</summary>
internal static class Ui
{
    public const string Dark = "#2B3A55";
    public const string Sprites = "UI/Sprites/";

    public static JsonArray P(double x, double y) => new(R(x), R(y));

    /// <summary>A rect transform: anchors, pivot, position and size (offsets from the anchors when stretched).</summary>
    public static JsonObject Rect(double minX, double minY, double maxX, double maxY, double x = 0, double y = 0, double w = 0, double h = 0,
        double px = 0.5, double py = 0.5) =>
        Comp("Loom.UI.RectTransform", new JsonObject
        {
            ["anchorMin"] = P(minX, minY),
            ["anchorMax"] = P(maxX, maxY),
            ["pivot"] = P(px, py),
            ["anchoredPosition"] = P(x, y),
            ["sizeDelta"] = P(w, h),
        });

    /// <summary>Centred at a point of the parent with a fixed size.</summary>
    public static JsonObject At(double ax, double ay, double x, double y, double w, double h, double px = 0.5, double py = 0.5) =>
        Rect(ax, ay, ax, ay, x, y, w, h, px, py);

    public static JsonObject Stretch(double left = 0, double bottom = 0, double right = 0, double top = 0) =>
        Comp("Loom.UI.RectTransform", new JsonObject
        {
            ["anchorMin"] = P(0, 0),
            ["anchorMax"] = P(1, 1),
            ["sizeDelta"] = P(0, 0),
            ["offsetMin"] = P(left, bottom),
            ["offsetMax"] = P(-right, -top),
        });

    public static JsonObject Image(string? sprite, string color, bool sliced = true, bool raycast = false, string? id = null)
    {
        var f = new JsonObject { ["color"] = color, ["raycastTarget"] = raycast };
        if (sprite is not null)
        {
            f["sprite"] = Asset(sprite);
            if (sliced && sprite.StartsWith("builtin:rounded", StringComparison.Ordinal))
            {
                f["type"] = "Sliced";
            }
        }

        return Comp("Loom.UI.Image", f, id);
    }

    public static JsonObject Filled(string color, string? id = null) =>
        Comp("Loom.UI.Image", new JsonObject
        {
            ["sprite"] = Asset("builtin:white"),
            ["color"] = color,
            ["type"] = "Filled",
            ["fillMethod"] = "Horizontal",
            ["fillAmount"] = 0,
            ["raycastTarget"] = false,
        }, id);

    public static JsonObject Text(string text, int size, string color = "#FFFFFF", string align = "MiddleCenter", bool outline = false, string? id = null,
        bool bestFit = false)
    {
        var f = new JsonObject
        {
            ["text"] = text,
            ["fontSize"] = size,
            ["color"] = color,
            ["alignment"] = align,
            ["raycastTarget"] = false,
            ["horizontalOverflow"] = "Overflow",
        };
        if (outline)
        {
            f["outlineWidth"] = 3;
            f["outlineColor"] = "#1B2438CC";
            f["shadowOffset"] = P(0, -4);
            f["shadowColor"] = "#00000055";
        }

        if (bestFit)
        {
            f["horizontalOverflow"] = "Wrap";
            f["resizeTextForBestFit"] = true;
            f["resizeTextMinSize"] = Math.Max(10, size / 2);
            f["resizeTextMaxSize"] = size;
        }

        return Comp("Loom.UI.Text", f, id);
    }

    public static JsonObject Localized(string key, string? format = null)
    {
        var f = new JsonObject { ["key"] = key };
        if (format is not null)
        {
            f["useFormat"] = true;
            f["format"] = format;
        }

        return Comp("GamePlay.GameUI.LocalizedUiLabel", f);
    }

    /// <summary>A label object filling its parent (or placed by <paramref name="rect"/>), translated when a key is given.</summary>
    public static JsonObject Label(string name, JsonObject rect, string text, int size, string color = "#FFFFFF", string align = "MiddleCenter",
        bool outline = false, string? key = null, string? id = null, string? textId = null, bool bestFit = true)
    {
        var comps = new List<JsonObject> { rect, Text(text, size, color, align, outline, textId, bestFit) };
        if (key is not null)
        {
            comps.Add(Localized(key));
        }

        return Obj(name, id: id, comps: comps);
    }

    public static JsonObject Button(string? id = null, string sound = "button") =>
        Comp("Loom.UI.Button", new JsonObject
        {
            ["colors"] = new JsonObject
            {
                ["normalColor"] = "#FFFFFF",
                ["highlightedColor"] = "#F2F2F2",
                ["pressedColor"] = "#C8C8C8",
                ["disabledColor"] = "#C8C8C880",
                ["colorMultiplier"] = 1,
                ["fadeDuration"] = 0.08,
            },
        }, id);

    public static JsonObject Feedback(string sound = "button") => Comp("GameCore.UI.UIButton", new JsonObject { ["buttonSound"] = sound });

    public static JsonObject Calls(string targetId, string method, string? argument = null)
    {
        var call = new JsonObject { ["target"] = Ref(targetId), ["method"] = method };
        if (argument is not null)
        {
            call["argument"] = argument;
        }

        return new JsonObject { ["calls"] = new JsonArray(call) };
    }

    public static JsonObject ClickCalls(string targetId, string method, string? argument = null)
    {
        var button = Button();
        button["fields"]!["onClick"] = Calls(targetId, method, argument);
        return button;
    }

    public static JsonObject Panel(IEnumerable<string> states, bool fade = true, double dx = 0, double dy = 0, double duration = 0.35, bool byState = true) =>
        Comp("GameCore.UI.UiAnimation", new JsonObject
        {
            ["ShowGameStates"] = States(states.ToArray()),
            ["UseGameStateToShowHide"] = byState,
            ["fadeInOut"] = fade,
            ["ShowDuration"] = duration,
            ["DeltaPos"] = V(dx, dy, 0),
            ["showEase"] = "OutBack",
            ["hideEase"] = "InQuad",
        });

    /// <summary>A screen overlay canvas scaled from the 1080 x 1920 reference, matched to the height (1) or between (0.5).</summary>
    public static List<JsonObject> CanvasComponents(int order, double match) =>
    [
        Comp("Loom.UI.Canvas", new JsonObject { ["renderMode"] = "ScreenSpaceOverlay", ["sortingOrder"] = order }),
        Comp("Loom.UI.CanvasScaler", new JsonObject
        {
            ["uiScaleMode"] = "ScaleWithScreenSize",
            ["referenceResolution"] = P(1080, 1920),
            ["matchWidthOrHeight"] = match,
        }),
        Comp("Loom.UI.GraphicRaycaster"),
    ];

    public static JsonObject Canvas(string name, int order, IEnumerable<JsonObject> children, bool main = true)
    {
        var comps = CanvasComponents(order, 1);
        comps.Add(Comp("GameCore.UI.RootCanvas"));
        if (main)
        {
            comps.Add(Comp("GameCore.UI.MainCanvas"));
        }

        return Obj(name, comps: comps, children: children);
    }

    public static JsonObject EventSystem() =>
        Obj("Event System", comps: [Comp("Loom.UI.EventSystem"), Comp("Loom.UI.StandaloneInputModule")]);

    /// <summary>The coin balance pill: a coin and the registered balance label of a currency.</summary>
    public static JsonObject Balance(string name, JsonObject rect, string currency, string? textId = null) =>
        Obj(name, comps: [rect, Image("builtin:rounded:48", "#1B243899")], children:
        [
            Obj("Coin", comps: [At(0, 0.5, 52, 0, 76, 76), Image("builtin:coin", "#FFFFFF", sliced: false)]),
            Obj("Value", id: textId, comps:
            [
                Stretch(100, 0, 28, 0),
                Text("0", 54, "#FFFFFF", "MiddleRight", outline: true),
                Comp("GamePlay.GameUI.CurrencyView", new JsonObject { ["type"] = currency }),
            ]),
        ]);

    /// <summary>A rounded button with a translated caption.</summary>
    public static JsonObject CaptionButton(string name, JsonObject rect, string color, string key, string fallback, int size, JsonObject click,
        string? id = null, bool active = true) =>
        Obj(name, id: id, active: active ? null : false, comps: [rect, Image("builtin:rounded:56", color, raycast: true), click, Feedback()], children:
        [
            Obj("Shade", comps: [Stretch(0, 0, 0, 0), Image("builtin:rounded:56", "#00000022")], children: []),
            Obj("Face", comps: [Stretch(0, 12, 0, 0), Image("builtin:rounded:56", color)], children:
            [
                Label("Caption", Stretch(24, 0, 24, 0), fallback, size, "#FFFFFF", outline: true, key: key),
            ]),
        ]);
}
