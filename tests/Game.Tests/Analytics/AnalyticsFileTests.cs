/*
 * Sends game events through the installed desktop plug-ins, quits the game and reads the analytics
 * file back as one JSON object per line. Consent is given between two identical LevelStart calls,
 * so the file shows which side of it each event fell on.
 */
using System.Text.Json;
using GamePlay.Analytics;
using GamePlay.Monetization;
using Vantrel.Norva.Desktop;

namespace Game.Tests.Analytics;

/// <summary>The game's events through the SDK facade to the desktop analytics plug-in's file.</summary>
public sealed class AnalyticsFileTests
{
    [Fact]
    public void Once_the_player_has_consented_the_progression_and_run_events_reach_the_analytics_file_with_their_parameters()
    {
        using var game = new AnalyticsGame();
        var settings = new DesktopPluginSettings();
        DesktopPlugins.Install(settings);
        game.SetLevel(0, 2);
        BranticGameEvents.LevelStart();

        FirebaseBinding.SetConsent(true);
        BranticGameEvents.LevelStart();
        BranticGameEvents.GameOver("Checkpoint 1", 12.5f, true);
        AdsAnalytics.SendRewardedVideoStartedEvent(AdsConfig.VideoAdEnum.RewardMultiplier);
        game.Host.Quit();

        var lines = File.ReadAllLines(Path.Combine(game.Host.DataPath, settings.Analytics.File)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Two level starts were sent but one is expected, so the one before consent must leave no
        // line.
        Assert.Equal(["world_0_level_2_start", "game_over", "rewarded_started_continue"], lines.Select(l => l.GetProperty("event").GetString()));
        var parameters = lines[1].GetProperty("parameters");
        // Numbers and booleans are expected as JSON strings, 12.5f as "12.5" and true as "True";
        // GetString would throw on a JSON number or boolean.
        Assert.Equal(
            [("level", "A_Level2"), ("chunk", "A_Level2_Checkpoint 1"), ("distance", "12.5"), ("won", "True")],
            parameters.EnumerateObject().Select(p => (p.Name, p.Value.GetString())));
    }
}
