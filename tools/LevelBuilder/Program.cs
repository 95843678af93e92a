/*
 * Generates the JSON content from values held in code: Main settles the target folder, calls each
 * writer in turn and finishes with one scene per course. The folder reaches the material and
 * template writers as an argument, while the layer step reads it from the static field, so Main
 * sets that field before anything is written. The layer numbers are shared with the vehicle and
 * bonus templates, which put them on objects and into masks. Materials turns a table of colours
 * into one asset per row, and the templates pick those assets by name.
 */
using System.Text.Json.Nodes;
using GamePlay.Cameras;
using Loom;
using static LevelBuilder.J;

namespace LevelBuilder;

/// <summary>
/// Writes the gameplay content: the layer configuration, the vehicle and bonus-strip templates, their materials,
/// and the level scenes of both worlds. Run from the repository root: dotnet run --project tools/LevelBuilder.
/// </summary>
internal static class Program
{
    /// <summary>
    /// These numbers end up both on objects and in mask lists inside the written files, so after
    /// changing one, build all the content again or the files will disagree.
    /// </summary>
    public const int GroundLayer = 8;
    public const int PathLayer = 9;
    public const int CarLayer = 10;
    public const int PropsLayer = 11;
    public const int TriggerLayer = 13;

    private static string _content = "content";

    private static int Main(string[] args)
    {
        // Only the first argument counts; the default is relative to the working directory.
        _content = args.Length > 0 ? args[0] : "content";
        // An absent folder ends the run with exit code 1 before any write, so starting from the
        // wrong directory does not grow a second content tree there.
        if (!Directory.Exists(_content))
        {
            Console.Error.WriteLine($"No content folder at {_content}; run from the repository root or pass the folder.");
            return 1;
        }

        Materials.Write(_content);
        WriteLayerConfig();
        CarTemplate.Write(_content);
        MotorcycleTemplate.Write(_content);
        BonusTemplate.Write(_content);
        foreach (var level in Courses.All)
        {
            // The level's name is also its file name, so two levels sharing a name would target
            // the same path.
            Write(Path.Combine(_content, "Scenes", level.Name + ".scene.json"), LevelScene.Build(level));
        }

        Console.WriteLine($"Wrote {Courses.All.Count} levels to {_content}.");
        return 0;
    }

    private static void WriteLayerConfig()
    {
        // Path counts as ground too: the ground mask is 8 and 9, while the path mask is 9 alone.
        // Cars (10) and triggers (13) are in none of the three masks.
        var fields = new JsonObject
        {
            [nameof(LayerConfig.pathLayer)] = Arr(PathLayer),
            [nameof(LayerConfig.pathIndex)] = PathLayer,
            [nameof(LayerConfig.groundLayer)] = Arr(GroundLayer, PathLayer),
            [nameof(LayerConfig.groundIndex)] = GroundLayer,
            [nameof(LayerConfig.worldObjectsLayer)] = Arr(GroundLayer, PathLayer, PropsLayer),
        };
        Write(Path.Combine(_content, "Configs", "LayerConfig.asset.json"), DataAsset<LayerConfig>(fields));
    }
}

internal static class Materials
{
    /// <summary>
    /// A row's name is both a field and the file name, so renaming one breaks whatever refers to
    /// it, such as the paints in CarTemplate.Variants. The transparent rows have eight-digit
    /// colours that end in the alpha: B4 is 180 of 255, about 0.71.
    /// </summary>
    public static void Write(string content)
    {
        (string Name, string Color, bool Lit, bool Transparent, string? Emission)[] all =
        [
            ("CarBody", "#E8352B", true, false, null),
            ("CarBodyBlue", "#2E7BE6", true, false, null),
            ("CarBodyGreen", "#34B349", true, false, null),
            ("CarBodyYellow", "#F5C518", true, false, null),
            ("CarBodyBlack", "#2A2D34", true, false, null),
            ("CarDark", "#2B2F3A", true, false, null),
            ("Glass", "#6F8FB0", true, false, "#101822"),
            ("Tyre", "#26262B", true, false, null),
            ("Rim", "#D9D9D9", true, false, null),
            ("Lamp", "#FFF4C8", false, false, null),
            ("Prediction", "#FFFFFFB4", false, true, null),
            ("Gauge", "#FFFFFF", false, false, null),
            ("Pouch", "#5A3A28", true, false, null),
            ("Arrow", "#FFD23F", false, false, null),
            ("BonusStrip", "#FFFFFF", false, false, null),
            ("FinishBand", "#FFE14D", false, false, null),
            ("Dune", "#E9C37A", true, false, null),
            ("DuneDark", "#DDAE66", true, false, null),
            ("Mesa", "#C8643C", true, false, null),
            ("Cactus", "#3E9B4F", true, false, null),
            ("RoadWarm", "#9E9188", true, false, null),
            ("Rock", "#B5733F", true, false, null),
            ("RampW2", "#B8ADA3", true, false, null),
            ("Flame", "#FF9A2EE0", false, true, "#FF7A1A"),
            ("Refill", "#3CC8F0E0", false, true, "#2A9FD0"),
            ("Skid", "#1E1E22B0", false, true, null),
            ("SplineRoad", "#8F8A86", true, false, null),
            ("Grass", "#4FB548", true, false, null),
            ("Mud", "#7A5234", true, false, null),
            ("PropRed", "#E8452E", true, false, null),
            ("PropWhite", "#F2F2F2", true, false, null),
            ("Crate", "#C98A4B", true, false, null),
            ("Gate", "#5B6270", true, false, null),
            ("GateButton", "#E23B3B", true, false, null),
            ("Balloon", "#FF5FA2", true, false, null),
            ("TrafficBlue", "#3C7BE0", true, false, null),
            ("TrafficYellow", "#F2C230", true, false, null),
        ];
        foreach (var m in all)
        {
            var fields = new JsonObject { [nameof(Material.Color)] = m.Color, [nameof(Material.Name)] = m.Name };
            // Only departures from lit, opaque and non-emissive are written. Tyre, for example,
            // yields just Color and Name and relies on Material's defaults for the rest.
            if (!m.Lit)
            {
                fields[nameof(Material.Lit)] = false;
            }

            if (m.Transparent)
            {
                fields[nameof(Material.Transparent)] = true;
            }

            if (m.Emission is not null)
            {
                fields[nameof(Material.Emission)] = m.Emission;
            }

            // The J prefix is needed, because a bare Write would bind to this class's own
            // one-argument method.
            J.Write(Path.Combine(content, "Materials", m.Name + ".asset.json"), new JsonObject { ["fields"] = Fields<Material>(fields) });
        }
    }
}
