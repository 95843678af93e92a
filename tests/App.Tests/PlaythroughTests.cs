using System.Diagnostics;
using System.Text.Json;
using Game.Testing;
using GamePlay.Monetization;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// The whole game from a fresh installation, headless, as a player plays it through the scripted pointer and the
/// desktop stand-ins with the shipped content: into the second world, the menu, the quit, and a later launch over
/// the same data folder.
/// </summary>
public sealed class PlaythroughTests(ITestOutputHelper output) : IDisposable
{
    private readonly HeadlessPlaythrough _play = new();

    public void Dispose() => _play.Dispose();

    [Fact]
    public void A_new_player_plays_the_first_world_into_the_second_and_a_later_launch_finds_everything_as_it_was_left()
    {
        var watch = Stopwatch.StartNew();
        var driver = _play.Driver;
        try
        {
            _play.Launch(driver.FirstLaunch);
            _play.Launch(driver.LaterLaunch);
        }
        catch (PlaythroughException e)
        {
            Assert.Fail(e.Message + Environment.NewLine + string.Join(Environment.NewLine, driver.Notes.TakeLast(30)) +
                        Environment.NewLine + "last lines: " + string.Join(" | ", _play.LastLines));
        }
        finally
        {
            foreach (var line in driver.Notes)
            {
                output.WriteLine(line);
            }

            output.WriteLine($"{_play.FramesRun} frames, {_play.GameSeconds:F0} s of game time, {watch.Elapsed.TotalSeconds:F1} s of wall time");
            foreach (var (stage, wall) in _play.StageTimes)
            {
                output.WriteLine($"  {stage}: {wall.TotalSeconds:F1} s");
            }
        }

        // Every change of the wallet is one the screens showed: the gift, each reward once, each price.
        Assert.Equal(driver.Expected.Select(e => e.Amount), driver.Wallet.Select(e => e.Amount));
        Assert.Contains(driver.Expected, e => e.Why.Contains("after a video"));
        Assert.True(driver.Expected.Count(e => e.Amount < 0) >= 3, "fewer than three upgrades were bought with coins");
        var left = driver.LeftAt!;
        var found = driver.FoundAt!;
        Assert.Equal(left.Lines, found.Lines);
        Assert.Contains($"coins = {driver.Expected.Take(CountInFirstLaunch(driver)).Sum(e => e.Amount)}", left.Lines);
        Assert.Contains(left.Lines, l => l.StartsWith("current world = 1"));
        // The motorcycle and the red car come owned; the shop's prize and the garage's purchase join them, the last one driven.
        Assert.Equal(4, left.Lines.Count(l => l.StartsWith("vehicle ") && l.Contains("owned = True")));
        Assert.Single(left.Lines, l => l.StartsWith("vehicle ") && l.Contains("equipped = True"));
        Assert.Contains(driver.Expected, e => e.Why == "a random vehicle");
        Assert.Contains(driver.Expected, e => e.Why.EndsWith(" in the garage"));
        Assert.Contains(left.Lines, l => l.Contains("consent PrivacyPolicy = Granted"));
        Assert.DoesNotContain("language = English", left.Lines);

        // The videos: one closed early and tried again, the others watched; an upgrade paid by one; the rate popup once.
        Assert.Equal(1, driver.Videos.Count(v => v.EndsWith("closed early")));
        Assert.Contains(driver.Videos, v => v.StartsWith("an upgrade's video") && v.EndsWith("watched"));
        Assert.NotEmpty(driver.RatePopups);

        // Ads: none in the first session; later, banners only in the listed states and interstitials at their pace.
        var firstStages = driver.FirstLaunch.Select(s => s.Name).ToHashSet();
        Assert.DoesNotContain(driver.Ads, a => a.Kind is "banner" or "interstitial" && firstStages.Contains(a.Stage));
        Assert.DoesNotContain(driver.Ads, a => a.Kind == "banner in an unlisted state");
        Assert.Contains(driver.Ads, a => a.Kind == "banner" && !firstStages.Contains(a.Stage));
        var config = AdsConfig.Instance;
        var interstitials = driver.Ads.Where(a => a.Kind == "interstitial").ToList();
        Assert.NotEmpty(interstitials);
        Assert.All(interstitials, a => Assert.Contains(a.State, config.interstitialGameStates));
        // The remote table's interval counts from the session's start, and again from each interstitial.
        Assert.All(interstitials, a => Assert.True(a.At >= config.timeBetweenInterstitial, $"{a} came before the first {config.timeBetweenInterstitial} s"));
        Assert.All(interstitials.Zip(interstitials.Skip(1)), p => Assert.True(p.Second.At - p.First.At >= config.timeBetweenInterstitial, $"{p.First} and {p.Second} came too close"));

        // The analytics file: nothing before the consent, the progression and the videos in the order they were played.
        Assert.False(driver.AnalyticsBeforeConsent, "the analytics file had events before the privacy popup was answered");
        var events = File.ReadAllLines(Playthrough.AnalyticsFile(_play.DataPath))
            .Select(l => JsonDocument.Parse(l).RootElement).Where(l => l.TryGetProperty("event", out _)).Select(l => l.GetProperty("event").GetString()!).ToList();
        output.WriteLine(string.Join(", ", events));
        // Nothing of the splash or the popup: the first event is the first level's start.
        Assert.Equal("world_0_level_0_start", events[0]);
        var progression = events.Where(e => e.StartsWith("world_0_level_") && !e.Contains("_upgr_")).ToList();
        for (var level = 0; level < 4; level++)
        {
            var start = progression.IndexOf($"world_0_level_{level}_start");
            var completed = progression.IndexOf($"world_0_level_{level}_completed");
            Assert.True(start >= 0 && completed > start, $"level {level}: start at {start}, completed at {completed}");
            var checkpoints = progression.Skip(start).Take(completed - start).Where(e => e.EndsWith("_start") && e.Contains("_checkpoint_"))
                .Select(e => int.Parse(e.Split('_')[5], System.Globalization.CultureInfo.InvariantCulture)).Distinct().ToList();
            Assert.Equal(Enumerable.Range(0, checkpoints.Count), checkpoints);
            Assert.True(checkpoints.Count >= 2, $"level {level} started {checkpoints.Count} checkpoints");
            if (level < 3)
            {
                Assert.True(progression.IndexOf($"world_0_level_{level + 1}_start") > completed, $"level {level + 1} started before level {level} was completed");
            }
        }

        Assert.Contains("world_1_level_0_completed", events);
        // Every video the player opened was reported started, and every one watched to its end completed, in turn.
        var videos = events.Where(e => e.StartsWith("rewarded_")).ToList();
        Assert.Equal(driver.Videos.Count, videos.Count(e => e.StartsWith("rewarded_started_")));
        Assert.Equal(driver.Videos.Count(v => v.EndsWith("watched")), videos.Count(e => e.StartsWith("rewarded_completed_")));
        for (var i = 0; i < videos.Count; i++)
        {
            if (videos[i].StartsWith("rewarded_completed_"))
            {
                Assert.Equal("rewarded_started_" + videos[i]["rewarded_completed_".Length..], videos[i - 1]);
            }
        }

        Assert.Empty(_play.Errors);
    }

    private static int CountInFirstLaunch(Playthrough driver)
    {
        var firstStages = driver.FirstLaunch.Select(s => s.Name).ToHashSet();
        return driver.Expected.Count(e => firstStages.Contains(e.Stage));
    }
}
