/*
 * Builds two scenes as JSON and writes one file for each, to the folder in the first argument or
 * to the repository's content/Scenes, found by walking up from the current directory.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using GalleryScene;

// Writes the showcase scenes UiGallery and CrossPromo: into the folder given, or content/Scenes of the repository.
var folder = args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "content", "Scenes");
Write("UiGallery", Gallery.Objects());
Write("CrossPromo", CrossPromoScene.Objects());
return 0;

void Write(string scene, IEnumerable<JsonObject> objects)
{
    var path = Path.Combine(folder, scene + ".scene.json");
    var root = new JsonObject { ["objects"] = new JsonArray(objects.Select(o => (JsonNode)o).ToArray()) };
    var json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, IndentSize = 1, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    // Line ends are forced to LF, so the files come out the same on each platform; the folder must
    // already exist.
    File.WriteAllText(path, json.Replace("\r\n", "\n") + "\n");
    Console.WriteLine($"{path}: {json.Length / 1024.0:0.0} KB");
}

static string FindRepository()
{
    // The walk ends at the root, where Parent is null.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Slingshot.slnx")))
        {
            return dir.FullName;
        }
    }

    throw new DirectoryNotFoundException("Run from inside the repository or pass the output folder.");
}
