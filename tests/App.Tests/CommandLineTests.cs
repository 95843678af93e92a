/*
 * Checks the command line at two levels. CommandLineTests calls the parser directly with tables of
 * accepted and refused switch sets. AppProcessTests starts the built app as a separate process
 * through RunApp and judges it by exit code, output and the files it leaves. Runs that store data
 * get a folder with a random name under the temp path, deleted afterwards even when an assertion
 * fails.
 */
using System.Diagnostics;
using App;

namespace App.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row pairs the arguments with the summary the test builds from the parsed options. The
    /// last row shows that help wins: --headless without --frames is refused on its own, yet passes
    /// beside --help.
    /// </summary>
    public static TheoryData<string[], string> Good => new()
    {
        { [], "window 720x1280" },
        { ["--headless", "--frames", "10"], "headless 10" },
        { ["--frames", "120", "--screenshot", "shot.png", "--screenshot-frame", "60"], "window shot.png@60 of 120" },
        { ["--data", "/tmp/run", "--content", "/tmp/content", "--scene", "Garage"], "data /tmp/run content /tmp/content scene Garage" },
        { ["--size", "800x600"], "window 800x600" },
        { ["--accept-privacy", "--size", "800x600"], "window 800x600" },
        { ["--house-ad", "rewarded"], "window 720x1280 house ad rewarded" },
        { ["--house-ad", "banner", "--size", "800x600"], "window 800x600 house ad banner" },
        { ["--size", "1024X768"], "window 1024x768" },
        { ["-h"], "help" },
        { ["--help", "--headless"], "help" },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_switch_sets_are_read(string[] args, string expected)
    {
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        Assert.Equal(string.Empty, error);
        // The first matching case decides which options are compared. A set with --data is checked
        // for its paths and scene only, and "--headless --frames 10" falls through to "headless
        // 10". --accept-privacy does not show in the summary, so its row proves only that the
        // switch is accepted and leaves the size intact.
        var summary = o.Help ? "help"
            : o.DataPath is not null ? $"data {o.DataPath} content {o.ContentPath} scene {o.Scene}"
            : o.Headless ? $"headless {o.Frames}"
            : o.ScreenshotPath is not null ? $"window {o.ScreenshotPath}@{o.ScreenshotFrame} of {o.Frames}"
            : $"window {o.Width}x{o.Height}" + (o.HouseAd is null ? "" : $" house ad {o.HouseAd}");
        Assert.Equal(expected, summary);
    }

    /// <summary>
    /// The second value is a fragment the error must contain, not the whole message. Some rows are
    /// well formed and fail on their value: 100x100 is refused as a size, and screenshot frame 11
    /// is refused because the run ends at frame 10.
    /// </summary>
    public static TheoryData<string[], string> Bad => new()
    {
        { ["--headless"], "--headless needs --frames" },
        { ["--frames"], "--frames" },
        { ["--frames", "0"], "--frames" },
        { ["--frames", "ten"], "--frames" },
        { ["--frames", "-5"], "--frames" },
        { ["--screenshot"], "--screenshot" },
        { ["--screenshot", " "], "--screenshot" },
        { ["--screenshot-frame", "0"], "--screenshot-frame" },
        { ["--frames", "10", "--screenshot", "a.png", "--screenshot-frame", "11"], "after the last frame" },
        { ["--data"], "--data" },
        { ["--content"], "--content" },
        { ["--scene", ""], "--scene" },
        { ["--size", "800"], "--size" },
        { ["--size", "100x100"], "--size" },
        { ["--size", "axb"], "--size" },
        { ["--house-ad"], "--house-ad needs one of rewarded, interstitial, banner" },
        { ["--house-ad", "video"], "--house-ad" },
        { ["--fullscreen"], "Unknown option \"--fullscreen\"" },
        { ["headless"], "Unknown option" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void Bad_switch_sets_are_refused_with_a_message_naming_the_switch(string[] args, string mention)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Contains(mention, error);
    }
}

public class AppProcessTests
{
    /// <summary>
    /// Runs the app to its end and returns its exit code and both output streams. A run that takes
    /// over a minute is killed and fails the test.
    /// </summary>
    private static (int Exit, string Out, string Err) RunApp(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Slingshot.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        // ArgumentList quotes each argument itself, so paths with spaces or empty strings reach
        // the app unchanged.
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Both streams are read while the app runs. If they were read only after the wait, a full
        // pipe would block the app and the wait would run into its time limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            // The whole tree is killed so that no child process outlives the test.
            process.Kill(entireProcessTree: true);
            Assert.Fail("The app did not end within a minute.");
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void A_missing_content_folder_gives_a_clear_message_and_a_non_zero_exit()
    {
        var (exit, _, err) = RunApp("--headless", "--frames", "1", "--content", "/nonexistent/content");
        Assert.NotEqual(0, exit);
        Assert.Contains("content folder", err);
        Assert.Contains("/nonexistent/content", err);
        // Stack trace lines begin this way, so the error must be a plain message and not an
        // unhandled exception.
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void Bad_switches_give_the_usage_and_a_non_zero_exit()
    {
        var (exit, _, err) = RunApp("--frames", "zero");
        Assert.NotEqual(0, exit);
        Assert.Contains("--frames needs a whole number", err);
        Assert.Contains("Usage:", err);
    }

    [Fact]
    public void A_headless_run_of_a_few_frames_ends_cleanly_and_keeps_its_data_where_it_was_told()
    {
        var data = Path.Combine(Path.GetTempPath(), "slingshot-app-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var (exit, stdout, err) = RunApp("--headless", "--frames", "5", "--data", data);
            // Passing the error output as the message shows why the app failed when the exit code
            // is not 0.
            Assert.True(exit == 0, err);
            Assert.Contains("Ran 5 frames headless.", stdout);
            Assert.True(Directory.Exists(data));
        }
        finally
        {
            // The app may fail before it creates the folder. Deleting a missing folder would throw
            // here and hide the real failure.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    [Fact]
    public void A_level_opened_by_name_plays_as_its_own_worlds_level()
    {
        var data = Path.Combine(Path.GetTempPath(), "slingshot-app-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var run = RunApp("--headless", "--frames", "5", "--data", data, "--scene", "W2_Level2");

            Assert.True(run.Exit == 0, run.Err);
            Assert.Contains("'W2_Level2' plays as level 2 of world 2.", run.Out);
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    [Fact]
    public void Two_runs_over_one_data_folder_count_launch_one_then_two_and_leave_the_store_undamaged()
    {
        var data = Path.Combine(Path.GetTempPath(), "slingshot-app-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The splash plays for 1.6 s before the framework starts; the first run accepts the privacy popup.
            var first = RunApp("--headless", "--frames", "150", "--data", data, "--accept-privacy");
            Assert.True(first.Exit == 0, first.Err);
            Assert.Contains("dict_formatter_meta_0", File.ReadAllText(Path.Combine(data, "prefs.json")));

            // Runs over the same folder without --accept-privacy. That the popup stays away and
            // the count reaches 2 shows that both the consent and the counter were read back from
            // the first run.
            var second = RunApp("--headless", "--frames", "150", "--data", data);

            Assert.True(second.Exit == 0, second.Err);
            Assert.Contains("GameController: launch count 1,", first.Out);
            Assert.Contains("GameController: launch count 2,", second.Out);
            Assert.Contains("Privacy popup shown", first.Out);
            Assert.DoesNotContain("Privacy popup shown", second.Out);
            // The second run is the one that reads stored data, but both must initialize fully and
            // report no unreadable data.
            foreach (var run in new[] { first, second })
            {
                Assert.Contains("'Core' initialization finished with success.", run.Out);
                Assert.DoesNotContain("DataFormatError", run.Out);
                Assert.DoesNotContain("could not be read", run.Out + run.Err);
            }

            Assert.False(Directory.Exists(Path.Combine(data, "DataContainerDump")));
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
