/*
 * Checks how the engine host starts, pauses, quits and shuts down, how log lines reach
 * subscribers, and how content is loaded by path. The tests act through the host and observe
 * through the static engine events, the log, and the shared Journal, to which hooks and components
 * add lines in the order they run. Each test makes its own TestHost and disposes it at the end,
 * which matters because the engine state behind it is static.
 */
using Loom;

namespace Loom.Tests.Hosting;

/// <summary>
/// Found through the attribute in the assemblies handed to the host, and run when the host is told
/// to run start hooks. The methods may be private.
/// </summary>
public static class StartHooks
{
    [RunOnLoad(RunOnLoadTime.BeforeFirstScene)]
    private static void Before() => Journal.Add($"hook.before scenes={SceneManager.SceneCount}");

    /// <summary>
    /// Without an argument the attribute means after the first scene, when the active scene already
    /// has its name.
    /// </summary>
    [RunOnLoad]
    private static void After() => Journal.Add($"hook.after scene={SceneManager.ActiveScene.Name}");
}

/// <summary>
/// Writes each callback it receives to the Journal, so the order and number of calls can be
/// compared.
/// </summary>
public sealed class AppListener : Component
{
    protected internal override void OnApplicationPause(bool paused) => Journal.Add("pause." + paused);

    protected internal override void OnApplicationFocus(bool focused) => Journal.Add("focus." + focused);
}

public class EngineAppTests
{
    [Fact]
    public void Start_hooks_run_before_the_first_scene_and_after_its_creation_callbacks()
    {
        // The start is held back so that the scene file can be written first.
        using var t = new TestHost(firstScene: "First", runStartHooks: true, hookAssemblies: [typeof(EngineAppTests).Assembly], start: false);
        t.WriteScene("First", """{"objects": [{"name": "X", "components": [{"type": "Loom.Tests.Recorder"}]}]}""");
        t.Host.Start();
        Assert.Equal(["hook.before scenes=0", "X.Awake", "X.OnEnable", "hook.after scene=First"], Journal.Lines);
    }

    [Fact]
    public void Pause_and_focus_reach_the_events_and_live_components_once_per_change()
    {
        using var t = new TestHost();
        new SceneObject("L").AddComponent<AppListener>();
        // An inactive object must get neither callback; if it did, the Journal would hold each
        // line twice.
        var off = new SceneObject("Off");
        off.AddComponent<AppListener>();
        off.SetActive(false);
        var events = new List<string>();
        EngineApp.Paused += p => events.Add("Paused." + p);
        EngineApp.FocusChanged += f => events.Add("Focus." + f);

        t.Host.SetPaused(true);
        // Repeating the current state is no change and raises nothing.
        t.Host.SetPaused(true);
        Assert.True(EngineApp.IsPaused);
        t.Host.SetFocus(false);
        t.Host.SetPaused(false);
        t.Host.SetFocus(true);

        Assert.Equal(["Paused.True", "Focus.False", "Paused.False", "Focus.True"], events);
        Assert.Equal(["pause.True", "focus.False", "pause.False", "focus.True"], Journal.Lines);
    }

    [Fact]
    public void A_throwing_lifecycle_subscriber_is_logged_and_the_others_and_the_engine_still_run()
    {
        using var t = new TestHost();
        var heard = new List<string>();
        // The throwing handler is added ahead of the listening one; if its exception ended the
        // invocation, the second would not be heard.
        EngineApp.Paused += _ => throw new InvalidOperationException("pause handler");
        EngineApp.Paused += p => heard.Add("paused." + p);
        EngineApp.Quitting += () => throw new InvalidOperationException("quit handler");
        EngineApp.Quitting += () => heard.Add("quit");
        SceneManager.SceneUnloaded += _ => throw new InvalidOperationException("unload handler");
        t.WriteScene("Next", """{"objects": [{"name": "N"}]}""");
        var kept = new SceneObject("Kept").AddComponent<Recorder>();
        kept.Label = "Kept";
        // Persistence carries the object through the scene change, so its OnDestroy shows that
        // shutdown still tears down what is left.
        EngineObject.MakePersistent(kept);
        Prefs.SetInt("coins", 5);

        t.Host.SetPaused(true);
        // Loading the next scene unloads the current one, which sets off the throwing unload
        // handler; the load must still finish and create N.
        Assert.NotNull(SceneManager.LoadScene("Next"));
        Assert.NotNull(SceneObject.Find("N"));
        t.Host.Shutdown();

        Assert.Equal(["paused.True", "quit"], heard);
        Assert.Contains("Kept.OnDestroy", Journal.Lines);
        // The test makes no save call, yet the value has to be in the file once the host has shut
        // down.
        Assert.Contains("\"coins\"", File.ReadAllText(Path.Combine(t.DataPath, Prefs.FileName)));
        var logged = t.LogLines(LogSeverity.Exception);
        Assert.All(["pause handler", "quit handler", "unload handler"], m => Assert.Contains(logged, l => l.Contains(m)));
    }

    [Fact]
    public void A_quit_call_stops_the_frames_and_the_folders_are_the_ones_the_host_was_given()
    {
        using var t = new TestHost();
        var r = new SceneObject("R").AddComponent<Recorder>();
        r.OnUpdate = x =>
        {
            // The counter already includes the running update, so the quit comes in the third
            // frame and the other seven of the ten are not run.
            if (x.Updates == 3)
            {
                EngineApp.Quit();
            }
        };
        t.Host.RunFrames(10);
        Assert.Equal(3, r.Updates);
        Assert.True(t.Host.QuitRequested);

        Assert.Equal(Path.GetFullPath(t.DataPath), EngineApp.PersistentDataPath);
        Assert.Equal(Path.GetFullPath(t.ContentPath), EngineApp.DataPath);
        Assert.StartsWith(EngineApp.PersistentDataPath, EngineApp.TemporaryCachePath);
        Assert.Equal(Path.Combine(EngineApp.DataPath, "StreamingAssets"), EngineApp.StreamingAssetsPath);
        Assert.False(EngineApp.IsWindowed);
        Assert.False(string.IsNullOrWhiteSpace(EngineApp.OperatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(EngineApp.DeviceName));
        Assert.True(EngineApp.SystemMemoryMB > 0);
    }

    [Fact]
    public void Lines_logged_on_another_thread_reach_the_log_signal_on_the_main_thread_at_the_next_frame()
    {
        using var t = new TestHost();
        var main = Environment.CurrentManagedThreadId;
        var seen = new List<(string Message, int Thread)>();
        LogMessageHandler handler = (m, _, _) =>
        {
            // Guards the list in case the handler is called on the worker thread, which is what
            // the test is there to rule out.
            lock (seen)
            {
                seen.Add((m, Environment.CurrentManagedThreadId));
            }
        };
        EngineLog.MessageReceived += handler;
        try
        {
            var worker = new Thread(() => EngineLog.Error("from a worker"));
            worker.Start();
            // Once joined, the worker has finished logging, so the line's absence below shows that
            // it is waiting for a frame and not merely late.
            worker.Join();
            lock (seen)
            {
                Assert.DoesNotContain(seen, s => s.Message == "from a worker");
            }

            t.Frames(1);
            Assert.Contains(("from a worker", main), seen);
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test and hear the
            // lines of others.
            EngineLog.MessageReceived -= handler;
        }
    }

    [Fact]
    public void The_log_signal_carries_text_severity_and_a_stack_trace_for_errors()
    {
        using var t = new TestHost();
        var seen = new List<(string Message, string Stack, LogSeverity Severity)>();
        LogMessageHandler handler = (m, s, sev) => seen.Add((m, s, sev));
        EngineLog.MessageReceived += handler;
        try
        {
            EngineLog.Info("hello");
            EngineLog.Warning("careful");
            EngineLog.Error("broken");
            EngineLog.Exception(new InvalidOperationException("thrown"));
        }
        finally
        {
            EngineLog.MessageReceived -= handler;
        }

        Assert.Equal([LogSeverity.Log, LogSeverity.Warning, LogSeverity.Error, LogSeverity.Exception], seen.Select(x => x.Severity));
        Assert.Equal("hello", seen[0].Message);
        Assert.Equal(string.Empty, seen[0].Stack);
        // The trace has to lead back to the code that logged, which shows as this test's own name.
        Assert.Contains(nameof(The_log_signal_carries_text_severity_and_a_stack_trace_for_errors), seen[2].Stack);
        Assert.Contains("thrown", seen[3].Message);
    }
}

/// <summary>
/// Covers loading by content path: how names match files, which paths are refused, and when an
/// asset is read.
/// </summary>
public class ResourceTests
{
    [Fact]
    public void Text_assets_are_found_with_or_without_their_extension_and_lose_a_byte_order_mark()
    {
        using var t = new TestHost();
        // The text starts with U+FEFF, which must be gone after loading, since a caller parsing
        // the number would otherwise trip over it.
        t.WriteContent("Core/BuildDefines/platformInfo.txt", "\uFEFF13");
        t.WriteContent("Data/exact", "plain");
        Assert.Equal("13", Resources.LoadText("Core/BuildDefines/platformInfo")!.Text);
        Assert.Equal("plain", Resources.LoadText("Data/exact")!.Text);
        Assert.Null(Resources.LoadText("Data/missing"));
    }

    /// <summary>
    /// The third path goes down one folder and up two, so it ends outside although it starts
    /// inside.
    /// </summary>
    [Theory]
    [InlineData("../secrets")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("")]
    public void Paths_that_leave_the_content_folder_are_refused(string path)
    {
        using var t = new TestHost();
        Assert.Null(Resources.LoadText(path));
        Assert.Null(Resources.Load<TuningAsset>(path));
        // Both loads of the path fail, and each reports its own error.
        Assert.Equal(2, t.Errors.Count);
    }

    [Fact]
    public void A_configuration_asset_is_read_once_and_kept_and_a_bad_one_is_reported()
    {
        using var t = new TestHost();
        t.WriteContent("Configs/Tuning.asset.json", """{"fields": {"Grip": 2}}""");
        var first = Resources.Load<TuningAsset>("Configs/Tuning")!;
        // The file changes after the first load, but the second load returns the same object with
        // Grip still 2, so edits on disk are not picked up.
        t.WriteContent("Configs/Tuning.asset.json", """{"fields": {"Grip": 3}}""");
        Assert.Same(first, Resources.Load<TuningAsset>("Configs/Tuning"));
        Assert.Equal(2f, first.Grip);
        Assert.Equal(1, first.Loaded);
        Assert.Equal("Configs/Tuning", first.ResourcePath);

        // Text where a number belongs makes the whole asset null, with one error that names both
        // file and field.
        t.WriteContent("Configs/Bad.asset.json", """{"fields": {"Grip": "slippery"}}""");
        Assert.Null(Resources.Load<TuningAsset>("Configs/Bad"));
        var line = Assert.Single(t.Errors);
        Assert.Contains("Bad.asset.json", line);
        Assert.Contains("Grip", line);
    }
}
