using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Loom;
using Loom.Tweens;

namespace Bench;

/// <summary>
/// Times what runs between the components' updates and their late updates, where the engine advances its tweens: one
/// component that updates last and late-updates first holds the stopwatch.
/// </summary>
public sealed class TweenPassProbe : Component
{
    private long _updated;

    public readonly List<double> Samples = new(8_192);
    public bool Recording;

    protected override void Update() => _updated = Stopwatch.GetTimestamp();

    protected override void LateUpdate()
    {
        if (Recording)
        {
            Samples.Add(Stopwatch.GetElapsedTime(_updated).TotalMilliseconds);
        }
    }
}

/// <summary>
/// The frame's tween step over 1,000 running tweens (positions, floats with an update callback, colours on real
/// time, Euler rotations, every ease), its allocation, and the whole headless frame with them. Arguments: [tweens] [frames].
/// </summary>
public sealed class TweenSuite : IStopwatchSuite
{
    public string Name => "tweens";

    public void Run(string[] args)
    {
        var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1_000;
        var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5_000;
        using var bench = new BenchHost();
        var probe = new SceneObject("Probe").AddComponent<TweenPassProbe>();
        var updates = Start(count);
        const float dt = 1f / 60f;
        // Long enough by the clock for the JIT's tiering to settle: it waits for a quiet spell before it compiles again.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2)
        {
            bench.Host.RunFrame(dt);
        }

        Thread.Sleep(500);
        bench.Host.RunFrames(100, dt);

        var frame = new List<double>(frames);
        var watch = new Stopwatch();
        probe.Samples.Capacity = Math.Max(probe.Samples.Capacity, frames);
        probe.Recording = true;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            bench.Host.RunFrame(dt);
            watch.Stop();
            frame.Add(watch.Elapsed.TotalMilliseconds);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (count > 2 && updates[0] < frames)
        {
            throw new InvalidOperationException("The tweens did not run every frame.");
        }

        Report.Line($"tween step ({count} running tweens)", probe.Samples, 0.2);
        Report.Line("headless frame with them", frame, 1.0, $"; allocated {allocated} bytes over {frames} frames");
    }

    private static int[] Start(int count)
    {
        var updates = new int[1];
        var values = new float[count];
        var colours = new Color[count];
        for (var i = 0; i < count; i++)
        {
            var slot = i;
            var ease = (Ease)(1 + i % 31);
            var length = 0.5f + i % 10 * 0.25f;
            switch (i % 5)
            {
                case 0:
                case 1:
                    new SceneObject("Moved" + i).Transform.TweenLocalPosition(new Vector3(i % 17, 3, -2), length).SetEase(ease)
                        .SetLoops(-1, LoopType.Yoyo);
                    break;
                case 2:
                    Tween.To(() => values[slot], v => values[slot] = v, 1f, length).SetEase(ease).SetLoops(-1)
                        .OnUpdate(() => updates[0]++);
                    break;
                case 3:
                    Tween.To(() => colours[slot], c => colours[slot] = c, Color.Yellow, length).SetEase(ease)
                        .SetLoops(-1, LoopType.Yoyo).SetUnscaled();
                    break;
                default:
                    new SceneObject("Turned" + i).Transform.TweenLocalRotation(new Vector3(0, 360, 45), length, RotateMode.FullTurns)
                        .SetEase(ease).SetLoops(-1);
                    break;
            }
        }

        return updates;
    }
}
