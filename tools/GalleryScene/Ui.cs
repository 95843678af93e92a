using System.Text.Json.Nodes;
using LevelBuilder;
using Loom.UI;

namespace GalleryScene;

/// <summary>Small builders for scene objects of the interface: each returns the JSON the scene reader takes.</summary>
internal static class Ui
{
    public const string Shadow = "#00000066";

    /// <summary>The showcases' card colour and the soft colour of their captions and notes.</summary>
    public const string Card = "#1E2A44E6";
    public const string Soft = "#BFD3F2";

    public static JsonArray V(params double[] v) => new(v.Select(x => (JsonNode)JsonValue.Create(x)!).ToArray());

    public static JsonObject Asset(string path) => new() { ["asset"] = path };

    public static JsonObject Ref(string id) => new() { ["ref"] = id };

    public static JsonObject Component<T>(JsonObject? fields = null) where T : Loom.Component => J.Comp<T>(fields);

    public static JsonObject Node(string name, IEnumerable<JsonObject> components, IEnumerable<JsonObject>? children = null, string? id = null,
        bool active = true)
    {
        var o = new JsonObject { ["name"] = name };
        if (id is not null)
        {
            o["id"] = id;
        }

        if (!active)
        {
            o["active"] = false;
        }

        o["components"] = new JsonArray(components.Select(c => (JsonNode)c).ToArray());
        if (children is not null && children.Any())
        {
            o["children"] = new JsonArray(children.Select(c => (JsonNode)c).ToArray());
        }

        return o;
    }

    /// <summary>A rect anchored at one point of its parent (its pivot there too unless given), placed and sized.</summary>
    public static JsonObject At(double ax, double ay, double x, double y, double w, double h, double? px = null, double? py = null) =>
        Component<RectTransform>(new JsonObject
        {
            [nameof(RectTransform.anchorMin)] = V(ax, ay),
            [nameof(RectTransform.anchorMax)] = V(ax, ay),
            [nameof(RectTransform.pivot)] = V(px ?? ax, py ?? ay),
            [nameof(RectTransform.anchoredPosition)] = V(x, y),
            [nameof(RectTransform.sizeDelta)] = V(w, h),
        });

    /// <summary>A rect stretched over its parent, inset by the offsets (left, bottom, right, top).</summary>
    public static JsonObject Fill(double left = 0, double bottom = 0, double right = 0, double top = 0) =>
        Component<RectTransform>(new JsonObject
        {
            [nameof(RectTransform.anchorMin)] = V(0, 0),
            [nameof(RectTransform.anchorMax)] = V(1, 1),
            [nameof(RectTransform.pivot)] = V(0.5, 0.5),
            [nameof(RectTransform.offsetMin)] = V(left, bottom),
            [nameof(RectTransform.offsetMax)] = V(-right, -top),
        });

    /// <summary>A rect of the given size, placed by a layout group.</summary>
    public static JsonObject Sized(double w, double h) => Component<RectTransform>(new JsonObject { [nameof(RectTransform.sizeDelta)] = V(w, h) });

    /// <summary>A rect along the top of its parent: full width less the margins, <paramref name="y"/> down from the top.</summary>
    public static JsonObject Band(double y, double h, double margin = 0) =>
        Component<RectTransform>(new JsonObject
        {
            [nameof(RectTransform.anchorMin)] = V(0, 1),
            [nameof(RectTransform.anchorMax)] = V(1, 1),
            [nameof(RectTransform.pivot)] = V(0.5, 1),
            [nameof(RectTransform.anchoredPosition)] = V(0, -y),
            [nameof(RectTransform.sizeDelta)] = V(-2 * margin, h),
        });

    public static JsonObject Image(string color, string? sprite = null, bool sliced = true, bool raycast = false)
    {
        var f = new JsonObject();
        if (sprite is not null)
        {
            f[nameof(Loom.UI.Image.sprite)] = Asset(sprite);
            if (sliced)
            {
                f[nameof(Loom.UI.Image.type)] = "Sliced";
            }
        }

        f[nameof(Loom.UI.Image.color)] = color;
        f[nameof(Loom.UI.Image.raycastTarget)] = raycast;
        return Component<Image>(f);
    }

    public static JsonObject Rounded(int radius, string color, bool raycast = false) => Image(color, $"builtin:rounded:{radius}", raycast: raycast);

    public static JsonObject Circle(string color, bool raycast = false) => Image(color, "builtin:circle", sliced: false, raycast: raycast);

    /// <summary>White text with a soft drop shadow, as every label of the game.</summary>
    public static JsonObject Text(string text, int size, string align = "MiddleCenter", string color = "#FFFFFF", bool shadow = true,
        bool overflow = false, bool bold = false)
    {
        var f = new JsonObject
        {
            [nameof(Loom.UI.Text.text)] = text,
            [nameof(Loom.UI.Text.fontSize)] = size,
            [nameof(Loom.UI.Text.color)] = color,
            [nameof(Loom.UI.Text.alignment)] = align,
            [nameof(Loom.UI.Text.raycastTarget)] = false,
        };
        if (overflow)
        {
            f[nameof(Loom.UI.Text.horizontalOverflow)] = "Overflow";
        }

        if (bold)
        {
            f[nameof(Loom.UI.Text.fontStyle)] = nameof(FontStyle.Bold);
        }

        if (shadow)
        {
            f[nameof(Loom.UI.Text.shadowOffset)] = V(0, -Math.Max(2, size / 14));
            f[nameof(Loom.UI.Text.shadowColor)] = Shadow;
        }

        return Component<Text>(f);
    }

    /// <summary>A label over the whole of its parent.</summary>
    public static JsonObject Label(string text, int size, string align = "MiddleCenter", string color = "#FFFFFF", bool shadow = true) =>
        Node("Label", [Fill(), Text(text, size, align, color, shadow)]);

    public static JsonObject Tints(string normal, string highlighted, string pressed, string disabled) => J.Fields<ColorBlock>(new JsonObject
    {
        [nameof(ColorBlock.normalColor)] = normal,
        [nameof(ColorBlock.highlightedColor)] = highlighted,
        [nameof(ColorBlock.pressedColor)] = pressed,
        [nameof(ColorBlock.disabledColor)] = disabled,
        [nameof(ColorBlock.colorMultiplier)] = 1,
        [nameof(ColorBlock.fadeDuration)] = 0.1,
    });
}
