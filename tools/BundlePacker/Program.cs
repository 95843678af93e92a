/*
 * Reads the command line in one pass, hands the folder, the bundle path and the name to
 * AssetBundleBuilder.Pack, and reports the outcome. The exit code tells a calling script what
 * happened: 0 for a packed bundle, 1 when packing fails, 2 when the arguments do not name both
 * paths.
 */
using Loom;

namespace BundlePacker;

/// <summary>
/// Packs a folder of content files (laid out as in content/: templates, textures, meshes, sounds, configuration
/// assets) into one asset bundle the game can download and load.
/// </summary>
public static class Program
{
    public const string Usage = "usage: BundlePacker <content folder> <bundle file> [--name NAME]";

    public static int Main(string[] args)
    {
        string? folder = null;
        string? output = null;
        string? name = null;
        for (var i = 0; i < args.Length; i++)
        {
            // The flag may stand before, between or after the two paths. It counts as a flag only
            // when another argument follows, which ++i consumes so that it is not taken for a
            // path.
            if (args[i] == "--name" && i + 1 < args.Length)
            {
                name = args[++i];
            }
            else if (folder is null)
            {
                folder = args[i];
            }
            else if (output is null)
            {
                output = args[i];
            }
            else
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        if (folder is null || output is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // Without --name the bundle file gives the name: "out/cars.bundle" becomes "cars".
        name ??= Path.GetFileNameWithoutExtension(output);
        try
        {
            var entries = AssetBundleBuilder.Pack(folder, output, name);
            Console.WriteLine($"packed {entries.Count} files ({entries.Sum(e => e.Size)} bytes) into {output} as \"{name}\"");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"BundlePacker: {e.Message}");
            return 1;
        }
    }
}
