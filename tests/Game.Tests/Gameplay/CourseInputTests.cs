/*
 * Feeds broken or extreme input to paths, road meshes, traffic, stunts and the motorcycle inside a
 * loaded level. LevelPlayer loads the scene, steps frames and plays the slingshot. The tests then
 * check that results stay finite and that the host's error and warning lists hold just the
 * expected lines. Each test calls Load before it builds its own objects, so that they join the
 * running scene.
 */
using System.Numerics;
using GamePlay.Cars;
using GamePlay.Props;
using GamePlay.Roads;
using Loom;

namespace Game.Tests.Gameplay;

/// <summary>Bad designer data and degenerate numbers met by the course's components: a log line, no NaN, the level plays on.</summary>
public sealed class CourseInputTests : IDisposable
{
    private readonly LevelPlayer _play = new();

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// The points are added after the component exists, so Rebuild has to be called to work the
    /// path out from them. Inside this class the name Path means this helper and not
    /// System.IO.Path.
    /// </summary>
    private static BezierPath Path(string name, params Vector3[] points)
    {
        var o = new SceneObject(name);
        var path = o.AddComponent<BezierPath>();
        path.controlPoints.AddRange(points);
        path.Rebuild();
        return path;
    }

    /// <summary>
    /// Three equal points count as one distinct point, so they are as unusable as none or one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_path_with_fewer_than_two_distinct_points_is_reported_by_name_and_has_no_length(int repeats)
    {
        _play.Load("W1_Level1");
        var points = Enumerable.Repeat(new Vector3(1f, 0f, 2f), repeats).ToArray();
        var path = Path("Broken Road", points);
        Assert.Equal(0f, path.Length);
        // With no length to walk along, the path answers with its object's own position, not with
        // the repeated control point.
        Assert.Equal(path.Transform.Position, path.GetPointAtDistance(5f));
        Assert.True(Mathx.IsFinite(path.GetNormalAtDistance(3f)));
        // One error in all covers the rebuild and the queries after it, so the report is not
        // repeated on each call.
        var error = Assert.Single(_play.Game.Errors);
        Assert.Contains("Broken Road", error);
    }

    [Fact]
    public void Repeated_control_points_give_no_zero_tangent_and_distances_clamp_to_the_ends()
    {
        _play.Load("W1_Level1");
        // The first point and the third are each doubled, which makes two segments of no length.
        // The straight distances are 10 and about 10.8, so the whole path is longer than 20.
        var path = Path("Road", new(0, 0, 0), new(0, 0, 0), new(0, 0, 10), new(0, 0, 10), new(4, 0, 20));
        Assert.True(path.Length > 20f);
        // Samples from 5 units before the start to 5 past the end, in steps small enough to land
        // near the doubled points, where a tangent could come out as zero.
        for (var d = -5f; d <= path.Length + 5f; d += 0.25f)
        {
            var dir = path.GetDirectionAtDistance(d);
            Assert.True(Mathx.IsFinite(dir) && MathF.Abs(dir.Length() - 1f) < 1e-3f, $"direction {dir} at {d}");
            Assert.True(Mathx.IsFinite(path.GetPointAtDistance(d)));
        }

        Assert.Equal(Vector3.Zero, path.GetPointAtDistance(-5f));
        Assert.Equal(new Vector3(4, 0, 20), path.GetPointAtDistance(path.Length + 5f));
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void A_500_unit_road_mesh_lies_along_its_path_with_the_collider_on_the_same_triangles()
    {
        _play.Load("W1_Level1");
        // Eleven points 50 apart in Z span 500 units, and the sine swings them up to 8 sideways. A
        // path through them therefore cannot be shorter than 500.
        var points = Enumerable.Range(0, 11).Select(i => new Vector3(MathF.Sin(i) * 8f, 0f, i * 50f)).ToArray();
        var path = Path("Long Road", points);
        var road = path.SceneObject.AddComponent<RoadMeshCreator>();
        var surface = new SceneObject("Surface");
        surface.Transform.SetParent(path.Transform, false);
        road.roadFilter = surface.AddComponent<MeshFilter>();
        road.roadCollider = path.SceneObject.AddComponent<MeshCollider>();
        // The filter, the collider and the path must be assigned before Build, which fills the
        // first two from the third.
        road.path = path;
        road.Build();
        var mesh = road.roadFilter.Mesh!;
        Assert.True(path.Length >= 500f);
        Assert.Null(mesh.Validate());
        // Triangles is a flat index list with three entries to a triangle, so its length is
        // divided by 3 to compare with the collider's count.
        Assert.Equal(mesh.Triangles.Length / 3, road.roadCollider.TriangleCount);
        Assert.All(mesh.Vertices, v => Assert.True(Mathx.IsFinite(v)));
        // The top faces point up and each top vertex is half the width from the line.
        var mid = path.GetPointAtDistance(250f);
        // Frames are stepped so that the ray is cast into a world that has run with the new
        // collider.
        _play.Frames(2);
        Assert.True(Physics.Raycast(mid + Vector3.UnitY * 3f, -Vector3.UnitY, out var hit, 6f, -1, QueryTriggerInteraction.Ignore));
        // A normal with Y above 0.9 leans less than about 26 degrees from straight up. Faces wound
        // the wrong way round would not give this.
        Assert.True(hit.Normal.Y > 0.9f, $"the road's face points {hit.Normal}");
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void Traffic_without_a_path_is_reported_by_name_stands_still_and_the_level_plays()
    {
        _play.Load("W1_Level1");
        var car = new SceneObject("Lost Van");
        car.AddComponent<BoxCollider>();
        car.AddComponent<Rigidbody>();
        var traffic = car.AddComponent<RoadFallowingObject>();
        // This path has no control points, so the vehicle has a path component but nothing to
        // follow.
        traffic.splinePath = car.AddComponent<BezierPath>();
        _play.Level.AddElement(car);
        _play.Frames(5);
        Assert.False(traffic.IsMoving);
        Assert.Contains(_play.Game.Errors, e => e.Contains("Lost Van"));
        // A normal launch through to game over shows that the broken vehicle does not hold up the
        // level.
        _play.Drag(1f);
        _play.Release();
        Assert.True(_play.RunToGameOver());
    }

    [Fact]
    public void A_stunt_collection_without_an_unlocked_stunt_plays_none_and_says_so()
    {
        _play.Load("W1_Level1");
        var locked = new Stunt { unlockedByDefault = false };
        var collection = new StuntsCollection { collection = [locked] };
        Assert.Null(collection.GetRandom());
        collection.PlayRandom(1f);
        Assert.False(locked.IsPlaying);
        Assert.Contains(_play.Game.Warnings, w => w.Contains("no stunt is unlocked"));

        // Unlocking at run time is enough for the stunt to be picked. It is the sole candidate, so
        // the random choice has one possible result.
        locked.IsUnlocked = true;
        Assert.Same(locked, collection.GetRandom());
    }

    [Fact]
    public void A_stunt_blends_the_rider_out_of_the_rest_pose_and_a_zero_duration_ends_at_once()
    {
        _play.Load("W1_Level1");
        var bike = Assert.IsType<PlayerMotorcycle>(_play.Car);
        var hand = bike.leftHand!.Transform;
        // Taken before any stunt plays, so it is the true rest position. Both the hand's movement
        // and the stunt's stored original position are measured against it.
        var rest = hand.LocalPosition;
        var stunt = Resources.Load<Stunt>("Configs/Stunts/NoHands")!;
        // A stunt with no duration has to finish within the call and leave no blend weight behind,
        // as the pose would otherwise stay partly applied.
        stunt.Play(0f);
        Assert.False(stunt.IsPlaying);
        Assert.Equal(0f, stunt.BlendWeight);

        stunt.Play(1f);
        // Thirty frames are half of the one-second stunt, so the pose is applied while the stunt
        // is still running.
        _play.Frames(30);
        bike.ApplyStuntPose();
        // The rider's animator fades into the pose as it advances.
        _play.Frames(15);
        Assert.True(stunt.BlendWeight > 0.5f);
        Assert.True(Vector3.Distance(rest, hand.LocalPosition) > 0.2f, "the hand did not leave the bar");
        // The rest pose captured by the first stunt stays the reference of the next.
        Assert.Equal(rest, stunt.leftHand.originalPosition);
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void A_motorcycle_falling_straight_down_or_at_rest_gets_no_NaN_into_its_body()
    {
        _play.Load("W1_Level1");
        var bike = Assert.IsType<PlayerMotorcycle>(_play.Car);
        _play.Drag(1f);
        _play.Release();
        // The slingshot's bands must have let go first, or they would still act on the body that
        // is moved by hand below.
        Assert.True(_play.Game.FramesUntil(() => !bike.IsConnected, 60), "the bands never let go");

        var body = bike.Body!;
        body.Position += new Vector3(0f, 6f, 0f);
        // Falling straight down leaves no horizontal velocity, so a heading normalised from it
        // would divide by zero. The zero velocity set a little later is the same case at rest.
        body.Velocity = new Vector3(0f, -3f, 0f);
        body.AngularVelocity = Vector3.Zero;
        _play.Frames(2);
        body.Velocity = Vector3.Zero;
        _play.Frames(20);
        Assert.True(Mathx.IsFinite(bike.Transform.Position) && Mathx.IsFinite(bike.Transform.Rotation));
        Assert.True(Mathx.IsFinite(body.CenterOfMass) && Mathx.IsFinite(body.AngularVelocity));
        Assert.True(float.IsFinite(bike.LastHandleAngle));
        // The bike's own position gives a look direction of zero length. The next target lies
        // straight behind, 180 degrees away, and must still leave the handle within 60.
        bike.SetHandleLookAt(bike.Transform.Position);
        bike.SetHandleLookAt(bike.Transform.Position - bike.Transform.Forward * 5f);
        Assert.InRange(MathF.Abs(bike.LastHandleAngle), 0f, 60f);
        Assert.Empty(_play.Game.Errors);
    }
}
