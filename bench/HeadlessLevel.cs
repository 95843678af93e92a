using System.Diagnostics;
using System.Reflection.Emit;
using System.Runtime;
using Kestrane.Data;
using Kestrane.Engine;
using Kestrane.Initialization;
using Loom;

namespace Bench;

/// <summary>
/// A level scene loaded in a headless host over a copy of the shipped gameplay content, with its own data folder,
/// as the level benchmarks play it. Disposing shuts the game down and removes the folder.
/// </summary>
internal sealed class HeadlessLevel : IDisposable
{
    private readonly string _data;

    public HeadlessLevel(string scene, float fixedStep)
    {
        var watch = Stopwatch.StartNew();
        var jit = JitInfo.GetCompilationTime(currentThread: true);
        var methods = JitInfo.GetCompiledMethodCount(currentThread: true);
        void Mark(string phase)
        {
            var jitNow = JitInfo.GetCompilationTime(currentThread: true);
            var methodsNow = JitInfo.GetCompiledMethodCount(currentThread: true);
            Phases.Add((phase, watch.Elapsed.TotalMilliseconds, (jitNow - jit).TotalMilliseconds, (int)(methodsNow - methods)));
            jit = jitNow;
            methods = methodsNow;

            // With BENCH_PHASE_MARK set each phase's end shows in the runtime's compile log (DOTNET_JitStdOutFile with
            // DOTNET_JitDisasmSummary=1) as a method phase_<name>, so what each phase compiled can be read there.
            if (Environment.GetEnvironmentVariable("BENCH_PHASE_MARK") is not null)
            {
                var marker = new DynamicMethod("phase_" + phase.Replace(' ', '_'), typeof(void), Type.EmptyTypes);
                marker.GetILGenerator().Emit(OpCodes.Ret);
                marker.Invoke(null, null);
            }

            watch.Restart();
        }

        _data = Path.Combine(Path.GetTempPath(), "level-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        EngineLog.PrintToConsole = Environment.GetEnvironmentVariable("BENCH_LOG") is not null;
        CoreInitializer.ServiceTypesProvider = () => [typeof(IComponentHostService), typeof(IDataService)];
        Clock = new ManualClock();
        var content = GameplayContent(_data);
        Mark("content copy");
        // The hooks are named, not found among the loaded assemblies: the ad layer's assembly loads only during the first
        // round, so the first round would run without its desktop plug-ins and every later one with them.
        Host = new HeadlessHost(new HostOptions
        {
            PersistentDataPath = _data,
            ContentPath = content,
            Clock = Clock,
            RunStartHooks = true,
            HookAssemblies = [typeof(Core).Assembly, typeof(GameController).Assembly, typeof(Vantrel.Norva.NorvaSDK).Assembly],
        });
        Mark("host made");
        Host.Start();
        Mark("host start");
        Core.Initialize(_ => { });
        Mark("core initialize");
        Time.FixedDeltaTime = fixedStep;
        Screen.SetHeadlessSize(720, 1280);
        SceneManager.LoadScene(scene);
        Mark("scene load");
        Frames(1, 1f / 60f);
        Mark("first frame");
        Frames(2, 1f / 60f);
        Mark("two frames");
    }

    /// <summary>The set-up's phases in order: wall time and time spent compiling on this thread in milliseconds, methods compiled.</summary>
    public List<(string Phase, double Ms, double JitMs, int Methods)> Phases { get; } = [];

    public HeadlessHost Host { get; }

    public ManualClock Clock { get; }

    public ScriptedInput Pointer => Host.ScriptedInput;

    public void Frames(int count, float dt)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(dt);
            Host.RunFrame(dt);
        }
    }

    public void Dispose()
    {
        Host.Shutdown();
        if (Core.IsInitialized)
        {
            Core.Deinitialize();
        }

        CoreInitializer.ServiceTypesProvider = CoreInitializer.DefaultServiceTypes;
        GameController.ResetForTests();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The level's own content without the interface (no loading overlay or warm-up over the level), as the
    /// gameplay tests use it; the run itself is the shipped one.
    /// </summary>
    private static string GameplayContent(string root)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        var content = Path.Combine(root, "content");
        foreach (var folder in new[] { "Core", "Scenes", "Vehicles", "Templates", "Configs", "Materials", "Sounds", "Fonts", "UI", "Animations" })
        {
            var from = Path.Combine(shipped, folder);
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(content, folder, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to, overwrite: true);
            }
        }

        return content;
    }
}
