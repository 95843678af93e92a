using Kestrane.Data;
using Kestrane.Engine;
using Kestrane.Initialization;
using Loom;

namespace Game.Tests;

/// <summary>
/// A headless game over a temporary content folder (a minimal framework configuration, optionally the game's sounds)
/// and a data folder that a later host may reuse, as a second launch of the app would. The game controller's start
/// hook runs; the framework (component host and data service) starts unless told not to. The local clock is fake.
/// </summary>
public sealed class GameHost : TestHost
{
    public const string MinimalConfig = """{"servicesFacade":{"initializeCoreAutomatically":false},"diagnostics":{"throwExceptions":true}}""";

    public GameHost(string? rootPath = null, bool startCore = true, bool sounds = false, DateTime? now = null, string? firstScene = null,
        Action<GameHost>? beforeStart = null)
        : base(firstScene: firstScene, rootPath: rootPath, scratchFolder: "game-tests", runStartHooks: true,
            hookAssemblies: [typeof(GameController).Assembly, typeof(Application).Assembly],
            prepare: host => ((GameHost)host).Prepare(sounds, now),
            beforeStart: beforeStart is null ? null : host => beforeStart((GameHost)host))
    {
        if (startCore)
        {
            StartCore();
        }
    }

    /// <summary>The device's local time as the game sees it.</summary>
    public DateTime Now { get; set; }

    public GameController Controller => GameController.Instance ?? throw new InvalidOperationException("no game controller");

    public void StartCore()
    {
        var result = false;
        global::Core.Initialize(ok => result = ok);
        Assert.True(result, "the framework did not start: " + string.Join(" | ", Errors));
    }

    /// <summary>The game ends, the framework stops, the store is written, as a quit does.</summary>
    protected override void ShutDown()
    {
        base.ShutDown();
        if (global::Core.IsInitialized)
        {
            global::Core.Deinitialize();
        }

        // A quit ends the process, and with it whatever the framework read in this launch: the start hook reads the
        // configuration even when the framework is never started, and a later launch must read its own.
        global::Core.ResetState();
        CoreInitializer.ServiceTypesProvider = CoreInitializer.DefaultServiceTypes;
    }

    protected override void AfterQuit() => GameController.ResetForTests();

    // Runs before the engine host exists, from the base constructor.
    private void Prepare(bool sounds, DateTime? now)
    {
        WriteContent("Core/config.json", MinimalConfig);
        if (sounds)
        {
            var shipped = Path.Combine(RepositoryContentPath, "Sounds");
            Directory.CreateDirectory(Path.Combine(ContentPath, "Sounds"));
            foreach (var file in Directory.GetFiles(shipped))
            {
                File.Copy(file, Path.Combine(ContentPath, "Sounds", Path.GetFileName(file)), overwrite: true);
            }
        }

        Now = now ?? new DateTime(2024, 5, 10, 12, 0, 0);
        GameController.ResetForTests();
        ServerTime.Now = () => Now;
        CoreInitializer.ServiceTypesProvider = () => [typeof(IComponentHostService), typeof(IDataService)];
    }
}
