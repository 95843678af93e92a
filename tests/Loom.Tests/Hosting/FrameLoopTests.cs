/*
 * Pins down the order of stages within one engine frame and the rule that a single host exists at
 * a time. Systems, components and routines write to the shared Journal as they are called, and the
 * tests compare it with the expected sequence. A change to the frame loop that moves a stage shows
 * up here as a different list.
 */
using System.Collections;
using Loom;

namespace Loom.Tests.Hosting;

internal sealed class JournalSystem : EngineSystem
{
    public override void FixedStep(float dt) => Journal.Add($"system.FixedStep {dt}");
    public override void FrameUpdate() => Journal.Add("system.FrameUpdate");
    public override void LateFrame() => Journal.Add("system.LateFrame");
    public override void Render() => Journal.Add("system.Render");
    public override void Shutdown() => Journal.Add("system.Shutdown");
}

/// <summary>Stands for the physics system: its step callbacks may bring another system into being.</summary>
internal sealed class SteppingSystem : EngineSystem
{
    /// <summary>
    /// Counted so that a repeated call within one pass shows as 2.
    /// </summary>
    public int Steps;
    public int Updates;

    public override void FixedStep(float dt)
    {
        Steps++;
        // Get makes the system on first use, here in the middle of the pass that is calling this
        // method.
        EngineSystems.Get<EarlySystem>();
    }

    public override void FrameUpdate()
    {
        Updates++;
        EngineSystems.Get<EarlySystem>();
    }
}

/// <summary>Stands for the renderer: it runs before the others and is often made on first use.</summary>
internal sealed class EarlySystem : EngineSystem
{
    /// <summary>
    /// A low order sorts ahead of the others. Inserted during a pass, it shifts the running system
    /// one place on, where a plain index loop would meet it again.
    /// </summary>
    public override int Order => -1000;
}

public class FrameLoopTests
{
    [Fact]
    public void A_system_made_during_a_pass_does_not_make_another_system_run_twice_in_it()
    {
        using var t = new TestHost();
        var stepping = EngineSystems.Get<SteppingSystem>();
        // A frame of 0.02 seconds holds exactly one fixed step.
        t.Frames(1, 0.02f);
        Assert.Equal(1, stepping.Steps);
        Assert.Equal(1, stepping.Updates);
        Assert.NotNull(EngineSystems.Find<EarlySystem>());
    }

    [Fact]
    public void One_headless_frame_runs_every_stage_in_order_and_never_draws()
    {
        using var t = new TestHost();
        EngineSystems.Get<JournalSystem>();
        var r = new SceneObject("R").AddComponent<Recorder>();
        r.Label = "R";
        r.RecordFixed = true;
        var doomed = new SceneObject("D").AddComponent<Recorder>();
        doomed.Label = "D";
        // Runs one frame up front so that the creation callbacks stay out of the recorded one.
        t.Frames(1, 0.02f);

        // Waits before its first entry, so starting the routine writes nothing.
        IEnumerator Each(string name, object wait)
        {
            while (true)
            {
                yield return wait;
                Journal.Add(name);
            }
        }

        r.StartRoutine(Each("routine.fixed", WaitForFixedUpdate.Instance));
        r.StartRoutine(Each("routine.frame", null!));
        r.StartRoutine(Each("routine.end", WaitForEndOfFrame.Instance));
        MessageRouter.Send("D", "Nothing", "");
        // Destruction waits for the end of the frame: D still gets its Update and LateUpdate, and
        // goes after the end-of-frame routines.
        EngineObject.Destroy(doomed);
        t.Host.FrameEnded += () => Journal.Add("frame.ended");
        Journal.Clear();

        t.Frames(1, 0.02f);
        Assert.Equal(
            ["R.FixedUpdate", "system.FixedStep 0.02", "routine.fixed",
             "R.Update", "D.Update", "routine.frame", "system.FrameUpdate",
             "R.LateUpdate", "D.LateUpdate", "system.LateFrame",
             "routine.end", "D.OnDisable", "D.OnDestroy", "frame.ended"],
            Journal.Lines);
        Assert.Contains(t.Warnings, w => w.Contains("Nothing"));

        Journal.Clear();
        t.Host.Shutdown();
        Assert.Contains("system.Shutdown", Journal.Lines);
        Assert.DoesNotContain("system.Render", Journal.Lines);
    }

    [Fact]
    public void Only_one_host_runs_at_a_time()
    {
        using var t = new TestHost();
        Assert.Throws<InvalidOperationException>(() => new HeadlessHost());
        // The refused second host must leave the first in place as the current one.
        Assert.Same(t.Host, Host.Current);
    }
}
