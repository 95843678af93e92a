/*
 * Starts the built game as a separate process on a virtual display and judges it by what it leaves
 * behind: exit code, log, screenshot and the window.json in its data folder. Every test has its
 * own folder under the temp path, so a launch finds a stored place only if the test, or an earlier
 * launch in it, put one there. Where a needed tool is missing, the test writes a SKIPPED line and
 * returns, which counts as a pass.
 */
using System.Text.Json;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>The game's window on a 1920x1080 virtual screen: the size it opens at and the size it keeps for the next launch.</summary>
public sealed class WindowPlacementTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), $"slingshot-window-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // A test that returned early never created the folder, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, true);
        }
    }

    /// <summary>
    /// The default height is 0.9 × 1080 = 972, and 546 is close to 9:16 of it (972 × 9 / 16 =
    /// 546.75). The last value is about the whole place, not the size alone: the off-screen row
    /// keeps 500x800 but expects false, because the position has to change.
    /// </summary>
    public static TheoryData<string, string?, string[], int, int, bool> Launches => new()
    {
        // What, the stored place, the extra switches, the window's width and height, whether the stored place is used as it is.
        { "a first launch: phone-shaped, 90% of the screen's height", null, [], 546, 972, false },
        { "the stored size comes back", """{"x":100,"y":50,"width":500,"height":800}""", [], 500, 800, true },
        { "--size wins over the stored size", """{"x":100,"y":50,"width":500,"height":800}""", ["--size", "600x900"], 600, 900, false },
        { "a stored place off the screen comes back on it", """{"x":5000,"y":3000,"width":500,"height":800}""", [], 500, 800, false },
        { "a damaged stored place is left for the default", "{\"x\":", [], 546, 972, false },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public async Task The_window_fits_the_screen_and_keeps_the_size_it_was_given(string what, string? stored, string[] switches, int width, int height, bool asStored)
    {
        var xvfb = VirtualDisplay.Find();
        if (xvfb is null)
        {
            output.WriteLine("SKIPPED: xvfb-run is not installed, so no window can be opened here.");
            return;
        }

        var file = Path.Combine(_data, "window.json");
        Directory.CreateDirectory(_data);
        // Null leaves no file at all, which is what makes the first row a first launch.
        if (stored is not null)
        {
            File.WriteAllText(file, stored);
        }

        var shot = Path.Combine(_data, "shot.png");
        // The screen size given here is the one behind the 972 in the first row and the 1920 and
        // 1080 in the last check, so they have to change together.
        var (exit, stdout, stderr) = await VirtualDisplay.RunDotnet(xvfb, "1920x1080x24",
            [Path.Combine(AppContext.BaseDirectory, "Slingshot.dll"), "--scene", "UiSmoke", "--frames", "3", "--data", _data, "--screenshot", shot, "--accept-privacy", .. switches]);
        output.WriteLine(stdout + stderr);
        Assert.Equal(0, exit);
        var (w, h, _) = Png.Read(shot);
        Assert.True((width, height) == (w, h), $"{what}: the window was {w}x{h}");
        // Checked both ways: the phrase must be in the log when the stored place is used and
        // absent when it is not.
        Assert.True(asStored == stdout.Contains("(kept from the last launch)", StringComparison.Ordinal), $"{what}: the log says otherwise");

        // What the window was at quit is kept, and it lies on the screen.
        using var kept = JsonDocument.Parse(File.ReadAllText(file));
        var x = kept.RootElement.GetProperty("x").GetInt32();
        var y = kept.RootElement.GetProperty("y").GetInt32();
        Assert.Equal(width, kept.RootElement.GetProperty("width").GetInt32());
        Assert.Equal(height, kept.RootElement.GetProperty("height").GetInt32());
        // For the off-screen row this means x at most 1920 - 500 = 1420 and y at most 1080 - 800 =
        // 280.
        Assert.True(x >= 0 && y >= 0 && x + width <= 1920 && y + height <= 1080, $"{what}: kept at {x},{y}");
    }

    [Fact]
    public async Task A_window_the_player_resized_and_moved_comes_back_so_even_when_the_game_did_not_quit_normally()
    {
        var xvfb = VirtualDisplay.Find();
        var xdotool = VirtualDisplay.FindTool("xdotool");
        if (xvfb is null || xdotool is null)
        {
            output.WriteLine("SKIPPED: xvfb-run or xdotool is not installed, so the window cannot be resized here.");
            return;
        }

        var game = Path.Combine(AppContext.BaseDirectory, "Slingshot.dll");
        Directory.CreateDirectory(_data);
        // The search waits for the visible window before it is resized and moved. kill -9 lets no
        // quit code run, so the new place must have been stored during the two seconds before it.
        // The final exit 0 hides the killed game's own status, which wait would otherwise pass on
        // as 137.
        var script = $"""
            dotnet "{game}" --scene UiSmoke --frames 2000 --data "{_data}" --accept-privacy & pid=$!
            id=$({xdotool} search --sync --onlyvisible --name "^Slingshot$" | head -n 1)
            sleep 0.5
            {xdotool} windowsize "$id" 480 860
            {xdotool} windowmove "$id" 300 100
            sleep 2
            kill -9 $pid
            wait $pid
            exit 0
            """;
        var (exit, stdout, stderr) = await VirtualDisplay.RunShell(xvfb, "1920x1080x24", script);
        output.WriteLine(stdout + stderr);
        Assert.True(exit == 0, $"exit {exit}: {stderr}");

        // The second launch shares the data folder and is given no --size, so the size and
        // position it reports can only come from what the killed run stored.
        var shot = Path.Combine(_data, "shot.png");
        (exit, stdout, stderr) = await VirtualDisplay.RunDotnet(xvfb, "1920x1080x24", game, "--scene", "UiSmoke", "--frames", "3", "--data", _data, "--screenshot", shot, "--accept-privacy");
        output.WriteLine(stdout + stderr);
        Assert.Equal(0, exit);
        Assert.Contains("Window: 480x860 at 300,100 (kept from the last launch)", stdout);
        var (w, h, _) = Png.Read(shot);
        Assert.Equal((480, 860), (w, h));
    }

    [Fact]
    public async Task The_window_shows_the_splash_colour_from_the_moment_it_appears()
    {
        var xvfb = VirtualDisplay.Find();
        var xdotool = VirtualDisplay.FindTool("xdotool");
        var import = VirtualDisplay.FindTool("import");
        if (xvfb is null || xdotool is null || import is null)
        {
            output.WriteLine("SKIPPED: xvfb-run, xdotool or ImageMagick's import is not installed, so the window cannot be watched here.");
            return;
        }

        // The picture of the window a quarter of a second after it appears, while the first frame is still being made.
        var shot = Path.Combine(_data, "early.png");
        Directory.CreateDirectory(_data);
        // PNG24 makes import write plain 8-bit RGB instead of letting ImageMagick choose a palette
        // or greyscale. The wait comes last so that the script's exit code is the game's.
        var script = $"""
            dotnet "{Path.Combine(AppContext.BaseDirectory, "Slingshot.dll")}" --frames 120 --data "{_data}" & game=$!
            id=$({xdotool} search --sync --onlyvisible --name "^Slingshot$" | head -n 1)
            sleep 0.25
            {import} -window "$id" "PNG24:{shot}"
            wait $game
            """;
        var (exit, stdout, stderr) = await VirtualDisplay.RunShell(xvfb, "1920x1080x24", script);
        output.WriteLine(stdout + stderr);
        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        var (w, h, pixels) = Png.Read(shot);
        // A pixel is light when all three channels are above 200, and more than 80% must be: in a
        // 546x972 window, at least 424,570 of 530,712.
        var light = pixels.Count(p => p.R > 200 && p.G > 200 && p.B > 200);
        Assert.True(light > pixels.Length * 0.8, $"only {light} of the window's {w}x{h} pixels show the splash's light background");
    }
}
