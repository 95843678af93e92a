/*
 * Turns the argument array into the settings that Program.Main hands to the hosts, the house ad
 * showcase and the privacy popup. TryParse walks the arguments once from left to right, and
 * options with a value pull it through the local function Next, which moves the loop's own index.
 * The first bad argument ends the parse with a message. Rules that tie two options together are
 * checked after the loop, so the order of the options doesn't matter to them.
 */
using System.Globalization;

namespace App;

public sealed class CommandLine
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Zero means not given: the parser refuses anything below 1, so the later checks can test for
    /// 0.
    /// </summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int ScreenshotFrame { get; private set; }
    public string? DataPath { get; private set; }
    public string? ContentPath { get; private set; }
    public string? Scene { get; private set; }
    public int Width { get; private set; } = 720;
    public int Height { get; private set; } = 1280;

    /// <summary>--size was given: it wins over the size the window had last time.</summary>
    public bool SizeGiven { get; private set; }
    public bool Help { get; private set; }
    public bool AcceptPrivacy { get; private set; }

    /// <summary>The house ad to show over the game (--house-ad): "rewarded", "interstitial" or "banner"; null for none.</summary>
    public string? HouseAd { get; private set; }

    /// <summary>
    /// On false, error holds the message and options is only filled up to the argument that failed,
    /// so use it only after true. An empty array succeeds with the defaults, and a repeated option
    /// keeps its last value.
    /// </summary>
    public static bool TryParse(string[] args, out CommandLine options, out string error)
    {
        options = new CommandLine();
        error = string.Empty;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Stepping i here makes the loop skip the value: for "--frames 60" i goes from 0 to 1,
            // and the loop's increment then lands on 2. At the end of the array it returns null,
            // which the cases refuse as a missing value.
            string? Next()
            {
                return i + 1 < args.Length ? args[++i] : null;
            }

            switch (arg)
            {
                case "--help" or "-h":
                    options.Help = true;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--accept-privacy":
                    options.AcceptPrivacy = true;
                    break;
                case "--frames":
                    // A missing value needs no check of its own, as int.TryParse returns false for
                    // null.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = "--frames needs a whole number of at least 1.";
                        return false;
                    }

                    options.Frames = frames;
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Next();
                    if (string.IsNullOrWhiteSpace(options.ScreenshotPath))
                    {
                        error = "--screenshot needs a file path.";
                        return false;
                    }

                    break;
                case "--screenshot-frame":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var shotFrame) || shotFrame < 1)
                    {
                        error = "--screenshot-frame needs a whole number of at least 1.";
                        return false;
                    }

                    options.ScreenshotFrame = shotFrame;
                    break;
                case "--data":
                    options.DataPath = Next();
                    if (string.IsNullOrWhiteSpace(options.DataPath))
                    {
                        error = "--data needs a folder.";
                        return false;
                    }

                    break;
                case "--content":
                    options.ContentPath = Next();
                    if (string.IsNullOrWhiteSpace(options.ContentPath))
                    {
                        error = "--content needs a folder.";
                        return false;
                    }

                    break;
                case "--scene":
                    options.Scene = Next();
                    if (string.IsNullOrWhiteSpace(options.Scene))
                    {
                        error = "--scene needs a scene name.";
                        return false;
                    }

                    break;
                case "--house-ad":
                    options.HouseAd = Next();
                    // The comparison is case-sensitive, so "Banner" is refused.
                    if (options.HouseAd is null || !HouseAdShowcase.Kinds.Contains(options.HouseAd))
                    {
                        error = $"--house-ad needs one of {string.Join(", ", HouseAdShowcase.Kinds)}.";
                        return false;
                    }

                    break;
                case "--size":
                    var size = Next()?.Split('x', 'X');
                    // The length test must come first, since it guards both index accesses and
                    // also catches null. "720" gives one part and fails here; "720x" gives two,
                    // but the empty second one fails to parse.
                    if (size is not { Length: 2 } ||
                        !int.TryParse(size[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(size[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) || w < 160 || h < 160)
                    {
                        error = "--size needs WIDTHxHEIGHT, each at least 160.";
                        return false;
                    }

                    options.Width = w;
                    options.Height = h;
                    options.SizeGiven = true;
                    break;
                default:
                    error = $"Unknown option \"{arg}\".";
                    return false;
            }
        }

        // Returning before the checks below lets "--help --headless" pass without --frames.
        if (options.Help)
        {
            // Asking for help answers with the usage, whatever else is on the line.
            return true;
        }

        // The headless loop in Main counts up to Frames, so with 0 it would end before its first
        // frame.
        if (options.Headless && options.Frames == 0)
        {
            error = "--headless needs --frames N.";
            return false;
        }

        // Compared only when both were given. Frame 60 of 60 passes, 61 of 60 is refused.
        if (options.ScreenshotFrame > 0 && options.Frames > 0 && options.ScreenshotFrame > options.Frames)
        {
            error = "--screenshot-frame lies after the last frame.";
            return false;
        }

        return true;
    }
}
