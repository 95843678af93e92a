using System.Globalization;
using System.Reflection;
using Loom;
using Vantrel.Norva;

namespace Bench;

/// <summary>
/// What the ads layer allocates per idle frame: the game headless from a fresh data folder (the privacy popup
/// accepted, the first level waiting for its launch, the facade started through its consent gates, the default
/// provider over the desktop mediation and the banner up), then many idle frames counted with the managed bytes
/// allocated on the main thread: the whole frame, and each per-frame callback of the ads layer's components called
/// on its own as often. Target: nothing. Arguments: [frames].
/// </summary>
public sealed class AdsIdleSuite : IStopwatchSuite
{
    public string Name => "ads-idle";

    private const float Dt = 1f / 60f;

    public void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : 6000;
        var root = Path.Combine(Path.GetTempPath(), "ads-idle-bench-" + Guid.NewGuid().ToString("N"));
        var content = AdOverlaySuite.PrepareContent(Path.Combine(root, "content"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        EngineLog.PrintToConsole = Environment.GetEnvironmentVariable("BENCH_LOG") is not null;
        PrivacyPopup.AutoAcknowledge = true;
        var clock = new ManualClock();
        using var host = new HeadlessHost(new HostOptions
        {
            FirstScene = "Splash",
            PersistentDataPath = data,
            ContentPath = content,
            Clock = clock,
            HookAssemblies = [typeof(GameController).Assembly, typeof(Kestrane.Engine.Application).Assembly, typeof(NorvaSDK).Assembly],
        });
        host.Start();
        void Frame()
        {
            clock.Advance(Dt);
            host.RunFrame(Dt);
        }

        var waited = 0;
        while (!(SceneManager.ActiveScene.Name == "W1_Level1" && GameController.Instance?.CurrentGameState == GameState.TAP_TO_PLAY &&
                 NorvaSDK.InitializationComplete && PlatformViews.BottomCover > 0f) && waited++ < 60 * 60)
        {
            Frame();
        }

        if (PlatformViews.BottomCover <= 0f)
        {
            Console.WriteLine($"ads-idle: no banner came up within a minute of game time (scene {SceneManager.ActiveScene.Name}, " +
                              $"state {GameController.Instance?.CurrentGameState}, ads started {NorvaSDK.InitializationComplete})");
            return;
        }

        // Past the refreshes and first-use work of the start, and the runtime's tiering of the frame's code.
        for (var i = 0; i < 1200; i++)
        {
            Frame();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        var collections = GC.CollectionCount(0);
        var allocatingFrames = new List<(int Frame, long Bytes)>();
        for (var i = 0; i < frames; i++)
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            var spent = GC.GetAllocatedBytesForCurrentThread() - start;
            if (spent > 0)
            {
                allocatingFrames.Add((i, spent));
            }
        }

        var whole = GC.GetAllocatedBytesForCurrentThread() - before;
        collections = GC.CollectionCount(0) - collections;
        Console.WriteLine($"ads-idle: {frames} idle frames of the first level with the banner up ({PlatformViews.BottomCover:F0} px): " +
                          $"{whole / (double)frames:F1} bytes allocated a frame over the whole frame, {collections} collections; " +
                          $"{allocatingFrames.Count} frames allocated anything" +
                          (allocatingFrames.Count == 0 ? string.Empty : ": " + string.Join(", ", allocatingFrames.Take(8).Select(a => $"frame {a.Frame} {a.Bytes} bytes"))));

        // The same frames with the ads layer's objects switched off: what is left is the game's and the engine's.
        var layerObjects = EngineObject.FindAll<Component>().Where(c => c.GetType().Assembly == typeof(NorvaSDK).Assembly)
            .Select(c => Root(c.SceneObject)).Distinct().ToList();
        var callbacks = AdsLayerCallbacks();
        foreach (var o in layerObjects)
        {
            o.SetActive(false);
        }

        for (var i = 0; i < 120; i++)
        {
            Frame();
        }

        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            Frame();
        }

        var without = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"ads-idle: the same frames with the ads layer's {layerObjects.Count} objects switched off: {without / (double)frames:F1} bytes a frame");
        foreach (var o in layerObjects)
        {
            o.SetActive(true);
        }

        var allocating = 0;
        foreach (var (name, callback) in callbacks)
        {
            callback();
            var start = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                callback();
            }

            var bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            if (bytes > 0)
            {
                allocating++;
                Console.WriteLine($"ads-idle:   {name}: {bytes / (double)frames:F1} bytes a call");
            }
        }

        Console.WriteLine($"ads-idle: {callbacks.Count} per-frame callbacks of the ads layer's components ({string.Join(", ", callbacks.Select(c => c.Name))}), each called {frames} times: " +
                          $"{(allocating == 0 ? "none allocates" : allocating + " allocate")}; target nothing: {(allocating == 0 ? "within" : "OVER")}");
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static SceneObject Root(SceneObject o)
    {
        var t = o.Transform;
        while (t.Parent is { } parent)
        {
            t = parent;
        }

        return t.SceneObject;
    }

    /// <summary>The update, late update and physics step of every active component of the ads layer's assembly that has them.</summary>
    private static List<(string Name, Action Callback)> AdsLayerCallbacks()
    {
        var layer = typeof(NorvaSDK).Assembly;
        var result = new List<(string, Action)>();
        foreach (var component in EngineObject.FindAll<Component>())
        {
            var type = component.GetType();
            if (type.Assembly != layer || !component.IsActiveAndEnabled)
            {
                continue;
            }

            foreach (var callback in new[] { "Update", "LateUpdate", "FixedUpdate" })
            {
                var method = type.GetMethod(callback, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
                if (method is not null && method.DeclaringType != typeof(Component))
                {
                    result.Add(($"{type.Name}.{callback} on \"{component.SceneObject.Name}\"", method.CreateDelegate<Action>(component)));
                }
            }
        }

        return result;
    }
}
