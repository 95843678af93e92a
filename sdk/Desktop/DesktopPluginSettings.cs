using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Loom;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// How the desktop stand-ins of the native plug-ins behave, read from "Platform/DesktopPlugins" in content/. Each
/// plug-in can be switched to a failure mode, so the game's failure paths can be played and tested.
/// </summary>
public sealed class DesktopPluginSettings
{
    public const string ResourcePath = "Platform/DesktopPlugins";

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    public DeviceSettings Device { get; set; } = new();
    public DisplaySettings Display { get; set; } = new();
    public RemoteConfigSettings RemoteConfig { get; set; } = new();
    public AnalyticsSettings Analytics { get; set; } = new();
    public CrashReportSettings CrashReports { get; set; } = new();
    public MessagingSettings Messaging { get; set; } = new();
    public AttributionSettings Attribution { get; set; } = new();

    /// <summary>The settings in content/; the defaults, with one log line, when the file is missing or damaged.</summary>
    public static DesktopPluginSettings Load()
    {
        var text = Resources.LoadText(ResourcePath)?.Text;
        if (text is null)
        {
            EngineLog.Info($"Desktop plug-ins: no {ResourcePath} in content/; the defaults apply.");
            return new DesktopPluginSettings();
        }

        return Parse(text);
    }

    /// <summary>
    /// Each section on its own: one that is null, not an object or unreadable takes its defaults with one log line, and
    /// so does a setting written as null, so that the other sections keep what the file says.
    /// </summary>
    public static DesktopPluginSettings Parse(string text)
    {
        var settings = new DesktopPluginSettings();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            EngineLog.Error($"Desktop plug-ins: {ResourcePath} cannot be read ({e.Message}); the defaults apply.");
            return settings;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                EngineLog.Error($"Desktop plug-ins: {ResourcePath} holds {Kind(document.RootElement)}, not an object; the defaults apply.");
                return settings;
            }

            foreach (var section in SectionProperties)
            {
                var found = false;
                foreach (var member in document.RootElement.EnumerateObject())
                {
                    if (string.Equals(section.Name, member.Name, StringComparison.OrdinalIgnoreCase))
                    {
                        // As with any JSON object read here, the last of repeated members counts.
                        found = true;
                        ReadSection(settings, section, member);
                    }
                }

                if (!found)
                {
                    EngineLog.Info($"Desktop plug-ins: {ResourcePath} has no section {JsonOptions.PropertyNamingPolicy!.ConvertName(section.Name)}; its defaults apply.");
                }
            }
        }

        return settings;
    }

    private static readonly PropertyInfo[] SectionProperties = typeof(DesktopPluginSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance);

    private static void ReadSection(DesktopPluginSettings settings, PropertyInfo section, JsonProperty member)
    {
        if (member.Value.ValueKind != JsonValueKind.Object)
        {
            EngineLog.Warning($"Desktop plug-ins: the section {member.Name} in {ResourcePath} is {Kind(member.Value)}, not an object; its defaults apply.");
            return;
        }

        object? read;
        try
        {
            read = member.Value.Deserialize(section.PropertyType, JsonOptions);
        }
        catch (JsonException e)
        {
            EngineLog.Warning($"Desktop plug-ins: the section {member.Name} in {ResourcePath} cannot be read ({e.Message}); its defaults apply.");
            return;
        }

        // A setting written as null keeps the default that the section was made with.
        var defaults = Activator.CreateInstance(section.PropertyType)!;
        var restored = new List<string>();
        foreach (var property in section.PropertyType.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.CanWrite && !property.PropertyType.IsValueType && property.GetValue(read) is null)
            {
                property.SetValue(read, property.GetValue(defaults));
                restored.Add(member.Name + "." + JsonOptions.PropertyNamingPolicy!.ConvertName(property.Name));
            }
        }

        if (restored.Count > 0)
        {
            EngineLog.Warning($"Desktop plug-ins: {string.Join(", ", restored)} in {ResourcePath} is null; the default applies.");
        }

        section.SetValue(settings, read);
    }

    private static string Kind(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "nothing",
    };
}

/// <summary>What the device-utility library and the application answer: this desktop is not a Huawei-only device.</summary>
public sealed class DeviceSettings
{
    /// <summary>The package identifier; one ending ".huawei" makes the build a Huawei AppGallery build.</summary>
    public string ApplicationIdentifier { get; set; } = EngineApp.DefaultIdentifier;
    public bool HmsOnly { get; set; }
    public string IsoCountry { get; set; } = "USA";
    public Dictionary<string, string> SystemProperties { get; set; } = new(StringComparer.Ordinal);
    public List<string> InstalledPackages { get; set; } = [];
}

public sealed class DisplaySettings
{
    public float Xdpi { get; set; } = 96f;
    public float Ydpi { get; set; } = 96f;
    public int WidthPixels { get; set; } = 720;
    public int HeightPixels { get; set; } = 1280;

    /// <summary>False makes reading the display metrics fail.</summary>
    public bool Readable { get; set; } = true;
}

public enum RemoteConfigFailure
{
    None,
    /// <summary>The start is answered with a failure.</summary>
    Initialize,
    /// <summary>Every fetch is answered with a failure.</summary>
    Fetch,
    /// <summary>Fetches succeed, but reading the fetched list fails at entry <see cref="RemoteConfigSettings.FailReadAt"/>.</summary>
    Read,
}

public sealed class RemoteConfigSettings
{
    /// <summary>An http(s) address, or a file path inside content/.</summary>
    public string Source { get; set; } = "Configs/RemoteConfig.json";
    public RemoteConfigFailure Failure { get; set; }
    public int FailReadAt { get; set; }

    /// <summary>The last successful table, under the cache folder; activated at the next start.</summary>
    public string CacheFile { get; set; } = "RemoteConfig/activated.json";

    public float TimeoutSeconds { get; set; } = 10f;
}

public sealed class AnalyticsSettings
{
    /// <summary>Events and user properties as JSON lines, under the player's data folder.</summary>
    public string File { get; set; } = "Analytics/events.jsonl";
    public string AppInstanceIdFile { get; set; } = "Analytics/app_instance_id";
}

public sealed class CrashReportSettings
{
    /// <summary>Log lines and exceptions as JSON lines, under the player's data folder.</summary>
    public string File { get; set; } = "CrashReports/reports.jsonl";

    /// <summary>Whether reports are recorded before the game sets the collection switch.</summary>
    public bool CollectionEnabled { get; set; }
}

public sealed class MessagingSettings
{
    public string TokenFile { get; set; } = "Messaging/push_token";
    public string ReceiverObjectName { get; set; } = "FirebaseMessaging";
    public string InAppReceiverObjectName { get; set; } = "FirebaseInAppMessaging";
    public bool FailTokenFetch { get; set; }
}

public enum AttributionAnswer
{
    /// <summary>Conversion data of an organic install.</summary>
    Organic,
    /// <summary>A conversion-data failure.</summary>
    Fail,
    /// <summary>Nothing at all, as when the attribution service never answers.</summary>
    None,
}

public sealed class AttributionSettings
{
    public AttributionAnswer Answer { get; set; }

    /// <summary>Seconds of real time between the start of the SDK and its answer.</summary>
    public float DelaySeconds { get; set; } = 1.5f;

    public string DeviceIdFile { get; set; } = "Attribution/device_id";
}
