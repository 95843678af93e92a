using System.Globalization;
using Loom;

namespace App;

public static class Program
{
    private const string Usage = """
        Slingshot: drag the bike back, let go, and ride the course.

        Usage: Slingshot [options]
          --headless            run without a window (no drawing); needs --frames
          --frames N            stop after N frames
          --screenshot PATH     write a PNG of the last frame (window only)
          --screenshot-frame N  write the screenshot at frame N instead of the last
          --data DIR            keep the player's data in DIR instead of the default folder
          --content DIR         read the game's content from DIR
          --scene NAME          start in scene NAME instead of the first scene
          --size WxH            window size in pixels (default: phone-shaped, 90% of the screen's height,
                                or the size the window had when the game last closed)
          --accept-privacy      accept the privacy-policy popup as soon as it shows (unattended runs)
          --house-ad KIND       show the desktop mediation's house ad (rewarded, interstitial or banner) over
                                the game once a scene after the splash has run 2 s
          --help                show this text
        """;

    public const string DefaultFirstScene = "Splash";

    /// <summary>The record of the methods the windowed start-up compiled, in the cache folder.</summary>
    public const string StartupProfileName = "startup.jitprofile";

    private const int StartupProfileFrames = 600;

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        try
        {
            if (options.ContentPath is not null)
            {
                if (!Directory.Exists(options.ContentPath))
                {
                    Console.Error.WriteLine($"The content folder {options.ContentPath} does not exist.");
                    return 3;
                }

                EngineApp.SetContentPath(options.ContentPath);
            }

            _ = EngineApp.DataPath;
        }
        catch (ContentMissingException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Run from the repository, or pass --content DIR.");
            return 3;
        }

        // The framework's and the game's start hooks are found only in loaded assemblies.
        _ = typeof(Core).Assembly;
        _ = typeof(GameController).Assembly;
        _ = typeof(Vantrel.Norva.NorvaSDK).Assembly;

        PrivacyPopup.AutoAcknowledge = options.AcceptPrivacy;
        HouseAdShowcase.Requested = options.HouseAd;

        // The splash starts the framework; a scene named on the command line (the menu is built from the player's stored
        // progress) has it started before it loads.
        DirectSceneStart.Requested = options.Scene is not null && options.Scene != DefaultFirstScene;
        DirectSceneStart.SceneName = options.Scene;
        var hostOptions = new HostOptions
        {
            FirstScene = options.Scene ?? DefaultFirstScene,
            PersistentDataPath = options.DataPath,
        };

        if (options.Headless)
        {
            using var host = new HeadlessHost(hostOptions);
            host.Start();
            var dt = 1f / 60f;
            for (var i = 0; i < options.Frames && !host.QuitRequested; i++)
            {
                host.RunFrame(dt);
            }

            host.Shutdown();
            EngineLog.Info($"Ran {options.Frames} frames headless.");
            return 0;
        }

        // What the start-up compiled last time is compiled again on other cores, ahead of its use; the record is kept
        // with the cache of the data folder in use and made again at each start.
        try
        {
            if (options.DataPath is not null)
            {
                EngineApp.SetPersistentDataPath(options.DataPath);
            }

            System.Runtime.ProfileOptimization.SetProfileRoot(EngineApp.TemporaryCachePath);
            System.Runtime.ProfileOptimization.StartProfile(StartupProfileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a cache folder the start-up simply compiles as it goes; the folder's users report it.
        }

        var window = new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            FrameLimit = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrame = options.ScreenshotFrame,
            RememberGeometry = true,
            SizeRequested = options.SizeGiven,
        };
        // Opening the window takes a few hundred milliseconds; the plug-in settings' readers are made meanwhile.
        _ = Task.Run(Vantrel.Norva.Desktop.DesktopPluginSettings.PrepareReaders);
        var windowHost = new WindowHost(hostOptions, window);
        // The record covers the start-up only: it is written once the scene after the first one has drawn a frame.
        var recording = true;
        var framesRecorded = 0;
        windowHost.FrameEnded += () =>
        {
            if (recording && (++framesRecorded > StartupProfileFrames || SceneManager.ActiveScene.Name != hostOptions.FirstScene))
            {
                recording = false;
                System.Runtime.ProfileOptimization.StartProfile(null);
            }
        };
        windowHost.Run();
        if (options.ScreenshotPath is not null && !windowHost.ScreenshotWritten)
        {
            Console.Error.WriteLine($"No screenshot was written to {options.ScreenshotPath}.");
            return 4;
        }

        return 0;
    }
}
