using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Kestrane.Tests.Assets;

/// <summary>Content folders packed with the bundle packer, and archives made by hand whose manifest lies.</summary>
public static class TestBundles
{
    public const string CrateTemplate = "Crates/Crate";
    public const string SharedMaterial = "Shared/Paint";

    /// <summary>
    /// A crate: a template whose renderer uses a bundled material with a bundled texture, and whose lid uses a
    /// material that only content/ holds.
    /// </summary>
    public static void WriteCrate(string folder, int padding = 0)
    {
        Write(folder, "Crates/Crate.template.json", """
            {"objects":[{"name":"Crate","components":[
              {"type":"Loom.MeshFilter","fields":{"Primitive":"Box"}},
              {"type":"Loom.MeshRenderer","fields":{"Material":{"asset":"Crates/CrateMaterial"}}}],
             "children":[{"name":"Lid","components":[
              {"type":"Loom.MeshFilter","fields":{"Primitive":"Quad"}},
              {"type":"Loom.MeshRenderer","fields":{"Material":{"asset":"Shared/Paint"}}}]}]}]}
            """);
        Write(folder, "Crates/CrateMaterial.asset.json", """{"fields":{"Name":"Crate","Color":"#8B5A2B","MainTexture":{"asset":"Crates/crate"}}}""");
        WriteBytes(folder, "Crates/crate.png", TestImages.Png(4, 4));
        Write(folder, "Crates/notes.txt", "made by the bundle tests");
        if (padding > 0)
        {
            var bytes = new byte[padding];
            new Random(padding).NextBytes(bytes);
            WriteBytes(folder, "Crates/padding.bytes", bytes);
        }
    }

    /// <summary>The material the crate's lid takes from content/.</summary>
    public static void WriteSharedContent(string contentPath) =>
        Write(contentPath, SharedMaterial + ".asset.json", """{"fields":{"Name":"Paint","Color":"#2060C0"}}""");

    /// <summary>Packs with the packer tool, as a designer would; returns the archive's bytes.</summary>
    public static byte[] Pack(string folder, string output, string name)
    {
        var code = BundlePacker.Program.Main([folder, output, "--name", name]);
        Assert.Equal(0, code);
        return File.ReadAllBytes(output);
    }

    public enum Lie
    {
        MissingFile,
        WrongSize,
        WrongHash,
        NoManifest,
        ClimbingPath,
    }

    /// <summary>An archive of one file whose manifest lies in the given way.</summary>
    public static byte[] Lying(Lie lie)
    {
        var content = "{\"objects\":[{\"name\":\"Thing\"}]}"u8.ToArray();
        var path = lie == Lie.ClimbingPath ? "../outside.template.json" : "Things/Thing.template.json";
        var size = lie == Lie.WrongSize ? content.Length + 5 : content.Length;
        var hash = Convert.ToHexStringLower(SHA256.HashData(lie == Lie.WrongHash ? "other"u8.ToArray() : content));
        var output = new MemoryStream();
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            if (lie != Lie.MissingFile)
            {
                using var entry = archive.CreateEntry(path).Open();
                entry.Write(content);
            }

            if (lie != Lie.NoManifest)
            {
                using var manifest = archive.CreateEntry("manifest.json").Open();
                manifest.Write(JsonSerializer.SerializeToUtf8Bytes(new { format = 1, name = "liar", entries = new[] { new { path, size, sha256 = hash } } }));
            }
        }

        return output.ToArray();
    }

    private static void Write(string folder, string relative, string text) => WriteBytes(folder, relative, Encoding.UTF8.GetBytes(text));

    private static void WriteBytes(string folder, string relative, byte[] bytes)
    {
        var full = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }
}
