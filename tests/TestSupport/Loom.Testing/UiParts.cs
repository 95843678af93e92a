using System.Numerics;
using Loom.UI;

namespace Loom.Testing;

/// <summary>Interface objects built the way the interface tests need them.</summary>
public static class UiParts
{
    /// <summary>An event system with its input module, so the scripted pointer reaches the canvases.</summary>
    public static EventSystem EventSystem() =>
        new SceneObject("Event System", typeof(EventSystem), typeof(StandaloneInputModule)).GetComponent<EventSystem>()!;

    /// <summary>A canvas of the given draw order, hit by the pointer unless told otherwise.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, bool raycaster = true)
    {
        var obj = raycaster ? new SceneObject(name, typeof(Canvas), typeof(GraphicRaycaster)) : new SceneObject(name, typeof(Canvas));
        var canvas = obj.GetComponent<Canvas>()!;
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A child of <paramref name="parent"/> anchored at its centre (only the rect transform when that is what is asked for).</summary>
    public static T Add<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return typeof(T) == typeof(RectTransform) ? (T)(Component)rt : obj.AddComponent<T>();
    }

    /// <summary>A button on an image that changes colour at once, so a press shows in the frame it happens.</summary>
    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var button = Add<Image>(parent, name, position, size).SceneObject.AddComponent<Button>();
        var colors = button.colors;
        colors.fadeDuration = 0f;
        button.colors = colors;
        return button;
    }
}
