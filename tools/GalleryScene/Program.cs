using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using GalleryScene;
using static GalleryScene.Ui;

// Writes the interface gallery scene: into the file given, or content/Scenes/UiGallery.scene.json of the repository.
var path = args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "content", "Scenes", "UiGallery.scene.json");
var scene = new JsonObject { ["objects"] = new JsonArray(Gallery.Objects().Select(o => (JsonNode)o).ToArray()) };
var json = scene.ToJsonString(new JsonSerializerOptions { WriteIndented = true, IndentSize = 1, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
File.WriteAllText(path, json.Replace("\r\n", "\n") + "\n");
Console.WriteLine($"{path}: {json.Length / 1024.0:0.0} KB");
return 0;

static string FindRepository()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Slingshot.slnx")))
        {
            return dir.FullName;
        }
    }

    throw new DirectoryNotFoundException("Run from inside the repository or pass the output file.");
}
