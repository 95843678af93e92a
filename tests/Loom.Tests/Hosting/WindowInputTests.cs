using Xunit.Abstractions;

namespace Loom.Tests.Hosting;

/// <summary>The window's pointer under a virtual display, driven by xdotool, in a child process.</summary>
public sealed class WindowInputTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_click_pressed_and_released_between_two_frames_is_still_a_press_and_a_release()
    {
        var xvfb = VirtualDisplay.Find();
        var xdotool = VirtualDisplay.FindTool("xdotool");
        if (xvfb is null || xdotool is null)
        {
            output.WriteLine("SKIPPED: xvfb-run or xdotool is not installed, so no window can be clicked here.");
            return;
        }

        var probe = VirtualDisplay.ProbePath();
        Assert.True(File.Exists(probe), $"the probe was not built at {probe}");
        // Three clicks whose press and release come back to back (a tap), while each frame of the probe takes 60 ms.
        var script = $"""
            dotnet "{probe}" --clicks 3 & probe=$!
            id=$({xdotool} search --sync --name "Loom click probe" | head -n 1)
            sleep 1
            {xdotool} mousemove --window "$id" 160 120
            for i in 1 2 3; do {xdotool} click 1; sleep 0.3; done
            wait $probe
            """;
        var (exit, log, err) = await VirtualDisplay.RunShell(xvfb, "640x480x24", script);
        output.WriteLine(log);
        output.WriteLine(err);
        Assert.Equal(0, exit);
        Assert.Contains("presses: 3, releases: 3", log);
    }
}
