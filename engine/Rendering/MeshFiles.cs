using System.Numerics;
using Raylib_cs;

namespace Loom;

/// <summary>Reads mesh files (glTF, GLB, OBJ) from content/ into engine meshes.</summary>
internal static class MeshFiles
{
    /// <summary>
    /// Lookup order as well as the list of accepted formats: with Rock.glb and Rock.obj side by
    /// side, "Rock" loads the .glb. Entries must be lower case, since the extension is lowered
    /// before it is compared.
    /// </summary>
    private static readonly string[] Extensions = [".glb", ".gltf", ".obj"];

    public static Loom.Mesh Load(string resourcePath)
    {
        string? full = null;
        // The empty extension comes first so that a path already naming its format is tried as
        // written.
        foreach (var ext in new[] { "" }.Concat(Extensions))
        {
            var candidate = Resources.FullPath(resourcePath + ext);
            // A file found without an added extension counts only if its own extension is a mesh
            // format, so an unrelated file called "Rock" does not hide "Rock.glb".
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

        // Screening comes before the GPU test below, so a damaged file is reported in headless
        // runs too.
        var damage = CheckFile(full);
        if (damage is not null)
        {
            EngineLog.Error($"Mesh \"{resourcePath}\": the file {Blueprint.Display(full)} is damaged ({damage}); drawing a magenta stand-in.");
            return Placeholder(resourcePath);
        }

        // raylib's reader uploads as it reads, which needs the window; headless the file is only checked.
        if (!RenderSystem.GpuReady)
        {
            // This mesh has a name and source path but no vertices or triangles, and IsPlaceholder
            // stays false.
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
                    // A file shorter than 12 bytes fails here; of the bytes read only the first
                    // four, the format's signature, are compared.
                    return f.Read(head, 0, 12) == 12 && head[0] == (byte)'g' && head[1] == (byte)'l' && head[2] == (byte)'T' && head[3] == (byte)'F'
                        ? null
                        : "not a binary glTF file";
                }
                case ".gltf":
                {
                    using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(full));
                    // The kind is tested first because TryGetProperty throws
                    // InvalidOperationException on a root that is not an object, and the catch
                    // below does not take that type.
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

    /// <summary>
    /// Counts elements in one pass, so a face can refer only to positions, texture coordinates and
    /// normals declared above it. Returns the first problem found, or null.
    /// </summary>
    internal static string? CheckObj(IReadOnlyList<string> lines)
    {
        int v = 0, vt = 0, vn = 0, faces = 0;
        for (var n = 0; n < lines.Count; n++)
        {
            // A null separator splits at any white space, so tabs and repeated spaces are accepted
            // and a blank line gives no parts.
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
                    // The keyword is itself a part, so a triangle has four.
                    if (parts.Length < 4)
                    {
                        return $"line {n + 1}: a face needs at least three corners";
                    }

                    for (var i = 1; i < parts.Length; i++)
                    {
                        var idx = parts[i].Split('/');
                        // "3/1/2" passes when those entries exist; "3/1" has too few fields, and
                        // "3//2" fails because its empty middle field does not parse.
                        if (idx.Length != 3 || !InRange(idx[0], v) || !InRange(idx[1], vt) || !InRange(idx[2], vn))
                        {
                            return $"line {n + 1}: each face corner needs a position, texture coordinate and normal that exist (v/vt/vn)";
                        }
                    }

                    break;
            }
        }

        return faces == 0 ? "it has no faces" : null;

        // OBJ indices start at 1, and negative ones count back from the latest entry. With a count
        // of 4, both 4 and -4 pass, while 0, 5 and -5 fail.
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

    /// <summary>
    /// Copies the native model into managed lists, so the result outlives the unload in the finally
    /// block. Returns null when there is no geometry or the merged mesh fails Validate.
    /// </summary>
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

                // Indices in each part start at 0, so they are shifted by the vertices already
                // merged: after a part of 24 vertices, the next part's index 0 becomes 24.
                var baseIndex = v.Count;
                for (var i = 0; i < src.VertexCount; i++)
                {
                    // Files are right-handed; mirroring X keeps their +Z front and +Y up in our left-handed world.
                    v.Add(new Vector3(-src.Vertices[i * 3], src.Vertices[i * 3 + 1], src.Vertices[i * 3 + 2]));
                    // Missing normals, coordinates and colours are padded, because Validate
                    // demands one entry per vertex in each array that is not empty.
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
                        // Without an index list, each run of three vertices is a triangle:
                        // triangle 2 uses vertices 6, 7 and 8.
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
            // Colours stay empty when no part supplied them, which Validate accepts.
            if (hasColors)
            {
                mesh.Colors = c.ToArray();
            }

            // All zeros means no usable normals were read. Recalculating needs the vertices and
            // triangles, which were assigned above.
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
