using SoundCheck;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// The game's sound as a player hears it: the window plays into a private virtual sound card whose output is recorded,
/// and the mouse is moved by the X server's test input. Skipped where the sound server or its tools are not installed.
/// </summary>
public sealed class SoundOutputTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), $"slingshot-sound-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void A_button_click_is_heard_within_100_ms_of_the_press()
    {
        if (SoundBench.Missing() is { } tool)
        {
            output.WriteLine($"SKIPPED: {tool} is not installed, so the window's sound cannot be recorded here.");
            return;
        }

        using var bench = SoundBench.Start("1280x1400x24");
        var game = bench.Launch("dotnet", Path.Combine(AppContext.BaseDirectory, "Slingshot.dll"),
            "--scene", "MainMenu", "--size", "540x960", "--data", _data, "--accept-privacy", "--frames", "3000");
        try
        {
            Assert.True(game.WaitFor("MainMenu: first frame.", 90) is not null, "the menu did not open:\n" + game.Output);
            var window = bench.Window("Slingshot");
            // The pages slide in and the first page's sounds play; then the menu is still.
            Thread.Sleep(2500);

            var (x, y) = MenuPoint(window, 470, 150); // the world carousel's next arrow
            var released = bench.Click(x, y);
            bench.WaitForRecording(released + 0.3);
            var before = Loudness.Peak(bench.Samples(released - 0.5, released), SoundBench.Rate);
            var after = Loudness.Peak(bench.Samples(released, released + 0.1), SoundBench.Rate);
            var onset = Loudness.Onset(bench.Samples(released, released + 0.3), SoundBench.Rate, before + 6);
            output.WriteLine($"loudest 10 ms: {before:F1} dB in the half second before the click, {after:F1} dB in the 100 ms after it; heard {onset * 1000:F0} ms after the release");
            Assert.True(after > -30 && after > before + 6,
                $"no click within 100 ms of the press: {after:F1} dB after it against {before:F1} dB before");
        }
        finally
        {
            game.Stop();
            output.WriteLine(string.Join('\n', game.Output.Split('\n').Where(l => l.Contains("Audio", StringComparison.Ordinal) || l.Contains("rror", StringComparison.Ordinal))));
        }
    }

    /// <summary>A point of the interface (reference units from the screen's centre, y up) on the screen.</summary>
    private static (int X, int Y) MenuPoint((int X, int Y, int Width, int Height) window, double x, double y)
    {
        // The canvases scale with the height of a 1080x1920 reference.
        var scale = window.Height / 1920.0;
        return ((int)Math.Round(window.X + window.Width / 2.0 + x * scale), (int)Math.Round(window.Y + window.Height / 2.0 - y * scale));
    }
}
