/*
 * Checks small scene components by building objects in code, running host frames and reading the
 * result back. The host is created without the game core, so the components run on the engine loop
 * alone. xUnit constructs the class anew for each test, which gives every case its own host, and
 * Dispose tears that host down afterwards. Most cases set fields right after AddComponent and then
 * call Frames, because the components act on those fields once a frame runs.
 */
using System.Numerics;
using AssemblyCSharp;
using GameCore.Utils;
using Loom;

namespace Game.Tests.Flow;

public sealed class SceneHelperTests : IDisposable
{
    private readonly GameHost _game = new(startCore: false);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_parent_changer_without_a_target_disables_itself_and_one_that_tracks_follows_without_becoming_a_child()
    {
        var lonely = new SceneObject("Lonely").AddComponent<ParentChanger>();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(10, 0, 0);
        var follower = new SceneObject("Follower");
        follower.Transform.Position = new Vector3(12, 1, 0);
        var tracker = follower.AddComponent<ParentChanger>();
        tracker.OnStartTransformParent = target.Transform;
        tracker.TrackParentPositionValue = true;
        // This frame has to run before the target moves: the tracker takes its offset from the
        // starting positions, (12, 1, 0) - (10, 0, 0) = (2, 1, 0). The moved target at (20, 0, 5)
        // plus that offset gives the (22, 1, 5) asserted below.
        _game.Frames(1);

        target.Transform.Position = new Vector3(20, 0, 5);
        _game.Frames(1);

        Assert.False(lonely.Enabled);
        Assert.Null(follower.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(22, 1, 5), follower.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_texture_scroller_keeps_the_offset_within_one_repeat()
    {
        var material = new Material();
        var scroller = new SceneObject("Water").AddComponent<MaterialOffsetModificator>();
        scroller.mat = material;
        scroller.speed = new Vector2(0.6f, 0f);

        // A default frame lasts 1/60 s, so 60 frames at speed 0.6 give an offset of 0.6. After 120
        // frames the raw offset is 1.2, which wraps to 0.2.
        _game.Frames(60);
        Assert.Equal(0.6f, material.MainTextureOffset.X, 3);
        _game.Frames(60);
        Assert.Equal(0.2f, material.MainTextureOffset.X, 3);
    }

    [Fact]
    public void Setting_the_colour_already_held_leaves_the_particles_alone()
    {
        var obj = new SceneObject("Sparks");
        var particles = obj.AddComponent<ParticleSystem>();
        var colour = obj.AddComponent<ColorComponent>();
        colour.particles = [particles];
        colour.defaultColor = Color.Red;
        _game.Frames(1);
        Assert.Equal(Color.Red, particles.StartColor);

        // Writes past the component, so the particles and the held colour now differ. Setting red
        // again must leave the blue in place, which shows that the setter compares with its own
        // held value and not with the particles.
        particles.StartColor = Color.Blue;
        colour.Color = Color.Red;
        Assert.Equal(Color.Blue, particles.StartColor);
        colour.Color = Color.Green;
        Assert.Equal(Color.Green, particles.StartColor);
    }

    [Fact]
    public void Objects_meant_for_another_platform_and_the_chunk_recorder_remove_themselves()
    {
        var other = new SceneObject("Other platform");
        other.AddComponent<PlatformActivator>().Android = false;
        var kept = new SceneObject("This platform");
        // Android keeps its default here, and that default lets the object survive.
        kept.AddComponent<PlatformActivator>();
        var recorder = new SceneObject("Recorder");
        recorder.AddComponent<MeshMergerVisualization>();
        _game.Frames(1);

        Assert.True(other.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.True(recorder.IsDestroyed);

        // The chunk and item lists are static and outlive a host, so they are emptied before the
        // single-entry checks.
        MeshMergerVisualization.DeleteChunks();
        MeshMergerVisualization.AddChunk(4, 0, 4, 0, 3);
        MeshMergerVisualization.AddItemToChank(new Vector4(1, 0, 1, 0), 1);
        Assert.Single(MeshMergerVisualization.chunks);
        Assert.Single(MeshMergerVisualization.items);
        Assert.True(MeshMergerVisualization.FourPoint.maxGroup >= 3);
    }

    [Fact]
    public void The_waving_title_moves_and_tints_each_letter_along_its_curves_and_puts_them_back_from_the_layout()
    {
        Screen.SetHeadlessSize(720, 1280);
        var canvas = new SceneObject("Canvas", typeof(Loom.UI.Canvas));
        var label = new SceneObject("Title");
        label.AddComponent<Loom.UI.RectTransform>().SetParent(canvas.Transform, false);
        var text = label.AddComponent<Loom.UI.Text>();
        text.text = "ABC";
        var title = label.AddComponent<LoadingTitle>();
        title.titleText = text;
        title.yOffset = Curve.Constant(0f, 1f, 5f);
        // Both keys are red, so the expected tint doesn't depend on where a letter falls on the
        // gradient.
        title.textGradient = new Gradient([new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Red, 1f)]);

        _game.Frames(2);

        var glyphs = text.Layout.Glyphs.ToArray();
        Assert.Equal(3, glyphs.Length);
        Assert.All(glyphs, g =>
        {
            // The offset is taken from the layout position and not from the last drawn one. After
            // two frames the shift is therefore still 5 and has not grown to 10.
            Assert.Equal(g.LayoutPosition.Y - 5f, g.Position.Y, 3);
            Assert.Equal(g.LayoutPosition.X, g.Position.X, 3);
            Assert.Equal(Color.Red, g.Color);
        });
    }

    [Fact]
    public void The_input_blocker_starts_open_and_blocks_on_request()
    {
        var blockObject = new SceneObject("Block");
        var blocker = new SceneObject("Blocker").AddComponent<InputBlockerScript>();
        // The field is assigned before the first frame, in which the blocker switches the object
        // off.
        blocker.blockObject = blockObject;
        _game.Frames(1);
        Assert.False(blockObject.ActiveSelf);
        Assert.Same(blocker, InputBlockerScript.Instance);

        blocker.BlockInput(true);
        Assert.True(blockObject.ActiveSelf);
    }
}
