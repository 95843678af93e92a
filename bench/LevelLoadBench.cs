using System.Diagnostics;
using System.Globalization;
using System.Text;
using GameCore.UI;
using GamePlay.Worlds;
using Loom;

namespace Bench;

/// <summary>
/// Loading the current level behind the loading overlay in the window: the time from Play to the first frame the level
/// scene is drawn, to the frame the overlay starts its final hide (the warm-up done), and the longest frame of the second
/// after that. Uses the game's content; when it has no "W1_Level1" scene yet, a copy of the content with a generated
/// stand-in level (about 240 renderers over 14 materials) is used.
/// Run under a display: xvfb-run -a -s "-screen 0 1280x1400x24" dotnet run --project bench -c Release -- levelload [runs] [nomsaa] [noburn] [shot=PATH@FRAME]
/// </summary>
public sealed class LevelLoadBench : IStopwatchSuite
{
    public string Name => "levelload";

    private const string Level = "W1_Level1";

    public void Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 3;
        var shot = args.FirstOrDefault(a => a.StartsWith("shot=", StringComparison.Ordinal))?[5..].Split('@');
        var content = PrepareContent();
        var data = Path.Combine(Path.GetTempPath(), "level-load-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var results = new List<(double Drawn, double Visible, double Longest)>();
        var frame = 0;
        var phase = 0;
        var run = 0;
        var clock = new Stopwatch();
        var frameClock = new Stopwatch();
        var trace = new List<double>();
        double drawn = 0, visible = 0, longest = 0, visibleAt = 0;
        var levelLoaded = false;
        var host = new WindowHost(
            new HostOptions
            {
                PersistentDataPath = data,
                ContentPath = content,
                HookAssemblies = [typeof(GameController).Assembly, typeof(Kestrane.Engine.Application).Assembly],
            },
            new WindowOptions
            {
                Width = 720,
                Height = 1280,
                Msaa = !args.Contains("nomsaa"),
                FrameLimit = 60 + runs * 240,
                ScreenshotPath = shot?[0],
                ScreenshotFrame = shot is { Length: 2 } ? int.Parse(shot[1], CultureInfo.InvariantCulture) : 0,
            });
        host.FrameEnded += () =>
        {
            frame++;
            var frameMs = frameClock.Elapsed.TotalMilliseconds;
            frameClock.Restart();
            if (frame == 1 && run == 0 && phase == 0)
            {
                // The host starts the engine afresh, so the watchers subscribe once it runs.
                SceneManager.SceneLoaded += (scene, _) => levelLoaded |= scene.Name == Level;
                LoadingPage.HideStartEvent += () =>
                {
                    // The final hide: the warm-up has drawn its last material.
                    if (phase is 1 or 2 && levelLoaded && EngineObject.FindFirst<GameCore.Utils.MaterialBurner>(includeInactive: true) is not { SceneObject.ActiveSelf: true })
                    {
                        visible = clock.Elapsed.TotalMilliseconds;
                        drawn = phase == 1 ? visible : drawn;
                        visibleAt = visible;
                        phase = 3;
                    }
                };
            }

            if (frame == 1 && !global::Core.IsInitialized)
            {
                // What the splash does in the game.
                global::Core.Initialize(ok => Console.WriteLine(ok ? "levelload: the framework is up" : "levelload: the framework did not start"));
            }

            if (phase is 1 or 2 or 3)
            {
                trace.Add(frameMs);
            }

            if (phase == 0 && frame == 10 && run == 0 && global::Core.IsInitialized)
            {
                // The menu has its world list and upgrades up before Play is pressed.
                _ = WorldsConfigs.Instance.CurrentLevel;
                _ = GamePlay.Economy.UpgradablesConfig.Instance;
                // A session has saved the player's data many times before Play; the first save pays for first use.
                GamePlay.Economy.Currency.GetCurrency(GamePlay.Economy.CurrencyType.PLAYER_COINS).Amount += 0;
                GameController.Instance?.SetGameState(GameState.MAIN_MENU, []);
                if (args.Contains("noburn"))
                {
                    // For comparison: the same load without the warm-up pass.
                    EngineObject.DestroyImmediate(EngineObject.FindFirst<GameCore.Utils.MaterialBurner>(includeInactive: true)?.SceneObject);
                }
            }

            switch (phase)
            {
                case 0 when frame >= 60 && global::Core.IsInitialized:
                    // Play.
                    levelLoaded = false;
                    phase = 1;
                    clock.Restart();
                    WorldsConfigs.Instance.CurrentWorld!.LevelsConfig!.LoadCurrentLevel();
                    break;
                case 1 when levelLoaded:
                    drawn = clock.Elapsed.TotalMilliseconds;
                    phase = 2;
                    break;
                case 3:
                    longest = Math.Max(longest, frameMs);
                    if (clock.Elapsed.TotalMilliseconds - visibleAt >= 1000)
                    {
                        results.Add((drawn, visible, longest));
                        Console.WriteLine($"levelload run {++run}: level drawn {drawn:F0} ms after Play, overlay off {visible:F0} ms, longest frame of the next second {longest:F1} ms");
                        Console.WriteLine("  frames (ms) from Play: " + string.Join(" ", trace.Select(t => t.ToString("F0", CultureInfo.InvariantCulture))));
                        trace.Clear();
                        longest = 0;
                        phase = run < runs ? 4 : 5;
                        frame = 0;
                    }

                    break;
                case 4 when frame >= 30:
                    // Back to the start for another run: the same level again.
                    phase = 0;
                    frame = 60;
                    break;
            }
        };
        host.Run();
        if (results.Count > 0)
        {
            Console.WriteLine($"levelload: {results.Count} runs of {Level}: level drawn median {Median(results.Select(x => x.Drawn)):F0} ms, " +
                              $"overlay off median {Median(results.Select(x => x.Visible)):F0} ms (target 300), " +
                              $"longest frame of the first second worst {results.Max(x => x.Longest):F1} ms (target 33)");
        }

        TryDelete(data);
        if (content != EngineApp.DataPath)
        {
            TryDelete(content);
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }

    private static void TryDelete(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The game's content, or a copy of it with a generated stand-in for the first level.</summary>
    private static string PrepareContent()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(shipped, SceneManager.SceneFolder, Level + SceneManager.SceneExtension)))
        {
            return shipped;
        }

        var copy = Path.Combine(Path.GetTempPath(), "level-load-content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        File.WriteAllText(Path.Combine(copy, SceneManager.SceneFolder, Level + SceneManager.SceneExtension), StandInLevel());
        Console.WriteLine($"levelload: the content has no {Level} scene yet; using a generated stand-in level.");
        return copy;
    }

    private static string StandInLevel()
    {
        string[] materials = ["Road", "Stripe", "Ground", "Sand", "Coin", "Finish", "FinishDark", "Post", "Trunk", "Leaves", "LeavesLight", "Band", "GroundDark", "Dust"];
        var objects = new List<string>
        {
            """{"name":"Render Settings","components":[{"type":"Loom.SceneRenderSettings","fields":{"AmbientLight":"#7E8BA3","Fog":true,"FogColor":"#E4EEF8","FogStart":35,"FogEnd":150,"SkyTopColor":"#5E9DEB","SkyHorizonColor":"#EEF4FC","SkyGroundColor":"#E4EEF8"}}]}""",
            """{"name":"Sun","rotation":[38,35,0],"components":[{"type":"Loom.Light","fields":{"Color":"#FFF1D6","Intensity":1.05,"Shadows":"Soft","ShadowStrength":0.75}}]}""",
            """{"name":"Main Camera","tag":"MainCamera","position":[0,6,-10],"rotation":[18,0,0],"components":[{"type":"Loom.Camera","fields":{"FieldOfView":58,"NearClipPlane":0.3,"FarClipPlane":400,"ClearFlags":"Skybox"}}]}""",
            """{"name":"Ground","position":[0,-0.05,100],"scale":[30,1,30],"components":[{"type":"Loom.MeshFilter","fields":{"Primitive":"Plane"}},{"type":"Loom.MeshRenderer","fields":{"Material":{"asset":"Materials/Ground"}}}]}""",
        };
        var sb = new StringBuilder();
        for (var i = 0; i < 240; i++)
        {
            var m = materials[i % materials.Length];
            var x = ((i * 37) % 21 - 10) * 1.6f;
            var z = i * 1.1f;
            var primitive = i % 5 == 0 ? "Cylinder" : "Box";
            var position = string.Create(CultureInfo.InvariantCulture, $"[{x},0.5,{z}],\"scale\":[1.2,{1 + i % 3},1.2]");
            objects.Add("{\"name\":\"Prop" + i + "\",\"position\":" + position +
                        ",\"components\":[{\"type\":\"Loom.MeshFilter\",\"fields\":{\"Primitive\":\"" + primitive + "\"}}," +
                        "{\"type\":\"Loom.MeshRenderer\",\"fields\":{\"Material\":{\"asset\":\"Materials/" + m + "\"}}}]}");
        }

        sb.Append("{\"objects\":[").AppendJoin(",\n", objects).Append("]}");
        return sb.ToString();
    }
}
