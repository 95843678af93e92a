using System.Globalization;
using System.Text.Json;
using Loom;
using Loom.Java;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// Registers the desktop stand-ins of the ad layer's native plug-ins with the engine's plug-in host, so the layer's
/// bridges run unchanged off a phone. The app installs them before the first scene; tests install them with their own
/// settings.
/// </summary>
public static class DesktopPlugins
{
    [RunOnLoad(RunOnLoadTime.BeforeFirstScene)]
    public static void InstallFromContent() => Install(DesktopPluginSettings.Load());

    public static void Install(DesktopPluginSettings settings)
    {
        EngineApp.Identifier = settings.Device.ApplicationIdentifier;
        if (HostActivity.Current is { } activity)
        {
            activity.Display = settings.Display.Readable
                ? (settings.Display.Xdpi, settings.Display.Ydpi, settings.Display.WidthPixels, settings.Display.HeightPixels)
                : null;
            activity.InstalledPackages.Clear();
            activity.InstalledPackages.UnionWith(settings.Device.InstalledPackages);
        }

        JavaPlugins.Register(new DesktopDeviceUtility(settings.Device));
        JavaPlugins.Register(new DesktopRemoteConfig(settings.RemoteConfig));
        JavaPlugins.Register(new DesktopAnalytics(settings.Analytics));
        JavaPlugins.Register(new DesktopCrashReports(settings.CrashReports));
        JavaPlugins.Register(new DesktopMessaging(settings.Messaging));
        JavaPlugins.Register(new DesktopInAppMessaging(settings.Messaging));
        JavaPlugins.Register(new DesktopAttribution(settings.Attribution));
    }
}

/// <summary>Identifiers made once per installation and kept in a file of the player's data folder.</summary>
internal static class InstallationValue
{
    public static string Get(string relativePath)
    {
        var path = Path.Combine(EngineApp.PersistentDataPath, relativePath);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (stored.Length == 32 && stored.All(char.IsAsciiHexDigit))
                {
                    return stored;
                }
            }

            var made = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, made);
            File.Move(temporary, path, overwrite: true);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a place to keep it the identifier lives for this run only.
            EngineLog.Error($"Desktop plug-ins: cannot keep {relativePath}: {e.Message}");
            return Guid.NewGuid().ToString("N");
        }
    }
}

/// <summary>The outside device-utility library: its static singleton "instance" answers from the device settings.</summary>
internal sealed class DesktopDeviceUtility(DeviceSettings settings) : JavaClassPlugin(AndroidUtils.DeviceUtilityClass)
{
    private readonly Singleton _instance = new(settings);

    public override object? Get(string field) => field == "instance" ? _instance : base.Get(field);

    private sealed class Singleton(DeviceSettings settings) : JavaInstance(AndroidUtils.DeviceUtilityClass)
    {
        public override object? Call(string method, object?[] args) => method switch
        {
            "IsHmsOnly" => settings.HmsOnly,
            "GetAndroidSystemProperty" => settings.SystemProperties.GetValueOrDefault(Arg<string>(args, 0) ?? string.Empty, string.Empty),
            "getISOCountry" => settings.IsoCountry,
            _ => base.Call(method, args),
        };
    }
}

/// <summary>"com.vantrel.sdk.firebase.core.Analytics": events and user properties as JSON lines, only with consent.</summary>
internal sealed class DesktopAnalytics : JavaClassPlugin
{
    public const string ClassNameValue = "com.vantrel.sdk.firebase.core.Analytics";

    private readonly AnalyticsSettings _settings;
    private readonly LineFileWriter _writer;
    private volatile bool _consent;

    public DesktopAnalytics(AnalyticsSettings settings) : base(ClassNameValue)
    {
        _settings = settings;
        _writer = new LineFileWriter(Path.Combine(EngineApp.PersistentDataPath, settings.File), Format);
    }

    public bool Consent => _consent;

    public void Flush() => _writer.Flush();

    public override object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "logEvent":
                if (_consent)
                {
                    var parameters = args.Length > 1 ? Arg<JavaBundle>(args, 1)?.Entries : null;
                    _writer.Append(new Line(DateTime.UtcNow, Arg<string>(args, 0), null, parameters));
                }

                return null;
            case "setUserProperty":
                if (_consent)
                {
                    _writer.Append(new Line(DateTime.UtcNow, null, Arg<string>(args, 0), new() { ["value"] = Arg<string>(args, 1) }));
                }

                return null;
            case "setConsent":
                _consent = Arg<bool>(args, 0);
                return null;
            case "getAppInstanceId":
                JavaPlugins.Answer(FirebaseManager.ObjectName, "AppInstanceIdReceived", InstallationValue.Get(_settings.AppInstanceIdFile));
                return null;
            default:
                return base.Call(method, args);
        }
    }

    public override void Shutdown() => _writer.Dispose();

    private sealed record Line(DateTime Time, string? Event, string? Property, Dictionary<string, object?>? Parameters);

    private static string Format(object item)
    {
        var line = (Line)item;
        var record = new Dictionary<string, object?> { ["time"] = line.Time.ToString("O", CultureInfo.InvariantCulture) };
        if (line.Event is not null)
        {
            record["event"] = line.Event;
            record["parameters"] = line.Parameters ?? [];
        }
        else
        {
            record["property"] = line.Property;
            record["value"] = line.Parameters?["value"];
        }

        return JsonSerializer.Serialize(record);
    }
}

/// <summary>"com.vantrel.sdk.firebase.FCrashlytics": log lines and exceptions with the custom keys, as JSON lines.</summary>
internal sealed class DesktopCrashReports : JavaClassPlugin
{
    public const string ClassNameValue = "com.vantrel.sdk.firebase.FCrashlytics";

    private readonly LineFileWriter _writer;
    private readonly Dictionary<string, object?> _keys = new(StringComparer.Ordinal);
    private string? _userId;
    private volatile bool _enabled;

    public DesktopCrashReports(CrashReportSettings settings) : base(ClassNameValue)
    {
        _enabled = settings.CollectionEnabled;
        _writer = new LineFileWriter(Path.Combine(EngineApp.PersistentDataPath, settings.File), item => JsonSerializer.Serialize(item));
    }

    public void Flush() => _writer.Flush();

    public override object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "setCustomKey":
                lock (_keys)
                {
                    _keys[Arg<string>(args, 0)] = JavaBox.Plain(args.Length > 1 ? args[1] : null);
                }

                return null;
            case "setUserId":
                _userId = Arg<string>(args, 0);
                return null;
            case "logMessage":
                Record("log", Arg<string>(args, 0));
                return null;
            case "logException":
                Record("exception", Convert.ToString(args.Length > 0 ? args[0] : null, CultureInfo.InvariantCulture));
                return null;
            case "crashTest":
                Record("crash", "crash test requested");
                return null;
            case "setCrashlyticsCollectionEnabled":
                _enabled = Arg<bool>(args, 0);
                return null;
            default:
                return base.Call(method, args);
        }
    }

    public override void Shutdown() => _writer.Dispose();

    private void Record(string kind, string? text)
    {
        if (!_enabled)
        {
            return;
        }

        Dictionary<string, object?> keys;
        lock (_keys)
        {
            keys = new Dictionary<string, object?>(_keys);
        }

        _writer.Append(new Dictionary<string, object?>
        {
            ["time"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            ["kind"] = kind,
            ["text"] = text,
            ["userId"] = _userId,
            ["keys"] = keys,
        });
    }
}

/// <summary>Push messaging: a token made once per installation; no pushed messages on the desktop.</summary>
internal sealed class DesktopMessaging(MessagingSettings settings) : JavaClassPlugin(ClassNameValue)
{
    public const string ClassNameValue = "com.vantrel.plugins.firebase.messaging.VTFirebaseMessagingService";

    public override object? Get(string field) => field == "receiverObjectName" ? settings.ReceiverObjectName : base.Get(field);

    public override object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "fetchToken":
                if (settings.FailTokenFetch)
                {
                    JavaPlugins.Answer(settings.ReceiverObjectName, "OnTokenFetchFailed", "the token service is unavailable");
                }
                else
                {
                    JavaPlugins.Answer(settings.ReceiverObjectName, "OnTokenFetchSucceeded", InstallationValue.Get(settings.TokenFile));
                }

                return null;
            case "clearNotifications":
                return null;
            default:
                return base.Call(method, args);
        }
    }
}

/// <summary>In-app messaging: keeps its switches; no messages on the desktop.</summary>
internal sealed class DesktopInAppMessaging(MessagingSettings settings) : JavaClassPlugin(ClassNameValue)
{
    public const string ClassNameValue = "com.vantrel.sdk.firebaseinappmessaging.NativeFirebaseInAppMessaging";

    public bool Suppressed { get; private set; }
    public bool DataCollectionEnabled { get; private set; }
    public List<string> TriggeredEvents { get; } = [];

    public override object? Get(string field) => field == "receiverObjectName" ? settings.InAppReceiverObjectName : base.Get(field);

    public override object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "initialize":
                return null;
            case "triggerEvent":
                TriggeredEvents.Add(Arg<string>(args, 0));
                return null;
            case "setMessagesSuppressed":
                Suppressed = Arg<bool>(args, 0);
                return null;
            case "setAutomaticDataCollectionEnabled":
                DataCollectionEnabled = Arg<bool>(args, 0);
                return null;
            default:
                return base.Call(method, args);
        }
    }
}

/// <summary>Reaches the installed desktop plug-ins from the benchmarks.</summary>
internal static class DesktopPluginsAccess
{
    /// <summary>Waits until every analytics line queued so far is on disk.</summary>
    public static void FlushAnalytics() => JavaPlugins.Find<DesktopAnalytics>(DesktopAnalytics.ClassNameValue)?.Flush();
}
