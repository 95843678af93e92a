/*
 * Keeps the custom keys and user id as running state and, for each log, exception or crash test,
 * writes them with the text as one JSON line. The collection switch is checked only in Record:
 * keys and user id set while it is off are still kept and appear in later records, whereas reports
 * made meanwhile are dropped.
 */
using System.Globalization;
using System.Text.Json;
using Loom;
using Loom.Java;

namespace Vantrel.Norva.Desktop;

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
        // The configured start value, which holds until setCrashlyticsCollectionEnabled replaces
        // it.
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
                // A missing or null argument is recorded as an empty text.
                Record("exception", Convert.ToString(args.Length > 0 ? args[0] : null, CultureInfo.InvariantCulture));
                return null;
            case "crashTest":
                // Writes a record only; the game keeps running.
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
            // Copied under the same lock that setCustomKey takes, so the record holds the keys as
            // they were at this moment and a later change cannot alter it or disturb the copying.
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
