using System.Numerics;
using Loom.UI;

namespace Loom.Tests.UI;

/// <summary>
/// Graphics wholly outside their mask (a pager's pages beside the one shown) stay out of the frame's draw list and are
/// brought up to date in the frames after, so they are ready, drawn, once they come into sight.
/// </summary>
public sealed class OutOfSightTests : IDisposable
{
    private readonly UiFixture _ui = new(repositoryContent: true);

    public void Dispose() => _ui.Dispose();

    private RectTransform Mask()
    {
        var mask = _ui.Image("Mask", Vector2.Zero, new Vector2(400, 400));
        mask.SceneObject.AddComponent<RectMask2D>();
        return mask.RectTransform;
    }

    private static Text Label(RectTransform parent, string name, Vector2 at)
    {
        var label = UiFixture.Add<Text>(parent, name, at, new Vector2(200, 50));
        label.text = name;
        return label;
    }

    private bool Drawn(Graphic g)
    {
        var f = _ui.Canvas.Frame;
        for (var i = 0; i < f.ItemCount; i++)
        {
            if (ReferenceEquals(f.Items[i].Graphic, g))
            {
                return true;
            }
        }

        return false;
    }

    [Theory]
    // Inside, across the edge, and just outside it: within the label's own size of the box, glyphs may spill in.
    [InlineData(0f, true)]
    [InlineData(280f, true)]
    [InlineData(450f, true)]
    // A page away.
    [InlineData(1500f, false)]
    [InlineData(-1500f, false)]
    public void A_graphic_is_drawn_unless_it_lies_wholly_outside_its_mask_by_more_than_its_own_size(float x, bool drawn)
    {
        var label = Label(Mask(), "Label", new Vector2(x, 0));
        _ui.Frame();

        Assert.Equal(drawn, Drawn(label));
        Assert.Empty(_ui.Host.Errors);
    }

    [Fact]
    public void Labels_out_of_sight_get_their_glyphs_in_later_frames_and_draw_at_once_when_they_come_into_sight()
    {
        var mask = Mask();
        var away = Enumerable.Range(0, 60).Select(i => Label(mask, $"Away {i} Ωж", new Vector2(1500, i * 10))).ToList();
        _ui.Frame(30);

        Assert.All(away, l => Assert.False(Drawn(l)));
        Assert.All(away, l => Assert.True(l.LocalVertices.Length > 0, l.text));

        away[0].RectTransform.anchoredPosition = Vector2.Zero;
        _ui.Frame();
        Assert.True(Drawn(away[0]));
        Assert.Empty(_ui.Host.Errors);
    }

    [Fact]
    public void A_graphic_with_no_mask_above_it_is_drawn_wherever_it_is()
    {
        var label = Label(_ui.Root, "Far", new Vector2(3000, 0));
        _ui.Frame();

        Assert.True(Drawn(label));
    }
}
