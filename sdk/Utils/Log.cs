using System.Globalization;
using Loom;

namespace Vantrel.Norva.Utils;

/// <summary>
/// The ad layer's own log lines: all go to the engine console at information level, whatever their name says, so the
/// layer's chatter never counts as a warning or error of the game.
/// </summary>
public static class Log
{
    public static void Info(string message) => EngineLog.Info(message);

    public static void InfoFormat(string format, params object?[] args) => EngineLog.Info(Format(format, args));

    public static void Warning(string message) => EngineLog.Info(message);

    public static void WarningFormat(string format, params object?[] args) => EngineLog.Info(Format(format, args));

    public static void Error(string message) => EngineLog.Info(message);

    public static void ErrorFormat(string format, params object?[] args) => EngineLog.Info(Format(format, args));

    private static string Format(string format, object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A bad format still says something rather than losing the line.
            return format;
        }
    }
}
