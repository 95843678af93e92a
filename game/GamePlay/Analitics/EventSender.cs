using System.Text;
using Loom;
using Vantrel.Norva;

namespace GamePlay.Analitics;

/// <summary>
/// The game's one way into analytics: event names get underscores for blanks (the analytics back end refuses blanks)
/// and every event goes to the SDK facade. Parameter keys and values are passed on as they are.
/// </summary>
public static class EventSender
{
    /// <summary>Also writes each event to the engine log; nothing in the game turns it on.</summary>
    public static bool logEvents;

    /// <summary>Each event as it was handed on, for the game's own listeners (tests).</summary>
    internal static event Action<string, IReadOnlyDictionary<string, object>?>? Sent;

    public static void Track(string eventName)
    {
        var name = Normalise(eventName);
        if (logEvents)
        {
            EngineLog.Info("[EVENT SENDER] " + name);
        }

        Send(name, null);
    }

    public static void Track(string eventName, Dictionary<string, object> properties)
    {
        var name = Normalise(eventName);
        if (logEvents)
        {
            EngineLog.Info("[EVENT SENDER] " + Describe(name, properties));
        }

        Send(name, properties);
    }

    internal static string Normalise(string eventName) => (eventName ?? string.Empty).Replace(' ', '_');

    private static string Describe(string name, Dictionary<string, object>? properties)
    {
        var line = new StringBuilder(name).Append(' ');
        if (properties is not null)
        {
            foreach (var (key, value) in properties)
            {
                line.Append(key).Append('=').Append(value).Append('\n');
            }
        }

        return line.ToString();
    }

    private static void Send(string name, Dictionary<string, object>? properties)
    {
        // The facade refuses an event without a name as a usage error; a kind of video without an event name (a
        // scene's bad value) must not stop the video.
        if (name.Length == 0)
        {
            EngineLog.Warning("[EVENT SENDER] An event without a name is not sent.");
            return;
        }

        if (properties is null)
        {
            NorvaSDK.SendEvent(name);
        }
        else
        {
            NorvaSDK.SendEvent(name, properties!);
        }

        Sent?.Invoke(name, properties);
    }
}
