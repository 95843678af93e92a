using System.Diagnostics;
using GameCore.UI;
using GamePlay.GameUI;
using GamePlay.Statistics;
using Loom;
using Loom.Testing;

namespace Game.Testing;

/// <summary>
/// The playthrough on the headless test host: the app's start hooks over the repository's content and one data
/// folder that every launch shares, frames of 1/60 s on a manual clock. Each launch starts from the state a new
/// process has (every process-wide cache forgotten), so a value the later launch shows came from the player's files.
/// </summary>
public sealed class HeadlessPlaythrough : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "app-tests", "playthrough-" + Guid.NewGuid().ToString("N"));
    private TestHost? _game;

    public HeadlessPlaythrough()
    {
        ResetProcess();
        Driver = new Playthrough(new ScriptedInput());
    }

    public Playthrough Driver { get; }

    /// <summary>The data folder every launch shares.</summary>
    public string DataPath => Path.Combine(_root, "data");

    /// <summary>Error, exception and assert lines of every launch so far.</summary>
    public List<string> Errors { get; } = [];

    /// <summary>The last lines of the launch that ran last, for a failure's message.</summary>
    public List<string> LastLines { get; } = [];

    /// <summary>Frames run, over every launch.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Frames whose run allocated managed memory on this thread, over every launch.</summary>
    public long FramesAllocating { get; private set; }

    /// <summary>Game time played, in seconds, over every launch.</summary>
    public double GameSeconds { get; private set; }

    /// <summary>Wall time of each stage, in its order.</summary>
    public List<(string Stage, TimeSpan Wall)> StageTimes { get; } = [];

    /// <summary>Called after each stage with the host that ran it.</summary>
    public Action<PlaythroughStage, TestHost>? AfterStage { get; set; }

    /// <summary>One launch of the app through the stages given, then the quit.</summary>
    public void Launch(IReadOnlyList<PlaythroughStage> stages)
    {
        ResetProcess();
        // One thread and a fixed solve order: the same drags give the same runs on every machine.
        Physics.Deterministic = true;
        _game = new TestHost(firstScene: "Splash", contentPath: TestHost.RepositoryContentPath, rootPath: _root, runStartHooks: true, scratchFolder: "app-tests",
            hookAssemblies: [typeof(GameController).Assembly, typeof(Core).Assembly, typeof(Vantrel.Norva.NorvaSDK).Assembly]);
        Driver.Pointer = _game.Input;
        try
        {
            foreach (var stage in stages)
            {
                var watch = Stopwatch.StartNew();
                foreach (var step in Driver.Run(stage))
                {
                    if (step == PlayStep.Pause)
                    {
                        Thread.Sleep(1);
                    }

                    var before = GC.GetAllocatedBytesForCurrentThread();
                    _game.Frames(1);
                    FramesRun++;
                    GameSeconds += TestHost.FrameTime;
                    if (GC.GetAllocatedBytesForCurrentThread() != before)
                    {
                        FramesAllocating++;
                    }
                }

                StageTimes.Add((stage.Name, watch.Elapsed));
                AfterStage?.Invoke(stage, _game);
            }
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("PLAYTHROUGH_LOG") is { Length: > 0 } log)
            {
                File.AppendAllLines(log, _game.LogLines());
            }

            LastLines.Clear();
            LastLines.AddRange(_game.LogLines().TakeLast(25));
            _game.Quit();
            Errors.AddRange(_game.Errors);
            _game.Dispose();
            _game = null;
            ResetProcess();
        }
    }

    public void Dispose()
    {
        _game?.Dispose();
        ResetProcess();
        TestHost.DeleteFolder(_root);
    }

    /// <summary>What a process's end forgets: the framework, the ad layer, the stand-ins and the game's caches.</summary>
    private static void ResetProcess()
    {
        if (Core.IsInitialized || Core.IsInitializing)
        {
            Core.Deinitialize();
        }

        Core.ResetState();
        Kestrane.Initialization.CoreInitializer.ServiceTypesProvider = Kestrane.Initialization.CoreInitializer.DefaultServiceTypes;
        Vantrel.Norva.NorvaSDK.ResetState();
        Vantrel.Norva.FirebaseRemoteConfig.ResetState();
        NativeBridge.ResetStandIns();
        LocalNotifications.Reset();
        PrivacyPopup.AutoAcknowledge = false;
        GameController.ResetForTests();
        GamePlay.GameplayState.ResetForTests();
        LevelStatistics.ResetForTests();
        CollectRewardButton.ResetForTests();
        FarrowbySplashScreen.ResetForTests();
        GenericUI.ResetForTests();
        GamePlay.GameUI.MainMenu.MainMenu.ResetForTests();
        Quality.QualitySettingsController.ResetForTests();
        Physics.Deterministic = false;
        Time.TimeScale = 1f;
    }
}
