/*
 * Paints two advert pictures in code and saves them as PNG files under the content folder. Write
 * is the way in: Fullscreen and Banner each make a Picture, paint it from back to front and hand
 * it back for saving. The painting comes down to Fill calls, which take a distance function
 * (negative inside the shape), a colour for each point and the box to work in. The order of calls
 * matters, since later shapes cover earlier ones. Coordinates are pixels with y growing downwards,
 * and Bike serves both pictures at different sizes.
 */
using System.Numerics;

namespace InterfaceBuilder;

/// <summary>
/// The house ad the desktop mediation fills its ads with, a made-up game of the studio in this game's look: a
/// motorcycle flying off a ramp over a coin arc, under a bright sky with low hills. The full-window picture is
/// portrait, as a phone shows it, and leaves room at the top and bottom for the ad's lettering, which the ad view
/// draws in the game's font; the banner's picture is a strip with the game's icon at its left.
/// </summary>
internal static class HouseAdArt
{
    /// <summary>
    /// Relative to the content folder that Write is given.
    /// </summary>
    public const string Folder = "Textures/HouseAds";

    private static readonly Vector4 SkyTop = Picture.Rgb("#4FB0EE");
    private static readonly Vector4 SkyLow = Picture.Rgb("#E4F5FF");
    private static readonly Vector4 Road = Picture.Rgb("#8A8F98");
    private static readonly Vector4 RoadShade = Picture.Rgb("#6F747D");
    private static readonly Vector4 White = Picture.Rgb("#FFFFFF");
    private static readonly Vector4 Ink = Picture.Rgb("#2B3A55");

    public static void Write(string content)
    {
        var dir = Path.Combine(content, Folder);
        Fullscreen().Save(Path.Combine(dir, "Fullscreen.png"));
        Banner().Save(Path.Combine(dir, "Banner.png"));
    }

    private static Picture Fullscreen()
    {
        const int w = 720, h = 1280;
        var p = new Picture(w, h);
        // A constant -1 counts as inside everywhere, so the whole box is painted. The blend stays
        // at SkyTop down to y = 80 and reaches SkyLow at 900; y = 490 is halfway.
        p.Fill(_ => -1f, q => Vector4.Lerp(SkyTop, SkyLow, Math.Clamp((q.Y - 80f) / 820f, 0f, 1f)), (0, 0, w, h));
        Sun(p, 566, 330, 62);
        Cloud(p, 150, 300, 1.1f);
        Cloud(p, 520, 560, 0.8f);
        Cloud(p, 90, 640, 0.6f);

        // Hill layers end in a straight bottom edge that the next layer has to hide: this one
        // stops at 900, and the nearer hills start no lower than 880. Those stop at 960, under the
        // grass that begins at 950.
        Layer(p, "#A9DB8F", [(0, 830), (120, 760), (250, 800), (380, 735), (520, 790), (640, 745), (720, 770), (720, 900), (0, 900)]);
        Layer(p, "#78C765", [(0, 880), (160, 820), (330, 860), (470, 815), (620, 850), (720, 830), (720, 960), (0, 960)]);
        // The haze where the hills meet the sky, as the game's fog does.
        p.Fill(_ => -1f, q => White with { W = 0.45f * Math.Clamp(1f - MathF.Abs(q.Y - 800f) / 90f, 0f, 1f) }, (0, 700, w, 900));

        Layer(p, "#5DBB4C", [(0, 950), (720, 950), (720, h), (0, h)]);
        Layer(p, "#4CA63F", [(0, 1010), (260, 995), (520, 1015), (720, 1000), (720, h), (0, h)]);
        Layer(p, "#D9A15E", [(0, 1150), (720, 1135), (720, h), (0, h)]);
        Layer(p, "#C98B52", [(0, 1205), (720, 1195), (720, h), (0, h)]);

        // The take-off ramp and the landing, warm grey with white edge stripes on props.
        Ramp(p, [(0, 1000), (0, 930), (250, 790), (290, 790), (290, 1000)], (0, 930), (250, 790));
        // The landing slopes down from its flat top at x = 470 to 520. The bonus strip has to
        // follow it, as it lies across the foot of this shape.
        Ramp(p, [(470, 1000), (470, 900), (520, 900), (720, 990), (720, 1000)], (520, 900), (720, 990));
        BonusStrip(p, 470, 1000, 720);

        CoinArc(p);
        MotionLines(p, 400, 580);
        Bike(p, new Vector2(430, 590), 2f, -0.42f);
        Dust(p, 270, 782);
        return p;
    }

    private static Picture Banner()
    {
        const int w = 640, h = 100;
        var p = new Picture(w, h);
        // No clamp is needed here, as y runs from 0 to h and the blend from 0 to 1.
        p.Fill(_ => -1f, q => Vector4.Lerp(SkyTop, SkyLow, q.Y / h), (0, 0, w, h));
        Layer(p, "#78C765", [(0, 82), (160, 70), (330, 80), (470, 66), (640, 78), (640, h), (0, h)]);
        Layer(p, "#5DBB4C", [(0, 90), (640, 88), (640, h), (0, h)]);

        // The icon: the flying motorcycle in a rounded white frame.
        p.Fill(Picture.RoundedRect(10, 12, 86, 88, 18), _ => Ink with { W = 0.3f }, (8, 10, 90, 92));
        p.Fill(Picture.RoundedRect(8, 8, 84, 84, 18), _ => White, (6, 6, 86, 86));
        // Set 4 pixels inside the white frame, which leaves the border. It is kept in a variable
        // because the ramp and the grass are intersected with it, or their square corners would
        // stick out of the rounded ones.
        var icon = Picture.RoundedRect(12, 12, 80, 80, 14);
        p.Fill(icon, q => Vector4.Lerp(SkyTop, SkyLow, (q.Y - 12f) / 68f), (12, 12, 80, 80));
        p.Fill(Picture.Intersect(icon, Picture.Polygon((12, 80), (12, 70), (44, 56), (50, 56), (50, 80))), _ => Road, (12, 54, 52, 80));
        p.Fill(Picture.Intersect(icon, Picture.Polygon((50, 80), (80, 66), (80, 80))), _ => Picture.Rgb("#5DBB4C"), (48, 64, 80, 80));
        // At this scale Bike's box is 27.2 pixels each way, from about 21 to 75 across, so it
        // stays inside the icon without an Intersect.
        Bike(p, new Vector2(48, 47), 0.34f, -0.4f);
        return p;
    }

    private static void Layer(Picture p, string color, (float X, float Y)[] points) =>
        p.Fill(Picture.Polygon(points), _ => Picture.Rgb(color), Bounds(points));

    /// <summary>
    /// Left, top, right, bottom, the order Fill takes. Needs at least one point, since Min and Max
    /// throw on an empty array.
    /// </summary>
    private static (float, float, float, float) Bounds((float X, float Y)[] points) =>
        (points.Min(q => q.X), points.Min(q => q.Y), points.Max(q => q.X), points.Max(q => q.Y));

    private static (float, float, float, float) Around(float x, float y, float r) => (x - r, y - r, x + r, y + r);

    private static void Sun(Picture p, float x, float y, float r)
    {
        // The glow fades from 0.35 opacity in the middle to 0 at 1.7 radii, and is still about
        // 0.14 at the edge of the disc painted over it.
        p.Fill(Picture.Circle(x, y, r * 1.7f), q => Picture.Rgb("#FFF6C8", 0.35f * (1f - Vector2.Distance(q, new(x, y)) / (r * 1.7f))), Around(x, y, r * 1.7f));
        p.Fill(Picture.Circle(x, y, r), _ => Picture.Rgb("#FFF1A6"), Around(x, y, r));
    }

    private static void Cloud(Picture p, float x, float y, float s)
    {
        (float dx, float dy, float r)[] puffs = [(-70, 10, 34), (-30, -14, 46), (22, -22, 52), (70, 4, 36), (0, 14, 40)];
        // The smallest of the distances joins the circles into one shape: a point is inside the
        // cloud when it is inside at least one puff. The flat base is joined on in the same way
        // below.
        Func<Vector2, float> cloud = q => puffs.Min(b => Vector2.Distance(q, new(x + b.dx * s, y + b.dy * s)) - b.r * s);
        var flat = Picture.RoundedRect(x - 100 * s, y - 10 * s, x + 100 * s, y + 36 * s, 22 * s);
        var bounds = (x - 110 * s, y - 80 * s, x + 110 * s, y + 40 * s);
        p.Fill(q => MathF.Min(cloud(q), flat(q)) + 0f, _ => Picture.Rgb("#D5ECFA"), (bounds.Item1, bounds.Item2 + 6 * s, bounds.Item3, bounds.Item4 + 6 * s));
        // Taking 6 * s off the sample point moves the shape down by that much, so a shaded rim
        // shows below the white cloud painted next.
        p.Fill(q => MathF.Min(cloud(q - new Vector2(0, 6 * s)), flat(q - new Vector2(0, 6 * s))), _ => Picture.Rgb("#D5ECFA"), bounds);
        p.Fill(q => MathF.Min(cloud(q), flat(q)), _ => White, bounds);
    }

    /// <summary>
    /// The stripe follows the line between from and to, which are given apart from the body and
    /// have to be moved with it. The body must have some height, because the shading divides by it.
    /// </summary>
    private static void Ramp(Picture p, (float X, float Y)[] body, (float X, float Y) from, (float X, float Y) to)
    {
        var b = Bounds(body);
        p.Fill(Picture.Polygon(body), q => Vector4.Lerp(Road, RoadShade, Math.Clamp((q.Y - b.Item2) / (b.Item4 - b.Item2), 0f, 1f)), b);
        // The stripe runs 7 pixels below the edge to lie on the surface. Min and Max let the edge
        // rise to the right, as on the take-off, or fall, as on the landing.
        p.Fill(Picture.Segment(from.X, from.Y + 7, to.X, to.Y + 7, 5), _ => White,
            (MathF.Min(from.X, to.X) - 8, MathF.Min(from.Y, to.Y) - 2, MathF.Max(from.X, to.X) + 8, MathF.Max(from.Y, to.Y) + 16));
    }

    /// <summary>The landing's bonus strip: bands from green to red, as the game's multipliers run.</summary>
    private static void BonusStrip(Picture p, float x0, float y, float x1)
    {
        string[] bands = ["#4CC36B", "#A4D93B", "#FFD23F", "#FF9A2E", "#F2503B"];
        var width = (x1 - x0) / bands.Length;
        for (var i = 0; i < bands.Length; i++)
        {
            var a = x0 + i * width;
            // The colour function reads i when it is called, so this relies on Fill painting
            // before it returns; run after the loop, it would see i = 5 and go past the array.
            // With the strip 250 wide, a band gets 50 pixels, less 2 at each side.
            p.Fill(Picture.RoundedRect(a + 2, y - 8, a + width - 2, y + 10, 4), _ => Picture.Rgb(bands[i]), (a, y - 10, a + width, y + 12));
        }
    }

    private static void CoinArc(Picture p)
    {
        for (var i = 0; i < 6; i++)
        {
            // Half steps keep the coins off both ends of the arc. For i = 0, t is 1/12, which
            // gives x = 277.5 and y of about 645.
            var t = (i + 0.5f) / 6f;
            var x = 250f + t * 330f;
            var y = 730f - MathF.Sin(t * MathF.PI) * 330f;
            // None behind the motorcycle: it has just taken those.
            if (Vector2.Distance(new Vector2(x, y), new Vector2(430f, 590f)) < 150f)
            {
                // The point tested above repeats the position Fullscreen gives Bike, so move both
                // together. As placed, i = 1, 4 and 5 fall within 150 pixels and three coins are
                // left.
                continue;
            }

            Coin(p, x, y, 22);
        }
    }

    private static void Coin(Picture p, float x, float y, float r)
    {
        // Back to front: a dark edge 3 pixels lower for thickness, the rim, the face at 0.82 of
        // the radius, and an upright shine.
        p.Fill(Picture.Circle(x, y + 3, r), _ => Picture.Rgb("#C77F06"), Around(x, y + 3, r));
        p.Fill(Picture.Circle(x, y, r), _ => Picture.Rgb("#E59A0B"), Around(x, y, r));
        p.Fill(Picture.Circle(x, y - 1, r * 0.82f), _ => Picture.Rgb("#FFC81E"), Around(x, y, r));
        p.Fill(Picture.RoundedRect(x - r * 0.18f, y - r * 0.55f, x + r * 0.18f, y + r * 0.45f, r * 0.16f), _ => Picture.Rgb("#FFE27A"), Around(x, y, r));
    }

    private static void MotionLines(Picture p, float x, float y)
    {
        (float dx, float dy, float length)[] lines = [(-190, 30, 120), (-230, 80, 150), (-180, 130, 100)];
        foreach (var (dx, dy, length) in lines)
        {
            var ax = x + dx;
            var ay = y + dy + 40;
            // The line climbs 0.42 for each 0.9 across, about 25 degrees, close to the 0.42
            // radians by which the motorcycle is lifted. The box below counts on a positive
            // length, with b to the right of and above a.
            var bx = ax + length * 0.9f;
            var by = ay - length * 0.42f;
            p.Fill(Picture.Segment(ax, ay, bx, by, 5), _ => White with { W = 0.7f }, (ax - 6, by - 6, bx + 6, ay + 6));
        }
    }

    /// <summary>
    /// The larger puffs are near the ramp's lip and the smaller ones trail off to the left.
    /// </summary>
    private static void Dust(Picture p, float x, float y)
    {
        (float dx, float dy, float r)[] puffs = [(0, 0, 16), (-22, 8, 12), (16, 10, 10), (-40, 14, 8)];
        foreach (var (dx, dy, r) in puffs)
        {
            p.Fill(Picture.Circle(x + dx, y + dy, r), _ => Picture.Rgb("#F3E3C8", 0.85f), Around(x + dx, y + dy, r));
        }
    }

    /// <summary>The motorcycle and its rider side on, nose to the right, at <paramref name="scale"/> and turned by <paramref name="angle"/> (radians, negative lifts the nose).</summary>
    private static void Bike(Picture p, Vector2 at, float scale, float angle)
    {
        // The angle is negated because the sample point is turned back into the motorcycle's own
        // axes, instead of turning each shape.
        var (sin, cos) = MathF.SinCos(-angle);
        Func<Vector2, float> Local(Func<Vector2, float> shape) => q =>
        {
            var d = (q - at) / scale;
            // The distance is multiplied by the scale again so that it is in pixels: at scale 2, a
            // point 10 pixels outside a part is 5 units away in its axes and comes back as 10.
            return shape(new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos)) * scale;
        };
        // The box doesn't turn with the motorcycle, so a new part has to fit it at the angles in
        // use. The wheels reach about 67 units from the centre and fit at any angle.
        var box = (at.X - 80 * scale, at.Y - 80 * scale, at.X + 80 * scale, at.Y + 80 * scale);
        void Part(Func<Vector2, float> shape, string color) => p.Fill(Local(shape), _ => Picture.Rgb(color), box);

        // Parts are in units around the motorcycle's centre, painted in order: wheels, forks,
        // body, seat and handlebar, then the rider.
        Part(Picture.Circle(-40, 22, 21), "#23272F");
        Part(Picture.Circle(-40, 22, 9), "#B9C2D0");
        Part(Picture.Circle(42, 22, 21), "#23272F");
        Part(Picture.Circle(42, 22, 9), "#B9C2D0");
        Part(Picture.Segment(-40, 22, -12, 4, 4.5f), "#5A5F68");
        Part(Picture.Segment(42, 22, 28, -14, 4.5f), "#9AA3B2");
        Part(Picture.Segment(-30, 6, -58, -2, 4.5f), "#9AA3B2");
        Part(Picture.Polygon((-44, 4), (-26, -14), (8, -12), (22, -24), (40, -20), (44, -6), (20, 10), (-20, 12)), "#FF5A36");
        Part(Picture.Polygon((-26, -14), (8, -12), (4, -4), (-30, -4)), "#C73E22");
        Part(Picture.RoundedRect(-30, -22, -4, -14, 4), "#2B2F3A");
        Part(Picture.Segment(24, -26, 34, -30, 3), "#2B2F3A");
        // The rider, leaning into the jump.
        Part(Picture.Segment(-14, -20, 8, 2, 7), "#2B3A55");
        Part(Picture.Segment(8, 2, 16, 14, 6), "#2B3A55");
        Part(Picture.Segment(-14, -20, -4, -50, 11), "#3D6FD8");
        Part(Picture.Segment(-4, -44, 26, -28, 6), "#3D6FD8");
        Part(Picture.Circle(-1, -66, 15), "#FFFFFF");
        Part(Picture.Polygon((2, -72), (16, -70), (14, -60), (2, -62)), "#2B3A55");
        Part(Picture.Segment(-14, -70, 4, -80, 3.5f), "#FF5A36");
    }
}
