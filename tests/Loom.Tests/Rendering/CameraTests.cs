/*
 * Checks the camera's projection maths, culling, main-camera choice and draw order, then world
 * text layout and the sun's shadow matrix, in a headless host. The tests build scene objects in
 * code, call the engine directly and compare the numbers within small tolerances. xUnit makes a
 * new class instance per test case, so a TestHost is created before the test and disposed after
 * it, and engine-wide state such as Screen, Camera.Main and RenderSystem.Instance is used in
 * between. CameraTests also fixes the screen at 720 by 1280, on which its expected pixel values
 * rest.
 */
using System.Numerics;

namespace Loom.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly TestHost _host = new();

    /// <summary>
    /// The host field is initialised before this body runs, so the size is set after the host
    /// exists. Expected values follow from it: centre (360, 640) and aspect 0.5625.
    /// </summary>
    public CameraTests() => Screen.SetHeadlessSize(720, 1280);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Field of view and orthographic size are both set whichever projection is chosen, so a test
    /// can switch Orthographic later. A null rect leaves the camera's default viewport.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler, Rect? rect = null)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = position;
        o.Transform.Rotation = Mathx.Euler(euler);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.FieldOfView = 55f;
        cam.OrthographicSize = 6f;
        if (rect is { } r)
        {
            cam.ViewportRect = r;
        }

        return cam;
    }

    /// <summary>
    /// The columns are ortho, then x, y and z in the camera's own space, so z is the depth in front
    /// of it.
    /// </summary>
    public static TheoryData<bool, float, float, float> RoundTripCases => new()
    {
        { false, 0f, 0f, 10f },
        { false, 3f, -2f, 25f },
        { false, -7f, 4f, 60f },
        { true, 0f, 0f, 10f },
        { true, 4f, -3f, 40f },
    };

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void World_to_screen_and_back_returns_the_point(bool ortho, float x, float y, float z)
    {
        // The second rect is off centre and covers 360 by 768 pixels, another aspect than the
        // screen's, so a conversion that mixed up viewport and screen would fail here.
        foreach (var rect in new[] { Rect.Unit, new Rect(0.25f, 0.1f, 0.5f, 0.6f) })
        {
            var cam = MakeCamera(ortho, new Vector3(1, 2, -3), new Vector3(10, 20, 0), rect);
            var world = cam.Transform.TransformPoint(new Vector3(x, y, z));
            var screen = cam.WorldToScreenPoint(world);
            var back = cam.ScreenToWorldPoint(screen);
            // The allowed error grows with depth, as float error does: 0.01 at z = 10 and 0.06 at
            // z = 60.
            Assert.True(Vector3.Distance(world, back) < 1e-3f * MathF.Max(1f, z), $"{world} came back as {back} (rect {rect})");

            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // The dot product is a distance along the ray only if Direction has unit length;
            // GetPoint must then land on the point again.
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            Assert.True(along > 0f, "the point lies behind the ray's origin");
            Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 2e-3f * MathF.Max(1f, z), "the ray misses the point");
            EngineObject.Destroy(cam.SceneObject);
            _host.Frames(1);
        }
    }

    [Fact]
    public void Right_and_up_in_the_world_are_right_and_up_on_screen()
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        // A point on the view axis lands in the middle of the screen. Z carries its depth in world
        // units, 10 here, not a depth-buffer value from 0 to 1.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(360f, centre.X, 0.01f);
        Assert.Equal(640f, centre.Y, 0.01f);
        Assert.Equal(10f, centre.Z, 1e-4f);

        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 10));
        Assert.True(right.X > centre.X, "+X must appear to the right");
        Assert.True(up.Y < centre.Y, "+Y must appear higher (smaller screen Y, origin at the top)");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0f, "points behind the camera report a negative depth");
    }

    [Fact]
    public void Turned_camera_sees_along_its_forward()
    {
        var cam = MakeCamera(false, new Vector3(5, 1, 5), new Vector3(0, 90, 0));
        var ray = cam.ScreenPointToRay(new Vector2(360, 640));
        Assert.True(Vector3.Distance(ray.Direction, cam.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(cam.Transform.Forward, Vector3.UnitX) < 1e-4f);

        // Looking along +X, the world's -Z is on the right.
        var right = cam.WorldToScreenPoint(new Vector3(15, 1, 2));
        // Seen from (5, 1, 5), the point is 10 ahead and 3 to the right.
        Assert.True(right.X > 360f);
    }

    /// <summary>
    /// Half of 90 degrees is 45, so at depth 10 the top edge of the view is at height 10, which is
    /// screen Y 0.
    /// </summary>
    [Fact]
    public void Vertical_field_of_view_spans_the_viewport_height()
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = 90f;
        var top = cam.WorldToScreenPoint(new Vector3(0, 10, 10));
        Assert.Equal(0f, top.Y, 0.05f);
        cam.Orthographic = true;
        // The size is half the view height, so heights 4 and -4 meet the top and bottom edges,
        // whatever the depth.
        cam.OrthographicSize = 4f;
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, 4, 7)).Y, 0.05f);
        Assert.Equal(1280f, cam.WorldToScreenPoint(new Vector3(0, -4, 7)).Y, 0.05f);
    }

    /// <summary>
    /// C# uses only the low five bits of an int's shift count, so 1 &lt;&lt; 32 equals 1 &lt;&lt; 0
    /// and 1 &lt;&lt; -1 equals 1 &lt;&lt; 31. With mask -1, which has all bits set, a bare bit
    /// test would accept layers 32 and -1; the last two cases require them to be refused.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 31, true)]
    [InlineData(0, 0, false)]
    [InlineData(1 << 5, 5, true)]
    [InlineData(1 << 5, 4, false)]
    [InlineData(~(1 << 8), 8, false)]
    [InlineData(~(1 << 8), 9, true)]
    [InlineData(-1, 32, false)]
    [InlineData(-1, -1, false)]
    public void Culling_mask_selects_layers(int mask, int layer, bool drawn)
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        cam.CullingMask = new LayerMask(mask);
        Assert.Equal(drawn, cam.DrawsLayer(layer));
    }

    /// <summary>
    /// At depth 10 the view is about 5.9 wide (2 x 10 x tan 27.5 degrees x 0.5625), so the box at X
    /// = 40 is well outside. The last box is centred behind the camera but reaches from Z = -25 to
    /// 5, so a test of centres alone would reject it.
    /// </summary>
    [Fact]
    public void Visibility_test_rejects_boxes_outside_the_view()
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        cam.FarClipPlane = 100f;
        Assert.True(cam.IsVisible(new Bounds(new Vector3(0, 0, 10), Vector3.One)));
        Assert.False(cam.IsVisible(new Bounds(new Vector3(0, 0, -10), Vector3.One)), "behind");
        Assert.False(cam.IsVisible(new Bounds(new Vector3(0, 0, 150), Vector3.One)), "past the far plane");
        Assert.False(cam.IsVisible(new Bounds(new Vector3(40, 0, 10), Vector3.One)), "off to the side");
        Assert.True(cam.IsVisible(new Bounds(new Vector3(0, 0, -10), new Vector3(1, 1, 30))), "straddling the camera");
    }

    /// <summary>
    /// The tag outranks depth: a wins with depth 5 against b's -1. Disabling a takes it out of the
    /// choice although it keeps its tag.
    /// </summary>
    [Fact]
    public void Main_camera_is_the_tagged_one_else_the_lowest_depth()
    {
        var a = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        a.Depth = 5;
        var b = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        b.Depth = -1;
        Assert.Same(b, Camera.Main);
        a.SceneObject.Tag = "MainCamera";
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
    }

    [Fact]
    public void Render_texture_target_sets_the_aspect()
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        Assert.Equal(720f / 1280f, cam.Aspect, 1e-4f);
        cam.TargetTexture = new RenderTexture(512, 256);
        Assert.Equal(2f, cam.Aspect, 1e-4f);
        Assert.False(cam.TargetTexture.IsCreated, "headless makes no GPU texture");
    }

    [Fact]
    public void Asking_whether_a_box_is_in_view_allocates_nothing()
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        var box = new Bounds(new Vector3(0, 0, 10), Vector3.One);
        // Comes before the count starts, so one-time allocations such as static set-up are not
        // measured.
        Assert.True(cam.IsVisible(box));
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            cam.IsVisible(box);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// tieA and tieB keep the default depth, so their order shows the tie rule. The disabled camera
    /// has the lowest depth and would come first if it were not left out.
    /// </summary>
    [Fact]
    public void Cameras_draw_by_depth_with_ties_in_enabling_order_and_ordering_them_allocates_nothing()
    {
        var overlay = new SceneObject("C").AddComponent<Camera>();
        overlay.Depth = 5f;
        var first = new SceneObject("C").AddComponent<Camera>();
        first.Depth = -1f;
        var tieA = new SceneObject("C").AddComponent<Camera>();
        var tieB = new SceneObject("C").AddComponent<Camera>();
        var off = new SceneObject("C").AddComponent<Camera>();
        off.Depth = -10f;
        off.Enabled = false;

        var ordered = new List<Camera>(8);
        var all = RenderSystem.Instance.Cameras;
        RenderSystem.OrderCameras(all, ordered);
        Assert.Equal([first, tieA, tieB, overlay], ordered);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // The same list is refilled; appending four cameras 100 times would outgrow its
            // capacity of 8 and show up as an allocation.
            RenderSystem.OrderCameras(all, ordered);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void World_text_is_laid_out_once_per_text_not_once_per_frame()
    {
        var label = new SceneObject("Label").AddComponent<TextMesh>();
        label.Text = "50%\nboost";
        var layout = label.Layout;
        // Held as a value, so the comparisons below work even if Layout hands back the same
        // object.
        var version = layout.Version;
        Assert.Equal(2, layout.Lines.Length);
        Assert.Equal(version, label.Layout.Version);
        label.Text = "75%";
        Assert.Single(label.Layout.Lines.ToArray());
        Assert.NotEqual(version, label.Layout.Version);
    }

    /// <summary>
    /// fx and fy place the box's corner as a fraction of its size: MiddleCenter puts it half a
    /// width and height before the origin, LowerRight a whole one, so that the box ends at the
    /// origin.
    /// </summary>
    [Theory]
    [InlineData(Loom.UI.TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(Loom.UI.TextAnchor.MiddleCenter, -0.5f, -0.5f)]
    [InlineData(Loom.UI.TextAnchor.LowerRight, -1f, -1f)]
    public void World_text_puts_its_anchor_at_the_origin_and_one_line_is_the_character_size(Loom.UI.TextAnchor anchor, float fx, float fy)
    {
        var label = new SceneObject("Label").AddComponent<TextMesh>();
        label.Text = "x2";
        label.Anchor = anchor;
        label.CharacterSize = 0.6f;
        var layout = label.Layout;
        var bounds = layout.TextBounds;
        Assert.Equal(fx * bounds.Width, bounds.X, 3);
        Assert.Equal(fy * bounds.Height, bounds.Y, 3);
        Assert.Equal(0.6f, layout.Lines[0].Height * label.WorldScale, 4);
    }
}

public sealed class ShadowRangeTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(45f, 30f)]
    [InlineData(80f, 0f)]
    [InlineData(20f, -120f)]
    public void Sun_map_covers_what_the_camera_sees_nearby(float pitch, float yaw)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(3, 5, -8);
        o.Transform.Rotation = Mathx.Euler(20, 10, 0);
        var cam = o.AddComponent<Camera>();
        // This is the direction the light travels, +Z turned by pitch and yaw, not the direction
        // towards the sun.
        var sun = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(pitch, yaw, 0));
        var vp = RenderSystem.LightViewProjection(sun, cam, 2048);
        foreach (var distance in new[] { 2f, 10f, 25f })
        {
            var p = cam.Transform.Position + cam.Transform.Forward * distance;
            var clip = Vector4.Transform(new Vector4(p, 1), vp);
            // Dividing by W gives normalised coordinates; the depth range accepted below is -1 to
            // 1, not 0 to 1.
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            Assert.InRange(ndc.X, -1f, 1f);
            Assert.InRange(ndc.Y, -1f, 1f);
            Assert.InRange(ndc.Z, -1f, 1f);
        }

        // Nearer the sun means nearer in the map's depth, so casters shade what lies behind them.
        var ground = cam.Transform.Position + cam.Transform.Forward * 10f;
        // Three units against the light, so this point stands between the sun and the ground
        // point.
        var caster = ground - sun * 3f;
        float Depth(Vector3 q)
        {
            var c = Vector4.Transform(new Vector4(q, 1), vp);
            return c.Z / c.W;
        }

        Assert.True(Depth(caster) < Depth(ground));
    }
}
