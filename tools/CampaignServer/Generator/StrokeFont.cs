using System.Numerics;

namespace CampaignServer.Generator;

/// <summary>
/// Capital letters drawn as thick round-ended strokes, the bold rounded lettering of the game's look, so the
/// pictures need no font files. A glyph is drawn in a box 6 units tall; its strokes are lines and arcs.
/// </summary>
public static class StrokeFont
{
    private const float CapUnits = 6f;
    private const float Spacing = 1.5f;
    private const float SpaceWidth = 2.2f;

    private static readonly Dictionary<char, (float Width, Vector2[][] Strokes)> Glyphs = Build();

    /// <summary>How wide the text is at a cap height, without the strokes' round ends.</summary>
    public static float Measure(string text, float capHeight)
    {
        var units = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            units += Advance(text[i]) + (i < text.Length - 1 ? Spacing : 0f);
        }

        return units * capHeight / CapUnits;
    }

    /// <summary>
    /// The text as one shape: its top-left at <paramref name="origin"/>, capitals <paramref name="capHeight"/> tall and
    /// strokes <paramref name="weight"/> thick (a share of the cap height), with the box it can cover.
    /// </summary>
    public static (Shape Shape, (float X0, float Y0, float X1, float Y1) Bounds) Text(string text, Vector2 origin, float capHeight, float weight)
    {
        var scale = capHeight / CapUnits;
        var radius = capHeight * weight / 2f;
        var glyphs = new List<(Vector2 Min, Vector2 Max, (Vector2 A, Vector2 B)[] Segments)>();
        var x = 0f;
        foreach (var c in text.ToUpperInvariant())
        {
            if (Glyphs.TryGetValue(c, out var glyph))
            {
                var segments = glyph.Strokes
                    .SelectMany(stroke => stroke.Zip(stroke.Skip(1), (a, b) => (origin + (a + new Vector2(x, 0f)) * scale, origin + (b + new Vector2(x, 0f)) * scale)))
                    .ToArray();
                var min = origin + new Vector2(x * scale - radius, -radius);
                var max = origin + new Vector2((x + glyph.Width) * scale + radius, capHeight + radius);
                glyphs.Add((min, max, segments));
            }

            x += Advance(c) + Spacing;
        }

        Shape shape = p =>
        {
            var best = float.MaxValue;
            foreach (var (min, max, segments) in glyphs)
            {
                // Far from a glyph's box, its distance is at least the distance to the box.
                var outside = Vector2.Max(Vector2.Max(min - p, p - max), Vector2.Zero).Length();
                if (outside >= best)
                {
                    continue;
                }

                foreach (var (a, b) in segments)
                {
                    best = MathF.Min(best, Shapes.SegmentDistance(p, a, b) - radius);
                }
            }

            return best;
        };
        var width = Measure(text, capHeight);
        return (shape, (origin.X - radius, origin.Y - radius, origin.X + width + radius, origin.Y + capHeight + radius));
    }

    private static float Advance(char c) => Glyphs.TryGetValue(char.ToUpperInvariant(c), out var g) ? g.Width : SpaceWidth;

    private static Vector2 P(float x, float y) => new(x, y);

    /// <summary>Points along an ellipse arc; angles in degrees, counter-clockwise as seen on the page (y down).</summary>
    private static Vector2[] Arc(float cx, float cy, float rx, float ry, float from, float to, int steps = 14)
    {
        var points = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var a = (from + (to - from) * i / steps) * MathF.PI / 180f;
            points[i] = new Vector2(cx + rx * MathF.Cos(a), cy - ry * MathF.Sin(a));
        }

        return points;
    }

    private static Vector2[] Join(params Vector2[][] parts) => parts.SelectMany(p => p).ToArray();

    private static Dictionary<char, (float, Vector2[][])> Build() => new()
    {
        ['A'] = (4.4f, [[P(0, 6), P(2.2f, 0), P(4.4f, 6)], [P(0.85f, 3.9f), P(3.55f, 3.9f)]]),
        ['B'] = (3.9f, [Join([P(0, 3), P(0, 0), P(2.3f, 0)], Arc(2.3f, 1.5f, 1.4f, 1.5f, 90, -90), [P(0, 3), P(2.5f, 3)], Arc(2.5f, 4.5f, 1.4f, 1.5f, 90, -90), [P(0, 6), P(0, 3)])]),
        ['C'] = (4.2f, [Arc(2.6f, 3, 2.6f, 3, 50, 310, 20)]),
        ['D'] = (4.2f, [Join([P(0, 0), P(0, 6), P(1.6f, 6)], Arc(1.6f, 3, 2.6f, 3, -90, 90, 18), [P(0, 0)])]),
        ['E'] = (3.5f, [[P(3.5f, 0), P(0, 0), P(0, 6), P(3.5f, 6)], [P(0, 3), P(2.8f, 3)]]),
        ['F'] = (3.4f, [[P(3.4f, 0), P(0, 0), P(0, 6)], [P(0, 3), P(2.7f, 3)]]),
        ['G'] = (4.5f, [Join(Arc(2.4f, 3, 2.4f, 3, 45, 330, 20), [P(4.5f, 3.3f), P(2.6f, 3.3f)])]),
        ['H'] = (4f, [[P(0, 0), P(0, 6)], [P(4, 0), P(4, 6)], [P(0, 3), P(4, 3)]]),
        ['I'] = (0f, [[P(0, 0), P(0, 6)]]),
        ['J'] = (3.4f, [Join([P(3.4f, 0), P(3.4f, 4.3f)], Arc(1.7f, 4.3f, 1.7f, 1.7f, 0, -180))]),
        ['K'] = (3.9f, [[P(0, 0), P(0, 6)], [P(3.9f, 0), P(0, 3.7f)], [P(1.3f, 2.6f), P(3.9f, 6)]]),
        ['L'] = (3.3f, [[P(0, 0), P(0, 6), P(3.3f, 6)]]),
        ['M'] = (5.2f, [[P(0, 6), P(0, 0), P(2.6f, 4), P(5.2f, 0), P(5.2f, 6)]]),
        ['N'] = (4.2f, [[P(0, 6), P(0, 0), P(4.2f, 6), P(4.2f, 0)]]),
        ['O'] = (5f, [Arc(2.5f, 3, 2.5f, 3, 0, 360, 28)]),
        ['P'] = (3.8f, [Join([P(0, 6), P(0, 0), P(2.1f, 0)], Arc(2.1f, 1.7f, 1.7f, 1.7f, 90, -90), [P(0, 3.4f)])]),
        ['Q'] = (5f, [Arc(2.5f, 3, 2.5f, 3, 0, 360, 28), [P(3.1f, 4.3f), P(5f, 6.2f)]]),
        ['R'] = (3.9f, [Join([P(0, 6), P(0, 0), P(2.1f, 0)], Arc(2.1f, 1.7f, 1.7f, 1.7f, 90, -90), [P(0, 3.4f)]), [P(2f, 3.4f), P(3.9f, 6)]]),
        ['S'] = (3.9f, [Join(Arc(1.95f, 1.55f, 1.85f, 1.55f, 25, 270), Arc(1.95f, 4.5f, 1.95f, 1.5f, 90, -155))]),
        ['T'] = (4.2f, [[P(0, 0), P(4.2f, 0)], [P(2.1f, 0), P(2.1f, 6)]]),
        ['U'] = (4f, [Join([P(0, 0), P(0, 4)], Arc(2, 4, 2, 2, 180, 360), [P(4, 0)])]),
        ['V'] = (4.4f, [[P(0, 0), P(2.2f, 6), P(4.4f, 0)]]),
        ['W'] = (5.8f, [[P(0, 0), P(1.45f, 6), P(2.9f, 1.6f), P(4.35f, 6), P(5.8f, 0)]]),
        ['X'] = (4.2f, [[P(0, 0), P(4.2f, 6)], [P(4.2f, 0), P(0, 6)]]),
        ['Y'] = (4.4f, [[P(0, 0), P(2.2f, 3), P(4.4f, 0)], [P(2.2f, 3), P(2.2f, 6)]]),
        ['Z'] = (3.9f, [[P(0, 0), P(3.9f, 0), P(0, 6), P(3.9f, 6)]]),
        ['!'] = (0f, [[P(0, 0), P(0, 3.8f)], [P(0, 6), P(0, 6)]]),
    };
}
