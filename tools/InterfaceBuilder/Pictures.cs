/*
 * Draws the interface's sprites in code and writes them as PNG files. A Picture holds a float RGBA
 * buffer that starts out transparent; Fill blends a colour over it wherever a distance function
 * returns zero or less, so later fills cover earlier ones, and Save turns the buffer into bytes.
 * The shape methods only return functions for Fill to sample, and shapes combine through the
 * maximum, minimum or negation of their values. Pictures.Write and WorldIcon take each icon along
 * that path. Coordinates are pixels from the top left corner, with y growing downwards.
 */
using System.IO.Compression;
using System.Numerics;

namespace InterfaceBuilder;

/// <summary>
/// A small anti-aliased rasteriser for the interface's pictures (switch tracks, ticks, the lock, world icons): shapes
/// are signed distances, each pixel is covered by 4 x 4 samples, and the result is written as an RGBA PNG.
/// </summary>
internal sealed class Picture(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>
    /// Stored row by row from the top, with colour not multiplied by alpha. The zeros of a new
    /// array mean that an unpainted pixel is saved as fully transparent.
    /// </summary>
    private readonly Vector4[] _px = new Vector4[width * height];

    /// <summary>
    /// Reads the six digits after the first character and ignores any that follow, so opacity comes
    /// only from a. "#FF6B2C" gives 255, 107 and 44, each divided by 255; fewer than seven
    /// characters throw.
    /// </summary>
    public static Vector4 Rgb(string hex, float a = 1f) =>
        new(Convert.ToInt32(hex[1..3], 16) / 255f, Convert.ToInt32(hex[3..5], 16) / 255f, Convert.ToInt32(hex[5..7], 16) / 255f, a);

    /// <summary>Paints the colour where <paramref name="inside"/> (a signed distance, negative inside) covers.</summary>
    public void Fill(Func<Vector2, float> distance, Vector4 color) => Fill(distance, _ => color);

    public void Fill(Func<Vector2, float> distance, Func<Vector2, Vector4> color) => Fill(distance, color, (0, 0, Width, Height));

    /// <summary>As <see cref="Fill(Func{Vector2, float}, Func{Vector2, Vector4})"/>, looking only inside <paramref name="bounds"/> (pixels), where the shape is.</summary>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Vector4> color, (float X0, float Y0, float X1, float Y1) bounds)
    {
        // The box is widened by a pixel on each side and cut to the picture, so bounds may reach
        // outside it. The upper ends are exclusive: X0 = 10.2 and X1 = 20.5 visit x from 9 to 21.
        var fromX = Math.Clamp((int)MathF.Floor(bounds.X0) - 1, 0, Width);
        var toX = Math.Clamp((int)MathF.Ceiling(bounds.X1) + 1, 0, Width);
        var fromY = Math.Clamp((int)MathF.Floor(bounds.Y0) - 1, 0, Height);
        var toY = Math.Clamp((int)MathF.Ceiling(bounds.Y1) + 1, 0, Height);
        for (var y = fromY; y < toY; y++)
        {
            for (var x = fromX; x < toX; x++)
            {
                var covered = 0;
                for (var sy = 0; sy < 4; sy++)
                {
                    for (var sx = 0; sx < 4; sx++)
                    {
                        // The samples lie at offsets 0.125, 0.375, 0.625 and 0.875 on both axes.
                        // Only the sign of the result matters here, which is why Polygon can do
                        // without a real distance.
                        if (distance(new Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f)) <= 0f)
                        {
                            covered++;
                        }
                    }
                }

                if (covered == 0)
                {
                    continue;
                }

                // The colour is taken once, at the pixel's centre, and coverage scales only its
                // alpha: 8 of 16 samples under an opaque colour give 0.5.
                var c = color(new Vector2(x + 0.5f, y + 0.5f));
                var a = c.W * covered / 16f;
                ref var d = ref _px[y * Width + x];
                // Source-over blending: each colour is weighted by its alpha, then the sum is
                // divided by the new alpha. White at a = 0.5 over opaque black gives outA = 0.5 +
                // 1 * 0.5 = 1 and a grey of 0.5. The test for zero avoids a division by zero when
                // a transparent colour meets an empty pixel.
                var outA = a + d.W * (1f - a);
                var rgb = outA > 0f ? (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1f - a)) / outA : Vector3.Zero;
                d = new Vector4(rgb, outA);
            }
        }
    }

    public static Func<Vector2, float> Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    public static Func<Vector2, float> RoundedRect(float x0, float y0, float x1, float y1, float r) => p =>
    {
        var c = new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f);
        // The half size of the box left after taking r off every side; the final "- r" adds it
        // back as rounding. Keep r within half the shorter side: the 180 by 84 switch with r = 42
        // leaves (48, 0), a capsule.
        var half = new Vector2((x1 - x0) / 2f - r, (y1 - y0) / 2f - r);
        var q = Vector2.Abs(p - c) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    };

    public static Func<Vector2, float> Segment(float ax, float ay, float bx, float by, float r) => p =>
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        // How far along the segment the nearest point lies; clamping to 0..1 is what rounds the
        // ends. The two ends must differ, since equal ones give 0 / 0 and a NaN distance paints
        // nothing.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - r;
    };

    /// <summary>A convex or concave polygon by the even-odd rule (the distance is only its sign).</summary>
    public static Func<Vector2, float> Polygon(params (float X, float Y)[] points) => p =>
    {
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var (xi, yi) = points[i];
            var (xj, yj) = points[j];
            // Counts the edges that a ray going right from the point crosses. The first test
            // passes only edges whose ends lie on opposite sides of the ray, which also skips
            // horizontal edges and so keeps yj - yi from being zero.
            if ((yi > p.Y) != (yj > p.Y) && p.X < (xj - xi) * (p.Y - yi) / (yj - yi) + xi)
            {
                inside = !inside;
            }
        }

        return inside ? -1f : 1f;
    };

    /// <summary>
    /// The maximum is zero or less only where both shapes are. Negating one side cuts that shape
    /// out instead, as the door of the house does.
    /// </summary>
    public static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), b(p));

    /// <summary>
    /// The band reaches width / 2 to either side of the shape's edge: a circle of radius 27 with
    /// width 5 covers radii 24.5 to 29.5. It needs real distances; Polygon's 1 and -1 would give
    /// one value everywhere.
    /// </summary>
    public static Func<Vector2, float> Ring(Func<Vector2, float> shape, float width) => p => MathF.Abs(shape(p)) - width / 2f;

    /// <summary>
    /// Writes the PNG signature and then the IHDR, IDAT and IEND chunks in that order, replacing an
    /// existing file. The path must have a folder part, which is created when missing.
    /// </summary>
    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // PNG puts a filter byte before each row, hence the + 1; it is 0 here, meaning unfiltered.
        // A 64 by 64 picture takes (64 * 4 + 1) * 64 = 16448 bytes.
        var raw = new byte[(Width * 4 + 1) * Height];
        var o = 0;
        for (var y = 0; y < Height; y++)
        {
            raw[o++] = 0;
            for (var x = 0; x < Width; x++)
            {
                var c = _px[y * Width + x];
                raw[o++] = B(c.X);
                raw[o++] = B(c.Y);
                raw[o++] = B(c.Z);
                raw[o++] = B(c.W);
            }
        }

        using var file = File.Create(path);
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BigEndian(header, 0, Width);
        BigEndian(header, 4, Height);
        // Eight bits per channel, then colour type 6, RGBA. The last three bytes stay 0: standard
        // compression, standard filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // The stream must be disposed before packed is read, because closing it writes the end
            // of the compressed data.
            using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                z.Write(raw);
            }

            Chunk(file, "IDAT", packed.ToArray());
        }

        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// Clamped before the cast, which would otherwise wrap a value above 255 round to a small one.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data, so those
    /// two share one buffer.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(body, 0);
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc(body));
        s.Write(crc);
    }

    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }

        return c ^ 0xFFFFFFFFu;
    }
}

/// <summary>The pictures the screens use, drawn once and committed under content/UI/Sprites.</summary>
internal static class Pictures
{
    public static void Write(string content)
    {
        var dir = Path.Combine(content, "UI", "Sprites");

        var on = new Picture(180, 84);
        on.Fill(Picture.RoundedRect(0, 0, 180, 84, 42), Picture.Rgb("#4CC36B"));
        on.Save(Path.Combine(dir, "SwitchOn.png"));

        var off = new Picture(180, 84);
        off.Fill(Picture.RoundedRect(0, 0, 180, 84, 42), Picture.Rgb("#B9C2D0"));
        off.Save(Path.Combine(dir, "SwitchOff.png"));

        var tick = new Picture(64, 64);
        tick.Fill(Picture.Circle(32, 32, 30), Picture.Rgb("#4CC36B"));
        tick.Fill(Picture.Segment(18, 33, 28, 43, 4.5f), Picture.Rgb("#FFFFFF"));
        tick.Fill(Picture.Segment(28, 43, 47, 22, 4.5f), Picture.Rgb("#FFFFFF"));
        tick.Save(Path.Combine(dir, "Tick.png"));

        var untick = new Picture(64, 64);
        untick.Fill(Picture.Ring(Picture.Circle(32, 32, 27), 5f), Picture.Rgb("#B9C2D0"));
        untick.Save(Path.Combine(dir, "Untick.png"));

        var padlock = new Picture(160, 200);
        padlock.Fill(Picture.Ring(Picture.RoundedRect(36, 14, 124, 130, 44), 18f), Picture.Rgb("#FFFFFF"));
        padlock.Fill(Picture.RoundedRect(14, 84, 146, 196, 22), Picture.Rgb("#FFFFFF"));
        padlock.Fill(Picture.Circle(80, 130, 14), Picture.Rgb("#3B4A66"));
        padlock.Fill(Picture.Segment(80, 130, 80, 162, 7), Picture.Rgb("#3B4A66"));
        padlock.Save(Path.Combine(dir, "Lock.png"));

        var pointer = new Picture(64, 80);
        pointer.Fill(Picture.Circle(32, 30, 28), Picture.Rgb("#FF6B2C"));
        pointer.Fill(Picture.Polygon((12, 46), (52, 46), (32, 78)), Picture.Rgb("#FF6B2C"));
        pointer.Fill(Picture.Circle(32, 30, 13), Picture.Rgb("#FFFFFF"));
        pointer.Save(Path.Combine(dir, "Pointer.png"));

        var hand = new Picture(160, 160);
        hand.Fill(Picture.Ring(Picture.Circle(80, 80, 64), 12f), Picture.Rgb("#FFFFFF"));
        hand.Fill(Picture.Circle(80, 80, 26), Picture.Rgb("#FFFFFF"));
        hand.Save(Path.Combine(dir, "PullHint.png"));

        var home = new Picture(64, 60);
        var house = Picture.Polygon((4, 30), (32, 4), (60, 30), (52, 30), (52, 58), (12, 58), (12, 30));
        var door = Picture.RoundedRect(25, 36, 39, 62, 3);
        // The door runs to y 62, past the wall's end at 58, so its rounded lower corners never
        // show and the opening reaches the bottom edge.
        home.Fill(p => MathF.Max(house(p), -door(p)), Picture.Rgb("#FFFFFF"));
        home.Save(Path.Combine(dir, "Home.png"));

        var coin = new Picture(64, 64);
        coin.Fill(Picture.Circle(32, 32, 30), Picture.Rgb("#E59A0B"));
        coin.Fill(Picture.Circle(32, 30, 26), Picture.Rgb("#FFC81E"));
        coin.Fill(Picture.RoundedRect(27, 16, 37, 44, 4), Picture.Rgb("#FFE27A"));
        coin.Save(Path.Combine(dir, "CoinParticle.png"));

        WorldIcon(Path.Combine(dir, "World1.png"), "#8FD3FF", "#EAF7FF",
            [("#5DBB4C", [(0, 300), (90, 215), (200, 250), (300, 190), (420, 240), (520, 205), (520, 400), (0, 400)]),
             ("#3E9B3A", [(0, 340), (140, 280), (260, 320), (380, 270), (520, 310), (520, 400), (0, 400)])],
            road: "#8A8F98");
        WorldIcon(Path.Combine(dir, "World2.png"), "#FFC98A", "#FFF1DA",
            [("#D9824A", [(20, 400), (40, 220), (170, 220), (190, 400)]),
             ("#C46C3A", [(300, 400), (330, 180), (470, 180), (500, 400)]),
             ("#E8B46A", [(0, 330), (130, 300), (280, 320), (400, 295), (520, 315), (520, 400), (0, 400)])],
            road: "#A58A72", cactus: true);
    }

    /// <summary>
    /// Paints from back to front: sky, sun, the layers in the given order, cactus, road. Shapes are
    /// intersected with the frame to keep its rounded corners transparent; the cactus strokes lie
    /// well inside it and need no cutting.
    /// </summary>
    private static void WorldIcon(string path, string sky, string horizon, (string Color, (float, float)[] Points)[] layers, string road, bool cactus = false)
    {
        const int w = 520, h = 400;
        var icon = new Picture(w, h);
        var top = Picture.Rgb(sky);
        var bottom = Picture.Rgb(horizon);
        var frame = Picture.RoundedRect(0, 0, w, h, 40);
        icon.Fill(frame, p => Vector4.Lerp(top, bottom, p.Y / h));
        icon.Fill(Picture.Intersect(frame, Picture.Circle(400, 110, 46)), Picture.Rgb("#FFF3B0"));
        foreach (var (color, points) in layers)
        {
            icon.Fill(Picture.Intersect(frame, Picture.Polygon(points)), Picture.Rgb(color));
        }

        if (cactus)
        {
            var green = Picture.Rgb("#4E9A4A");
            icon.Fill(Picture.Segment(250, 300, 250, 225, 13), green);
            icon.Fill(Picture.Segment(250, 270, 226, 262, 8), green);
            icon.Fill(Picture.Segment(226, 262, 226, 240, 8), green);
            icon.Fill(Picture.Segment(250, 255, 273, 248, 8), green);
            icon.Fill(Picture.Segment(273, 248, 273, 230, 8), green);
        }

        icon.Fill(Picture.Intersect(frame, Picture.Polygon((190, 400), (240, 330), (280, 330), (330, 400))), Picture.Rgb(road));
        icon.Fill(Picture.Intersect(frame, Picture.Polygon((256, 400), (258, 335), (262, 335), (264, 400))), Picture.Rgb("#FFFFFF"));
        icon.Save(path);
    }
}
