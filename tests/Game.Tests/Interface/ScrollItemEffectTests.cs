/*
 * Checks the effects that fade, scale, size and turn an item by its place in a scroll view. A test
 * builds the view with MakeContent, puts an item at a chosen X, adds the effect components and
 * sets their fields, then runs a frame through ScrollUi so that the effects write their results.
 * The assertions read those from the item's canvas group, scale, rotation, size and layout
 * element. The fields must be set before the frame, since the expected values follow from them.
 * The last test leaves the scroll view out.
 */
using System.Numerics;
using Loom;
using Loom.UI;

namespace Game.Tests.Interface;

public class ScrollItemEffectTests
{
    /// <summary>A 400 x 400 scroll view at the canvas centre; its content is centred on it, so an item's X is its distance from the centre.</summary>
    private static RectTransform MakeContent(ScrollUi ui)
    {
        var view = ScrollUi.Add<Image>(ui.Root, "View", Vector2.Zero, new Vector2(400, 400));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = ScrollUi.Add<RectTransform>(view.Transform, "Content", Vector2.Zero, new Vector2(2000, 400));
        scroll.content = content;
        // Unrestricted movement keeps the scroll view from pulling the content back to its bounds,
        // which would shift the items away from the X they were given.
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        return content;
    }

    /// <summary>
    /// The share t is 1 at the centre, falls in a straight line to 0 at distanceToEndValue on
    /// either side and stays 0 beyond. For 50 of 100 it is 0.5, so alpha is 0.2 + 0.8 * 0.5 = 0.6
    /// and the scale is 0.75.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 1f)]
    [InlineData(100f, 50f, 0.5f)]
    [InlineData(100f, -200f, 0f)]
    [InlineData(100f, 100f, 0f)]
    // Nothing to fall off over: only an item exactly at the centre shows the end value.
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 30f, 0f)]
    public void Fade_and_scale_follow_the_distance_from_the_view_centre(float distanceToEndValue, float x, float t)
    {
        using var ui = new ScrollUi();
        var content = MakeContent(ui);
        var item = ScrollUi.Add<Image>(content, "Item", new Vector2(x, 0), new Vector2(100, 100));
        var fade = item.SceneObject.AddComponent<ScrollFadeItemHelper>();
        fade.startValue = 0.2f;
        fade.endValue = 1f;
        fade.distanceToEndValue = distanceToEndValue;
        var scale = item.SceneObject.AddComponent<ScrollScaleItemHelper>();
        scale.startValue = new Vector3(0.5f, 0.5f, 1f);
        scale.endValue = new Vector3(1f, 1f, 1f);
        scale.distanceToEndValue = distanceToEndValue;
        ui.Frame();

        var group = item.GetComponent<CanvasGroup>()!;
        // The test adds no canvas group: the fade effect brings it, with raycast blocking off.
        Assert.False(group.BlocksRaycasts);
        Assert.Equal(0.2f + 0.8f * t, group.alpha, 4);
        Assert.Equal(new Vector3(0.5f + 0.5f * t, 0.5f + 0.5f * t, 1f), item.Transform.LocalScale);
        Assert.Equal(item.Transform.LocalScale, scale.targetValue);
    }

    [Fact]
    public void A_size_effect_sizes_the_item_and_its_layout_element()
    {
        using var ui = new ScrollUi();
        var content = MakeContent(ui);
        var item = ScrollUi.Add<Image>(content, "Item", new Vector2(25, 0), new Vector2(100, 100));
        var layout = item.SceneObject.AddComponent<LayoutElement>();
        var scale = item.SceneObject.AddComponent<ScrollScaleItemHelper>();
        // With this flag the start and end values are sizes in units, not scale factors. At X 25
        // of 100 the share is 0.75, which gives a width of 100 + 0.75 * 100 = 175 and a height of
        // 80 + 0.75 * 80 = 140.
        scale.useRectValue = true;
        scale.startValue = new Vector3(100, 80, 0);
        scale.endValue = new Vector3(200, 160, 0);
        scale.distanceToEndValue = 100f;
        ui.Frame();

        Assert.Equal(new Vector2(175, 140), item.RectTransform.sizeDelta);
        Assert.Equal([175f, 175f, 140f, 140f], [layout.MinWidth, layout.preferredWidth, layout.MinHeight, layout.preferredHeight]);
        // The scale must stay untouched in this mode, or the item would grow twice.
        Assert.Equal(Vector3.One, item.Transform.LocalScale);
    }

    /// <summary>
    /// The angle is the travelled share of the way between the points times 90, held at the end
    /// value beyond it: X 0 lies halfway from -200 to 200 and gives 45, X 600 still gives 90.
    /// </summary>
    [Theory]
    [InlineData(-200f, 200f, -200f, 0f)]
    [InlineData(-200f, 200f, 0f, 45f)]
    [InlineData(-200f, 200f, 200f, 90f)]
    [InlineData(-200f, 200f, 600f, 90f)]
    // Both reference points in one place: on them the start, anywhere else the end.
    [InlineData(-200f, -200f, -200f, 0f)]
    [InlineData(-200f, -200f, 0f, 90f)]
    public void Rotation_follows_the_place_between_the_reference_points(float startX, float endX, float x, float degrees)
    {
        using var ui = new ScrollUi();
        var content = MakeContent(ui);
        var item = ScrollUi.Add<Image>(content, "Item", new Vector2(x, 0), new Vector2(100, 100));
        // Turned beforehand, so that a rotation refused for being NaN shows.
        item.Transform.LocalRotation = Mathx.Euler(0, 0, 30);
        var rotation = item.SceneObject.AddComponent<ScrollRotationItemHelper>();
        // The reference points hang on the canvas root, not on the content. Root, view and content
        // share one centre here, so their X can be compared with the item's.
        rotation.starPosition = ScrollUi.Add<RectTransform>(ui.Root, "From", new Vector2(startX, 0), Vector2.Zero);
        rotation.endPosition = ScrollUi.Add<RectTransform>(ui.Root, "To", new Vector2(endX, 0), Vector2.Zero);
        rotation.endValue = new Vector3(0, 0, 90);
        ui.Frame();

        var expected = Mathx.Euler(0, 0, degrees);
        Assert.True(Mathx.IsFinite(item.Transform.LocalRotation));
        Assert.True(Mathx.Angle(expected, item.Transform.LocalRotation) < 0.01f, $"{item.Transform.LocalEulerAngles} instead of {degrees}");
    }

    [Fact]
    public void An_effect_outside_a_scroll_view_removes_itself()
    {
        using var ui = new ScrollUi();
        var item = ScrollUi.Add<Image>(ui.Root, "Loose", Vector2.Zero, new Vector2(100, 100));
        item.SceneObject.AddComponent<ScrollFadeItemHelper>();
        item.SceneObject.AddComponent<ScrollScaleItemHelper>();
        item.SceneObject.AddComponent<ScrollRotationItemHelper>();
        ui.Frame(2);

        Assert.Null(item.GetComponent<ScrollFadeItemHelper>());
        Assert.Null(item.GetComponent<ScrollScaleItemHelper>());
        Assert.Null(item.GetComponent<ScrollRotationItemHelper>());
        // The fade effect must not leave a canvas group behind when it goes.
        Assert.Null(item.GetComponent<CanvasGroup>());
        Assert.Equal(Vector3.One, item.Transform.LocalScale);
    }
}
