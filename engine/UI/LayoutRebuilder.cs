namespace Loom.UI;

/// <summary>
/// Runs layout passes. A change marks its layout root (the top of the chain of layout groups above it); at the end
/// of the frame, and before input, each marked root is laid out: sizes are gathered children first, then set parents
/// first, widths before heights.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> Pending = new();
    private static readonly List<RectTransform> Running = new();

    /// <summary>The root being laid out; the changes its own pass makes inside it need no second pass.</summary>
    private static RectTransform? _rebuilding;

    /// <summary>Lays out <paramref name="layoutRoot"/> and its subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot is null || layoutRoot.IsDestroyed)
        {
            return;
        }

        Rebuild(layoutRoot);
    }

    /// <summary>Marks the layout that <paramref name="rect"/> takes part in for the next pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyed)
        {
            return;
        }

        var root = rect;
        while (root.Parent is RectTransform parent && HasLayoutGroup(parent))
        {
            root = parent;
        }

        if (ReferenceEquals(root, _rebuilding) || (ReferenceEquals(root, rect) && !HasController(rect)))
        {
            return;
        }

        if (!Pending.Contains(root))
        {
            Pending.Add(root);
        }
    }

    internal static bool HasPending => Pending.Count > 0;

    /// <summary>Lays out every marked root.</summary>
    internal static void RebuildPending()
    {
        // A pass may mark further roots (a fitter inside a group outside it); they are laid out in the same call.
        for (var rounds = 0; Pending.Count > 0 && rounds < 8; rounds++)
        {
            Running.Clear();
            Running.AddRange(Pending);
            Pending.Clear();
            foreach (var root in Running)
            {
                if (!root.IsDestroyed && root.SceneObject.ActiveInHierarchy)
                {
                    Rebuild(root);
                }
            }
        }

        Running.Clear();
    }

    internal static void Reset()
    {
        Pending.Clear();
        Running.Clear();
        _rebuilding = null;
    }

    private static void Rebuild(RectTransform root)
    {
        // Another root that this pass changes (a fitter in a cell the group resized) is marked and laid out after it.
        var outer = _rebuilding;
        _rebuilding = root;
        try
        {
            Calculate(root, 0);
            Control(root, 0);
            Calculate(root, 1);
            Control(root, 1);
        }
        finally
        {
            _rebuilding = outer;
        }
    }

    private static void Calculate(Transform node, int axis)
    {
        var so = node.SceneObject;
        if (!so.ActiveInHierarchy || !HasLayoutElement(so))
        {
            return;
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Calculate(children[i], axis);
        }

        var components = so.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement e && components[i].IsActiveAndEnabled)
            {
                if (axis == 0)
                {
                    e.CalculateLayoutInputHorizontal();
                }
                else
                {
                    e.CalculateLayoutInputVertical();
                }
            }
        }
    }

    private static void Control(Transform node, int axis)
    {
        var so = node.SceneObject;
        if (!so.ActiveInHierarchy || !HasController(so))
        {
            return;
        }

        var components = so.Components;
        // Self-sizing first, so a group lays its children out in the size it was just given.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ILayoutController c && components[i].IsActiveAndEnabled && (c is ILayoutSelfController) == (pass == 0))
                {
                    if (axis == 0)
                    {
                        c.SetLayoutHorizontal();
                    }
                    else
                    {
                        c.SetLayoutVertical();
                    }
                }
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Control(children[i], axis);
        }
    }

    private static bool HasLayoutGroup(Transform t)
    {
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutGroup && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasController(Transform t) => HasController(t.SceneObject);

    private static bool HasController(SceneObject so)
    {
        var components = so.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasLayoutElement(SceneObject so)
    {
        var components = so.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if ((components[i] is ILayoutElement || components[i] is ILayoutGroup) && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }
}
