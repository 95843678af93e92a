using System.Numerics;
using Raylib_cs;

namespace Loom;

/// <summary>The uploaded copy of a <see cref="Mesh"/>; remade when the mesh changes.</summary>
internal sealed class GpuMesh
{
    /// <summary>
    /// Every uploaded copy with its mesh, so closing the window can free them (shared primitives outlive a host). The
    /// mesh is held weakly: one built by code and then dropped (a level's road) must not keep its buffers forever.
    /// </summary>
    private static readonly List<(WeakReference<Loom.Mesh> Mesh, GpuMesh Gpu)> Uploaded = new();

    internal static int TrackedCount => Uploaded.Count;

    internal static void Track(Loom.Mesh mesh, GpuMesh gpu) => Uploaded.Add((new WeakReference<Loom.Mesh>(mesh), gpu));

    /// <summary>Frees the copies of meshes nobody holds any more; returns how many were freed. Call on the drawing thread.</summary>
    internal static int ReleaseDropped()
    {
        var freed = 0;
        for (var i = Uploaded.Count - 1; i >= 0; i--)
        {
            if (Uploaded[i].Mesh.TryGetTarget(out _))
            {
                continue;
            }

            Uploaded[i].Gpu.Release();
            Uploaded[i] = Uploaded[^1];
            Uploaded.RemoveAt(Uploaded.Count - 1);
            freed++;
        }

        return freed;
    }

    public Raylib_cs.Mesh Native;
    public int Version;
    public bool Valid;

    /// <summary>Uploads (or re-uploads) the mesh; false when it cannot be drawn.</summary>
    public static unsafe GpuMesh? Ensure(Loom.Mesh mesh)
    {
        var gpu = mesh.Gpu;
        if (gpu is not null && gpu.Version == mesh.Version)
        {
            return gpu.Valid ? gpu : null;
        }

        gpu?.Release();
        if (gpu is null)
        {
            gpu = new GpuMesh();
            mesh.Gpu = gpu;
            Track(mesh, gpu);
        }

        gpu.Version = mesh.Version;
        gpu.Valid = false;

        var problem = mesh.Validate();
        if (problem is not null)
        {
            EngineLog.Error($"Mesh '{mesh.Name}' cannot be drawn: {problem}.");
            return null;
        }

        if (mesh.VertexCount == 0 || mesh.Triangles.Length == 0)
        {
            return null;
        }

        var v = mesh.Vertices;
        var n = mesh.Normals.Length == v.Length ? mesh.Normals : Flat(mesh);
        var uv = mesh.Uv;
        var col = mesh.Colors;
        var tris = mesh.Triangles;

        // Engine triangles are clockwise-front; the view's mirror turns them, so upload them reversed to meet GL's
        // counter-clockwise front. Beyond 16-bit indices the triangles are unrolled.
        var indexed = v.Length <= ushort.MaxValue;
        var count = indexed ? v.Length : tris.Length;
        var native = new Raylib_cs.Mesh(count, tris.Length / 3);
        native.AllocVertices();
        native.AllocNormals();
        native.AllocTexCoords();
        native.AllocColors();
        var pos = (float*)native.Vertices;
        var nor = (float*)native.Normals;
        var tex = (float*)native.TexCoords;
        var rgba = (byte*)native.Colors;
        for (var i = 0; i < count; i++)
        {
            var src = indexed ? i : tris[i - i % 3 + (i % 3 == 0 ? 0 : 3 - i % 3)];
            var p = v[src];
            pos[i * 3] = p.X;
            pos[i * 3 + 1] = p.Y;
            pos[i * 3 + 2] = p.Z;
            var nn = n[src];
            nor[i * 3] = nn.X;
            nor[i * 3 + 1] = nn.Y;
            nor[i * 3 + 2] = nn.Z;
            var t = uv.Length == v.Length ? uv[src] : Vector2.Zero;
            tex[i * 2] = t.X;
            tex[i * 2 + 1] = t.Y;
            var c = col.Length == v.Length ? col[src].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
            rgba[i * 4] = c.Item1;
            rgba[i * 4 + 1] = c.Item2;
            rgba[i * 4 + 2] = c.Item3;
            rgba[i * 4 + 3] = c.Item4;
        }

        if (indexed)
        {
            native.AllocIndices();
            var idx = (ushort*)native.Indices;
            for (var t = 0; t < tris.Length; t += 3)
            {
                idx[t] = (ushort)tris[t];
                idx[t + 1] = (ushort)tris[t + 2];
                idx[t + 2] = (ushort)tris[t + 1];
            }
        }

        Raylib.UploadMesh(ref native, false);
        gpu.Native = native;
        gpu.Valid = native.VaoId != 0;
        return gpu.Valid ? gpu : null;
    }

    /// <summary>Frees every uploaded mesh; they upload again if drawn in a later window.</summary>
    public static void ReleaseAll()
    {
        foreach (var (weak, gpu) in Uploaded)
        {
            gpu.Release();
            if (weak.TryGetTarget(out var mesh) && ReferenceEquals(mesh.Gpu, gpu))
            {
                mesh.Gpu = null;
            }
        }

        Uploaded.Clear();
    }

    private static Vector3[] Flat(Loom.Mesh mesh)
    {
        var copy = new Loom.Mesh { Vertices = mesh.Vertices, Triangles = mesh.Triangles };
        copy.RecalculateNormals();
        return copy.Normals;
    }

    public void Release()
    {
        if (Native.VaoId != 0 && RenderSystem.GpuReady)
        {
            Raylib.UnloadMesh(Native);
        }

        Native = default;
        Valid = false;
    }
}
