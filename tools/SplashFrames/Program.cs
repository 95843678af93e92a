/*
 * Renders a fixed number of emblem frames as PNG files, then writes a JSON clip that lists them
 * with their total duration. Main picks the content folder, and for each frame Emblem.Draw turns a
 * time from 0 to 1 into RGBA pixels that Png.Encode packs. Draw works out the animation phases
 * once per frame and calls Sample for many points per pixel, which tests each point against simple
 * distance shapes. Program.Size sets both the drawn and the encoded dimensions, so the two agree.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

// Draws the studio's splash emblem as a short frame sequence: a badge pops in, a slingshot draws back and a ball flies
// out of it. Writes the frames and the clip description the engine's video player reads.
//   dotnet run --project tools/SplashFrames -- [content folder]
namespace SplashFrames;

public static class Program
{
    public const int Size = 256;
    public const int FrameCount = 24;
    public const float Duration = 1.6f;
    public const string FramesFolder = "Textures/Splash";
    public const string ClipPath = "Video/Splash.video.json";

    public static int Main(string[] args)
    {
        var content = args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "content");
        var folder = Path.Combine(content, FramesFolder);
        Directory.CreateDirectory(folder);
        var frames = new List<string>();
        for (var i = 0; i < FrameCount; i++)
        {
            var name = $"frame_{i:00}";
            // Dividing by FrameCount - 1 makes the last frame land exactly on t = 1; it needs at
            // least two frames, as one would give 0/0.
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), Png.Encode(Emblem.Draw(i / (float)(FrameCount - 1)), Size, Size));
            // The clip lists frames relative to the content folder, with forward slashes and no
            // extension.
            frames.Add(FramesFolder + "/" + name);
        }

        var clip = new StringBuilder();
        clip.Append("{\n \"frames\": [\n");
        clip.Append(string.Join(",\n", frames.Select(f => $"  \"{f}\"")));
        // The invariant culture keeps the decimal point, so 1.6 is not written as 1,6, which would
        // break the JSON.
        clip.Append("\n ],\n \"duration\": ").Append(Duration.ToString(CultureInfo.InvariantCulture)).Append("\n}\n");
        var clipFile = Path.Combine(content, ClipPath);
        Directory.CreateDirectory(Path.GetDirectoryName(clipFile)!);
        File.WriteAllText(clipFile, clip.ToString());
        Console.WriteLine($"Wrote {FrameCount} frames to {folder} and {clipFile}.");
        return 0;
    }

    /// <summary>
    /// Climbs from the folder of the running program, not the working directory, until a parent
    /// holds the solution file.
    /// </summary>
    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Slingshot.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("Run from inside the repository, or pass the content folder.");
    }
}

/// <summary>The emblem at time t (0..1), drawn with 4x4 supersampling onto a transparent square.</summary>
public static class Emblem
{
    private static readonly Vector4 BadgeTop = Rgb(0x3E, 0x8E, 0xDE);
    private static readonly Vector4 BadgeBottom = Rgb(0x25, 0x30, 0x4A);
    private static readonly Vector4 Wood = Rgb(0xF2, 0xA6, 0x3B);
    private static readonly Vector4 Band = Rgb(0xFF, 0xFF, 0xFF);
    private static readonly Vector4 Ball = Rgb(0xE8, 0x4A, 0x3C);

    public static byte[] Draw(float t)
    {
        const int ss = 4;
        var size = Program.Size;
        var rgba = new byte[size * size * 4];
        // The badge grows over t 0 to 0.35, briefly overshooting its final size.
        var pop = EaseOutBack(Math.Clamp(t / 0.35f, 0f, 1f));
        // The pull builds over t 0.3 to 0.55 and snaps back by 0.63; both branches give 1 at 0.55,
        // so the pouch does not jump.
        var pull = t < 0.55f ? EaseInOut(Math.Clamp((t - 0.3f) / 0.25f, 0f, 1f)) : 1f - EaseOutCubic(Math.Clamp((t - 0.55f) / 0.08f, 0f, 1f));
        // Flight starts at 0.58, while the bands are still snapping back, and ends at t = 1.
        var flight = Math.Clamp((t - 0.58f) / 0.42f, 0f, 1f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < ss; sy++)
                {
                    for (var sx = 0; sx < ss; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / ss) / size, (y + (sy + 0.5f) / ss) / size);
                        sum += Sample(p, pop, pull, flight);
                    }
                }

                // With 8 of 16 samples covered, alpha is 0.5 and the colour sums are halved too,
                // so dividing by alpha restores the full colour.
                var c = sum / (ss * ss);
                var i = (y * size + x) * 4;
                // Straight alpha: the colour of covered samples, undone from the premultiplied sum.
                var a = c.W;
                rgba[i] = ToByte(a > 0 ? c.X / a : 0);
                rgba[i + 1] = ToByte(a > 0 ? c.Y / a : 0);
                rgba[i + 2] = ToByte(a > 0 ? c.Z / a : 0);
                rgba[i + 3] = ToByte(a);
            }
        }

        return rgba;
    }

    // Premultiplied colour of one sample point (0..1, y down).
    private static Vector4 Sample(Vector2 p, float pop, float pull, float flight)
    {
        var colour = Vector4.Zero;
        var centre = new Vector2(0.5f, 0.5f);
        // Dividing the point by the scale enlarges the drawing. The floor avoids a division by
        // zero at t = 0, where even the nearest samples land about 0.49 from the centre, outside
        // the badge, leaving the frame transparent.
        var local = (p - centre) / MathF.Max(pop, 0.001f);
        // All shapes are drawn inside this test, so the badge edge clips the ball as it leaves.
        // Later shapes cover earlier ones: wood, bands, ball.
        if (RoundedBox(local, new Vector2(0.42f, 0.42f), 0.12f) <= 0f)
        {
            colour = Over(colour, Vector4.Lerp(BadgeTop, BadgeBottom, Math.Clamp(local.Y + 0.5f, 0f, 1f)));
            var fork = new Vector2(0f, 0.02f);
            var left = new Vector2(-0.16f, -0.2f);
            var right = new Vector2(0.16f, -0.2f);
            // With y pointing down, a full pull lowers the pouch from -0.14 to 0.06.
            var pouch = new Vector2(0f, -0.14f + 0.2f * pull);
            // The limits are half-widths, so the handle is 0.07 thick with round ends.
            if (Segment(local, new Vector2(0f, 0.3f), fork) < 0.035f || Segment(local, fork, left) < 0.032f || Segment(local, fork, right) < 0.032f)
            {
                colour = Over(colour, Wood);
            }

            if (Segment(local, left, pouch) < 0.011f || Segment(local, right, pouch) < 0.011f)
            {
                colour = Over(colour, Band);
            }

            // The ball rides in the pouch, then flies up and out of the badge.
            var ball = flight <= 0f ? pouch : pouch + new Vector2(0.05f * flight, -1.1f * EaseOutCubic(flight));
            var radius = 0.06f * (1f - 0.4f * flight);
            if (Vector2.Distance(local, ball) < radius)
            {
                colour = Over(colour, Ball);
            }
        }

        return colour;
    }

    /// <summary>
    /// Expects under premultiplied and colour straight, and returns premultiplied; an opaque colour
    /// simply replaces what is below.
    /// </summary>
    private static Vector4 Over(Vector4 under, Vector4 colour) => colour * colour.W + under * (1f - colour.W);

    /// <summary>
    /// Signed distance to the box edge, negative inside. The box is shrunk by r and grown back,
    /// which rounds the corners: for (0.42, 0) the result is 0.12 + 0 - 0.12 = 0.
    /// </summary>
    private static float RoundedBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping h keeps the nearest point between the ends; the floor lets a zero-length
        // segment act as a point.
        var h = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * h);
    }

    /// <summary>
    /// Runs from 0 to 1 but peaks near 1.1 at about t = 0.58, where the badge half-width of 0.42
    /// becomes 0.46 and still fits the image.
    /// </summary>
    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
    }

    private static float EaseInOut(float t) => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;

    private static float EaseOutCubic(float t) => 1f - MathF.Pow(1f - t, 3f);

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
