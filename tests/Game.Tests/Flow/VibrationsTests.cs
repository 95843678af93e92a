/*
 * Checks VibrationsController through Haptics.Requests, the list of requests that reached the
 * haptics layer, and through the host's warnings. xUnit builds a new instance of the class for
 * each test case, so each has its own game and host component. Timed vibrations advance as the
 * test steps frames.
 */
using GamePlay;
using Loom;

namespace Game.Tests.Flow;

public sealed class VibrationsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the game is already up when the host
    /// object is created there.
    /// </summary>
    private readonly GameHost _game = new();
    private readonly Component _host;

    public VibrationsTests()
    {
        _host = new SceneObject("Host").AddComponent<EmptyComponent>();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Counts preset requests of one type; continuous starts and stops are left out.
    /// </summary>
    private static int Pulses(HapticType type) => Haptics.Requests.Count(r => r.Kind == HapticRequestKind.Preset && r.Type == type);

    [Fact]
    public void The_setting_starts_on_and_a_change_survives_a_restart()
    {
        Assert.True(VibrationsController.VibrationsEnabled);
        Assert.False(VibrationsController.AreSupported);
        VibrationsController.VibrationsEnabled = false;
        // The path is read before quitting, and the quit comes before the second host, which must
        // find the setting already written to that folder.
        var root = _game.RootPath;
        _game.Quit();

        using var again = new GameHost(rootPath: root);
        Assert.False(VibrationsController.VibrationsEnabled);
    }

    /// <summary>
    /// Six calls give five requests when the setting is on, because PlayButton adds none. When it
    /// is off the list stays empty, and even the stop is not recorded.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Vibrations_follow_the_setting_and_the_button_never_vibrates(bool enabled)
    {
        VibrationsController.VibrationsEnabled = enabled;

        VibrationsController.PlayWin();
        VibrationsController.PlayHit();
        VibrationsController.PlayHeavy();
        VibrationsController.PlayButton();
        VibrationsController.PlayContinuous(0.5f, 0.5f, 1f, _host);
        VibrationsController.StopContinuous();

        var expected = enabled
            ? new[] { HapticRequestKind.Preset, HapticRequestKind.Preset, HapticRequestKind.Preset, HapticRequestKind.ContinuousStart, HapticRequestKind.ContinuousStop }
            : [];
        Assert.Equal(expected, Haptics.Requests.Select(r => r.Kind));
        Assert.Equal(enabled ? 1 : 0, Pulses(HapticType.Success));
    }

    /// <summary>
    /// At 60 frames a second, 15 frames are 0.25 s, which holds the pulses at 0.1 and 0.2 s. The
    /// full 0.5 s gives 5. The second run adds 2 before the switch goes off, so the total stays at
    /// 7.
    /// </summary>
    [Fact]
    public void Coins_vibrate_every_gap_for_the_duration_and_stop_when_switched_off()
    {
        VibrationsController.PlayCoins(0.1f, 0.5f, _host);
        _game.Frames(15);
        Assert.Equal(2, Pulses(HapticType.LightImpact));
        _game.Frames(60);
        Assert.Equal(5, Pulses(HapticType.LightImpact));

        VibrationsController.PlayCoins(0.1f, 0.5f, _host);
        _game.Frames(15);
        VibrationsController.VibrationsEnabled = false;
        _game.Frames(60);
        Assert.Equal(7, Pulses(HapticType.LightImpact));
    }

    /// <summary>
    /// NaN needs its own row because every ordered comparison with it is false, so a plain "gap
    /// &lt;= 0" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.1f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(0.1f, float.PositiveInfinity)]
    public void Coins_with_no_gap_or_no_end_are_refused_with_one_line(float gap, float duration)
    {
        Assert.Null(VibrationsController.PlayCoins(gap, duration, _host));
        // Frames are stepped before the check so that a pulse started with a delay would be seen.
        _game.Frames(10);
        Assert.Empty(Haptics.Requests);
        Assert.Single(_game.Warnings, w => w.Contains("PlayCoins needs a gap above 0", StringComparison.Ordinal));
    }

    /// <summary>
    /// An inactive host and a null one are both refused with a null result, and each call logs its
    /// own warning, hence two.
    /// </summary>
    [Fact]
    public void Coins_without_an_active_host_do_nothing()
    {
        _host.SceneObject.SetActive(false);
        Assert.Null(VibrationsController.PlayCoins(0.1f, 1f, _host));
        Assert.Null(VibrationsController.PlayCoins(0.1f, 1f, null));
        Assert.Equal(2, _game.Warnings.Count(w => w.Contains("PlayCoins needs an active host", StringComparison.Ordinal)));
    }
}
