/*
 * Maps the build platform's numeric id, read from a text resource, to constants and display names.
 * Current reads the resource on first use and caches the number in a static field, and
 * GetPlatformName turns an id into text. ReloadCurrentPlatformFile replaces the cached number at
 * once and does not raise platformChanged.
 */
using System.Globalization;
using Loom;

namespace Kestrane.Engine;

/// <summary>The build platform, read from the text resource "Core/BuildDefines/platformInfo".</summary>
public static class Platform
{
    public const int Unknown = 0;
    public const int iOS = 1;
    public const int tvOS = 2;
    public const int Android = 3;
    public const int Amazon = 4;
    public const int Windows = 5;
    /// <summary>
    /// Shares 5 with Windows, so the id alone can't tell the two apart and GetPlatformName(5)
    /// returns "WSAPlayer".
    /// </summary>
    public const int WSAPlayer = 5;
    public const int macOS = 7;
    public const int WindowsStandalone = 8;
    public const int Linux = 9;
    public const int WebGL = 10;
    public const int SamsungTV = 11;
    public const int Switch = 12;

    public const int MissingPlatformFile = -2;
    public const string PlatformFilePath = "Core/BuildDefines/platformInfo";

    public static readonly IReadOnlyList<int> AllPlatforms = [iOS, tvOS, Amazon, Android, Windows, macOS, WindowsStandalone, Linux, WebGL, SamsungTV, Switch];

    /// <summary>
    /// A negative number means not settled: -1 before the first read, -2 after a missing file, and
    /// Current reads again for both. Ids of 0 or more stay cached, including the 0 of a text that
    /// does not parse.
    /// </summary>
    private static int current = -1;

#pragma warning disable CS0067 // kept for listeners; nothing raises it
    public static event Action<int>? platformChanged;
#pragma warning restore CS0067

    public static int Current
    {
        get
        {
            if (current < 0)
            {
                current = ReadPlatformFile();
            }

            return current;
        }
    }

    public static string CurrentPlatformName => GetPlatformName(Current);

    /// <summary>
    /// Ids without an arm of their own, such as 0 and -2, give "Unknown".
    /// </summary>
    public static string GetPlatformName(int id) => id switch
    {
        iOS => "iOS",
        tvOS => "tvOS",
        Android => "Android",
        Amazon => "Amazon",
        WSAPlayer => "WSAPlayer",
        macOS => "macOS",
        WindowsStandalone => "WindowsStandalone",
        Linux => "Linux",
        WebGL => "WebGL",
        SamsungTV => "SamsungTV",
        Switch => "Nintendo Switch",
        _ => "Unknown",
    };

    /// <summary>The platform file's number; -2 when it is missing (read again next time), 0 when it does not parse.</summary>
    public static int ReadPlatformFile()
    {
        var text = Resources.LoadText(PlatformFilePath);
        if (text is null)
        {
            return MissingPlatformFile;
        }

        return int.TryParse(text.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
    }

    public static void ReloadCurrentPlatformFile() => current = ReadPlatformFile();
}
