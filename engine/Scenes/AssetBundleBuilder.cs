using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;

namespace Loom;

/// <summary>Packs a folder of content files into one bundle archive with its manifest.</summary>
public static class AssetBundleBuilder
{
    /// <summary>
    /// Writes every file under <paramref name="folder"/> (paths relative to it, "/"-separated, sorted) into
    /// <paramref name="output"/>; the archive is written beside it first and moved into place when complete.
    /// Returns the entries it packed.
    /// </summary>
    public static IReadOnlyList<AssetBundleEntry> Pack(string folder, string output, string name, CompressionLevel level = CompressionLevel.Optimal)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new ArgumentException("A bundle needs a name.", nameof(name));
        }

        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"The folder \"{folder}\" does not exist.");
        }

        var outputFull = Path.GetFullPath(output);
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !string.Equals(Path.GetFullPath(f), outputFull, StringComparison.Ordinal))
            .Select(f => (Full: f, Relative: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .Where(f => f.Relative != AssetBundle.ManifestName)
            .OrderBy(f => f.Relative, StringComparer.Ordinal)
            .ToList();
        var entries = new List<AssetBundleEntry>(files.Count);
        var partial = outputFull + ".partial";
        Directory.CreateDirectory(Path.GetDirectoryName(outputFull)!);
        using (var stream = new FileStream(partial, FileMode.Create, FileAccess.ReadWrite))
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create))
        {
            foreach (var (full, relative) in files)
            {
                var bytes = File.ReadAllBytes(full);
                entries.Add(new AssetBundleEntry(relative, bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes))));
                // Images and sounds are compressed already; storing them keeps loads quick.
                var entryLevel = IsCompressed(relative) ? CompressionLevel.NoCompression : level;
                using var entryStream = archive.CreateEntry(relative, entryLevel).Open();
                entryStream.Write(bytes);
            }

            using var manifest = archive.CreateEntry(AssetBundle.ManifestName, level).Open();
            JsonSerializer.Serialize(manifest, new
            {
                format = AssetBundle.FormatVersion,
                name,
                entries = entries.Select(e => new { path = e.Path, size = e.Size, sha256 = e.Sha256 }),
            }, new JsonSerializerOptions { WriteIndented = true });
        }

        File.Move(partial, outputFull, overwrite: true);
        return entries;
    }

    private static bool IsCompressed(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".ogg" or ".glb";
}
