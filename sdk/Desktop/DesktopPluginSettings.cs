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
    public CrossPromotionSettings CrossPromotion { get; set; } = new();
    public MediationSettings Mediation { get; set; } = new();
    public SocialSettings Social { get; set; } = new();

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

    /// <summary>
    /// Builds the readers of every section ahead, off the main thread while the window opens: nothing is read from
    /// content/, nothing is kept but the serializer's own cache, nothing is logged; a failure here is met again, and
    /// reported, by <see cref="Load"/>.
    /// </summary>
    public static void PrepareReaders()
    {
        foreach (var section in SectionProperties)
        {
            try
            {
                _ = JsonSerializer.Deserialize("{}", section.PropertyType, JsonOptions);
            }
            catch (Exception)
            {
                // Load reads the same way and says what went wrong.
            }
        }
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

public enum AttributionAnswer
{
    /// <summary>Conversion data of an organic install.</summary>
    Organic,
    /// <summary>A conversion-data failure.</summary>
    Fail,
    /// <summary>Nothing at all, as when the attribution service never answers.</summary>
    None,
}
