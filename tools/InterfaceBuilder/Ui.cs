/*
 * Builds the JSON nodes of interface components and objects, to be nested into one another until
 * they form a scene or template tree. The small helpers return one component each, and Label,
 * Balance, CaptionButton and Canvas combine them into whole objects. Field names come from nameof
 * and follow a rename, but enum values, colours and ids are plain strings the compiler can't
 * check. Components point at each other by id, so the id given to a target and the one in a
 * reference must be the same text. A JSON node accepts only one parent, so build a new rect or
 * component for each place it is used.
 */
using System.Text.Json.Nodes;
using GameCore.UI;
using GamePlay.GameUI;
using Loom;
using Loom.UI;
using static LevelBuilder.J;

namespace InterfaceBuilder;

/// <summary>Helpers for interface objects: rect transforms, images, texts and buttons in the scene file format.</summary>
internal static class Ui
{
    /// <summary>
    /// UpgradePanel uses this for captions and the price pill, but its hand picture spells the same
    /// colour out as a literal, so a change here leaves the hand's edge as it was.
    /// </summary>
    public const string Dark = "#2B3A55";
    /// <summary>
    /// A prefix for asset names, which carry no extension: Sprites + "Hand" names the picture that
    /// UpgradePanel saves as Hand.png in this folder. The saving code spells the folder out itself,
    /// so move both together.
    /// </summary>
    public const string Sprites = "UI/Sprites/";

    /// <summary>
    /// The pair form shared by anchors, positions, sizes, shadow offsets and the reference
    /// resolution: x first, then y.
    /// </summary>
    public static JsonArray P(double x, double y) => new(R(x), R(y));

    /// <summary>A rect transform: anchors, pivot, position and size (offsets from the anchors when stretched).</summary>
    public static JsonObject Rect(double minX, double minY, double maxX, double maxY, double x = 0, double y = 0, double w = 0, double h = 0,
        double px = 0.5, double py = 0.5, string? id = null) =>
        Comp<RectTransform>(new JsonObject
        {
            [nameof(RectTransform.anchorMin)] = P(minX, minY),
            [nameof(RectTransform.anchorMax)] = P(maxX, maxY),
            [nameof(RectTransform.pivot)] = P(px, py),
            [nameof(RectTransform.anchoredPosition)] = P(x, y),
            [nameof(RectTransform.sizeDelta)] = P(w, h),
        }, id);

    /// <summary>Centred at a point of the parent with a fixed size.</summary>
    public static JsonObject At(double ax, double ay, double x, double y, double w, double h, double px = 0.5, double py = 0.5) =>
        Rect(ax, ay, ax, ay, x, y, w, h, px, py);

    /// <summary>
    /// The arguments are insets from the parent's edges, in the order left, bottom, right, top.
    /// Right and top are negated because offsetMax counts from the parent's top right corner:
    /// Stretch(10, 10, 10, 10) gives offsetMin (10, 10) and offsetMax (-10, -10), so a 190 wide
    /// parent leaves 170. A negative inset reaches past the parent, as a shadow needs.
    /// </summary>
    public static JsonObject Stretch(double left = 0, double bottom = 0, double right = 0, double top = 0) =>
        Comp<RectTransform>(new JsonObject
        {
            [nameof(RectTransform.anchorMin)] = P(0, 0),
            [nameof(RectTransform.anchorMax)] = P(1, 1),
            [nameof(RectTransform.sizeDelta)] = P(0, 0),
            [nameof(RectTransform.offsetMin)] = P(left, bottom),
            [nameof(RectTransform.offsetMax)] = P(-right, -top),
        });

    /// <summary>
    /// Raycasts are off by default, so decoration lets a tap through to what lies behind it; pass
    /// true for the graphic that must catch taps. A null sprite leaves the field out and only the
    /// colour is written.
    /// </summary>
    public static JsonObject Image(string? sprite, string color, bool sliced = true, bool raycast = false, string? id = null)
    {
        // The type is written in full because inside this class the plain name Image means this
        // method.
        var f = new JsonObject { [nameof(Loom.UI.Image.color)] = color, [nameof(Loom.UI.Image.raycastTarget)] = raycast };
        if (sprite is not null)
        {
            f[nameof(Loom.UI.Image.sprite)] = Asset(sprite);
            // Slicing keeps the rounded corners at their size when the rect is stretched. It is
            // written for the rounded builtins alone, so for a picture from the sprites folder the
            // flag changes nothing.
            if (sliced && sprite.StartsWith("builtin:rounded", StringComparison.Ordinal))
            {
                f[nameof(Loom.UI.Image.type)] = "Sliced";
            }
        }

        return Comp<Loom.UI.Image>(f, id);
    }

    /// <summary>
    /// A horizontal bar that starts empty, at fillAmount 0; give it an id so that a component can
    /// refer to it and raise the amount. It doesn't go through Image, which can write no type but
    /// Sliced.
    /// </summary>
    public static JsonObject Filled(string color, string? id = null) =>
        Comp<Loom.UI.Image>(new JsonObject
        {
            [nameof(Loom.UI.Image.sprite)] = Asset("builtin:white"),
            [nameof(Loom.UI.Image.color)] = color,
            [nameof(Loom.UI.Image.type)] = "Filled",
            [nameof(Loom.UI.Image.fillMethod)] = "Horizontal",
            [nameof(Loom.UI.Image.fillAmount)] = 0,
            [nameof(Loom.UI.Image.raycastTarget)] = false,
        }, id);

    /// <summary>
    /// Text takes no raycasts, so a caption doesn't block the button under it. Without bestFit a
    /// long string runs out of its rect at full size.
    /// </summary>
    public static JsonObject Text(string text, int size, string color = "#FFFFFF", string align = "MiddleCenter", bool outline = false, string? id = null,
        bool bestFit = false)
    {
        var f = new JsonObject
        {
            [nameof(Loom.UI.Text.text)] = text,
            [nameof(Loom.UI.Text.fontSize)] = size,
            [nameof(Loom.UI.Text.color)] = color,
            [nameof(Loom.UI.Text.alignment)] = align,
            [nameof(Loom.UI.Text.raycastTarget)] = false,
            [nameof(Loom.UI.Text.horizontalOverflow)] = "Overflow",
        };
        if (outline)
        {
            // The flag brings a soft shadow 4 units below the letters as well as the outline.
            f[nameof(Loom.UI.Text.outlineWidth)] = 3;
            f[nameof(Loom.UI.Text.outlineColor)] = "#1B2438CC";
            f[nameof(Loom.UI.Text.shadowOffset)] = P(0, -4);
            f[nameof(Loom.UI.Text.shadowColor)] = "#00000055";
        }

        if (bestFit)
        {
            // Replaces the Overflow set above, since the text has to be held to its rect before it
            // can be shrunk to fit. The smallest size is half the given one but at least 10: 46
            // may shrink to 23, while 18 stops at 10, not 9. Keep size at 10 or more, or the
            // minimum passes the maximum.
            f[nameof(Loom.UI.Text.horizontalOverflow)] = "Wrap";
            f[nameof(Loom.UI.Text.resizeTextForBestFit)] = true;
            f[nameof(Loom.UI.Text.resizeTextMinSize)] = Math.Max(10, size / 2);
            f[nameof(Loom.UI.Text.resizeTextMaxSize)] = size;
        }

        return Comp<Loom.UI.Text>(f, id);
    }

    /// <summary>
    /// Belongs on the same object as a Text. The format and the switch that enables it are written
    /// together, only when a format is given.
    /// </summary>
    public static JsonObject Localized(string key, string? format = null)
    {
        var f = new JsonObject { [nameof(LocalizedUiLabel.key)] = key };
        if (format is not null)
        {
            f[nameof(LocalizedUiLabel.useFormat)] = true;
            f[nameof(LocalizedUiLabel.format)] = format;
        }

        return Comp<LocalizedUiLabel>(f);
    }

    /// <summary>A label object filling its parent (or placed by <paramref name="rect"/>), translated when a key is given.</summary>
    public static JsonObject Label(string name, JsonObject rect, string text, int size, string color = "#FFFFFF", string align = "MiddleCenter",
        bool outline = false, string? key = null, string? id = null, string? textId = null, bool bestFit = true)
    {
        // The two ids differ: id names the object, textId the text component on it. Best fit is on
        // by default here, unlike in Text.
        var comps = new List<JsonObject> { rect, Text(text, size, color, align, outline, textId, bestFit) };
        if (key is not null)
        {
            comps.Add(Localized(key));
        }

        return Obj(name, id: id, comps: comps);
    }

    /// <summary>
    /// White as the normal colour leaves the graphic's own colour unchanged, and the other states
    /// tint it. No click handler is written; ClickCalls adds one.
    /// </summary>
    public static JsonObject Button(string? id = null, string sound = "button") =>
        Comp<Loom.UI.Button>(new JsonObject
        {
            [nameof(Loom.UI.Button.colors)] = Fields<ColorBlock>(new JsonObject
            {
                [nameof(ColorBlock.normalColor)] = "#FFFFFF",
                [nameof(ColorBlock.highlightedColor)] = "#F2F2F2",
                [nameof(ColorBlock.pressedColor)] = "#C8C8C8",
                [nameof(ColorBlock.disabledColor)] = "#C8C8C880",
                [nameof(ColorBlock.colorMultiplier)] = 1,
                [nameof(ColorBlock.fadeDuration)] = 0.08,
            }),
        }, id);

    public static JsonObject Feedback(string sound = "button") => Comp<UIButton>(new JsonObject { [nameof(UIButton.buttonSound)] = sound });

    /// <summary>
    /// Fills in onClick after Button has built the component, which relies on Comp keeping its
    /// values under "fields". The targetId must be the id of a T component.
    /// </summary>
    public static JsonObject ClickCalls<T>(string targetId, string method, string? argument = null) where T : EngineObject
    {
        var button = Button();
        button["fields"]![nameof(Loom.UI.Button.onClick)] = Calls<T>(targetId, method, argument);
        return button;
    }

    /// <summary>
    /// The authored position is the shown pose, and dx and dy are the offset used for the move.
    /// With byState false the states are still written but the switch is off.
    /// </summary>
    public static JsonObject Panel(IEnumerable<GameState> states, bool fade = true, double dx = 0, double dy = 0, double duration = 0.35, bool byState = true) =>
        Comp<UiAnimation>(new JsonObject
        {
            [nameof(UiAnimation.ShowGameStates)] = States(states.ToArray()),
            [nameof(UiAnimation.UseGameStateToShowHide)] = byState,
            [nameof(UiAnimation.fadeInOut)] = fade,
            [nameof(UiAnimation.ShowDuration)] = duration,
            [nameof(UiAnimation.DeltaPos)] = V(dx, dy, 0),
            [nameof(UiAnimation.showEase)] = "OutBack",
            [nameof(UiAnimation.hideEase)] = "InQuad",
        });

    /// <summary>A screen overlay canvas scaled from the 1080 x 1920 reference, matched to the height (1) or between (0.5).</summary>
    public static List<JsonObject> CanvasComponents(int order, double match) =>
    [
        Comp<Loom.UI.Canvas>(new JsonObject
        {
            [nameof(Loom.UI.Canvas.renderMode)] = "ScreenSpaceOverlay",
            [nameof(Loom.UI.Canvas.sortingOrder)] = order,
        }),
        Comp<CanvasScaler>(new JsonObject
        {
            [nameof(CanvasScaler.uiScaleMode)] = "ScaleWithScreenSize",
            [nameof(CanvasScaler.referenceResolution)] = P(1080, 1920),
            [nameof(CanvasScaler.matchWidthOrHeight)] = match,
        }),
        Comp<GraphicRaycaster>(),
    ];

    public static JsonObject Canvas(string name, int order, IEnumerable<JsonObject> children, bool main = true)
    {
        // Match 1 scales by height alone: a 1080 x 2400 window gives 2400 / 1920 = 1.25 and is
        // then only 864 units wide, so the width can't be counted on.
        var comps = CanvasComponents(order, 1);
        comps.Add(Comp<RootCanvas>());
        if (main)
        {
            comps.Add(Comp<MainCanvas>());
        }

        return Obj(name, comps: comps, children: children);
    }

    /// <summary>A rect over the whole parent whose bottom rises above a banner at the bottom of the window, with what must stay clear of it.</summary>
    public static JsonObject BannerSpace(params JsonObject[] children) =>
        Obj("Banner Space", comps: [Stretch(), Comp<BannerSafeArea>()], children: children);

    /// <summary>A rect over the whole parent that shrinks what it holds towards its top, above a banner at the bottom of the window.</summary>
    public static JsonObject BannerShrink(params JsonObject[] children) =>
        Obj("Banner Space", comps: [Rect(0, 0, 1, 1, py: 1), Comp<BannerSafeArea>(new JsonObject { [nameof(BannerSafeArea.shrinkToFit)] = true })],
            children: children);

    /// <summary>
    /// Canvases built here carry a raycaster but no event system, so taps need this object in the
    /// scene too.
    /// </summary>
    public static JsonObject EventSystem() =>
        Obj("Event System", comps: [Comp<Loom.UI.EventSystem>(), Comp<StandaloneInputModule>()]);

    /// <summary>The coin balance pill: a coin and the registered balance label of a currency.</summary>
    public static JsonObject Balance(string name, JsonObject rect, string currency, string? textId = null) =>
        Obj(name, comps: [rect, Image("builtin:rounded:48", "#1B243899")], children:
        [
            Obj("Coin", comps: [At(0, 0.5, 52, 0, 76, 76), Image("builtin:coin", "#FFFFFF", sliced: false)]),
            Obj("Value", id: textId, comps:
            [
                Stretch(100, 0, 28, 0),
                Text("0", 54, "#FFFFFF", "MiddleRight", outline: true),
                Comp<CurrencyView>(new JsonObject { [nameof(CurrencyView.type)] = currency }),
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
