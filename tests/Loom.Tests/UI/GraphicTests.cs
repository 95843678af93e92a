/*
 * Checks what UI graphics turn into on the CPU side: the vertices of filled and sliced images, the
 * alpha and click rules of canvas groups, and how sprites load. Each test builds its own
 * UiFixture, adds components to it, then runs a layout pass or a frame, because vertices and frame
 * data are read after that step. Geometry tests read LocalVertices, in units around the middle of
 * the image with Y up, while the group tests read the finished canvas frame or the input state.
 * The radial tests compare both the bounding box and the summed area, since a wrong shape can
 * share one of them with the right one.
 */
using System.Numerics;
using Loom.UI;
using Image = Loom.UI.Image;
using Rl = Raylib_cs;

namespace Loom.Tests.UI;

public class GraphicTests
{
    /// <summary>
    /// Drops Z and keeps the vertex order, which Area needs in order to group the points by four.
    /// </summary>
    private static List<Vector2> Positions(Graphic g) => g.LocalVertices.ToArray().Select(v => new Vector2(v.Position.X, v.Position.Y)).ToList();

    /// <summary>
    /// The seeds are the opposite extremes, so the first point replaces both. With no points the
    /// seeds come back unchanged, so a caller that may have an empty mesh has to check the count
    /// first.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Box(IEnumerable<Vector2> points) =>
        (points.Aggregate(new Vector2(float.MaxValue), Vector2.Min), points.Aggregate(new Vector2(float.MinValue), Vector2.Max));

    /// <summary>Total area of the quads (a triangle repeats its last corner).</summary>
    private static float Area(List<Vector2> p)
    {
        // Splits a quad into the triangles 0-1-2 and 0-2-3 and adds half the absolute cross
        // product of each. A repeated last corner makes the second triangle zero. Overlapping
        // quads are counted twice, so a mesh that covers a spot more than once shows up as too
        // large an area.
        var area = 0f;
        // Steps by whole quads: a count that is not a multiple of four would index past the end of
        // the list.
        for (var i = 0; i < p.Count; i += 4)
        {
            area += MathF.Abs(Cross(p[i + 1] - p[i], p[i + 2] - p[i])) * 0.5f + MathF.Abs(Cross(p[i + 2] - p[i], p[i + 3] - p[i])) * 0.5f;
        }

        return area;
    }

    /// <summary>
    /// Twice the signed area of the triangle spanned by a and b. The sign depends on the winding,
    /// which is why Area takes the absolute value.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Compares by distance with a tolerance of 0.001, because corners cut by an angle carry
    /// rounding errors that an exact comparison would reject.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The origin is a plain int because its meaning depends on the method: an Origin360 value for
    /// radial fills, 0 or 1 for linear ones. The vertices can be read as soon as this returns.
    /// </summary>
    private static Image Filled(UiFixture ui, Vector2 size, Image.FillMethod method, int origin, bool clockwise, float amount)
    {
        var image = ui.Image("Fill", Vector2.Zero, size);
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = amount;
        // Runs the pending layout and mesh work now. Without it the vertices would not yet reflect
        // the fill settings made above.
        Canvas.ForceUpdateCanvases();
        return image;
    }

    // A clock hand from the origin: a quarter turn covers one quadrant of a 100 x 100 image.
    [Theory]
    [InlineData(Image.Origin360.Bottom, true, -50, -50, 0, 0)]
    [InlineData(Image.Origin360.Bottom, false, 0, -50, 50, 0)]
    [InlineData(Image.Origin360.Right, true, 0, -50, 50, 0)]
    [InlineData(Image.Origin360.Right, false, 0, 0, 50, 50)]
    [InlineData(Image.Origin360.Top, true, 0, 0, 50, 50)]
    [InlineData(Image.Origin360.Top, false, -50, 0, 0, 50)]
    [InlineData(Image.Origin360.Left, true, -50, 0, 0, 50)]
    [InlineData(Image.Origin360.Left, false, -50, -50, 0, 0)]
    public void A_radial_fill_of_a_quarter_covers_the_quadrant_after_its_origin(Image.Origin360 origin, bool clockwise,
        float minX, float minY, float maxX, float maxY)
    {
        using var ui = new UiFixture();
        var image = Filled(ui, new Vector2(100, 100), Image.FillMethod.Radial360, (int)origin, clockwise, 0.25f);

        var points = Positions(image);
        var (min, max) = Box(points);
        Near(new Vector2(minX, minY), min);
        Near(new Vector2(maxX, maxY), max);
        // A quarter of 100 x 100 is 2500. The box alone would also accept a triangle that touches
        // the same corners.
        Assert.Equal(2500f, Area(points), 1);
        // Texture coordinates follow the positions across the whole picture.
        foreach (var v in image.LocalVertices.ToArray())
        {
            // The image spans -50 to 50, so x = -50 gives 0, the middle gives 0.5 and x = 50 gives
            // 1. A cut edge therefore shows the picture cropped, not squeezed.
            Assert.Equal((v.Position.X + 50) / 100, v.Uv0.X, 4);
            Assert.Equal((v.Position.Y + 50) / 100, v.Uv0.Y, 4);
        }
    }

    /// <summary>
    /// Clockwise from the bottom goes left first, so a half fill is the 100 x 100 left half. An
    /// eighth is 45 degrees: its edge meets the bottom side at (-50, -50) and leaves a triangle of
    /// 50 x 50 / 2 = 1250, not the 2500 that an eighth of the area would be.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -100, -50, 0, 50, 10000f)]
    [InlineData(0.125f, -50, -50, 0, 0, 1250f)]
    [InlineData(0f, 0, 0, 0, 0, 0f)]
    [InlineData(1f, -100, -50, 100, 50, 20000f)]
    public void A_radial_fill_of_a_wide_image_sweeps_by_angle(float amount, float minX, float minY, float maxX, float maxY, float area)
    {
        using var ui = new UiFixture();
        var image = Filled(ui, new Vector2(200, 100), Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, true, amount);

        var points = Positions(image);
        Assert.Equal(area, Area(points), 1);
        // A fill of 0 leaves no points, and Box would then return its seeds instead of zeros.
        if (points.Count > 0)
        {
            var (min, max) = Box(points);
            Near(new Vector2(minX, minY), min);
            Near(new Vector2(maxX, maxY), max);
        }
    }

    /// <summary>
    /// A fill of 0.3 on 100 units is 30 long. From origin 0 it runs from -50 to -20 with texture 0
    /// to 0.3; from origin 1 it runs from 20 to 50 with texture 0.7 to 1.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, -50, -50, -20, 50, 0f, 0.3f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 20, -50, 50, 50, 0.7f, 1f)]
    [InlineData(Image.FillMethod.Vertical, 0, -50, -50, 50, -20, 0f, 0.3f)]
    [InlineData(Image.FillMethod.Vertical, 1, -50, 20, 50, 50, 0.7f, 1f)]
    public void A_linear_fill_cuts_the_quad_and_its_texture_from_the_origin(Image.FillMethod method, int origin,
        float minX, float minY, float maxX, float maxY, float uvFrom, float uvTo)
    {
        using var ui = new UiFixture();
        var image = Filled(ui, new Vector2(100, 100), method, origin, true, 0.3f);

        var v = image.LocalVertices.ToArray();
        Assert.Equal(4, v.Length);
        // Relies on the vertex order of the quad: index 0 is the lower left corner and index 2 the
        // one diagonally opposite.
        Near(new Vector2(minX, minY), new Vector2(v[0].Position.X, v[0].Position.Y));
        Near(new Vector2(maxX, maxY), new Vector2(v[2].Position.X, v[2].Position.Y));
        // Picks the texture axis along which the fill cuts, X for horizontal and Y for vertical.
        var axisFrom = method == Image.FillMethod.Horizontal ? v[0].Uv0.X : v[0].Uv0.Y;
        var axisTo = method == Image.FillMethod.Horizontal ? v[2].Uv0.X : v[2].Uv0.Y;
        Assert.Equal(uvFrom, axisFrom, 4);
        Assert.Equal(uvTo, axisTo, 4);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_shrinks_them_evenly_when_too_small()
    {
        using var ui = new UiFixture();
        var sprite = UiSprites.RoundedRect(24);
        var image = ui.Image("Panel", Vector2.Zero, new Vector2(200, 100));
        image.sprite = sprite;
        image.type = Image.Type.Sliced;
        Canvas.ForceUpdateCanvases();

        var v = image.LocalVertices.ToArray();
        // Nine patches of four vertices.
        Assert.Equal(36, v.Length);
        // The borders keep their 24 units whatever the image size: -100 + 24 = -76 and 100 - 24 =
        // 76.
        Assert.Equal([-100f, -76f, 76f, 100f], v.Select(x => x.Position.X).Distinct().Order());
        Assert.Equal([-50f, -26f, 26f, 50f], v.Select(x => x.Position.Y).Distinct().Order());
        // The borders end at 0.48 and 0.52 of the texture, which is 24 and 26 of 50 pixels.
        // Rounding lets vertices that share an edge collapse to one value in Distinct.
        Assert.Equal([0f, 0.48f, 0.52f, 1f], v.Select(x => MathF.Round(x.Uv0.X, 4)).Distinct().Order());
        Assert.Equal(new Vector2(0, 0), v[0].Uv0);
        // The preferred width is that of the two borders alone, 24 + 24.
        Assert.Equal(48f, image.preferredWidth);

        // Two borders of 24 need 48, but there are 30, so both shrink to 15 and meet at 0. The
        // middle column then has no width and is left out: two columns by three rows give 6 quads,
        // or 24 vertices.
        image.RectTransform.sizeDelta = new Vector2(30, 100);
        Canvas.ForceUpdateCanvases();
        v = image.LocalVertices.ToArray();
        Assert.Equal([-15f, 0f, 15f], v.Select(x => x.Position.X).Distinct().Order());
        Assert.Equal(24, v.Length);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_unless_a_group_ignores_its_parents()
    {
        using var ui = new UiFixture();
        var outer = UiFixture.Add<CanvasGroup>(ui.Root, "Outer", Vector2.Zero, new Vector2(400, 400));
        var inner = UiFixture.Add<CanvasGroup>(outer.Transform, "Inner", Vector2.Zero, new Vector2(300, 300));
        var image = ui.Image("Dot", Vector2.Zero, new Vector2(10, 10), inner.Transform);
        image.color = new Color(1, 1, 1, 0.8f);
        outer.alpha = 0.5f;
        inner.alpha = 0.5f;

        // Draws a frame before reading, so that it picks up the latest group settings. Four
        // vertices mean the image is the one thing drawn, and the top byte of a packed color is
        // its alpha.
        byte Alpha()
        {
            ui.Frame();
            var f = ui.Canvas.Frame;
            Assert.Equal(4, f.VertexCount);
            return (byte)(f.Colors[0] >> 24);
        }

        // 0.8 x 0.5 x 0.5 = 0.2, and 0.2 x 255 = 51. When the inner group ignores the outer one,
        // 0.8 x 0.5 = 0.4 gives 102.
        Assert.Equal((byte)51, Alpha());
        inner.IgnoreParentGroups = true;
        Assert.Equal((byte)102, Alpha());

        // The inner group has to follow its parents again, or the outer alpha of 0 would not reach
        // the image. At zero alpha the image is left out of the frame altogether instead of being
        // drawn transparent.
        inner.IgnoreParentGroups = false;
        outer.alpha = 0f;
        ui.Frame();
        Assert.Equal(0, ui.Canvas.Frame.VertexCount);
    }

    [Fact]
    public void Canvas_groups_pass_interactable_and_raycast_blocking_down_the_tree()
    {
        using var ui = new UiFixture();
        var group = UiFixture.Add<CanvasGroup>(ui.Root, "Group", Vector2.Zero, new Vector2(400, 400));
        var button = ui.Button("Ok", Vector2.Zero, new Vector2(200, 100), group.Transform);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Taken once and reused, since the changes below do not move the button.
        var at = UiFixture.ScreenOf(button.RectTransform);

        group.Interactable = false;
        ui.Click(at);
        Assert.False(button.IsInteractable());
        // A button that is not interactable still stops the pointer, so a click on it does not
        // count as a click on what lies behind the UI.
        Assert.True(Input.PointerOverUI);

        // A lower group that ignores its parents sets its own rules.
        var own = button.SceneObject.AddComponent<CanvasGroup>();
        own.IgnoreParentGroups = true;
        ui.Click(at);
        Assert.True(button.IsInteractable());
        // Also covers the first click: had it reached the button while the group was off, the
        // count would be 2 here.
        Assert.Equal(1, clicks);

        own.IgnoreParentGroups = false;
        group.Interactable = true;
        // The button is interactable again at this point, so the click can be lost solely because
        // the pointer passes through the group.
        group.BlocksRaycasts = false;
        ui.Click(at);
        Assert.Equal(1, clicks);
        Assert.False(Input.PointerOverUI);
    }

    [Fact]
    public void A_missing_sprite_logs_one_line_naming_the_file_and_shows_a_stand_in()
    {
        using var ui = new UiFixture();
        ui.Host.WriteScene("Shop", """
            {"objects": [
              {"name": "Canvas", "components": [{"type": "Loom.UI.Canvas"}], "children": [
                {"name": "Icon", "components": [{"type": "Loom.UI.Image", "fields": {"sprite": {"asset": "UI/NoSuchIcon"}}}]},
                {"name": "Panel", "components": [{"type": "Loom.UI.Image", "fields": {"sprite": {"asset": "builtin:rounded:16"}, "type": "Sliced"}}]},
                {"name": "Button", "components": [{"type": "Loom.UI.Image"}, {"type": "Loom.UI.Button",
                   "fields": {"spriteState": {"pressedSprite": {"asset": "UI/NoSuchPress"}}, "transition": "SpriteSwap"}}]}]}]}
            """);
        // Clears the log so that the counts below cover the scene load and the frames after it.
        ui.Host.ClearLogs();

        Assert.NotNull(SceneManager.LoadScene("Shop"));
        ui.Frame(2);

        var errors = ui.Host.Errors;
        // One error for each missing file, in scene order. The built-in sprite of the panel adds
        // none.
        Assert.Equal(2, errors.Count);
        Assert.Contains("content/Scenes/Shop.scene.json", errors[0]);
        Assert.Contains("UI/NoSuchIcon", errors[0]);
        Assert.Contains("Icon", errors[0]);
        Assert.Contains("UI/NoSuchPress", errors[1]);
        var icon = SceneObject.Find("Canvas/Icon")!.GetComponent<Image>()!;
        Assert.True(icon.sprite!.IsPlaceholder);
        // The replacement is a real sprite with a magenta texture, so the image still has
        // something to show.
        Assert.Equal(Color.Magenta, ((Texture2D)icon.sprite.Texture).Pixels![0]);
        var panel = SceneObject.Find("Canvas/Panel")!.GetComponent<Image>()!;
        Assert.False(panel.sprite!.IsPlaceholder);
        Assert.Equal(new Vector4(16), panel.sprite.Border);

        // Loading the scene again names the file again; a load by code names the sprite once.
        ui.Host.ClearLogs();
        SceneManager.LoadScene("Shop");
        Assert.Single(ui.Host.Errors, e => e.Contains("UI/NoSuchIcon"));
        ui.Host.ClearLogs();
        // The first load by code logs the missing name and returns the placeholder. The second
        // load of the same name adds no line, so the log holds a single error.
        Assert.True(Resources.Load<Sprite>("UI/Elsewhere")!.IsPlaceholder);
        Resources.Load<Sprite>("UI/Elsewhere");
        Assert.Single(ui.Host.Errors);
    }

    [Fact]
    public void Sprite_files_read_their_region_and_borders_from_the_sidecar()
    {
        using var ui = new UiFixture();
        // The picture and its sidecar share the name "Frame", which is also the last part of the
        // resource name.
        var full = Path.Combine(ui.Host.ContentPath, "UI", "Frame.png");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var picture = Rl.Raylib.GenImageColor(8, 4, Rl.Color.White);
        // Asserted so that a failed write stops the test here and not later as a missing sprite.
        Assert.True(Rl.Raylib.ExportImage(picture, full));
        Rl.Raylib.UnloadImage(picture);
        // The region is the right half of the 8 x 4 picture.
        ui.Host.WriteContent("UI/Frame.sprite.json", """{"rect": [4, 0, 4, 4], "border": [1, 1, 1, 1], "pivot": [0, 0]}""");

        var sprite = Resources.Load<Sprite>("UI/Frame")!;

        Assert.False(sprite.IsPlaceholder);
        Assert.Equal(new System.Drawing.RectangleF(4, 0, 4, 4), sprite.Rect);
        Assert.Equal(new Vector4(1), sprite.Border);
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        // The texture keeps its full size: the region is recorded in Rect, not cut out of the
        // picture.
        Assert.Equal((8, 4), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Empty(ui.Host.Errors);
    }

    [Fact]
    public void Zero_and_negative_sizes_draw_nothing_and_raise_nothing()
    {
        using var ui = new UiFixture();
        var group = UiFixture.Add<VerticalLayoutGroup>(ui.Root, "Group", Vector2.Zero, Vector2.Zero);
        // Padding of 10 on both sides of a group of size zero makes the room inside negative
        // (-20).
        group.padding = new RectOffset(10, 10, 10, 10);
        group.spacing = 5;
        for (var i = 0; i < 3; i++)
        {
            var label = UiFixture.Add<Text>(group.Transform, "Label" + i, Vector2.Zero, new Vector2(100, 40));
            label.text = "Item " + i;
        }

        var flat = ui.Image("Flat", Vector2.Zero, new Vector2(0, 100));
        var inverted = ui.Image("Inverted", Vector2.Zero, new Vector2(-50, -50));
        var filled = ui.Image("Filled", Vector2.Zero, new Vector2(-10, 40));
        filled.type = Image.Type.Filled;
        filled.fillAmount = 0.5f;
        var grid = UiFixture.Add<GridLayoutGroup>(ui.Root, "Grid", Vector2.Zero, new Vector2(-100, 0));
        grid.cellSize = Vector2.Zero;
        UiFixture.Add<Image>(grid.Transform, "Cell", Vector2.Zero, new Vector2(10, 10));

        // Sends a click to where the flat image lies, so that hit testing also meets rectangles
        // without area.
        ui.Click(UiFixture.ScreenOf(flat.RectTransform));
        ui.Frame(2);

        Assert.Empty(ui.Host.Errors);
        Assert.Equal(0, ui.Canvas.Frame.VertexCount);
        Assert.Equal(0, ui.Canvas.Frame.HitCount);
        // The images build no vertices themselves, so the empty frame is not just the canvas
        // dropping them.
        Assert.All([flat, inverted, filled], g => Assert.Equal(0, g.LocalVertices.Length));
    }
}
