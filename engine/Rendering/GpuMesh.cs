using System.Numerics;
using System.Runtime.CompilerServices;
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

/// <summary>Reads mesh files (glTF, GLB, OBJ) from content/ into engine meshes.</summary>
internal static class MeshFiles
{
    private static readonly string[] Extensions = [".glb", ".gltf", ".obj"];

    public static Loom.Mesh Load(string resourcePath)
    {
        string? full = null;
        foreach (var ext in new[] { "" }.Concat(Extensions))
        {
            var candidate = Resources.FullPath(resourcePath + ext);
            if (File.Exists(candidate) && (ext.Length > 0 || Extensions.Contains(Path.GetExtension(candidate).ToLowerInvariant())))
            {
                full = candidate;
                break;
            }
        }

        if (full is null)
        {
            EngineLog.Error($"Mesh \"{resourcePath}\": no mesh file found in content/ (tried .glb, .gltf, .obj); drawing a magenta stand-in.");
            return Placeholder(resourcePath);
        }

        if (new FileInfo(full).Length == 0)
        {
            EngineLog.Error($"Mesh \"{resourcePath}\": the file {Blueprint.Display(full)} is empty; drawing a magenta stand-in.");
            return Placeholder(resourcePath);
        }

        var damage = CheckFile(full);
        if (damage is not null)
        {
            EngineLog.Error($"Mesh \"{resourcePath}\": the file {Blueprint.Display(full)} is damaged ({damage}); drawing a magenta stand-in.");
            return Placeholder(resourcePath);
        }

        // raylib's reader uploads as it reads, which needs the window; headless the file is only checked.
        if (!RenderSystem.GpuReady)
        {
            return new Loom.Mesh(Path.GetFileNameWithoutExtension(full)) { SourcePath = full };
        }

        var mesh = Read(full);
        if (mesh is null)
        {
            EngineLog.Error($"Mesh \"{resourcePath}\": the file {Blueprint.Display(full)} could not be read as a mesh; drawing a magenta stand-in.");
            return Placeholder(resourcePath);
        }

        mesh.SourcePath = full;
        return mesh;
    }

    /// <summary>
    /// What is wrong with a mesh file, or null. raylib's readers crash the process on some bad input (an OBJ face
    /// without texture coordinates or normals, an index out of range), so those are refused before it sees them.
    /// </summary>
    internal static string? CheckFile(string full)
    {
        var ext = Path.GetExtension(full).ToLowerInvariant();
        try
        {
            switch (ext)
            {
                case ".obj":
                    return CheckObj(File.ReadAllLines(full));
                case ".glb":
                {
                    using var f = File.OpenRead(full);
                    var head = new byte[12];
                    return f.Read(head, 0, 12) == 12 && head[0] == (byte)'g' && head[1] == (byte)'l' && head[2] == (byte)'T' && head[3] == (byte)'F'
                        ? null
                        : "not a binary glTF file";
                }
                case ".gltf":
                {
                    using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(full));
                    return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object && doc.RootElement.TryGetProperty("meshes", out _)
                        ? null
                        : "it holds no meshes";
                }
                default:
                    return "an unknown mesh format";
            }
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    internal static string? CheckObj(IReadOnlyList<string> lines)
    {
        int v = 0, vt = 0, vn = 0, faces = 0;
        for (var n = 0; n < lines.Count; n++)
        {
            var parts = lines[n].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }

            switch (parts[0])
            {
                case "v":
                    v++;
                    break;
                case "vt":
                    vt++;
                    break;
                case "vn":
                    vn++;
                    break;
                case "f":
                    faces++;
                    if (parts.Length < 4)
                    {
                        return $"line {n + 1}: a face needs at least three corners";
                    }

                    for (var i = 1; i < parts.Length; i++)
                    {
                        var idx = parts[i].Split('/');
                        if (idx.Length != 3 || !InRange(idx[0], v) || !InRange(idx[1], vt) || !InRange(idx[2], vn))
                        {
                            return $"line {n + 1}: each face corner needs a position, texture coordinate and normal that exist (v/vt/vn)";
                        }
                    }

                    break;
            }
        }

        return faces == 0 ? "it has no faces" : null;

        static bool InRange(string text, int count) =>
            int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i) &&
            i != 0 && (i > 0 ? i <= count : -i <= count);
    }

    public static Loom.Mesh Placeholder(string name)
    {
        var box = PrimitiveMesh.Box(Vector3.One);
        box.Name = name;
        box.IsPlaceholder = true;
        return box;
    }

    private static unsafe Loom.Mesh? Read(string full)
    {
        // raylib's own lines are silenced so a bad file gives the one line the caller writes.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var model = Raylib.LoadModel(full);
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        try
        {
            if (model.MeshCount <= 0 || model.Meshes == null)
            {
                return null;
            }

            var v = new List<Vector3>();
            var n = new List<Vector3>();
            var uv = new List<Vector2>();
            var c = new List<Color>();
            var t = new List<int>();
            var hasColors = false;
            for (var m = 0; m < model.MeshCount; m++)
            {
                var src = model.Meshes[m];
                if (src.VertexCount <= 0 || src.Vertices == null)
                {
                    continue;
                }

                var baseIndex = v.Count;
                for (var i = 0; i < src.VertexCount; i++)
                {
                    // Files are right-handed; mirroring X keeps their +Z front and +Y up in our left-handed world.
                    v.Add(new Vector3(-src.Vertices[i * 3], src.Vertices[i * 3 + 1], src.Vertices[i * 3 + 2]));
                    n.Add(src.Normals != null ? new Vector3(-src.Normals[i * 3], src.Normals[i * 3 + 1], src.Normals[i * 3 + 2]) : Vector3.Zero);
                    // raylib's texture coordinates start at the top; ours at the bottom.
                    uv.Add(src.TexCoords != null ? new Vector2(src.TexCoords[i * 2], 1f - src.TexCoords[i * 2 + 1]) : Vector2.Zero);
                    if (src.Colors != null)
                    {
                        hasColors = true;
                        c.Add(Color.FromBytes(src.Colors[i * 4], src.Colors[i * 4 + 1], src.Colors[i * 4 + 2], src.Colors[i * 4 + 3]));
                    }
                    else
                    {
                        c.Add(Color.White);
                    }
                }

                var triCount = src.TriangleCount;
                for (var k = 0; k < triCount; k++)
                {
                    int a, b, d;
                    if (src.Indices != null)
                    {
                        a = src.Indices[k * 3];
                        b = src.Indices[k * 3 + 1];
                        d = src.Indices[k * 3 + 2];
                    }
                    else
                    {
                        a = k * 3;
                        b = k * 3 + 1;
                        d = k * 3 + 2;
                    }

                    // The mirror flips the winding back; swap to stay clockwise-front.
                    t.Add(baseIndex + a);
                    t.Add(baseIndex + d);
                    t.Add(baseIndex + b);
                }
            }

            if (v.Count == 0 || t.Count == 0)
            {
                return null;
            }

            var mesh = new Loom.Mesh(Path.GetFileNameWithoutExtension(full))
            {
                Vertices = v.ToArray(),
                Uv = uv.ToArray(),
                Triangles = t.ToArray(),
            };
            if (hasColors)
            {
                mesh.Colors = c.ToArray();
            }

            if (n.TrueForAll(x => x == Vector3.Zero))
            {
                mesh.RecalculateNormals();
            }
            else
            {
                mesh.Normals = n.ToArray();
            }

            return mesh.Validate() is null ? mesh : null;
        }
        finally
        {
            Raylib.UnloadModel(model);
        }
    }
}

/// <summary>Lets scene files name meshes and textures by path: {"asset": "Meshes/Ramp"}.</summary>
internal static class RenderAssetLoaders
{
#pragma warning disable CA2255 // The engine registers its asset kinds before any scene can name them.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Resources.RegisterLoader<Loom.Mesh>(MeshFiles.Load);
        Resources.RegisterLoader<Texture2D>(Texture2D.LoadFile);
        Resources.RegisterLoader<Texture>(Texture2D.LoadFile);
    }
}
