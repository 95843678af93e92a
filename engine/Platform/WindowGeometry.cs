using System.Globalization;
using System.Text.Json;

namespace Loom;

/// <summary>One monitor: its whole area and the part windows may use (without panels and docks).</summary>
public readonly record struct MonitorArea(ScreenRect Bounds, ScreenRect Usable);

/// <summary>
/// Where and how large the window opens. The size and place the player left it at are kept in a small file of their
/// own and come back at the next launch; a size asked for on the command line wins over the stored one. Without a
/// usable stored place the window is phone-shaped, about 90% of the usable height of the monitor it opens on, and
/// centred there. A stored place that is damaged, too small or no longer wholly on a monitor is not used.
/// </summary>
public static class WindowGeometry
{
    public const string FileName = "window.json";

    /// <summary>The default window's share of the monitor's usable height.</summary>
    public const float ScreenShare = 0.9f;

    /// <summary>Width over height of the default window, a phone held upright.</summary>
    public const float PhoneAspect = 9f / 16f;

    public const int MinimumSize = 160;

    /// <summary>
    /// The window's rectangle. <paramref name="current"/> indexes the monitor the window opens on (its usable area
    /// places a new window); a stored rectangle that lies wholly on any monitor is used as it is.
    /// </summary>
    public static ScreenRect Choose(ScreenRect? stored, (int Width, int Height)? requested, IReadOnlyList<MonitorArea> monitors, int current)
    {
        if (monitors.Count == 0)
        {
            var size = requested ?? (stored is { } s ? (s.Width, s.Height) : (720, 1280));
            return new ScreenRect(0, 0, size.Width, size.Height);
        }

        var here = monitors[Math.Clamp(current, 0, monitors.Count - 1)];
        if (requested is { } asked)
        {
            // The asked size at the stored place when it fits there, else centred.
            if (stored is { } place && OnAMonitor(place with { Width = asked.Width, Height = asked.Height }, monitors))
            {
                return place with { Width = asked.Width, Height = asked.Height };
            }

            return Centred(asked.Width, asked.Height, here.Usable);
        }

        if (stored is { } kept && kept.Width >= MinimumSize && kept.Height >= MinimumSize)
        {
            if (OnAMonitor(kept, monitors))
            {
                return kept;
            }

            // Off every monitor now (one was unplugged, the desktop shrank): the size still fits, so it comes back here.
            if (kept.Width <= here.Usable.Width && kept.Height <= here.Usable.Height)
            {
                return Centred(kept.Width, kept.Height, here.Usable);
            }
        }

        return Default(here.Usable);
    }

    /// <summary>The phone-shaped window for a usable area, centred in it.</summary>
    public static ScreenRect Default(ScreenRect usable)
    {
        var height = Math.Max(MinimumSize, (int)(usable.Height * ScreenShare));
        var width = (int)(height * PhoneAspect);
        // A monitor turned on its side is narrower than the phone: the width decides then.
        var widest = (int)(usable.Width * ScreenShare);
        if (width > widest)
        {
            width = Math.Max(MinimumSize, widest);
            height = Math.Max(MinimumSize, (int)(width / PhoneAspect));
        }

        return Centred(width, height, usable);
    }

    /// <summary>The stored rectangle, or null when there is none or it cannot be used (with one line saying why).</summary>
    public static ScreenRect? Load(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            var rect = new ScreenRect(Int(root, "x"), Int(root, "y"), Int(root, "width"), Int(root, "height"));
            if (rect.Width < MinimumSize || rect.Height < MinimumSize || rect.Width > 100_000 || rect.Height > 100_000)
            {
                throw new FormatException($"the size {rect.Width}x{rect.Height} is not a window's");
            }

            return rect;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Window: the stored size and place in {path} cannot be used ({e.Message}); the window opens at its default size.");
            return null;
        }
    }

    /// <summary>Writes the rectangle (a temporary file, then a rename); false with one line when that fails.</summary>
    public static bool Save(string path, ScreenRect rect)
    {
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(temp, string.Create(CultureInfo.InvariantCulture,
                $"{{\"x\":{rect.X},\"y\":{rect.Y},\"width\":{rect.Width},\"height\":{rect.Height}}}\n"));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Window: its size and place could not be kept in {path} ({e.Message}).");
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the next save writes it again.
            }

            return false;
        }
    }

    private static bool OnAMonitor(ScreenRect rect, IReadOnlyList<MonitorArea> monitors) => monitors.Any(m => m.Bounds.Contains(rect));

    private static ScreenRect Centred(int width, int height, ScreenRect area) =>
        new(area.X + Math.Max(0, (area.Width - width) / 2), area.Y + Math.Max(0, (area.Height - height) / 2), width, height);

    private static int Int(JsonElement root, string name) =>
        root.GetProperty(name).TryGetInt32(out var v) ? v : throw new FormatException($"\"{name}\" is not a whole number");
}
