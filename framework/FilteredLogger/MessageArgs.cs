/*
 * Holds a log format with its arguments so that the text is built only when GetMessage is called.
 * Each constructor records in argsCount where the arguments went: up to three in fields of their
 * own, or any number in the parameters array. GetMessage switches on that value to pick the
 * matching formatting call, so the fields and argsCount must be set together.
 */
using System.Globalization;

namespace Kestrane.FilteredLogger;

/// <summary>A format and its arguments, kept unformatted (and unallocated) until some output accepts the line.</summary>
public readonly struct MessageArgs
{
    /// <summary>
    /// Marks in argsCount that the arguments are in parameters, whatever the array's length: a
    /// two-element array still gives 32767, not 2.
    /// </summary>
    public const short ArgumentArrayCount = short.MaxValue;

    public readonly string format;
    public readonly object? arg1;
    public readonly object? arg2;
    public readonly object? arg3;
    public readonly short argsCount;
    public readonly object?[]? parameters;

    public MessageArgs(string format)
    {
        this.format = format;
        arg1 = arg2 = arg3 = null;
        parameters = null;
        argsCount = 0;
    }

    public MessageArgs(string format, object? arg1)
    {
        this.format = format;
        this.arg1 = arg1;
        arg2 = arg3 = null;
        parameters = null;
        argsCount = 1;
    }

    public MessageArgs(string format, object? arg1, object? arg2)
    {
        this.format = format;
        this.arg1 = arg1;
        this.arg2 = arg2;
        arg3 = null;
        parameters = null;
        argsCount = 2;
    }

    public MessageArgs(string format, object? arg1, object? arg2, object? arg3)
    {
        this.format = format;
        this.arg1 = arg1;
        this.arg2 = arg2;
        this.arg3 = arg3;
        parameters = null;
        argsCount = 3;
    }

    public MessageArgs(string format, object?[]? parameters)
    {
        this.format = format;
        arg1 = arg2 = arg3 = null;
        this.parameters = parameters;
        argsCount = ArgumentArrayCount;
    }

    /// <summary>The formatted text; numbers are written in the invariant culture so log lines read the same everywhere.</summary>
    public string GetMessage()
    {
        var culture = CultureInfo.InvariantCulture;
        // Without arguments the format is returned unparsed, so a plain line may contain braces:
        // "{0}" stays "{0}", while the one-argument form with 5 gives "5".
        return argsCount switch
        {
            1 => string.Format(culture, format, arg1),
            2 => string.Format(culture, format, arg1, arg2),
            3 => string.Format(culture, format, arg1, arg2, arg3),
            ArgumentArrayCount => string.Format(culture, format, parameters ?? []),
            _ => format,
        };
    }
}
