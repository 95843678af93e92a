/*
 * Checks rays and sphere casts against box, sphere and mesh colliders. Most scenes use three
 * parallel plates in front of the origin, so the expected distance follows from a plate's centre
 * and thickness. The tests vary layer mask, trigger handling and length, then compare the
 * collider, distance, point and normal reported. Queries run straight after the scene is built,
 * with no physics step in between, so new colliders and replaced meshes have to be visible to them
 * at once.
 */
using System.Numerics;
using Loom;

namespace Loom.Tests.Physics;

public class QueryTests
{
    // Three plates stacked along +Z: a trigger on layer 5 (z = 2), a solid on layer 6 (z = 4), a solid on layer 7 (z = 6).
    private static PhysicsWorld Plates(out SceneObject trigger, out SceneObject near, out SceneObject far)
    {
        // The world is returned undisposed; the calling test owns it and releases it with its
        // using declaration.
        var w = new PhysicsWorld();
        trigger = w.Box(new Vector3(0f, 0f, 2f), new Vector3(4f, 4f, 0.2f), layer: 5, trigger: true);
        near = w.Box(new Vector3(0f, 0f, 4f), new Vector3(4f, 4f, 0.2f), layer: 6);
        far = w.Box(new Vector3(0f, 0f, 6f), new Vector3(4f, 4f, 0.2f), layer: 7);
        return w;
    }

    /// <summary>
    /// The mask is a bit set of layers: -1 has every bit set, and ~(1 &lt;&lt; 6) leaves out only
    /// the near plate. Distances are to the front face, half the 0.2 thickness before the centre: 4
    /// - 0.1 = 3.9. A mask of 1 &lt;&lt; 5 with Ignore leaves only the trigger, which is then
    /// skipped, so nothing is hit.
    /// </summary>
    [Theory]
    [InlineData(-1, QueryTriggerInteraction.Ignore, "near", 3.9f)]
    [InlineData(-1, QueryTriggerInteraction.Collide, "trigger", 1.9f)]
    [InlineData(-1, QueryTriggerInteraction.UseGlobal, "trigger", 1.9f)]
    [InlineData(~(1 << 6), QueryTriggerInteraction.Ignore, "far", 5.9f)]
    [InlineData(1 << 5, QueryTriggerInteraction.Ignore, null, 0f)]
    [InlineData(1 << 6 | 1 << 7, QueryTriggerInteraction.Collide, "near", 3.9f)]
    public void A_ray_ignores_masked_layers_and_hits_triggers_only_on_request(int mask, QueryTriggerInteraction q, string? expected, float distance)
    {
        using var w = Plates(out var trigger, out var near, out var far);
        // Attribute arguments must be constants, so the data names the plate and this table turns
        // the name into the object.
        var byName = new Dictionary<string, SceneObject> { ["trigger"] = trigger, ["near"] = near, ["far"] = far };

        var hitSomething = Loom.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, mask, q);
        Assert.Equal(expected is not null, hitSomething);
        if (expected is null)
        {
            return;
        }

        Assert.Same(byName[expected].GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(0f, 0f, distance), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        // The plates are built without a Rigidbody, so the hit has none to report.
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void Ray_length_limits_and_all_hits_come_nearest_first()
    {
        using var w = Plates(out var trigger, out var near, out var far);
        // The first solid face is at 3.9, just out of reach of a 3.5 ray.
        Assert.False(Loom.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 3.5f, -1, QueryTriggerInteraction.Ignore));
        // The direction has length 3 here, so the query is also exercised with a vector that is
        // not normalised.
        var all = Loom.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ * 3f, 100f, -1, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { trigger, near, far }, all.Select(h => h.Collider!.SceneObject));
        Assert.Equal(2, Loom.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, -1, QueryTriggerInteraction.Ignore).Length);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_skips_it_and_reports_the_body()
    {
        using var w = new PhysicsWorld();
        Loom.Physics.Gravity = Vector3.Zero;
        var inside = w.Ball(Vector3.Zero, radius: 1f);
        var target = w.Ball(new Vector3(0f, 0f, 5f), radius: 1f);
        // The ray starts at the centre of the first ball. The hit must be the front of the second
        // one, at 5 - 1 = 4.
        Assert.True(Loom.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(target, hit.Rigidbody);
        Assert.Same(target.Transform, hit.Transform);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.NotSame(inside, hit.Rigidbody);
    }

    [Fact]
    public void A_sphere_cast_stops_where_the_sphere_touches()
    {
        using var w = Plates(out _, out var near, out _);
        // The sphere's centre travels until its surface meets the plate at 3.9, so the distance is
        // 3.9 - 0.5 = 3.4 while the contact point stays at 3.9. At x = 1.5 the sphere reaches x =
        // 2, the plate's edge, but its foremost point meets the flat face.
        Assert.True(Loom.Physics.SphereCast(new Vector3(1.5f, 0f, 0f), 0.5f, Vector3.UnitZ, out var hit, 100f, -1, QueryTriggerInteraction.Ignore));
        Assert.Same(near.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(3.4f, hit.Distance, 2);
        Assert.Equal(3.9f, hit.Point.Z, 2);
        Assert.True(hit.Normal.Z < -0.99f, $"normal {hit.Normal}");
        Assert.False(Loom.Physics.SphereCast(new Vector3(1.5f, 0f, 0f), 0.5f, Vector3.UnitZ, out _, 100f, 1 << 5, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void A_mesh_collider_is_hit_on_its_triangles()
    {
        using var w = new PhysicsWorld();
        var o = new SceneObject("Ramp");
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        var mesh = o.AddComponent<MeshCollider>();
        // The ramp climbs from 0 at z = -5 to 2 at z = 5, so at z = -2.5 it is 0.5 high; the
        // object's own height of 1 makes that 1.5. The upward normal leans towards -Z, against the
        // climb.
        mesh.SetMesh([new(-5, 0, -5), new(5, 0, -5), new(5, 2, 5), new(-5, 2, 5)], [0, 2, 1, 0, 3, 2]);
        Assert.True(Loom.Physics.Raycast(new Vector3(1f, 10f, -2.5f), -Vector3.UnitY, out var hit));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(1.5f, hit.Point.Y, 3);
        Assert.True(hit.Normal.Y > 0.9f && hit.Normal.Z < 0f, $"normal {hit.Normal}");

        // Triangles face the side from which their corners run clockwise; rays from behind pass through.
        Assert.False(Loom.Physics.Raycast(new Vector3(1f, -10f, -2.5f), Vector3.UnitY));

        var road = new Mesh { Vertices = [new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)], Triangles = [0, 2, 1, 0, 3, 2] };
        // Assigning another mesh must replace the ramp's shape: the flat road lies at the object's
        // height, 1.
        mesh.SharedMesh = road;
        Assert.True(Loom.Physics.Raycast(new Vector3(1f, 10f, -2.5f), -Vector3.UnitY, out hit));
        Assert.Equal(1f, hit.Point.Y, 3);

        // Index 1 points past the single vertex. The bad mesh has to produce one log line rather
        // than an exception.
        mesh.SetMesh([new(0, 0, 0)], [0, 0, 1]);
        Assert.Single(w.Errors);
    }
}
