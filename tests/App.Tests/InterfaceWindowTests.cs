/*
 * Checks the interface by its pixels. Each test runs the app in a window under a virtual display,
 * has it save a screenshot, and reads that picture back to count or average colours in fixed
 * rectangles. The rectangles are tied to a 720x1280 window and to the layout of the scene, so
 * moving a label or button there means changing the numbers here. Where xvfb-run is missing, the
 * tests write a note and pass without checking anything.
 */
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>Opens the interface smoke scene in a window under a virtual display and checks that its labels draw.</summary>
public sealed class InterfaceWindowTests(ITestOutputHelper output)
{
    [Fact]
    public async Task The_smoke_scenes_labels_and_inline_coins_draw()
    {
        var xvfb = VirtualDisplay.Find();
        if (xvfb is null)
        {
            output.WriteLine("SKIPPED: xvfb-run is not installed, so no window can be opened here.");
            return;
        }

        var shot = Path.Combine(Path.GetTempPath(), $"slingshot-ui-{Guid.NewGuid():N}.png");
        try
        {
            // The virtual screen, 1280x1400, is larger than the 720x1280 window, so the window
            // fits on it whole.
            var (exit, stdout, stderr) = await VirtualDisplay.RunDotnet(xvfb, "1280x1400x24", Path.Combine(AppContext.BaseDirectory, "Slingshot.dll"),
                "--scene", "UiSmoke", "--frames", "20", "--size", "720x1280", "--screenshot", shot, "--accept-privacy");
            var log = stdout + stderr;
            output.WriteLine(log);
            Assert.Equal(0, exit);
            // A shader or font problem may leave the exit code at 0, so the log is searched as
            // well.
            Assert.DoesNotContain("did not compile", log);
            Assert.DoesNotContain("no font file", log);

            var (w, h, pixels) = Png.Read(shot);
            // The rectangles below are only right at this size, and the pixels lie row by row, so
            // x and y are found at y * w + x.
            Assert.Equal((720, 1280), (w, h));
            // Counts matching pixels; the right and bottom edges are left out, so 200 to 520
            // covers 320 columns.
            int Count(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> pick)
            {
                var n = 0;
                for (var y = y0; y < y1; y++)
                {
                    for (var x = x0; x < x1; x++)
                    {
                        n += pick(pixels[y * w + x]) ? 1 : 0;
                    }
                }

                return n;
            }

            // The blue channel separates the two: white needs it above 220 and gold below 110, so
            // no pixel counts as both.
            static bool White((byte R, byte G, byte B) p) => p.R > 220 && p.G > 220 && p.B > 220;
            static bool Gold((byte R, byte G, byte B) p) => p.R > 200 && p.G > 140 && p.B < 110;

            // The title across the top of the panel, and the three balance lines beside the round timer.
            Assert.True(Count(200, 90, 520, 165, White) > 800, "the title is not drawn");
            for (var row = 0; row < 3; row++)
            {
                // The lines start at 412, 451 and 490. Each band is 36 high out of a step of 39,
                // so it does not reach into the next line.
                var top = 412 + row * 39;
                Assert.True(Count(300, top, 460, top + 36, White) > 150, $"the text of balance line {row + 1} is not drawn");
                // This rectangle overlaps the text's between x 380 and 460, which does no harm as
                // the colours differ.
                Assert.True(Count(380, top, 620, top + 36, Gold) > 120, $"the coin of balance line {row + 1} is not drawn");
            }
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [Fact]
    public async Task The_gallery_draws_its_paused_panel_and_each_button_state_in_its_own_tint()
    {
        var xvfb = VirtualDisplay.Find();
        if (xvfb is null)
        {
            output.WriteLine("SKIPPED: xvfb-run is not installed, so no window can be opened here.");
            return;
        }

        var shot = Path.Combine(Path.GetTempPath(), $"slingshot-gallery-{Guid.NewGuid():N}.png");
        // A fresh data folder keeps earlier runs from affecting the picture.
        var data = Path.Combine(Path.GetTempPath(), $"slingshot-gallery-{Guid.NewGuid():N}");
        try
        {
            // Frame 120 lies in the first pause, after the panel has settled.
            var (exit, stdout, stderr) = await VirtualDisplay.RunDotnet(xvfb, "1280x1400x24", Path.Combine(AppContext.BaseDirectory, "Slingshot.dll"),
                "--scene", "UiGallery", "--frames", "120", "--size", "720x1280", "--data", data, "--screenshot", shot, "--accept-privacy");
            var log = stdout + stderr;
            output.WriteLine(log);
            Assert.Equal(0, exit);
            Assert.DoesNotContain("error:", log);

            var (w, h, pixels) = Png.Read(shot);
            Assert.Equal((720, 1280), (w, h));
            (float R, float G, float B) Mean(int x0, int y0, int x1, int y1)
            {
                float r = 0, g = 0, b = 0;
                for (var y = y0; y < y1; y++)
                {
                    for (var x = x0; x < x1; x++)
                    {
                        var p = pixels[y * w + x];
                        (r, g, b) = (r + p.R, g + p.G, b + p.B);
                    }
                }

                // The number of pixels in the rectangle: the slot sampled below is 100 by 20, so
                // its sums are divided by 2000.
                var n = (x1 - x0) * (y1 - y0);
                return (r / n, g / n, b / n);
            }

            // The pause panel fills its slot in dark blue, where the empty slot shows the sky through it.
            var slot = Mean(560, 235, 660, 255);
            Assert.True(slot.B < 120, $"the pause panel is not in its slot: {slot}");

            // Beside each button's label: normal, highlighted, pressed, disabled, left to right, 160 pixels apart.
            var tints = Enumerable.Range(0, 4).Select(i => Mean(120 + 160 * i - 62, 1082, 120 + 160 * i - 46, 1100).G).ToArray();
            output.WriteLine("button greens: " + string.Join(", ", tints));
            // Each sample is 16 pixels wide, starting at x 58, 218, 378 and 538. The states are
            // compared with the normal button, not with fixed colours: if its green averages 150,
            // the highlighted one must exceed 158 and the pressed and disabled ones must stay
            // below 130.
            Assert.True(tints[1] > tints[0] + 8, "the highlighted button is not lighter than the normal one");
            Assert.True(tints[2] < tints[0] - 20, "the pressed button is not darker than the normal one");
            Assert.True(tints[3] < tints[0] - 20, "the disabled button is not dimmed");
        }
        finally
        {
            // File.Delete does nothing when the file is missing, so a run that saved no screenshot
            // needs no check, unlike the folder below.
            File.Delete(shot);
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
