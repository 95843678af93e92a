using System.Numerics;
using Loom.UI;

namespace Loom.Tests.UI;

/// <summary>Builds layout groups and their children, and reads where a child was put.</summary>
internal static class LayoutParts
{
    /// <summary>A group of the given size in the middle of the canvas.</summary>
    public static T Group<T>(UiFixture ui, Vector2 size, RectOffset? padding = null) where T : LayoutGroup, new()
    {
        var group = UiFixture.Add<T>(ui.Root, typeof(T).Name, Vector2.Zero, size);
        group.padding = padding ?? new RectOffset();
        return group;
    }

    /// <summary>
    /// A child with a rect transform of <paramref name="size"/> and, when any size is given (negative means none),
    /// a layout element reporting it.
    /// </summary>
    public static RectTransform Child(Component parent, string name, Vector2? size = null, Vector2? min = null, Vector2? preferred = null,
        Vector2? flexible = null)
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent.Transform, false);
        rt.sizeDelta = size ?? new Vector2(10, 10);
        if (min is not null || preferred is not null || flexible is not null)
        {
            var e = obj.AddComponent<LayoutElement>();
            var none = new Vector2(-1);
            (e.MinWidth, e.MinHeight) = ((min ?? none).X, (min ?? none).Y);
            (e.preferredWidth, e.preferredHeight) = ((preferred ?? none).X, (preferred ?? none).Y);
            (e.FlexibleWidth, e.FlexibleHeight) = ((flexible ?? none).X, (flexible ?? none).Y);
        }

        return rt;
    }

    /// <summary>Where a child sits in its parent's rect: from the parent's top-left corner, Y down, and its size.</summary>
    public static Rect Placed(RectTransform child)
    {
        var parent = (RectTransform)child.Parent!;
        var r = child.Rect;
        var p = child.LocalPosition;
        return new Rect(p.X + r.X - parent.Rect.X, parent.Rect.YMax - (p.Y + r.YMax), r.Width, r.Height);
    }
}
