/*
 * Covers WindowGeometry, which decides where the desktop window opens and stores that place
 * between launches. Choose is a calculation on a stored rectangle, a requested size and the list
 * of monitors, so its cases are a table with no real screen behind them. Load and Save work on a
 * JSON file; a damaged file must give null and one warning, so that the window falls back to its
 * default size.
 */
namespace Loom.Tests.Hosting;

/// <summary>Where the window opens and what is kept of it for the next launch.</summary>
public sealed class WindowGeometryTests : IDisposable
{
    private static readonly MonitorArea FullHd = new(new ScreenRect(0, 0, 1920, 1080), new ScreenRect(0, 0, 1920, 1080));
    /// <summary>
    /// The first rectangle is the whole monitor and the second the part left for windows: here a
    /// panel takes the top 32 pixels, 1080 - 32 = 1048.
    /// </summary>
    private static readonly MonitorArea WithPanel = new(new ScreenRect(0, 0, 1920, 1080), new ScreenRect(0, 32, 1920, 1048));
    private static readonly MonitorArea Tall = new(new ScreenRect(0, 0, 1280, 1400), new ScreenRect(0, 0, 1280, 1400));
    /// <summary>
    /// Starts at x = 1920, directly right of FullHd, so the two form one desktop.
    /// </summary>
    private static readonly MonitorArea Right = new(new ScreenRect(1920, 0, 2560, 1440), new ScreenRect(1920, 0, 2560, 1440));
    private static readonly MonitorArea Portrait = new(new ScreenRect(0, 0, 600, 1920), new ScreenRect(0, 0, 600, 1920));

    /// <summary>
    /// Only the path is made here. xUnit creates a new instance for each test case, so each gets a
    /// folder name of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "loom-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The cases that only calculate never create the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    /// <summary>
    /// The default is a centred 9:16 window that takes at most 90% of the usable area. On 1920x1080
    /// the height is 972, the width 972 * 9 / 16 = 546 rounded down, and x is (1920 - 546) / 2 =
    /// 687. On the 600 wide monitor the width limits it: 540, so 960 high. A stored rectangle is
    /// used as it is when it fits on a monitor; otherwise its size is centred, as (1920 - 500) / 2
    /// = 710, or dropped when the size itself does not fit or is too small.
    /// </summary>
    public static TheoryData<string, ScreenRect?, (int, int)?, MonitorArea[], int, ScreenRect> Cases => new()
    {
        // What, the stored rectangle, the size asked for, the monitors, the one the window opens on, where it opens.
        { "a first launch on a 1920x1080 screen", null, null, [FullHd], 0, new ScreenRect(687, 54, 546, 972) },
        { "a panel takes its share of the height", null, null, [WithPanel], 0, new ScreenRect(695, 84, 530, 943) },
        { "the CI's tall screen", null, null, [Tall], 0, new ScreenRect(286, 70, 708, 1260) },
        { "a monitor on its side", null, null, [Portrait], 0, new ScreenRect(30, 480, 540, 960) },
        { "on the second monitor", null, null, [FullHd, Right], 1, new ScreenRect(2835, 72, 729, 1296) },
        { "the stored place comes back", new ScreenRect(100, 50, 500, 900), null, [FullHd], 0, new ScreenRect(100, 50, 500, 900) },
        { "a stored place on the other monitor", new ScreenRect(2000, 100, 800, 1200), null, [FullHd, Right], 0, new ScreenRect(2000, 100, 800, 1200) },
        { "that monitor is gone: the size comes back here", new ScreenRect(2000, 100, 500, 900), null, [FullHd], 0, new ScreenRect(710, 90, 500, 900) },
        { "gone, and too tall for this one", new ScreenRect(2000, 100, 800, 1200), null, [FullHd], 0, new ScreenRect(687, 54, 546, 972) },
        { "half off the screen", new ScreenRect(-300, 600, 500, 900), null, [FullHd], 0, new ScreenRect(710, 90, 500, 900) },
        { "too small to be a window", new ScreenRect(10, 10, 40, 40), null, [FullHd], 0, new ScreenRect(687, 54, 546, 972) },
        { "the command line's size wins, at the stored place", new ScreenRect(100, 50, 500, 900), (600, 1000), [FullHd], 0, new ScreenRect(100, 50, 600, 1000) },
        { "the command line's size centred when it does not fit there", new ScreenRect(1500, 50, 500, 900), (600, 1000), [FullHd], 0, new ScreenRect(660, 40, 600, 1000) },
        { "the command line's size larger than the screen starts at its corner", null, (720, 1280), [FullHd], 0, new ScreenRect(600, 0, 720, 1280) },
        { "no monitor known", null, null, [], 0, new ScreenRect(0, 0, 720, 1280) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_at_its_stored_place_or_phone_shaped_on_its_monitor(
        string what, ScreenRect? stored, (int, int)? requested, MonitorArea[] monitors, int current, ScreenRect expected)
    {
        // Uses Assert.True with a message so that a failure names the case and shows the rectangle
        // chosen.
        Assert.True(expected == WindowGeometry.Choose(stored, requested, monitors, current), $"{what}: {WindowGeometry.Choose(stored, requested, monitors, current)}");
    }

    /// <summary>
    /// The texts fail at different stages: some are not JSON, some have the wrong shape or number
    /// type, and "too small" is well formed but has a width of 10 that cannot be used.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "not JSON", "{\"x\": 1, " },
        { "a text for a number", """{"x":"left","y":0,"width":500,"height":900}""" },
        { "a fraction", """{"x":1.5,"y":0,"width":500,"height":900}""" },
        { "a size missing", """{"x":0,"y":0,"width":500}""" },
        { "too small", """{"x":0,"y":0,"width":10,"height":900}""" },
        { "not an object", "[1,2,3,4]" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_stored_place_is_not_used_and_says_so_once(string what, string text)
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, WindowGeometry.FileName);
        File.WriteAllText(path, text);
        // Declared outside the block so that the checks run after the log capture has ended.
        IReadOnlyList<string> warnings;
        using (var log = new LogCapture())
        {
            Assert.Null(WindowGeometry.Load(path));
            warnings = log.Warnings;
        }

        // Exactly one warning is allowed. It must name the file and say that the default size is
        // used.
        var line = Assert.Single(warnings);
        Assert.Contains(path, line);
        Assert.True(line.Contains("default size", StringComparison.Ordinal), what);
    }

    [Fact]
    public void A_saved_place_loads_back_and_no_file_means_none()
    {
        // The "sub" folder does not exist yet, so Save has to create it.
        var path = Path.Combine(_folder, "sub", WindowGeometry.FileName);
        Assert.Null(WindowGeometry.Load(path));
        // A negative x is valid, as on a monitor left of the main one. Whether the place still
        // fits a monitor is judged by Choose and not on saving or loading.
        Assert.True(WindowGeometry.Save(path, new ScreenRect(-1200, 40, 600, 1000)));
        Assert.Equal(new ScreenRect(-1200, 40, 600, 1000), WindowGeometry.Load(path));
        // No temporary file may stay beside the saved one.
        Assert.False(File.Exists(path + ".tmp"));
    }
}
