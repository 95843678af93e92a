using Loom.Tests.Rendering;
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
            var (exit, stdout, stderr) = await VirtualDisplay.RunDotnet(xvfb, "1280x1400x24", Path.Combine(AppContext.BaseDirectory, "Slingshot.dll"),
                "--scene", "UiSmoke", "--frames", "20", "--size", "720x1280", "--screenshot", shot, "--accept-privacy");
            var log = stdout + stderr;
            output.WriteLine(log);
            Assert.Equal(0, exit);
            Assert.DoesNotContain("did not compile", log);
            Assert.DoesNotContain("no font file", log);

            var (w, h, pixels) = Png.Read(shot);
            Assert.Equal((720, 1280), (w, h));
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

            static bool White((byte R, byte G, byte B) p) => p.R > 220 && p.G > 220 && p.B > 220;
            static bool Gold((byte R, byte G, byte B) p) => p.R > 200 && p.G > 140 && p.B < 110;

            // The title across the top of the panel, and the three balance lines beside the round timer.
            Assert.True(Count(200, 90, 520, 165, White) > 800, "the title is not drawn");
            for (var row = 0; row < 3; row++)
            {
                var top = 412 + row * 39;
                Assert.True(Count(300, top, 460, top + 36, White) > 150, $"the text of balance line {row + 1} is not drawn");
                Assert.True(Count(380, top, 620, top + 36, Gold) > 120, $"the coin of balance line {row + 1} is not drawn");
            }
        }
        finally
        {
            File.Delete(shot);
        }
    }
}
