/*
 * Measures the frame cost of a large interface and the cost of finding what lies under a pointer.
 * Build creates the widget tree and returns the labels whose texts Run will swap. After a warm-up,
 * Run alternates a frame with nothing changed and a frame after SetTexts, keeping time and
 * allocation apart for each kind, and then times raycasts through the current event system. The
 * tree stays the same throughout, so all the figures describe one screen.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Loom;
using Loom.UI;

namespace Bench;

/// <summary>
/// A screen of 500 widgets (panels and icons, labels, buttons with their own labels) in nested layout groups on one
/// canvas, run headless: the interface's whole frame (layout, geometry, the draw batches built on the CPU, input)
/// when nothing changed and when every label's text changes, and hit-testing a pointer over it.
/// Usage: ui-canvas [frames]
/// </summary>
public sealed class UiCanvasSuite : IStopwatchSuite
{
    public string Name => "ui-canvas";

    /// <summary>
    /// 25 rows of 4 cards make 100 cards; at five widgets and two labels each, that is 500 widgets
    /// and 200 labels.
    /// </summary>
    private const int Rows = 25;
    private const int Columns = 4;

    public void Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3_000;
        // The same size is used as the scaler's reference resolution and as the range of the
        // pointer positions, so the three must change together.
        Screen.SetHeadlessSize(1080, 1920);
        using var bench = new BenchHost();
        var (labels, widgets) = Build();
        const float dt = 1f / 60f;

        // The texts of every frame are made up front, so the timing is of the interface alone.
        const int variants = 32;
        var texts = new string[variants][];
        for (var v = 0; v < variants; v++)
        {
            texts[v] = new string[labels.Count];
            for (var i = 0; i < labels.Count; i++)
            {
                // Scatters the numbers over 0 to 99,999 but repeatably: v = 1, i = 1 gives
                // 112,648, so 12,648. One variant to the next adds 7,919, which is 419 modulo 500
                // and 9 modulo 10, so even the shortened numbers below differ from the variant
                // before.
                var n = (v * 7919 + i * 104729) % 100_000;
                // Build adds each card's label and then its button's caption, so even indices are
                // labels and odd ones captions. Labels thus get the "Level" and bold texts,
                // captions the sprite and "Best" ones.
                texts[v][i] = (i % 4) switch
                {
                    0 => string.Format(CultureInfo.InvariantCulture, "Level {0}", n % 500),
                    1 => string.Format(CultureInfo.InvariantCulture, "{0} <sprite=0>", n),
                    2 => string.Format(CultureInfo.InvariantCulture, "<b>x{0}</b>", n % 10),
                    _ => string.Format(CultureInfo.InvariantCulture, "Best {0} m", n),
                };
            }
        }

        // Long enough by the clock for the JIT's tiering to settle, with every text variant met once.
        var warm = Stopwatch.StartNew();
        // Both conditions must be met: at least two seconds and at least 64 passes, so that even a
        // slow machine shows each of the 32 variants twice. The two frames per pass exercise both
        // measured cases, one with new texts and one without.
        for (var f = 0; warm.Elapsed.TotalSeconds < 2 || f < variants * 2; f++)
        {
            SetTexts(labels, texts[f % variants]);
            bench.Host.RunFrame(dt);
            bench.Host.RunFrame(dt);
        }

        Thread.Sleep(300);
        bench.Host.RunFrames(100, dt);

        var unchanged = new List<double>(frames);
        var changed = new List<double>(frames);
        var watch = new Stopwatch();
        long unchangedBytes = 0, changedBytes = 0;
        for (var f = 0; f < frames; f++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            // Nothing has been touched since the previous frame, which in all passes but the first
            // was the one that took in new texts.
            bench.Host.RunFrame(dt);
            watch.Stop();
            unchanged.Add(watch.Elapsed.TotalMilliseconds);
            unchangedBytes += GC.GetAllocatedBytesForCurrentThread() - before;

            // Done before both the allocation counter and the watch are read, so assigning the
            // texts is not charged to the frame; the work they cause inside RunFrame is.
            SetTexts(labels, texts[f % variants]);
            before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            bench.Host.RunFrame(dt);
            watch.Stop();
            changed.Add(watch.Elapsed.TotalMilliseconds);
            changedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Pointer positions spread over the grid and its gaps, in window pixels.
        var system = EventSystem.Current!;
        var data = new PointerEventData();
        var results = new List<RaycastResult>(32);
        var points = new Vector2[64];
        // The fixed seed gives the same sequence of points on each run, so hit counts can be
        // compared between runs on the same runtime.
        var random = new Random(7);
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = new Vector2(random.Next(0, 1080), random.Next(0, 1920));
        }

        var hits = new List<double>(frames);
        var found = 0;
        // A single test is too short to time well, so a sample is the mean of 100 tests.
        const int perSample = 100;
        for (var f = 0; f < frames; f++)
        {
            watch.Restart();
            for (var k = 0; k < perSample; k++)
            {
                // 100 tests step through all 64 points and meet 36 of them twice; starting at f
                // shifts which ones are repeated from sample to sample.
                data.Position = points[(f + k) % points.Length];
                // One event object and one result list serve all the tests, which keeps their
                // creation out of the timing.
                system.RaycastAll(data, results);
                found += results.Count;
            }

            watch.Stop();
            hits.Add(watch.Elapsed.TotalMilliseconds / perSample);
        }

        var vertices = 0;
        Report.Line($"ui-canvas, {widgets} widgets ({labels.Count} labels) unchanged, whole headless frame", unchanged, 1.0,
            $"; allocated {unchangedBytes / (double)frames:0.#} bytes/frame");
        Report.Line($"ui-canvas, {widgets} widgets, every label's text changed, whole headless frame", changed, 3.0,
            $"; allocated {changedBytes / (double)frames:0.#} bytes/frame");
        Report.Line($"ui-canvas, hit-testing a pointer over {widgets} widgets (all hits, top-most first)", hits, 0.020,
            $"; {found / (double)(frames * perSample):0.0} hits a test");
        foreach (var label in labels)
        {
            // The sum is of glyphs, despite the variable's name, and reflects the texts set in the
            // last measured frame.
            vertices += label.Layout.Glyphs.Length;
        }

        var first = labels[0].RectTransform.Rect;
        Console.WriteLine($"ui-canvas: {vertices} glyphs on screen; the first label is {first.Width:0} x {first.Height:0} units");
    }

    /// <summary>
    /// Pairs texts with labels by index, so the array needs at least as many entries as the list; a
    /// shorter one throws.
    /// </summary>
    private static void SetTexts(List<Text> labels, string[] texts)
    {
        for (var i = 0; i < labels.Count; i++)
        {
            labels[i].text = texts[i];
        }
    }

    /// <summary>Rows of cards: each a panel with an icon, a label and a button with its own label (five widgets).</summary>
    private static (List<Text> Labels, int Widgets) Build()
    {
        _ = new SceneObject("Event System", typeof(EventSystem), typeof(StandaloneInputModule));
        var canvasObject = new SceneObject("Canvas", typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        canvasObject.GetComponent<CanvasScaler>()!.referenceResolution = new Vector2(1080, 1920);
        var root = canvasObject.GetComponent<Canvas>()!.RectTransform;
        var labels = new List<Text>();
        var widgets = 0;

        var column = Child<VerticalLayoutGroup>(root, "Screen");
        Stretch(column.RectTransform);
        column.padding = new RectOffset(20, 20, 20, 20);
        column.spacing = 8;
        column.ChildControlWidth = column.ChildControlHeight = true;
        column.childForceExpandWidth = column.childForceExpandHeight = true;
        for (var r = 0; r < Rows; r++)
        {
            var row = Child<HorizontalLayoutGroup>(column.RectTransform, "Row " + r);
            row.spacing = 8;
            row.ChildControlWidth = row.ChildControlHeight = true;
            row.childForceExpandWidth = row.childForceExpandHeight = true;
            for (var c = 0; c < Columns; c++)
            {
                var card = Child<Image>(row.RectTransform, "Card");
                card.sprite = UiSprites.RoundedRect(16);
                card.type = Image.Type.Sliced;
                card.color = new Color(0.16f, 0.2f, 0.3f);
                // The layout group sits on the same object as the card's image, so the panel
                // itself arranges the icon, label and button as its children.
                var stack = card.SceneObject.AddComponent<HorizontalLayoutGroup>();
                stack.padding = new RectOffset(6, 6, 4, 4);
                stack.spacing = 6;
                stack.ChildControlWidth = stack.ChildControlHeight = true;
                // Unlike in the rows and the column, width is not forced to expand here, so the
                // children's own figures decide it: 50 preferred for the icon, 90 for the button,
                // and a flexible width of 1 for the label alone.
                stack.childForceExpandWidth = false;
                stack.childForceExpandHeight = true;

                var icon = Child<Image>(stack.RectTransform, "Icon");
                icon.sprite = UiSprites.Circle;
                icon.color = new Color(1f, 0.8f, 0.2f);
                icon.raycastTarget = false;
                var iconSize = icon.SceneObject.AddComponent<LayoutElement>();
                iconSize.preferredWidth = 50;

                var label = Child<Text>(stack.RectTransform, "Label");
                label.fontSize = 24;
                label.alignment = TextAnchor.MiddleLeft;
                label.SceneObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
                labels.Add(label);

                var button = Child<Image>(stack.RectTransform, "Button");
                button.sprite = UiSprites.RoundedRect(12);
                button.type = Image.Type.Sliced;
                button.color = new Color(0.3f, 0.75f, 0.4f);
                button.SceneObject.AddComponent<Button>();
                button.SceneObject.AddComponent<LayoutElement>().preferredWidth = 90;
                var caption = Child<Text>(button.RectTransform, "Caption");
                // The button has no layout group to place its caption, so the caption is anchored
                // to fill it.
                Stretch(caption.RectTransform);
                caption.fontSize = 22;
                caption.alignment = TextAnchor.MiddleCenter;
                // The caption covers the whole button, so it is taken out of hit-testing and the
                // button's image receives the pointer.
                caption.raycastTarget = false;
                caption.outlineWidth = 1.5f;
                caption.outlineColor = new Color(0f, 0f, 0f, 0.6f);
                labels.Add(caption);
                widgets += 5;
            }
        }

        return (labels, widgets);
    }

    /// <summary>
    /// Creates an object under the parent and returns its T. The RectTransform is added and
    /// parented first, so T joins an object that already has its place in the canvas.
    /// </summary>
    private static T Child<T>(RectTransform parent, string name) where T : Component, new()
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// With the anchors on the parent's corners, sizeDelta is the difference from the parent's
    /// size, so zero makes the two equal and keeps them so when the parent is resized.
    /// </summary>
    private static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
    }
}
