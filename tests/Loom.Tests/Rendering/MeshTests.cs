/*
 * Checks mesh data and what rendering derives from it: primitive shapes, normals, bounds,
 * validation, level-of-detail choice, per-renderer materials and the release of GPU copies. Most
 * tests build a mesh in code and compare the result with values worked out by hand. The GPU copy
 * tests differ: they rely on the garbage collector and on static tracking counts, so they clear
 * old entries first and compare with a starting count.
 */
using System.Numerics;

namespace Loom.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// The columns are the full extents in X, Y and Z, not half sizes. Cylinder and capsule are 2
    /// tall, and the plane and quad have no thickness along their normal.
    /// </summary>
    public static TheoryData<PrimitiveType, float, float, float> PrimitiveSizes => new()
    {
        { PrimitiveType.Box, 1f, 1f, 1f },
        { PrimitiveType.Sphere, 1f, 1f, 1f },
        { PrimitiveType.Cylinder, 1f, 2f, 1f },
        { PrimitiveType.Capsule, 1f, 2f, 1f },
        { PrimitiveType.Plane, 10f, 0f, 10f },
        { PrimitiveType.Quad, 1f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(PrimitiveSizes))]
    public void Primitives_have_their_usual_size_centred_on_the_origin(PrimitiveType type, float x, float y, float z)
    {
        var mesh = PrimitiveMesh.Create(type);
        Assert.Null(mesh.Validate());
        Assert.True(Vector3.Distance(new Vector3(x, y, z), mesh.Bounds.Size) < 1e-3f, $"{type}: size {mesh.Bounds.Size}");
        Assert.True(mesh.Bounds.Center.Length() < 1e-3f, $"{type}: centre {mesh.Bounds.Center}");
    }

    [Theory]
    [InlineData(PrimitiveType.Box)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Quad)]
    public void Primitive_triangles_are_clockwise_towards_their_normals(PrimitiveType type)
    {
        var mesh = PrimitiveMesh.Create(type);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            // For a triangle wound clockwise as seen from its front, in these left-handed axes,
            // this cross product points out of the front. Example: (0,0,0), (0,0,4), (2,0,4) gives
            // (0, 8, 0), which is up.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The three normals are summed because on curved shapes the corners differ; only the
            // side they point to matters, so no normalising is needed.
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{type}: triangle {i / 3} faces away from its normals");
        }

        // Closed shapes face outwards.
        if (type is PrimitiveType.Box or PrimitiveType.Sphere or PrimitiveType.Cylinder or PrimitiveType.Capsule)
        {
            for (var i = 0; i < v.Length; i++)
            {
                // Works because these shapes are convex and centred on the origin, so a vertex
                // position also points outwards. The plane and quad contain the origin, where the
                // product would be 0.
                Assert.True(Vector3.Dot(n[i], v[i]) > 0f, $"{type}: vertex {i} normal points inwards");
            }
        }
    }

    [Fact]
    public void Quad_faces_a_camera_looking_along_plus_z()
    {
        var quad = PrimitiveMesh.Create(PrimitiveType.Quad);
        Assert.All(quad.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Code_built_mesh_gets_bounds_and_clockwise_normals()
    {
        // A road strip on the ground, its triangles clockwise as seen from above.
        var mesh = new Mesh("Strip")
        {
            Vertices = [new(0, 0, 0), new(0, 0, 4), new(2, 0, 4), new(2, 0, 0), new(0, 1, 8), new(2, 1, 8)],
            Triangles = [0, 1, 2, 0, 2, 3, 1, 4, 5, 1, 5, 2],
        };
        mesh.RecalculateNormals();
        Assert.Equal(new Vector3(0, 0, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3(2, 1, 8), mesh.Bounds.Max);
        // Vertices 0 and 3 belong only to flat triangles, so their normals are exactly up. The
        // rising part's normal is (0, 8, -2) before normalising, about 0.97 in Y, so a blend of
        // the two at vertex 1 stays above 0.9 and leans to -Z.
        Assert.Equal(Vector3.UnitY, mesh.Normals[0]);
        Assert.Equal(Vector3.UnitY, mesh.Normals[3]);
        // The shared edge leans between the flat part and the rising part.
        Assert.True(mesh.Normals[1].Y > 0.9f && mesh.Normals[1].Z < 0f);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 1e-5f));

        var version = mesh.Version;
        // Bounds and version must follow the assignment alone. The old triangles still refer to
        // index 5 while only three vertices are left, so the setter has to cope with a mesh that
        // does not fit together yet.
        mesh.Vertices = [new(-1, -1, -1), new(1, 1, 1), new(0, 0, 0)];
        Assert.Equal(new Vector3(-1, -1, -1), mesh.Bounds.Min);
        Assert.NotEqual(version, mesh.Version);
    }

    /// <summary>
    /// The last column is a fragment of the expected message; null normals mean that none are
    /// assigned. Index 3 is one past the end of three vertices.
    /// </summary>
    public static TheoryData<Vector3[], int[], Vector3[]?, string> BrokenMeshes => new()
    {
        { [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1], null, "multiple of 3" },
        { [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 3], null, "index 3" },
        { [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, -1], null, "index -1" },
        { [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], [Vector3.UnitY], "1 normals" },
        { [Vector3.Zero, new(float.NaN, 0, 0), Vector3.UnitY], [0, 1, 2], null, "not finite" },
    };

    [Theory]
    [MemberData(nameof(BrokenMeshes))]
    public void Broken_meshes_say_what_is_wrong(Vector3[] vertices, int[] triangles, Vector3[]? normals, string expected)
    {
        // Assigning broken data must not throw; the fault is reported only when Validate is asked.
        var mesh = new Mesh { Vertices = vertices, Triangles = triangles };
        if (normals is not null)
        {
            mesh.Normals = normals;
        }

        Assert.Contains(expected, mesh.Validate());
    }

    [Fact]
    public void Bounds_follow_rotation_and_scale()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 1, 1));
        // Vectors are rows in System.Numerics, so the leftmost matrix applies first. Size (2, 1,
        // 1) scales to (2, 1, 3), the quarter turn about Y swaps X and Z to (3, 1, 2), and the
        // move shifts only the centre.
        var m = Matrix4x4.CreateScale(1, 1, 3) * Matrix4x4.CreateFromQuaternion(Mathx.Euler(0, 90, 0)) * Matrix4x4.CreateTranslation(10, 0, 0);
        var t = b.Transformed(m);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), t.Center) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(3, 1, 2), t.Size) < 1e-4f, t.Size.ToString());
    }
}

public sealed class LodTests
{
    [Theory]
    [InlineData(3f, 0)]
    [InlineData(25f, 1)]
    [InlineData(200f, 2)]
    public void Round_primitives_get_coarser_with_distance(float distance, int level)
    {
        var sphere = PrimitiveMesh.Get(PrimitiveType.Sphere);
        var bounds = new Bounds(new Vector3(0, 0, distance), Vector3.One);
        // A 60-degree view 1280 pixels tall.
        var ppu = 1280f / (2f * MathF.Tan(30f * Mathx.Deg2Rad));
        var picked = RenderSystem.PickLod(sphere, bounds, Vector3.Zero, ppu);
        // Level 0 is the mesh itself, so Lods starts with the first coarser version and level 1 is
        // Lods[0].
        var expected = level == 0 ? sphere : sphere.Lods![level - 1];
        Assert.Same(expected, picked);
        Assert.True(picked.VertexCount <= sphere.VertexCount);
    }

    /// <summary>
    /// Create is used here where the test above uses Get. At distance 500 the sphere covers about 2
    /// pixels, yet the same mesh must come back.
    /// </summary>
    [Fact]
    public void Code_built_meshes_are_always_drawn_as_they_are()
    {
        var mesh = PrimitiveMesh.Create(PrimitiveType.Sphere);
        Assert.Same(mesh, RenderSystem.PickLod(mesh, new Bounds(new Vector3(0, 0, 500), Vector3.One), Vector3.Zero, 1000f));
    }
}

public sealed class MaterialTests
{
    [Fact]
    public void Instance_material_changes_only_its_renderer()
    {
        using var host = new TestHost();
        var shared = new Material(Color.Red);
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.Material = shared;
        b.Material = shared;
        // Reading InstanceMaterial swaps a private copy into this renderer, which SharedMaterial
        // then returns. Later reads give the same copy until Material is assigned again, after
        // which a new one is made.
        a.InstanceMaterial.Color = Color.Green;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Green, a.SharedMaterial.Color);
        Assert.Same(a.InstanceMaterial, a.InstanceMaterial);
        a.Material = shared;
        Assert.NotSame(shared, a.InstanceMaterial);
    }
}

public sealed class GpuCopyTests
{
    /// <summary>
    /// The mesh lives only in this method's frame. Inlined into the test, its local could stay a
    /// root there and keep the mesh from being collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void UploadThrowaway()
    {
        var road = new Mesh("Road") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Triangles = [0, 1, 2] };
        var gpu = new GpuMesh();
        road.Gpu = gpu;
        GpuMesh.Track(road, gpu);
    }

    [Fact]
    public void The_drawn_copy_of_a_mesh_built_by_code_is_freed_once_the_mesh_is_dropped_and_kept_while_it_is_held()
    {
        // Clears entries left by earlier work, so that the later call can be expected to release
        // exactly one.
        GpuMesh.ReleaseDropped();
        var before = GpuMesh.TrackedCount;
        var kept = new Mesh("Kept") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Triangles = [0, 1, 2] };
        var keptGpu = new GpuMesh();
        kept.Gpu = keptGpu;
        GpuMesh.Track(kept, keptGpu);
        UploadThrowaway();
        Assert.Equal(before + 2, GpuMesh.TrackedCount);

        // The first pass finds the dropped mesh, the wait lets finalizers finish, and the second
        // pass collects what they let go. This succeeds only if tracking does not itself hold the
        // mesh strongly.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal(1, GpuMesh.ReleaseDropped());
        Assert.Equal(before + 1, GpuMesh.TrackedCount);
        Assert.Same(keptGpu, kept.Gpu);
        GC.KeepAlive(kept);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void UploadThrowawayTexture() => Texture2D.Track(new Texture2D(2, 2, new Color[4]), default);

    [Fact]
    public void The_drawn_copy_of_a_texture_built_by_code_is_freed_once_the_texture_is_dropped()
    {
        Texture2D.ReleaseDropped();
        var before = Texture2D.TrackedCount;
        var kept = new Texture2D(2, 2, new Color[4]);
        Texture2D.Track(kept, default);
        UploadThrowawayTexture();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal(1, Texture2D.ReleaseDropped());
        Assert.Equal(before + 1, Texture2D.TrackedCount);
        // Nothing else uses kept after Track, so without this the runtime could collect it early
        // and the release count would be 2.
        GC.KeepAlive(kept);
    }
}

