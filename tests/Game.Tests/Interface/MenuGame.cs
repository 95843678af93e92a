/*
 * Builds a running game whose content is the shipped interface folders plus a generated world
 * list, for tests that drive the main menu. The constructor clears static state, writes the
 * content in the host's beforeStart callback and starts the core after that, so the core sees
 * finished files. The menu scene is loaded by a separate call, which leaves a test room to change
 * stored values first. Time and clicks go through ScrollUi, while objects are looked up by name on
 * each call. Disposing ends the ScrollUi and resets the gameplay state again.
 */
using System.Text.Json.Nodes;
using GamePlay.GameUI.MainMenu;
using GamePlay.Worlds;
using Kestrane.Data;
using Kestrane.Engine;
using Kestrane.Initialization;
using Kestrane.Localization;
using Loom;
using Loom.UI;

namespace Game.Tests.Interface;

/// <summary>
/// The shipped main menu over a world list of its own: three worlds ("WA", "WB", "WC") of two empty level scenes each,
/// the shipped interface content and the shipped languages. <see cref="Open"/> loads the menu once the stored values
/// are set, as the game does after its start-up. A later fixture over the same root is the next launch.
/// </summary>
public sealed class MenuGame : IDisposable
{
    public static readonly string[] WorldNames = ["WA", "WB", "WC"];

    public MenuGame(string? root = null, Action<GameHost>? content = null, string? worldsConfig = null)
    {
        // Static state outlives a host, so it is cleared before the new one is built, or the
        // previous test's values would reach this one.
        GamePlay.GameplayState.ResetForTests();
        GamePlay.Statistics.LevelStatistics.ResetForTests();
        MainMenu.ResetForTests();
        Screen.SetHeadlessSize(ScrollUi.Width, ScrollUi.Height);
        Game = new GameHost(root, startCore: false, beforeStart: g =>
        {
            CopyShipped(g.ContentPath);
            g.WriteContent("Core/config.json", Config());
            g.WriteScene(MainMenu.SceneName, ScrollUi.WithoutAppObjects(File.ReadAllText(Shipped(SceneManager.SceneFolder, MainMenu.SceneName + SceneManager.SceneExtension))));
            WriteWorlds(g);
            // Written after WriteWorlds because both use the same path: a given config replaces
            // the list, while the files of WA, WB and WC stay. The content callback runs later
            // still, so it can overwrite what was written above it.
            if (worldsConfig is not null)
            {
                g.WriteContent("Configs/Worlds/WorldsConfigs.asset.json", worldsConfig);
            }

            content?.Invoke(g);
            // Limits the core to these three services. It has to be set before StartCore runs
            // below.
            CoreInitializer.ServiceTypesProvider = () => [typeof(IComponentHostService), typeof(IDataService), typeof(ILocalizationService)];
        });
        Game.StartCore();
        // The value is dropped; the property is read here only so that its getter has run before
        // ScrollUi is built.
        _ = Game.Controller;
        Ui = new ScrollUi(Game);
    }

    public GameHost Game { get; }

    public ScrollUi Ui { get; }

    public static WorldsConfigs Worlds => WorldsConfigs.Instance;

    public static ILocalizationService Localization => global::Core.Localization!;

    /// <summary>
    /// Looked up on each read, so it follows a reloaded scene. It throws while no carousel exists,
    /// for instance before Open.
    /// </summary>
    public WorldsSelection Carousel => EngineObject.FindFirst<WorldsSelection>() ?? throw new InvalidOperationException("no carousel");

    public ScrollSnapRect CarouselPager => Carousel.ScrollSnapRect!;

    public ScrollSnapRect MenuPager => EngineObject.FindFirst<MainMenu>()!.scrollSnapRect!;

    public GameState State => Game.Controller.CurrentGameState;

    public void Open(int frames = 3)
    {
        SceneManager.LoadScene(MainMenu.SceneName);
        Ui.Frame(frames);
    }

    public void Frames(int count) => Ui.Frame(count);

    /// <summary>
    /// Rounds up so that at least the given time passes: with a step of 0.02, 0.05 seconds take 3
    /// frames.
    /// </summary>
    public void Seconds(float seconds) => Ui.Frame((int)MathF.Ceiling(seconds / ScrollUi.Dt));

    public void Click(string objectName) => Ui.Click(ScrollUi.ScreenOf(Rect(objectName)));

    /// <summary>
    /// Sees active objects only, and the first match wins when a name occurs twice. A hidden object
    /// throws, so Click cannot press what is not on screen.
    /// </summary>
    public static RectTransform Rect(string objectName) =>
        (RectTransform)(EngineObject.FindAll<RectTransform>(includeInactive: false).FirstOrDefault(r => r.SceneObject.Name == objectName)
                        ?? throw new InvalidOperationException($"no active \"{objectName}\" on screen")).Transform;

    /// <summary>
    /// Unlike Rect, this also finds inactive objects, so hidden parts can be inspected.
    /// </summary>
    public static T Find<T>(string objectName) where T : Component =>
        EngineObject.FindAll<T>(includeInactive: true).FirstOrDefault(c => c.SceneObject.Name == objectName)
        ?? throw new InvalidOperationException($"no {typeof(T).Name} on \"{objectName}\"");

    public static Text TextOf(string objectName) => Find<Text>(objectName);

    // The content of this fixture (its debug configuration among it) stays out of the tests that follow.
    public void Dispose()
    {
        Ui.Dispose();
        GamePlay.GameplayState.ResetForTests();
    }

    private static string Shipped(params string[] parts) => Path.Combine([AppContext.BaseDirectory, "content", .. parts]);

    /// <summary>
    /// Keeps each file's path relative to its folder, so asset references still resolve. A missing
    /// shipped folder throws and fails the fixture.
    /// </summary>
    private static void CopyShipped(string contentPath)
    {
        foreach (var folder in new[] { "UI", "Materials", "Fonts", "Configs", "Vehicles" })
        {
            var from = Shipped(folder);
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(contentPath, folder, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to, overwrite: true);
            }
        }
    }

    // The shipped languages and translations under the tests' framework settings.
    private static string Config()
    {
        var shipped = JsonNode.Parse(File.ReadAllText(Shipped("Core", "config.json")))!;
        var config = JsonNode.Parse(GameHost.MinimalConfig)!;
        // The clone is needed because a JsonNode can have only one parent; assigning the shipped
        // node itself would throw.
        config["localization"] = shipped["localization"]!.DeepClone();
        config["localization"]!["forceDefaultLanguage"] = true;
        return config.ToJsonString();
    }

    /// <summary>
    /// Writes a chain of references: WorldsConfigs lists WA, WA names WALevels, and that lists
    /// Levels/WA_L1, whose sceneName is the scene WA_L1. References leave out the ".asset.json"
    /// ending that the files carry. Only WA is unlocked by default.
    /// </summary>
    private static void WriteWorlds(GameHost g)
    {
        var list = new JsonArray();
        foreach (var name in WorldNames)
        {
            var levels = new JsonArray();
            for (var i = 1; i <= 2; i++)
            {
                var scene = $"{name}_L{i}";
                g.WriteScene(scene, """{"objects":[{"name":"Level marker"}]}""");
                g.WriteContent($"Configs/Worlds/Levels/{scene}.asset.json",
                    new JsonObject { ["fields"] = new JsonObject { ["sceneName"] = scene, ["displayName"] = $"{name} LVL {i}" } }.ToJsonString());
                levels.Add(new JsonObject { ["asset"] = $"Configs/Worlds/Levels/{scene}" });
            }

            g.WriteContent($"Configs/Worlds/{name}Levels.asset.json", new JsonObject { ["fields"] = new JsonObject { ["configs"] = levels } }.ToJsonString());
            g.WriteContent($"Configs/Worlds/{name}.asset.json", new JsonObject
            {
                ["fields"] = new JsonObject
                {
                    ["dataName"] = name,
                    ["name"] = name,
                    ["icon"] = new JsonObject { ["asset"] = "UI/Sprites/World1" },
                    ["levelsConfig"] = new JsonObject { ["asset"] = $"Configs/Worlds/{name}Levels" },
                    ["defaultUnlocked"] = name == "WA",
                },
            }.ToJsonString());
            list.Add(new JsonObject { ["asset"] = $"Configs/Worlds/{name}" });
        }

        // Must follow CopyShipped, since it replaces any shipped list copied to this path.
        g.WriteContent("Configs/Worlds/WorldsConfigs.asset.json", new JsonObject { ["fields"] = new JsonObject { ["worlds"] = list } }.ToJsonString());
    }
}
