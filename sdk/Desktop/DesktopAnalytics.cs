/*
 * Answers the calls the game makes to the analytics class by name, turning each event or user
 * property into a Line that Format renders as one JSON object for the LineFileWriter. Consent
 * starts out false and gates both kinds of record when the call is made, so what comes before
 * setConsent(true) is dropped, not kept for later. Shutdown disposes the writer.
 */
using System.Globalization;
using System.Text.Json;
using Loom;
using Loom.Java;

namespace Vantrel.Norva.Desktop;

/// <summary>"com.vantrel.sdk.firebase.core.Analytics": events and user properties as JSON lines, only with consent.</summary>
internal sealed class DesktopAnalytics : JavaClassPlugin
{
    public const string ClassNameValue = "com.vantrel.sdk.firebase.core.Analytics";

    private readonly AnalyticsSettings _settings;
    private readonly LineFileWriter _writer;
    /// <summary>
    /// Volatile so that a change made on one thread is seen by calls on another.
    /// </summary>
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
                    // The property's value travels under the key "value" in Parameters, where
                    // Format looks it up; the two must stay in step.
                    _writer.Append(new Line(DateTime.UtcNow, null, Arg<string>(args, 0), new() { ["value"] = Arg<string>(args, 1) }));
                }

                return null;
            case "setConsent":
                _consent = Arg<bool>(args, 0);
                return null;
            case "getAppInstanceId":
                // The id goes back as a message to the FirebaseManager object, not as the return
                // value, and needs no consent.
                JavaPlugins.Answer(FirebaseManager.ObjectName, "AppInstanceIdReceived", InstallationValue.Get(_settings.AppInstanceIdFile));
                return null;
            default:
                return base.Call(method, args);
        }
    }

    public override void Shutdown() => _writer.Dispose();

    private sealed record Line(DateTime Time, string? Event, string? Property, Dictionary<string, object?>? Parameters);

    /// <summary>
    /// A non-null Event decides the shape: setUserProperty("ad_network", "organic") gives time,
    /// property "ad_network" and value "organic", while an event without a bundle gets an empty
    /// parameters object.
    /// </summary>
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
