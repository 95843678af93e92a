/*
 * Writes the content files for test worlds into a game host. Write works from the inside out:
 * level assets with their scenes, then each world's level list, then the world, and last the index
 * that names all worlds. The files are linked only by path, so each path written by Asset must
 * match the one given to Ref.
 */
using System.Text.Json.Nodes;
using Loom;

namespace Game.Tests;

/// <summary>Worlds of plain levels for tests that need a current world and level: "A_Level0", "A_Level1", ... "B_Level0" ...</summary>
public static class TestWorlds
{
    /// <summary>
    /// World 0 and level 1 give "A_Level1"; the letters hold for worlds 0 to 25.
    /// </summary>
    public static string SceneName(int world, int level) => $"{(char)('A' + world)}_Level{level}";

    /// <summary>One world per count, each with that many levels, every level with a scene of one object.</summary>
    public static void Write(GameHost host, params int[] levelCounts)
    {
        var worlds = new JsonArray();
        // Counts of 2 and 1 give A_Level0, A_Level1 and B_Level0. Without counts, only an empty
        // index is written.
        for (var w = 0; w < levelCounts.Length; w++)
        {
            var prefix = ((char)('A' + w)).ToString();
            var levels = new JsonArray();
            for (var l = 0; l < levelCounts[w]; l++)
            {
                var scene = SceneName(w, l);
                Asset(host, $"Configs/Worlds/Levels/{scene}", new JsonObject { ["sceneName"] = scene, ["displayName"] = scene });
                host.WriteScene(scene, $$"""{"objects":[{"name":"{{scene}} root"}]}""");
                levels.Add(Ref($"Configs/Worlds/Levels/{scene}"));
            }

            Asset(host, $"Configs/Worlds/{prefix}Levels", new JsonObject { ["configs"] = levels });
            Asset(host, $"Configs/Worlds/{prefix}", new JsonObject
            {
                ["dataName"] = prefix + "_data",
                ["name"] = prefix + "World",
                ["levelsConfig"] = Ref($"Configs/Worlds/{prefix}Levels"),
                ["defaultUnlocked"] = true,
            });
            worlds.Add(Ref($"Configs/Worlds/{prefix}"));
        }

        Asset(host, "Configs/Worlds/WorldsConfigs", new JsonObject { ["worlds"] = worlds });
    }

    /// <summary>
    /// Adds the asset extension and wraps the values in "fields", so callers pass a bare path.
    /// </summary>
    public static void Asset(GameHost host, string path, JsonObject fields) =>
        host.WriteContent(path + Resources.AssetExtension, new JsonObject { ["fields"] = fields }.ToJsonString());

    /// <summary>
    /// Takes the path without the extension, in the same form that Asset is given.
    /// </summary>
    private static JsonObject Ref(string path) => new() { ["asset"] = path };
}
