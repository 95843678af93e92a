/*
 * Measures what it costs to tell many animated UI panels that the game state has changed, and what
 * the frames cost while they react. Run builds the panels on a headless host, then alternates
 * between a state listed in their ShowGameStates and one that is not. The batch of
 * OnGameStateChanged calls is timed apart from the 24 frames that follow it, and both lists of
 * milliseconds end in Report.Line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using GameCore.UI;
using Loom;
using Loom.UI;

namespace Bench;

/// <summary>
/// A state change reaching many animated panels (each sliding, scaling and fading) and the frames that animate them.
/// The change is delivered to each panel as the game controller's event would. Arguments: [panels] [changes].
/// </summary>
public sealed class PanelsSuite : IStopwatchSuite
{
    public string Name => "panels";

    public void Run(string[] args)
    {
        var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
        var changes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 400;
        using var bench = new BenchHost();
        var holder = new SceneObject("Holder");
        // The holder stays inactive until each panel has its fields set, so none goes live half
        // configured.
        holder.SetActive(false);
        var canvas = new SceneObject("Canvas", typeof(Canvas));
        canvas.Transform.SetParent(holder.Transform, false);
        var panels = new UiAnimation[count];
        for (var i = 0; i < count; i++)
        {
            var obj = new SceneObject("Panel" + i);
            obj.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
            obj.AddComponent<Image>();
            var panel = obj.AddComponent<UiAnimation>();
            panel.ShowGameStates = [GameState.MAIN_MENU];
            panel.DeltaPos = new Vector3(0, -400, 0);
            panel.fadeInOut = true;
            panel.animScale = true;
            panel.showScale = Vector3.One;
            panel.hideScale = new Vector3(0.8f);
            panel.ShowDuration = 0.3f;
            panels[i] = panel;
        }

        holder.SetActive(true);
        const float dt = 1f / 60f;
        bench.Host.RunFrame(dt);

        var change = new List<double>(changes);
        var frame = new List<double>(changes * 24);
        var watch = new Stopwatch();
        long allocated = 0;
        // Changes -20 to -1 run like the rest but stay out of the figures, which keeps first-use
        // costs such as compilation away from them. The parity test works for negatives too: -20 &
        // 1 is 0, so the run opens with MAIN_MENU.
        for (var c = -20; c < changes; c++)
        {
            var state = (c & 1) == 0 ? GameState.MAIN_MENU : GameState.GAMEPLAY;
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            foreach (var panel in panels)
            {
                panel.OnGameStateChanged(state, []);
            }

            watch.Stop();
            var spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if (c >= 0)
            {
                change.Add(watch.Elapsed.TotalMilliseconds);
                allocated += spent;
            }

            // a little longer than a move, so each change starts from rest
            for (var f = 0; f < 24; f++)
            {
                // 24 frames of 1/60 s make 0.4 s against a ShowDuration of 0.3 s; a longer
                // duration needs more frames here.
                watch.Restart();
                bench.Host.RunFrame(dt);
                watch.Stop();
                if (c >= 0)
                {
                    frame.Add(watch.Elapsed.TotalMilliseconds);
                }
            }
        }

        // A panel still moving here means the changes overlapped and the times describe
        // interrupted moves, so the run fails before it reports.
        if (panels.Any(p => p.IsAnimating))
        {
            throw new InvalidOperationException("The panels did not come to rest between changes.");
        }

        Report.Line($"state change reaching {count} panels", change, 1.0, $"; {allocated / changes / count} bytes per panel and change");
        Report.Line("headless frame while they move", frame, 2.0);
    }
}
