using System.Numerics;
using Loom;
using Loom.UI;

namespace Vantrel.Norva.Desktop;

/// <summary>Pieces the desktop web views are built from, in the game's look: flat colours, rounded, bold.</summary>
internal static class WebViewUi
{
    public static readonly Color Ink = Hex("#2B3A55");
    public static readonly Color Paper = Hex("#FFFFFF");
    public static readonly Color Mist = Hex("#EEF2F8");
    public static readonly Color Shade = Hex("#1B2438");

    /// <summary>
    /// A persistent overlay canvas drawn at <paramref name="sortingOrder"/>; it lives over scene loads, as a native view
    /// stays over the game's surface.
    /// </summary>
    public static Canvas Canvas(string name, int sortingOrder)
    {
        var root = new SceneObject(name, typeof(Canvas), typeof(GraphicRaycaster));
        EngineObject.MakePersistent(root);
        var canvas = root.GetComponent<Canvas>()!;
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A persistent overlay canvas laid out for a phone's portrait screen and scaled to the window, as a full-screen native view is.</summary>
    public static Canvas ScaledCanvas(string name, int sortingOrder)
    {
        var canvas = Canvas(name, sortingOrder);
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>An event system for the views' pointer input when the scene has none; null when it has one.</summary>
    public static SceneObject? EventSystemIfMissing(string name)
    {
        if (EventSystem.Current is not null)
        {
            return null;
        }

        var system = new SceneObject(name, typeof(EventSystem), typeof(StandaloneInputModule));
        EngineObject.MakePersistent(system);
        return system;
    }

    /// <summary>A child rectangle anchored at <paramref name="anchor"/> of its parent.</summary>
    public static RectTransform Box(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A child rectangle anchored at <paramref name="anchor"/> of its parent, carrying a <typeparamref name="T"/>.</summary>
    public static T Add<T>(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default) where T : Component, new() =>
        Box(parent, name, anchor, size, position).SceneObject.AddComponent<T>();

    /// <summary>A child covering its parent, then <typeparamref name="T"/>.</summary>
    public static T Fill<T>(Transform parent, string name) where T : Component, new()
    {
        var component = Add<T>(parent, name, Vector2.Zero, Vector2.Zero);
        var rt = (RectTransform)component.SceneObject.Transform;
        rt.anchorMax = Vector2.One;
        return component;
    }

    public static Image Rounded(Transform parent, string name, int radius, Color color, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var image = Add<Image>(parent, name, anchor, size, position);
        image.sprite = UiSprites.RoundedRect(radius);
        image.type = Image.Type.Sliced;
        image.color = color;
        return image;
    }

    public static Text Label(Transform parent, string name, string text, int size, Color color)
    {
        var label = Fill<Text>(parent, name);
        label.text = text;
        label.fontSize = size;
        label.fontStyle = FontStyle.Bold;
        label.color = color;
        label.alignment = TextAnchor.MiddleCenter;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = Math.Max(12, size / 2);
        label.resizeTextMaxSize = size;
        label.raycastTarget = false;
        // The campaign's name is shown as it stands, never read as markup.
        label.SupportRichText = false;
        return label;
    }

    /// <summary>The size that fits a picture of <paramref name="picture"/> pixels inside <paramref name="box"/>, keeping its shape.</summary>
    public static Vector2 FitInside(Vector2 picture, Vector2 box)
    {
        if (picture.X <= 0f || picture.Y <= 0f || box.X <= 0f || box.Y <= 0f)
        {
            return Vector2.Zero;
        }

        var scale = MathF.Min(box.X / picture.X, box.Y / picture.Y);
        return picture * scale;
    }

    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

    public static void Destroy(SceneObject? obj)
    {
        if (obj is { IsDestroyed: false })
        {
            EngineObject.Destroy(obj);
        }
    }
}
