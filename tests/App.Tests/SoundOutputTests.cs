using SoundCheck;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// The game's sound as a player hears it: the window plays into a private virtual sound card whose output is recorded,
/// and the mouse is moved by the X server's test input. Skipped where the sound server or its tools are not installed.
/// </summary>
public sealed class SoundOutputTests(SoundOutputTests.Menu menu, ITestOutputHelper output) : IClassFixture<SoundOutputTests.Menu>
{
    /// <summary>The main menu of a first launch in a window, recorded from its start; the tests share it.</summary>
    public sealed class Menu : IDisposable
    {
        private readonly string _data = Path.Combine(Path.GetTempPath(), $"slingshot-sound-{Guid.NewGuid():N}");

        public Menu()
        {
            Missing = SoundBench.Missing();
            if (Missing is not null)
            {
                return;
            }

            Bench = SoundBench.Start("1280x1400x24");
            Game = Bench.Launch("dotnet", Path.Combine(AppContext.BaseDirectory, "Slingshot.dll"),
                "--scene", "MainMenu", "--size", "540x960", "--data", _data, "--accept-privacy", "--frames", "3000");
            Opened = Game.WaitFor("MainMenu: first frame.", 90) is not null;
            if (Opened)
            {
                Window = Bench.Window("Slingshot");
                // The pages slide in and the first page's sounds play; then the menu is still.
                Thread.Sleep(2500);
                Settled = SoundBench.Now;
            }
        }

        public string? Missing { get; }
        public SoundBench? Bench { get; }
        public LaunchedProgram? Game { get; }
        public bool Opened { get; }
        public (int X, int Y, int Width, int Height) Window { get; }

        /// <summary>When the menu had settled, before anything was clicked.</summary>
        public double Settled { get; }

        public void Dispose()
        {
            Game?.Stop();
            Bench?.Dispose();
            if (Directory.Exists(_data))
            {
                Directory.Delete(_data, recursive: true);
            }
        }
    }

    private bool Skipped()
    {
        if (menu.Missing is { } tool)
        {
            output.WriteLine($"SKIPPED: {tool} is not installed, so the window's sound cannot be recorded here.");
            return true;
        }

        Assert.True(menu.Opened, "the menu did not open:\n" + menu.Game!.Output);
        return false;
    }

    [Fact]
    public void A_button_click_is_heard_within_100_ms_of_the_press()
    {
        if (Skipped())
        {
            return;
        }

        var bench = menu.Bench!;
        var (x, y) = MenuPoint(menu.Window, -470, 150); // the world carousel's "<" arrow, which steps to World 2
        var released = bench.Click(x, y);
        bench.WaitForRecording(released + 0.3);
        var before = Loudness.Peak(bench.Samples(released - 0.5, released), SoundBench.Rate);
        var after = Loudness.Peak(bench.Samples(released, released + 0.1), SoundBench.Rate);
        var onset = Loudness.Onset(bench.Samples(released, released + 0.3), SoundBench.Rate, before + 6);
        output.WriteLine($"loudest 10 ms: {before:F1} dB in the half second before the click, {after:F1} dB in the 100 ms after it; heard {onset * 1000:F0} ms after the release");
        Assert.True(after > -30 && after > before + 6,
            $"no click within 100 ms of the press: {after:F1} dB after it against {before:F1} dB before");
    }

    [Fact]
    public void The_menu_plays_its_music_quietly_all_the_time()
    {
        if (Skipped())
        {
            return;
        }

        var bench = menu.Bench!;
        bench.WaitForRecording(menu.Settled);
        // Two seconds of the settled menu, in quarter seconds: none is silent, none is loud.
        for (var t = menu.Settled - 2; t < menu.Settled - 0.01; t += 0.25)
        {
            var level = Loudness.Rms(bench.Samples(t, t + 0.25));
            output.WriteLine($"{t - menu.Settled:F2} s: {level:F1} dB");
            Assert.InRange(level, -48, -24);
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
