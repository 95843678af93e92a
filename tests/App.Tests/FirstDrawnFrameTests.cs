using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// The start-up's first useful pictures in the window say when they are on screen: the cold-start benchmark stops at
/// these lines, so each must come after the frame that drew it, not before.
/// </summary>
public sealed class FirstDrawnFrameTests(ITestOutputHelper output)
{
    [Fact]
    public async Task The_popup_on_a_first_launch_and_the_menu_on_a_second_say_when_their_first_frame_is_drawn()
    {
        var xvfb = VirtualDisplay.Find();
        if (xvfb is null)
        {
            output.WriteLine("SKIPPED: xvfb-run is not installed, so no window can be opened here.");
            return;
        }

        var data = Path.Combine(Path.GetTempPath(), $"slingshot-drawn-{Guid.NewGuid():N}");
        var app = Path.Combine(AppContext.BaseDirectory, "Slingshot.dll");
        try
        {
            // The popup stays up for a while unanswered, then a run that accepts it makes the next launch a later one.
            var first = await VirtualDisplay.RunDotnet(xvfb, "1280x1400x24", app, "--frames", "180", "--size", "360x640", "--data", data);
            output.WriteLine(first.Out + first.Err);
            Assert.Equal(0, first.Exit);
            var accepted = await VirtualDisplay.RunDotnet(xvfb, "1280x1400x24", app, "--headless", "--frames", "150", "--data", data, "--accept-privacy");
            Assert.Equal(0, accepted.Exit);
            var second = await VirtualDisplay.RunDotnet(xvfb, "1280x1400x24", app, "--frames", "180", "--size", "360x640", "--data", data);
            output.WriteLine(second.Out + second.Err);
            Assert.Equal(0, second.Exit);

            foreach (var (log, built, drawn) in new[]
                     {
                         (first.Out, "Privacy popup shown", "Privacy popup: first frame drawn."),
                         (second.Out, "MainMenu: first frame.", "MainMenu: first frame drawn."),
                     })
            {
                var at = log.IndexOf(built, StringComparison.Ordinal);
                Assert.True(at >= 0, $"\"{built}\" never came");
                // Once, and after the line of the building or the update that came before the drawing.
                Assert.Single(log.Split('\n'), l => l.Contains(drawn, StringComparison.Ordinal));
                Assert.Contains(drawn, log[at..]);
            }

            Assert.DoesNotContain("MainMenu: first frame drawn.", first.Out);
            // What the start-up compiled is kept for the next start, with the data folder's cache.
            Assert.True(new FileInfo(Path.Combine(data, "Cache", Program.StartupProfileName)) is { Exists: true, Length: > 0 }, "no start-up record was kept");
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
