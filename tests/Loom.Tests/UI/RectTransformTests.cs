/*
 * Checks how a RectTransform turns anchors, pivot, sizeDelta and anchoredPosition into a
 * rectangle, a local position and edge offsets, and how writes to the offsets or the local
 * position feed back. Objects come from the Rect helper, often a 400 x 200 parent with a child
 * under it, and the Near overloads compare results within a small tolerance. Two sums explain the
 * expected numbers: the size is the anchor span times the parent size plus sizeDelta, and the
 * pivot lies at the anchor reference point plus anchoredPosition. Later tests cover replacing a
 * plain transform, scene files, copies and non-finite input.
 */
using System.Numerics;
using Loom.UI;

namespace Loom.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// A NaN on either side makes the distance NaN, and NaN &lt; eps is false, so a broken result
    /// fails here instead of slipping through.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each field is compared on its own, so the message shows both whole rects even when a single
    /// edge is off.
    /// </summary>
    private static void Near(Rect expected, Rect actual) =>
        Assert.True(MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f &&
                    MathF.Abs(expected.Width - actual.Width) < 1e-3f && MathF.Abs(expected.Height - actual.Height) < 1e-3f,
            $"expected {expected}, got {actual}");

    /// <summary>
    /// The method shares its name with the Rect type; "new Rect(...)" and parameter types still
    /// mean the type, while a bare call means this helper.
    /// </summary>
    private static RectTransform Rect(string name, Transform? parent = null)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        if (parent is not null)
        {
            // Local values are kept rather than world ones, so a moved or scaled parent does not
            // leak into the child's starting position.
            rt.SetParent(parent, worldPositionStays: false);
        }

        return rt;
    }

    /// <summary>A 400 x 200 parent with its pivot in the middle: its rect runs from (-200, -100) to (200, 100).</summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2, Vector2, Vector2> Placements => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> rect, local position, offsetMin, offsetMax
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(10, 20), new(-50, -25, 100, 50), new(10, 20), new(-40, -5), new(60, 45) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-20, -20), new(0, 0), new(-190, -90, 380, 180), new(0, 0), new(10, 10), new(-10, -10) },
        { new(0, 1), new(0, 1), new(0, 1), new(100, 40), new(5, -5), new(0, -40, 100, 40), new(-195, 95), new(5, -45), new(105, -5) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 60), new(0, 10), new(-200, 0, 400, 60), new(0, -90), new(0, 10), new(0, 70) },
        { new(1, 0), new(1, 0), new(1, 0), new(80, 30), new(-10, 10), new(-80, 0, 80, 30), new(190, -90), new(-90, 10), new(-10, 40) },
    };

    /// <summary>
    /// Third row traced: both anchors sit at the parent's top left, (-200, 100), so the pivot lands
    /// at (-200 + 5, 100 - 5) = (-195, 95). With the pivot at the child's own top left, the rect
    /// hangs down from y = -40 to 0. offsetMin is anchoredPosition - sizeDelta * pivot = (5, -5 -
    /// 40), and offsetMax is offsetMin + sizeDelta = (105, -5).
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_size_delta_give_the_rect_position_and_offsets(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 sizeDelta, Vector2 anchored, Rect rect, Vector2 localPosition, Vector2 offsetMin, Vector2 offsetMax)
    {
        using var t = new TestHost();
        var parent = Rect("Parent");
        parent.sizeDelta = new Vector2(400, 200);
        // The shift and the scale must show up in the world corners below but leave the rect, the
        // local position and the offsets alone, since those are measured in the parent's own
        // space.
        parent.LocalPosition = new Vector3(500, 300, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = Rect("Child", parent);
        child.anchorMin = anchorMin;
        child.anchorMax = anchorMax;
        child.pivot = pivot;
        child.sizeDelta = sizeDelta;
        child.anchoredPosition = anchored;

        Near(rect, child.Rect);
        Near(localPosition, new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
        Near(offsetMin, child.offsetMin);
        Near(offsetMax, child.offsetMax);

        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        var lp = new Vector3(localPosition, 0);
        // Corners run from bottom left to top left, top right and bottom right. In the first row
        // the bottom left is (10 - 50, 20 - 25) = (-40, -5) in the parent's space, doubled to
        // (-80, -10) and moved to (420, 290).
        Near(new Vector3(500, 300, 0) + 2 * (lp + new Vector3(rect.X, rect.Y, 0)), corners[0]);
        Near(new Vector3(500, 300, 0) + 2 * (lp + new Vector3(rect.X, rect.YMax, 0)), corners[1]);
        Near(new Vector3(500, 300, 0) + 2 * (lp + new Vector3(rect.XMax, rect.YMax, 0)), corners[2]);
        Near(new Vector3(500, 300, 0) + 2 * (lp + new Vector3(rect.XMax, rect.Y, 0)), corners[3]);

        // Writing the offsets back as they are changes nothing; writing the local position moves the anchored one.
        child.offsetMin = offsetMin;
        child.offsetMax = offsetMax;
        Near(sizeDelta, child.sizeDelta);
        Near(anchored, child.anchoredPosition);
        // The anchors stay fixed, so a shift of the local position by (7, -3) has to appear
        // unchanged in anchoredPosition; z has no anchor and passes straight through.
        child.LocalPosition = new Vector3(localPosition + new Vector2(7, -3), 4);
        Near(anchored + new Vector2(7, -3), child.anchoredPosition);
        Near(new Vector3(anchored + new Vector2(7, -3), 4), child.AnchoredPosition3D);
    }

    [Fact]
    public void Offsets_set_edges_inside_stretched_anchors()
    {
        using var t = new TestHost();
        var parent = Rect("Parent");
        parent.sizeDelta = new Vector2(400, 200);
        var child = Rect("Child", parent);
        child.anchorMin = Vector2.Zero;
        child.anchorMax = Vector2.One;
        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -40);

        // sizeDelta is offsetMax - offsetMin: (-30 - 10, -40 - 20). The centred pivot then gives
        // an anchoredPosition of offsetMin + sizeDelta / 2 = (10 - 20, 20 - 30).
        Near(new Vector2(-40, -60), child.sizeDelta);
        Near(new Vector2(-10, -10), child.anchoredPosition);
        Near(new Rect(-180, -70, 360, 140), child.Rect);
    }

    [Fact]
    public void A_parent_resize_moves_and_resizes_the_children_that_follow_its_edges()
    {
        using var t = new TestHost();
        var parent = Rect("Parent");
        parent.sizeDelta = new Vector2(400, 200);
        var stretched = Rect("Stretched", parent);
        stretched.anchorMin = Vector2.Zero;
        stretched.anchorMax = Vector2.One;
        stretched.sizeDelta = new Vector2(-20, -20);
        // This child hangs under the stretched one, not under the resized parent, so the change
        // has to travel down two levels to reach it.
        var topLeft = Rect("TopLeft", stretched);
        topLeft.anchorMin = topLeft.anchorMax = new Vector2(0, 1);
        topLeft.pivot = new Vector2(0, 1);
        topLeft.sizeDelta = new Vector2(50, 50);

        // Resizing comes after the whole tree is set up; doing it earlier would only test the
        // first layout and not the update of existing children.
        parent.sizeDelta = new Vector2(600, 300);

        // 600 - 20 = 580 and 300 - 20 = 280, centred on the pivot. The top left corner of that
        // rect, (-290, 140), is where the grandchild's anchor now lies.
        Near(new Rect(-290, -140, 580, 280), stretched.Rect);
        Near(new Vector3(-290, 140, 0), topLeft.LocalPosition);
        Near(new Vector2(0, 0), topLeft.anchoredPosition);
    }

    /// <summary>
    /// The anchored value is the inset plus half the size, because the pivot is in the middle: 10 +
    /// 50 / 2 = 35 from the left. Right and top count inwards from the far edge, so their sign is
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(RectTransform.Edge.Left, 10f, 50f, 0f, 35f)]
    [InlineData(RectTransform.Edge.Right, 10f, 50f, 1f, -35f)]
    [InlineData(RectTransform.Edge.Top, 20f, 40f, 1f, -40f)]
    [InlineData(RectTransform.Edge.Bottom, 20f, 40f, 0f, 40f)]
    public void Inset_from_a_parent_edge_anchors_to_that_edge(RectTransform.Edge edge, float inset, float size, float anchor, float anchored)
    {
        using var t = new TestHost();
        var parent = Rect("Parent");
        parent.sizeDelta = new Vector2(400, 200);
        var child = Rect("Child", parent);
        child.SetInsetAndSizeFromParentEdge(edge, inset, size);

        // A horizontal edge setting touches X and a vertical one touches Y, so the assertions read
        // just the axis in question.
        var axis = edge is RectTransform.Edge.Left or RectTransform.Edge.Right ? 0 : 1;
        Assert.Equal(anchor, axis == 0 ? child.anchorMin.X : child.anchorMin.Y);
        Assert.Equal(anchor, axis == 0 ? child.anchorMax.X : child.anchorMax.Y);
        Assert.Equal(size, axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y);
        Assert.Equal(anchored, axis == 0 ? child.anchoredPosition.X : child.anchoredPosition.Y, 3);

        // X is stretched across the parent while Y keeps its anchors. A width of 150 now needs a
        // sizeDelta.X of 150 - 400 = -250, so the setter cannot simply store the size it is given.
        child.anchorMin = new Vector2(0, child.anchorMin.Y);
        child.anchorMax = new Vector2(1, child.anchorMax.Y);
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 150);
        Assert.Equal(150, child.Rect.Width, 3);
    }

    [Fact]
    public void Adding_a_rect_transform_turns_the_transform_into_one_in_its_place()
    {
        using var t = new TestHost();
        var parent = new SceneObject("Parent");
        var first = new SceneObject("First");
        first.Transform.SetParent(parent.Transform, false);
        var obj = new SceneObject("Obj");
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = new Vector3(3, 4, 5);
        var child = new SceneObject("Child");
        child.Transform.SetParent(obj.Transform, false);
        // Keeps the old transform so that its state can be checked after the replacement.
        var plain = obj.Transform;

        var rt = obj.AddComponent<RectTransform>();

        Assert.Same(rt, obj.Transform);
        Assert.Same(rt, obj.GetComponent<RectTransform>());
        Assert.Same(rt, obj.GetComponent<Transform>());
        // The variable still holds a reference, so this relies on the engine type's own ==
        // operator; Assert.Null would look at the bare reference and fail.
        Assert.True(plain == null);
        Assert.Same(parent.Transform, rt.Parent);
        // Obj was added after First, so index 1 shows that the new transform took over the old
        // slot.
        Assert.Equal(1, rt.GetSiblingIndex());
        Assert.Same(rt, child.Transform.Parent);
        Assert.Equal([child.Transform], rt.Children);
        Near(new Vector3(3, 4, 5), rt.LocalPosition);
        // The parent has a plain transform and offers no rect to anchor to, so anchoredPosition
        // equals the local X and Y.
        Near(new Vector2(3, 4), rt.anchoredPosition);
        // A second request hands back the existing instance, so an object never ends up with two
        // transforms.
        Assert.Same(rt, obj.AddComponent<RectTransform>());

        // Interface components bring their rect transform along.
        var other = new SceneObject("Other");
        other.AddComponent<CanvasGroup>();
        Assert.IsType<RectTransform>(other.Transform);
    }

    [Fact]
    public void Scene_files_give_objects_their_rect_transform_and_copies_keep_it()
    {
        using var t = new TestHost();
        // CanvasGroup is listed before RectTransform on purpose to be awkward: it already brings a
        // rect transform, and the entry that follows must fill in that same one.
        t.WriteScene("Ui", """
            {"objects": [
              {"name": "Panel", "components": [
                {"type": "Loom.UI.CanvasGroup", "fields": {"alpha": 0.5}},
                {"type": "Loom.UI.RectTransform", "fields": {"sizeDelta": [400, 200]}}],
               "children": [
                 {"name": "Bar", "components": [
                   {"type": "Loom.UI.RectTransform", "fields": {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [-20, 30], "anchoredPosition": [0, -10]}}]}]}]}
            """);
        SceneManager.LoadScene("Ui");
        var panel = SceneObject.Find("Panel")!;
        var bar = SceneObject.Find("Panel/Bar")!;

        var rt = Assert.IsType<RectTransform>(panel.Transform);
        Assert.Equal(0.5f, panel.GetComponent<CanvasGroup>()!.alpha);
        var barRect = Assert.IsType<RectTransform>(bar.Transform);
        Assert.Same(rt, barRect.Parent);
        // The width is 400 - 20 = 380. The pivot is on the top edge, so the rect spans y from -30
        // to 0 and the pivot sits at 100 - 10 = 90.
        Near(new Rect(-190, -30, 380, 30), barRect.Rect);
        Near(new Vector3(0, 90, 0), barRect.LocalPosition);

        var wide = Rect("Wide");
        wide.sizeDelta = new Vector2(1000, 500);
        // The copy keeps its stored fields but gets its rect from the new parent: 1000 - 20 = 980
        // wide, starting at -490.
        var copy = EngineObject.Instantiate(bar, wide);
        var copyRect = Assert.IsType<RectTransform>(copy.Transform);
        Near(new Vector2(-20, 30), copyRect.sizeDelta);
        Near(new Vector2(0, -10), copyRect.anchoredPosition);
        Near(new Rect(-490, -30, 980, 30), copyRect.Rect);
    }

    [Fact]
    public void Non_finite_values_are_refused_with_a_log_line()
    {
        using var t = new TestHost();
        var rt = Rect("R");
        rt.sizeDelta = new Vector2(float.NaN, 10);
        rt.anchoredPosition = new Vector2(1, float.PositiveInfinity);

        // The whole vector is rejected, not just the bad component: the valid 10 and 1 are dropped
        // too, and the starting values of 100 x 100 and zero remain.
        Near(new Vector2(100, 100), rt.sizeDelta);
        Near(Vector2.Zero, rt.anchoredPosition);
        Assert.Equal(2, t.Errors.Count);
    }
}
