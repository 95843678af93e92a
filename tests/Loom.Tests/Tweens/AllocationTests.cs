/*
 * Checks that a running tween system costs no managed memory per frame. StartThousand fills the
 * current host with endless tweens of mixed kinds, and the test runs frames until they are under
 * way, then compares the thread's allocation counter before and after 100 more frames. A TestHost
 * must exist before StartThousand is called, because the tweens are started through static calls.
 */
using System.Numerics;
using Loom;
using Loom.Tweens;

namespace Loom.Tests.Tweens;

public class AllocationTests
{
    /// <summary>A thousand endless tweens of every kind, some with update callbacks, and a few looping sequences.</summary>
    internal static void StartThousand(int count = 1000)
    {
        var values = new float[count];
        var colours = new Color[count];
        var updates = 0;
        for (var i = 0; i < count; i++)
        {
            // Copied because a for loop has one variable for all its turns: lambdas that captured
            // i itself would later read its final value, count, and index past the arrays.
            var index = i;
            var ease = (Ease)(1 + i % 31);
            switch (i % 5)
            {
                case 0:
                    new SceneObject("P" + i).Transform.TweenLocalPosition(new Vector3(i, 1, 2), 1f + i % 7 * 0.1f)
                        .SetEase(ease).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    Tween.To(() => values[index], v => values[index] = v, 10f, 0.7f).SetEase(ease).SetLoops(-1)
                        .OnUpdate(() => updates++);
                    break;
                case 2:
                    Tween.To(() => colours[index], c => colours[index] = c, Color.Red, 1.3f).SetEase(ease).SetLoops(-1, LoopType.Yoyo).SetUnscaled();
                    break;
                case 3:
                    new SceneObject("R" + i).Transform.TweenLocalRotation(new Vector3(0, 720, 0), 2f, RotateMode.FullTurns)
                        .SetEase(ease).SetLoops(-1);
                    break;
                default:
                    // Holds for 4, 54, 104 and so on: 20 sequences among 1000, each counting as
                    // one running entry despite the tweens inside it.
                    if (i % 50 == 4)
                    {
                        var s = new SceneObject("S" + i).Transform;
                        Tween.Sequence().Append(s.TweenScale(Vector3.One * 2, 0.5f)).Join(s.TweenRotation(Mathx.Euler(0, 90, 0), 0.5f))
                            .AppendCallback(() => updates++).AppendInterval(0.2f).SetLoops(-1, LoopType.Yoyo);
                    }
                    else
                    {
                        Tween.To(() => values[index], v => values[index] = v, -5f, 0.9f).SetEase(new Curve(new Keyframe(0, 0), new Keyframe(1, 1)))
                            .SetLoops(-1, LoopType.Yoyo).SetDelay(i % 3 * 0.05f);
                    }

                    break;
            }
        }
    }

    [Fact]
    public void A_thousand_running_tweens_allocate_nothing_per_frame()
    {
        using var t = new TestHost();
        StartThousand();
        // Gets delays, start values and other first-time work out of the way before the counter is
        // read.
        t.Frames(30);
        Assert.Equal(1000, EngineSystems.Find<TweenSystem>()!.Running.Count);

        // The counter covers the calling thread, so allocations made on another thread would not
        // show here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Empty(t.Errors);
    }
}
