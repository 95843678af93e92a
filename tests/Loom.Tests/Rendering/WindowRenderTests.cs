using Xunit.Abstractions;

namespace Loom.Tests.Rendering;

/// <summary>
/// Draws a lit, fogged, shadowed scene with a particle system, a trail and world text in a real window under a virtual
/// display, in a child process, and checks the picture.
/// </summary>
public sealed class WindowRenderTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Scene_renders_under_a_virtual_display()
    {
        var xvfb = VirtualDisplay.Find();
        if (xvfb is null)
        {
            output.WriteLine("SKIPPED: xvfb-run is not installed, so no window can be opened here.");
            return;
        }

        var probe = VirtualDisplay.ProbePath();
        Assert.True(File.Exists(probe), $"the render probe was not built at {probe}");
        var shot = Path.Combine(Path.GetTempPath(), $"loom-probe-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, log, err) = await VirtualDisplay.RunDotnet(xvfb, "1280x720x24", probe, shot, "640", "360", "40");
            output.WriteLine(log);
            output.WriteLine(err);
            Assert.Equal(0, exit);
            Assert.DoesNotContain("did not compile", log);

            var (w, h, pixels) = Png.Read(shot);
            Assert.Equal((640, 360), (w, h));
            var distinct = pixels.Distinct().Count();
            Assert.True(distinct > 200, $"only {distinct} colours: the picture is blank or flat");

            // The unlit red marker stands at +X, the blue one at -X: right and left of a camera looking along +Z.
            var red = Centroid(pixels, w, p => p.R > 200 && p.G < 60 && p.B < 60);
            var blue = Centroid(pixels, w, p => p.B > 200 && p.R < 60 && p.G < 60);
            Assert.True(red.Count > 100 && blue.Count > 100, $"markers not seen (red {red.Count}, blue {blue.Count} pixels)");
            Assert.True(red.X > w / 2f, $"+X drew on the left (x = {red.X})");
            Assert.True(blue.X < w / 2f, $"-X drew on the right (x = {blue.X})");

            // Sky at the top fades to fog at the horizon; the lit ground below is green.
            var top = pixels[5 * w + w / 2];
            Assert.True(top.B > top.R && top.B > 150, $"sky colour {top}");
            var ground = pixels[(h - 5) * w + w / 2];
            Assert.True(ground.G > ground.R && ground.G > ground.B, $"ground colour {ground}");

            // Shadows: the ground has clearly darker greens next to lit ones.
            var greens = pixels.Where(p => p.G > p.R + 30 && p.G > p.B + 30).Select(p => (int)p.G).ToList();
            Assert.True(greens.Count > 1000 && greens.Max() - greens.Min() > 60, "no shadow visible on the ground");

            // The glTF wedge draws in its purple material.
            Assert.True(pixels.Count(p => p.B > 150 && p.R > 70 && p.R < 190 && p.G < 110) > 100, "the glTF mesh is not visible");

            // The mesh file that does not exist shows as a magenta stand-in.
            Assert.True(pixels.Count(p => p.R > 200 && p.B > 200 && p.G < 80) > 50, "no magenta stand-in for the missing mesh");

            // The picture from the bundle, right side up: cyan above lime.
            Assert.Contains("bundled texture uploaded: True", log);
            var cyan = Centroid(pixels, w, p => p.R < 60 && p.G > 200 && p.B > 200, vertical: true);
            var lime = Centroid(pixels, w, p => p.R > 100 && p.R < 170 && p.G > 230 && p.B < 50, vertical: true);
            Assert.True(cyan.Count > 100 && lime.Count > 100, $"the bundled picture is not visible (cyan {cyan.Count}, lime {lime.Count} pixels)");
            Assert.True(cyan.X < lime.X, "the bundled picture is upside down");

            // The video player's frame reaches the quad through its render texture, right side up: yellow above teal.
            var yellow = Centroid(pixels, w, p => p.R > 240 && p.G > 240 && p.B < 40, vertical: true);
            var teal = Centroid(pixels, w, p => p.R < 40 && p.G is > 100 and < 160 && p.B is > 100 and < 160, vertical: true);
            Assert.True(yellow.Count > 50 && teal.Count > 50, $"the video frame is not visible (yellow {yellow.Count}, teal {teal.Count} pixels)");
            Assert.True(yellow.X < teal.X, "the video frame is upside down");

            // The picture uploaded without its smaller copies still draws, smaller than it is.
            Assert.True(pixels.Count(p => p.R > 230 && p.G is > 80 and < 135 && p.B is > 150 and < 210) > 100, "the picture without mipmaps is not visible");

            // World text keeps its outline: the white label on the white board in the top left shows dark edges.
            var board = Box(pixels, w, h, (x, y, p) => x < w / 2 && y < h / 4 && p.R > 245 && p.G > 245 && p.B > 245);
            Assert.True(board.Count > 1500, $"the white board is not visible ({board.Count} pixels)");
            var edges = 0;
            for (var y = board.Y0; y <= board.Y1; y++)
            {
                for (var x = board.X0; x <= board.X1; x++)
                {
                    var p = pixels[y * w + x];
                    edges += p.R < 90 && p.G < 90 && p.B < 100 ? 1 : 0;
                }
            }

            Assert.True(edges > 60, $"the outlined label shows {edges} dark pixels on its board: no outline");

            // Yellow trail and particles.
            Assert.True(pixels.Count(p => p.R > 200 && p.G > 170 && p.B < 120) > 30, "no trail or particles visible");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    /// <summary>The bounding box of the picked pixels, and their count.</summary>
    private static (int X0, int Y0, int X1, int Y1, int Count) Box((byte R, byte G, byte B)[] pixels, int w, int h, Func<int, int, (byte R, byte G, byte B), bool> pick)
    {
        int x0 = w, y0 = h, x1 = -1, y1 = -1, n = 0;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (!pick(x, y, pixels[y * w + x]))
                {
                    continue;
                }

                n++;
                x0 = Math.Min(x0, x);
                y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x);
                y1 = Math.Max(y1, y);
            }
        }

        return (x0, y0, x1, y1, n);
    }

    /// <summary>The mean column (or, <paramref name="vertical"/>, the mean row) of the picked pixels, and their count.</summary>
    private static (float X, int Count) Centroid((byte R, byte G, byte B)[] pixels, int w, Func<(byte R, byte G, byte B), bool> pick, bool vertical = false)
    {
        long sum = 0;
        var n = 0;
        for (var i = 0; i < pixels.Length; i++)
        {
            if (pick(pixels[i]))
            {
                sum += vertical ? i / w : i % w;
                n++;
            }
        }

        return (n == 0 ? -1 : sum / (float)n, n);
    }

}
