using SoundCheck;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>The music plays on while a level loads behind the loading screen, recorded as in <see cref="SoundOutputTests"/>.</summary>
public sealed class LevelLoadSoundTests(SoundOutputTests.Menu menu, ITestOutputHelper output) : IClassFixture<SoundOutputTests.Menu>
{
    [Fact]
    public void The_music_does_not_drop_out_while_a_level_loads()
    {
        if (menu.Missing is { } tool)
        {
            output.WriteLine($"SKIPPED: {tool} is not installed, so the window's sound cannot be recorded here.");
            return;
        }

        Assert.True(menu.Opened, "the menu did not open:\n" + menu.Game!.Output);
        var bench = menu.Bench!;
        var w = menu.Window;
        // The Play button, below the world card of a phone-shaped window.
        var pressed = bench.Click(w.X + w.Width / 2, w.Y + (int)(w.Height * 0.765));
        var started = menu.Game!.WaitFor("Level W1_Level1 loaded.", 30);
        Assert.True(started is not null, "Play did not start the level (is the Play button still there?)");
        bench.WaitForRecording(started.Value.At + 3);

        // The menu's music fades into the level's; the loading frames in between are long, and must not starve it.
        var silence = Loudness.LongestSilence(bench.Samples(pressed, started.Value.At + 3), SoundBench.Rate);
        var music = Loudness.Rms(bench.Samples(started.Value.At + 2, started.Value.At + 3));
        output.WriteLine($"level started {started.Value.At - pressed:F2} s after the click; longest silence {silence * 1000:F0} ms; then {music:F1} dB");
        Assert.True(silence < 0.025, $"the sound dropped out for {silence * 1000:F0} ms while the level loaded");
        Assert.InRange(music, -48, -10);
    }
}
