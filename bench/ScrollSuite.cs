/*
 * Measures what a headless frame costs while snapping scroll views stand still and while they
 * move. Run builds one canvas holding a pager and a list, warms the frame up, then calls Time
 * twice on the same scene: first with no callback, then with one that starts a glide or a snap
 * whenever one is due. Time returns one figure in milliseconds per frame, and Run hands both sets
 * to Report. The resting pass has to come first, since the second leaves the views in motion.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Loom;
using Loom.Testing;
using Loom.UI;

namespace Bench;

/// <summary>
/// Headless frames of an interface with a pager of 20 pages and a snapping list of [items] items, each item faded and
/// scaled by its distance from the list's centre: first at rest, then with the pager gliding and the list snapping
/// from end to end all the time. Arguments: [items] [frames].
/// </summary>
public sealed class ScrollSuite : IStopwatchSuite
{
    public string Name => "scroll";

    public void Run(string[] args)
    {
        var items = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50;
        var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5_000;
        Screen.SetHeadlessSize(720, 1280);
        using var bench = new BenchHost();
        _ = new SceneObject("Event System", typeof(EventSystem), typeof(StandaloneInputModule));
        var canvas = new SceneObject("Canvas", typeof(Canvas), typeof(GraphicRaycaster)).GetComponent<Canvas>()!;
        var pager = MakePager(canvas.RectTransform, 20);
        var list = MakeList(canvas.RectTransform, items);
        const float dt = 1f / 60f;
        var warm = Stopwatch.StartNew();
        // Warms up by the wall clock, not by a frame count: as many frames run as fit into two
        // seconds, each advancing the scene by the same 1/60 s.
        while (warm.Elapsed.TotalSeconds < 2)
        {
            bench.Host.RunFrame(dt);
        }

        var idle = Time(bench, frames, dt, null);
        var moves = 0;
        var frame = 0;
        var moving = Time(bench, frames, dt, () =>
        {
            // A glide across 19 pages takes about a second at the default rate.
            if (frame++ % 90 == 0)
            {
                // With 5,000 frames this runs at frames 0, 90, ... 4,950, so 56 times. Ninety
                // frames are 1.5 s of scene time, longer than a glide, so each call can start from
                // a settled page and cross to the far end.
                pager.LerpToPage(pager.CurrentPage == 0 ? 19 : 0);
                moves++;
            }

            if (!list.canSnapp)
            {
                // A false canSnapp is taken to mean the list is free for a new target. From target
                // 0 it goes to the last item (49 of 50), from any other back to 0.
                list.SetPosition(list.GetCurrentTargetIndex() == 0 ? items - 1 : 0);
                moves++;
            }
        });
        // Guards the second figure against a scene that stood still. The pager adds one start per
        // 90 frames, so a run of 90 frames or fewer needs at least three from the list to pass.
        if (moves < 4)
        {
            throw new InvalidOperationException("The pager and the list did not keep moving.");
        }

        Report.Line($"headless frame at rest (20 pages, {items} list items with fade and scale)", idle, 1.0);
        Report.Line("the same frame gliding and snapping", moving, 1.0, $"; {moves} glides and snaps started");
    }

    private static List<double> Time(BenchHost bench, int frames, float dt, Action? beforeFrame)
    {
        var samples = new List<double>(frames);
        var watch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            // Runs before the stopwatch restarts, so the cost of choosing and starting a move is
            // left out; only the frame that carries it out is timed.
            beforeFrame?.Invoke();
            watch.Restart();
            bench.Host.RunFrame(dt);
            watch.Stop();
            samples.Add(watch.Elapsed.TotalMilliseconds);
        }

        return samples;
    }

    private static ScrollSnapRect MakePager(Transform parent, int pages)
    {
        var view = UiParts.Add<Image>(parent, "Pager", new Vector2(0, 300), new Vector2(600, 400));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        var content = UiParts.Add<RectTransform>(view.Transform, "Pages", Vector2.Zero, Vector2.Zero);
        content.anchorMin = new Vector2(0.5f, 0);
        content.anchorMax = new Vector2(0.5f, 1);
        scroll.content = content;
        for (var i = 0; i < pages; i++)
        {
            UiParts.Add<Image>(content, "Page" + i, Vector2.Zero, new Vector2(600, 400)).SceneObject.AddComponent<GameCore.UI.ScrollSnapRectItemBase>();
        }

        // Added last, so the content and its pages are already in place whenever the component
        // first looks for them.
        return view.SceneObject.AddComponent<ScrollSnapRect>();
    }

    private static ScrollRectHelper MakeList(Transform parent, int items)
    {
        var view = UiParts.Add<Image>(parent, "List", new Vector2(0, -300), new Vector2(400, 500));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = UiParts.Add<RectTransform>(view.Transform, "Content", Vector2.Zero, new Vector2(0, items * 120));
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        scroll.content = content;
        for (var i = 0; i < items; i++)
        {
            // Items sit 120 units apart and are 100 high, which leaves gaps of 20. Item 0 is at
            // -60 and item 49 at -5,940, 60 short of the end of the 6,000-unit content, so this
            // step and the content height above must change together.
            var item = UiParts.Add<Image>(content, "Item" + i, new Vector2(0, -60 - i * 120), new Vector2(-20, 100));
            item.RectTransform.anchorMin = new Vector2(0, 1);
            item.RectTransform.anchorMax = new Vector2(1, 1);
            var fade = item.SceneObject.AddComponent<ScrollFadeItemHelper>();
            fade.startValue = 0.3f;
            fade.endValue = 1f;
            fade.distanceToEndValue = 300f;
            var scale = item.SceneObject.AddComponent<ScrollScaleItemHelper>();
            scale.startValue = new Vector3(0.8f, 0.8f, 1f);
            scale.endValue = Vector3.One;
            scale.distanceToEndValue = 300f;
        }

        var helper = view.SceneObject.AddComponent<ScrollRectHelper>();
        helper.snappToItemPos = true;
        return helper;
    }
}
