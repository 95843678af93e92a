/*
 * Checks contacts against a triangle mesh, where inner edges can wrongly catch a sliding body, and
 * a collider that turns solid in mid-air. Grid builds the mesh ground for the sliding and resting
 * tests; the last test uses a plain box floor.
 */
using System.Numerics;
using Loom;

namespace Loom.Tests.Physics;

public class MeshContactTests
{
    /// <summary>A flat grid of 1 m cells, two triangles each, with a gentle crease every few cells when asked.</summary>
    private static SceneObject Grid(PhysicsWorld w, int cells, float creaseHeight = 0f)
    {
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                // The height is full at x = 0, 8, 16 and zero at x = 4, 12, giving slopes of
                // creaseHeight / 4 per metre, or 0.0125 for a crease of 0.05.
                var y = creaseHeight * MathF.Abs((x % 8) - 4) / 4f;
                verts[z * (cells + 1) + x] = new Vector3(x - cells / 2f, y, z - cells / 2f);
            }
        }

        var indices = new List<int>();
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var a = z * (cells + 1) + x;
                // Both triangles are wound so that their normals point up. With cells = 2 the
                // first cell gives 0, 3, 1 and 1, 3, 4, sharing the diagonal from 1 to 3.
                indices.AddRange([a, a + cells + 1, a + 1, a + 1, a + cells + 1, a + cells + 2]);
            }
        }

        var o = new SceneObject("Ground");
        var mesh = o.AddComponent<MeshCollider>();
        mesh.SetMesh(verts, indices.ToArray());
        mesh.Material = new PhysicsMaterial(0f, 0f);
        return o;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.05f)]
    public void A_box_slides_across_inner_mesh_edges_without_snagging(float creaseHeight)
    {
        using var w = new PhysicsWorld();
        Grid(w, 40, creaseHeight);
        // At z = 0.3 the box spans 0.05 to 0.55, so it stays within one row of cells and crosses
        // their edges and diagonals as it moves along x.
        var o = w.Box(new Vector3(-15f, 0.3f + creaseHeight, 0.3f), new Vector3(0.5f, 0.5f, 0.5f));
        o.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial(0f, 0f);
        var rb = o.AddComponent<Rigidbody>();
        w.RunSeconds(0.6f);
        rb.Velocity = new Vector3(6f, 0f, 0f);
        var highest = 0f;
        for (var i = 0; i < 100; i++)
        {
            w.RunSteps(1);
            highest = MathF.Max(highest, rb.Velocity.Y);
        }

        // Hitting an inner edge throws the box up and brakes it; on a clean surface it just glides.
        Assert.True(rb.Velocity.X > 5f, $"slowed to {rb.Velocity}");
        // Following a 0.0125 slope at 6 m/s needs only about 0.08 m/s upwards, so the limit leaves
        // room for contact noise but not for a kick from an edge.
        Assert.True(highest < 0.5f + creaseHeight * 10f, $"thrown up at {highest} m/s");
        Assert.True(rb.Position.Y < 0.6f + creaseHeight, $"left the ground: {rb.Position}");
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Props_land_on_a_mesh_and_come_to_rest()
    {
        using var w = new PhysicsWorld();
        Grid(w, 20);
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 6; i++)
        {
            var o = w.Box(new Vector3(-5f + 2f * i, 2f + 0.5f * i, 0.5f * i), Vector3.One, Mathx.Euler(10f * i, 20f * i, 0f));
            bodies.Add(o.AddComponent<Rigidbody>());
        }

        w.RunSeconds(4f);
        foreach (var rb in bodies)
        {
            // A unit box lying flat has its centre at 0.5. The range mainly rules out sinking into
            // the mesh or hanging above it.
            Assert.InRange(rb.Position.Y, 0.3f, 0.9f);
            Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        }
    }

    [Fact]
    public void A_trigger_body_made_solid_in_the_air_lands_instead_of_falling_through()
    {
        using var w = new PhysicsWorld();
        w.Box(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var rb = w.Ball(new Vector3(0f, 1.5f, 0f));
        rb.GetComponent<SphereCollider>()!.IsTrigger = true;
        // After two steps the ball is still far above the floor, so the switch to solid happens
        // before any contact.
        w.RunSteps(2);
        rb.GetComponent<SphereCollider>()!.IsTrigger = false;
        w.RunSeconds(1.5f);
        Assert.InRange(rb.Position.Y, 0.4f, 0.6f);
    }
}
