/*
 * Runs the framework twice over one data folder to check that saved values come back, and also
 * checks that the logger node and a profile switch work on a real start. StartRun builds a
 * FrameworkFixture on the shipped configuration, initializes Core and stores the fixture in _run;
 * Quit shuts that host down and clears the field. The data folder belongs to the test class and
 * not to the fixture, so it outlives a run and is deleted in Dispose. Tests that need another
 * configuration build the fixture themselves and use InitializeCore.
 */
using Kestrane.Data;
using Kestrane.Engine;
using Kestrane.FilteredLoggerConfigurator;
using Kestrane.Tests.Data;
using Loom;

namespace Kestrane.Tests.Host;

/// <summary>
/// Mixes a string, a list, a date and a nested object, so one saved value covers these shapes
/// together.
/// </summary>
[Serializable]
public class RiderRecord
{
    public string name = string.Empty;
    public List<string> bikes = [];
    public DateTime lastRide;
    public RiderStats stats = new();
}

[Serializable]
public class RiderStats
{
    public int coins;
    public float bestTime;
    public int[] stars = [];
}

/// <summary>
/// The app as a player meets it: a run starts the framework over the shipped configuration, changes values and quits
/// (the saves at quit are the only ones); the next run over the same data folder reads them back.
/// </summary>
public sealed class RunTwiceTests : IDisposable
{
    private static readonly Type[] Services = [typeof(ILoggerConfiguratorService), typeof(IComponentHostService), typeof(IDataService)];

    /// <summary>
    /// The GUID gives each test its own folder, as xUnit creates the class anew per test, so no
    /// test reads another's saves.
    /// </summary>
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "kestrane-tests", "runs-" + Guid.NewGuid().ToString("N"));
    private FrameworkFixture? _run;

    /// <summary>
    /// The fixture goes first, because the host still uses the data folder until it has shut down.
    /// </summary>
    public void Dispose()
    {
        _run?.Dispose();
        if (Directory.Exists(_dataPath))
        {
            Directory.Delete(_dataPath, recursive: true);
        }
    }

    private static string Shipped => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Core", "config.json"));

    /// <summary>
    /// Ends a run that is still open, then starts another over the same data folder. The assertion
    /// directly after Initialize relies on these services reporting their start before that call
    /// returns.
    /// </summary>
    private FrameworkFixture StartRun()
    {
        _run?.Dispose();
        Directory.CreateDirectory(_dataPath);
        _run = new FrameworkFixture(Shipped, Services, dataPath: _dataPath);
        var started = false;
        global::Core.Initialize(ok => started = ok);
        Assert.True(started);
        _run.Frames(2);
        return _run;
    }

    /// <summary>
    /// Shuts the host down while Core is still initialized, so the data service can save as the app
    /// quits. Clearing _run keeps Dispose from disposing the same fixture again.
    /// </summary>
    private void Quit()
    {
        _run!.Host.Shutdown();
        _run.Dispose();
        _run = null;
    }

    [Fact]
    public void Values_changed_in_one_run_and_saved_at_quit_are_read_in_the_next()
    {
        StartRun();
        // The default is 5, so reading 7 in the next run can come only from the save.
        global::Core.Data!.GetProperty("coins", 5)!.Value = 7;
        global::Core.Data.GetProperty("rider", new RiderRecord())!.Value = new RiderRecord
        {
            name = "Ada",
            bikes = ["red", "gold"],
            lastRide = new DateTime(2026, 12, 24, 18, 30, 5, DateTimeKind.Utc),
            stats = new RiderStats { coins = 40, bestTime = 12.25f, stars = [3, 1, 2] },
        };
        global::Core.Data.GetProperty<DateTime?>("firstRun", (DateTime?)null)!.Value = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        _run!.Frames(3);
        Quit();

        StartRun();

        Assert.Equal(7, global::Core.Data!.GetProperty("coins", 5)!.Value);
        var rider = global::Core.Data.GetProperty("rider", new RiderRecord())!.Value;
        Assert.Equal("Ada", rider.name);
        Assert.Equal(["red", "gold"], rider.bikes);
        Assert.Equal(new DateTime(2026, 12, 24, 18, 30, 5, DateTimeKind.Utc), rider.lastRide);
        Assert.Equal(40, rider.stats.coins);
        // 12.25 is exact in binary, so the float can be compared without a tolerance.
        Assert.Equal(12.25f, rider.stats.bestTime);
        Assert.Equal([3, 1, 2], rider.stats.stars);
        Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), global::Core.Data.GetProperty<DateTime?>("firstRun", (DateTime?)null)!.Value);
        Assert.DoesNotContain(_run!.Log.Of(LogSeverity.Error), e => e.Length > 0);
    }

    [Fact]
    public void A_value_saved_at_pause_on_a_worker_thread_survives_a_quit_in_the_same_frame()
    {
        StartRun();
        // 8 is there for the save at pause, then 9 replaces it with no frame run before the quit.
        // Reading 9 later shows that the older save did not end up over the newer one.
        global::Core.Data!.GetProperty("coins", 5)!.Value = 8;
        _run!.Host.SetPaused(true);
        global::Core.Data.GetProperty("coins", 5)!.Value = 9;
        Quit();

        StartRun();

        Assert.Equal(9, global::Core.Data!.GetProperty("coins", 5)!.Value);
    }

    [Fact]
    public void The_shipped_logger_node_reaches_the_logger_through_the_core_configuration()
    {
        var shipped = Shipped.Replace("\"typeFilter\": 7", "\"typeFilter\": 4", StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds no match, so this stops the test if the
        // shipped filter is no longer written that way.
        Assert.NotEqual(Shipped, shipped);
        _run = new FrameworkFixture(shipped, Services, dataPath: _dataPath);
        Assert.True(InitializeCore());

        Log.Info("an info line the node filters out");
        Log.Error("an error line the node lets through");

        Assert.False(_run.Logged("an info line the node filters out"));
        Assert.True(_run.Logged("an error line the node lets through"));
        Assert.Same(global::Core.Config!.GetDeserializedPropertyTree<Kestrane.FilteredLogger.LoggerConfiguratorConfigNode>("logger"), global::Core.LoggerConfigurator!.LoggerOutputConfig);
    }

    [Fact]
    public void A_profile_switch_leaves_one_component_host_and_one_save_per_pause()
    {
        var twoProfiles = DataConfigs.Json(n => n.profiles =
        [
            new Kestrane.Data.Configuration.ProfileDefinition { key = "Main", uniqueIdentifier = string.Empty },
            new Kestrane.Data.Configuration.ProfileDefinition { key = "Second", uniqueIdentifier = "P" },
        ]);
        _run = new FrameworkFixture(DataFixture.ConfigWith(twoProfiles), [.. Services, typeof(Kestrane.Input.IInputService), typeof(IActivityService)], dataPath: _dataPath);
        Assert.True(InitializeCore());
        _run.Frames(1);
        // Duplicate names stay in the sorted list, so a second component host would make the later
        // comparison fail.
        var persistentBefore = SceneManager.PersistentScene.RootObjects.Select(o => o.Name).Order().ToList();

        global::Core.Data!.SwitchProfile("Second");
        _run.Frames(2);

        Assert.Equal("Second", global::Core.Data!.CurrentProfileKey);
        Assert.Equal(persistentBefore, SceneManager.PersistentScene.RootObjects.Select(o => o.Name).Order());
        Assert.Contains(ComponentHostService.HostObjectName, persistentBefore);
        global::Core.Data.GetProperty("v", 1)!.Value = 2;
        // Clearing the log leaves just the lines of this pause to count; two data services still
        // listening would write the line twice.
        _run.Log.Clear();
        _run.Host.SetPaused(true);
        _run.Frames(2);
        Assert.Equal(1, _run.Log.Lines.Count(l => l.Message == "Saving data container 'Local'"));
    }

    private static bool InitializeCore()
    {
        var started = false;
        global::Core.Initialize(ok => started = ok);
        return started;
    }
}
