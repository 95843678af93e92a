/*
 * Drives the component host service through simulated frames and checks its lifetime, event relay,
 * timers, routines and main-thread queue. The fixture is a field, so it exists before the
 * constructor calls Core.Initialize and takes the host from Core.ComponentHost. Time moves when a
 * test calls Frames, so each test schedules work first, steps frames next and then asserts. Worker
 * callbacks are queued from a real thread by OnWorker, while Steps supplies routines of a known
 * length. A separate theory checks the names given to platform ids.
 */
using System.Collections;
using Kestrane.Engine;
using Kestrane.Utility;
using Loom;

namespace Kestrane.Tests.Host;

public sealed class ComponentHostTests : IDisposable
{
    private readonly FrameworkFixture _fixture = new(services: [typeof(IComponentHostService)]);
    private readonly IComponentHostService _host;

    public ComponentHostTests()
    {
        global::Core.Initialize();
        _host = global::Core.ComponentHost!;
    }

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void The_host_is_one_persistent_object_destroyed_when_the_framework_stops()
    {
        var host = SceneObject.Find(ComponentHostService.HostObjectName);
        Assert.NotNull(host);
        Assert.Same(SceneManager.PersistentScene, host!.Scene);

        var disabled = false;
        _host.Disable += () => disabled = true;
        global::Core.Deinitialize();
        // The object is looked up after one more frame has run, not straight after Deinitialize.
        _fixture.Frames(1);

        Assert.True(disabled);
        Assert.Null(SceneObject.Find(ComponentHostService.HostObjectName));
    }

    [Fact]
    public void A_worker_callback_runs_in_the_next_frame_after_the_frame_handlers()
    {
        var order = new List<string>();
        _host.FrameUpdate += () => order.Add("frame");
        _host.LateFrameUpdate += () => order.Add("late");
        // OnWorker joins its thread, so the callback is already queued when the empty list is
        // asserted; "True" later shows that it ran on the main thread.
        OnWorker(() => ThreadUtility.ExecuteOnMainThread(() => order.Add("queued " + ThreadUtility.IsMainThread)));

        Assert.Empty(order);
        _fixture.Frames(1);

        Assert.Equal(["frame", "queued True", "late"], order);
    }

    [Fact]
    public void A_callback_queued_during_the_drain_waits_for_the_following_frame()
    {
        var ran = new List<int>();
        OnWorker(() => ThreadUtility.ExecuteOnMainThread(() =>
        {
            ran.Add(Time.FrameCount);
            // The join blocks the drain until this second callback is queued, so it arrives while
            // the first is still running. It must still wait, giving frame numbers n and n + 1.
            OnWorker(() => ThreadUtility.ExecuteOnMainThread(() => ran.Add(Time.FrameCount)));
        }));

        _fixture.Frames(2);

        Assert.Equal(2, ran.Count);
        Assert.Equal(ran[0] + 1, ran[1]);
    }

    [Fact]
    public void Pause_focus_and_quit_are_relayed()
    {
        var events = new List<string>();
        _host.ApplicationPause += p => events.Add("pause " + p);
        _host.ApplicationFocus += f => events.Add("focus " + f);
        _host.ApplicationQuit += () => events.Add("quit");

        _fixture.Host.SetPaused(true);
        _fixture.Host.SetFocus(false);
        _fixture.Host.Shutdown();

        Assert.Equal(["pause True", "focus False", "quit"], events);
    }

    [Fact]
    public void InvokeAfter_follows_game_time_and_never_fires_while_time_stands_still()
    {
        var scaled = 0;
        var realtime = 0;
        Time.TimeScale = 0f;
        try
        {
            _host.InvokeAfter(() => scaled++, 2f);
            _host.InvokeAfterRealtime(() => realtime++, 2f);

            // 110 frames of 1/60 s make about 1.83 s, short of the 2 s delay; the next 20 bring it
            // to about 2.17 s.
            _fixture.Frames(110, 1f / 60f);
            Assert.Equal(0, realtime);
            _fixture.Frames(20, 1f / 60f);
            Assert.Equal(1, realtime);

            _fixture.Frames(300, 1f / 60f);
            Assert.Equal(0, scaled);
        }
        finally
        {
            // TimeScale is static, so a failed assertion must not leave time frozen for later
            // tests.
            Time.TimeScale = 1f;
        }

        // The scaled delay starts counting here: the frames at scale 0 added nothing, and 130
        // frames give about 2.17 s.
        _fixture.Frames(130, 1f / 60f);
        Assert.Equal(1, scaled);
    }

    [Fact]
    public void InvokeAfter_zero_seconds_fires_on_the_next_frame()
    {
        var fired = 0;
        _host.InvokeAfter(() => fired++, 0f);
        Assert.Equal(0, fired);

        _fixture.Frames(1);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Cancel_stops_only_the_later_call_of_the_same_callback()
    {
        var fired = 0;
        Action callback = () => fired++;
        _host.InvokeAfter(callback, 0.1f);
        _host.InvokeAfter(callback, 0.5f);

        // With one delegate scheduled at 0.1 s and 0.5 s, cancelling removes the 0.5 s call, so
        // the count ends at 1. The second cancel finds nothing pending and logs a warning.
        _host.CancelInvokeAfter(callback);
        _fixture.Frames(60);
        Assert.Equal(1, fired);

        _host.CancelInvokeAfter(callback);
        Assert.Contains("Could not find delegate. Impossible to cancel invokation.", _fixture.Log.Warnings);
    }

    [Fact]
    public void A_routine_with_completion_reports_its_end_unless_stopped()
    {
        var completed = new List<IEnumerator>();
        var finishing = Steps(2);
        var stopped = Steps(100);
        Assert.NotNull(_host.StartRoutine(finishing, completed.Add));
        Assert.NotNull(_host.StartRoutine(stopped, completed.Add));

        _host.StopRoutine(stopped);
        _fixture.Frames(5);

        // The completion callback receives the enumerator that was passed in, which tells the
        // finished routine from the stopped one.
        Assert.Equal([finishing], completed);
    }

    [Fact]
    public void Routines_need_a_running_host()
    {
        global::Core.Deinitialize();
        _fixture.Frames(1);

        // Both overloads return null once the framework has stopped, so callers must expect a null
        // handle.
        Assert.Null(_host.StartRoutine(Steps(1)));
        Assert.Null(_host.StartRoutine(Steps(1), _ => { }));
    }

    // A thread of its own: waiting on a task may run it inline on the waiting (main) thread.
    private static void OnWorker(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    /// <summary>
    /// An iterator body runs as it is advanced, so nothing happens until the host steps it.
    /// </summary>
    private static IEnumerator Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }
    }
}

/// <summary>
/// Ids without a name, negative ones included, give "Unknown" instead of throwing.
/// </summary>
public class PlatformTests
{
    [Theory]
    [InlineData(6, "Unknown")]
    [InlineData(12, "Nintendo Switch")]
    [InlineData(5, "WSAPlayer")]
    [InlineData(-2, "Unknown")]
    public void Platform_names(int id, string name) => Assert.Equal(name, Platform.GetPlatformName(id));
}
