/*
 * Forwards log calls to one shared Logger, which decides whether and where a line appears. Info,
 * Warning and Error each come in three shapes: a ready message, a builder delegate, and a Format
 * variant that packs format and arguments into MessageArgs. Overloads fill in the default priority
 * when none is given and pass on an optional engine object as context. CanDisplayLog asks the
 * filter question without logging, for callers that want to skip costly preparation. The three
 * severity groups mirror each other, so a change to one overload usually belongs in the other two.
 */
using Kestrane.FilteredLogger;
using Loom;

namespace Kestrane;

/// <summary>
/// The one logging facade. Lines carry a severity and an optional priority; their categories come from the calling
/// method. Nothing is formatted or built unless some output accepts the line.
/// </summary>
public static class Log
{
    /// <summary>
    /// Created once with the class and never replaced, so configs and settings made through any
    /// member hold for the whole process.
    /// </summary>
    private static readonly Logger logger = new();

    /// <summary>
    /// Inside this class the name Logger can mean this property or its type; the compiler decides
    /// by the member used.
    /// </summary>
    public static Logger Logger => logger;

    /// <summary>Whether categories are derived from the calling method; with it off, category settings have no effect.</summary>
    public static bool AutogenerateCategories
    {
        get => Logger.AutogenerateCategories;
        // Writes through to the shared logger, so the switch applies to all callers, not just the
        // one that sets it.
        set => Logger.AutogenerateCategories = value;
    }

    /// <summary>
    /// The config joins the shared logger, so it affects lines from all code that logs through this
    /// class.
    /// </summary>
    public static void AddConfig(ILoggerOutputConfig config) => logger.AddConfig(config);

    public static void RemoveConfig(ILoggerOutputConfig config) => logger.RemoveConfig(config);

    /// <summary>
    /// Answers for the default priority; a line about to be logged with its own priority needs the
    /// overload below, or the answer may differ from what the log call does.
    /// </summary>
    public static bool CanDisplayLog(Severity severity) => CanDisplayLog(Logger.DefaultPriority, severity);

    public static bool CanDisplayLog(uint priority, Severity severity)
    {
        // The logger may fill this through the reference; starting from null and dropping it
        // afterwards means no categories carry over from one query to the next.
        string[]? categories = null;
        return logger.CanDisplayLog(priority, severity, ref categories);
    }

    /// <summary>
    /// Asks about the one given output, with the default priority.
    /// </summary>
    public static bool CanDisplayLog(ILoggerOutputConfig outputConfig, Severity severity) =>
        CanDisplayLog(outputConfig, Logger.DefaultPriority, severity);

    public static bool CanDisplayLog(ILoggerOutputConfig outputConfig, uint priority, Severity severity)
    {
        string[]? categories = null;
        return logger.CanDisplayLog(outputConfig, priority, severity, ref categories);
    }
    // Info
    public static void Info(object? message) => logger.Log(message, Logger.DefaultPriority, Severity.Info);
    /// <summary>
    /// Priority comes last here but first in the Format methods: Info(text, 5) logs at priority 5,
    /// while InfoFormat(text, 5) uses 5 as the value for item 0.
    /// </summary>
    public static void Info(object? message, uint priority) => logger.Log(message, priority, Severity.Info);
    /// <summary>
    /// The second argument's static type picks between priority and context; a literal null can
    /// only mean the context, as uint takes no null.
    /// </summary>
    public static void Info(object? message, EngineObject? context) => logger.Log(message, Logger.DefaultPriority, Severity.Info, context);
    public static void Info(object? message, uint priority, EngineObject? context) => logger.Log(message, priority, Severity.Info, context);
    /// <summary>
    /// Overloads are picked by static type: a lambda returning string lands here, as does a bare
    /// null, whereas a delegate held in an object variable goes to the message overload.
    /// </summary>
    public static void Info(Func<string>? builder) => logger.Log(builder, Logger.DefaultPriority, Severity.Info);
    /// <summary>
    /// Only the building of the string is put off: a lambda that captures locals still costs a
    /// closure object, whether or not the line is accepted.
    /// </summary>
    public static void Info(Func<string>? builder, uint priority) => logger.Log(builder, priority, Severity.Info);
    public static void Info(Func<string>? builder, EngineObject? context) => logger.Log(builder, Logger.DefaultPriority, Severity.Info, context);
    public static void Info(Func<string>? builder, uint priority, EngineObject? context) => logger.Log(builder, priority, Severity.Info, context);

    /// <summary>
    /// Takes four or more arguments, or none, in an array made for the call. An existing object
    /// array, or a string array through array covariance, is passed as the argument list itself, so
    /// its elements fill items 0, 1 and so on. An int array does not convert and goes to the
    /// one-argument overload as a single value.
    /// </summary>
    public static void InfoFormat(string format, params object?[]? args) =>
        logger.LogFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Info);
    /// <summary>
    /// The fixed overloads for one to three arguments win over params, which saves the array at the
    /// call. Value types are still boxed, and argument expressions are evaluated before any filter
    /// is asked.
    /// </summary>
    public static void InfoFormat(string format, object? arg1) =>
        logger.LogFormat(new MessageArgs(format, arg1), Logger.DefaultPriority, Severity.Info);
    public static void InfoFormat(string format, object? arg1, object? arg2) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2), Logger.DefaultPriority, Severity.Info);
    public static void InfoFormat(string format, object? arg1, object? arg2, object? arg3) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), Logger.DefaultPriority, Severity.Info);
    /// <summary>
    /// A leading uint selects the priority overloads. An int constant converts when it is not
    /// negative, so InfoFormat(5, text) works, but an int variable needs a cast.
    /// </summary>
    public static void InfoFormat(uint priority, string format, params object?[]? args) =>
        logger.LogFormat(new MessageArgs(format, args), priority, Severity.Info);
    public static void InfoFormat(uint priority, string format, object? arg1) =>
        logger.LogFormat(new MessageArgs(format, arg1), priority, Severity.Info);
    public static void InfoFormat(uint priority, string format, object? arg1, object? arg2) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2), priority, Severity.Info);
    public static void InfoFormat(uint priority, string format, object? arg1, object? arg2, object? arg3) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), priority, Severity.Info);
    /// <summary>
    /// The context has to come first: an engine object after the format string is taken as a value
    /// to format.
    /// </summary>
    public static void InfoFormat(EngineObject? context, string format, params object?[]? args) =>
        logger.LogFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Info, context);
    public static void InfoFormat(EngineObject? context, string format, object? arg1) =>
        logger.LogFormat(new MessageArgs(format, arg1), Logger.DefaultPriority, Severity.Info, context);
    public static void InfoFormat(EngineObject? context, string format, object? arg1, object? arg2) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2), Logger.DefaultPriority, Severity.Info, context);
    public static void InfoFormat(EngineObject? context, string format, object? arg1, object? arg2, object? arg3) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), Logger.DefaultPriority, Severity.Info, context);
    /// <summary>
    /// With both given, the order is priority, context, format; the plain Info methods put them
    /// after the message.
    /// </summary>
    public static void InfoFormat(uint priority, EngineObject? context, string format, params object?[]? args) =>
        logger.LogFormat(new MessageArgs(format, args), priority, Severity.Info, context);
    public static void InfoFormat(uint priority, EngineObject? context, string format, object? arg1) =>
        logger.LogFormat(new MessageArgs(format, arg1), priority, Severity.Info, context);
    public static void InfoFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2), priority, Severity.Info, context);
    public static void InfoFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2, object? arg3) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), priority, Severity.Info, context);

    // Warning
    public static void Warning(object? message) => logger.Log(message, Logger.DefaultPriority, Severity.Warning);
    public static void Warning(object? message, uint priority) => logger.Log(message, priority, Severity.Warning);
    public static void Warning(object? message, EngineObject? context) => logger.Log(message, Logger.DefaultPriority, Severity.Warning, context);
    public static void Warning(object? message, uint priority, EngineObject? context) => logger.Log(message, priority, Severity.Warning, context);
    /// <summary>
    /// The delegate goes to the logger without being run here, so it should hold no side effects
    /// the program relies on: a warning that no output accepts is not built.
    /// </summary>
    public static void Warning(Func<string>? builder) => logger.Log(builder, Logger.DefaultPriority, Severity.Warning);
    public static void Warning(Func<string>? builder, uint priority) => logger.Log(builder, priority, Severity.Warning);
    public static void Warning(Func<string>? builder, EngineObject? context) => logger.Log(builder, Logger.DefaultPriority, Severity.Warning, context);
    public static void Warning(Func<string>? builder, uint priority, EngineObject? context) => logger.Log(builder, priority, Severity.Warning, context);

    /// <summary>
    /// With the format alone, args is an empty array; with a bare null as the second argument, args
    /// itself is null, because object[] is the more specific type. Cast the null to object to log
    /// it as one value.
    /// </summary>
    public static void WarningFormat(string format, params object?[]? args) =>
        logger.LogFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Warning);
    /// <summary>
    /// Passing format and value apart lets the logger skip formatting a rejected line; an
    /// interpolated string would be built before the call.
    /// </summary>
    public static void WarningFormat(string format, object? arg1) =>
        logger.LogFormat(new MessageArgs(format, arg1), Logger.DefaultPriority, Severity.Warning);
    public static void WarningFormat(string format, object? arg1, object? arg2) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2), Logger.DefaultPriority, Severity.Warning);
    public static void WarningFormat(string format, object? arg1, object? arg2, object? arg3) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), Logger.DefaultPriority, Severity.Warning);
    public static void WarningFormat(uint priority, string format, params object?[]? args) =>
        logger.LogFormat(new MessageArgs(format, args), priority, Severity.Warning);
    public static void WarningFormat(uint priority, string format, object? arg1) =>
        logger.LogFormat(new MessageArgs(format, arg1), priority, Severity.Warning);
    public static void WarningFormat(uint priority, string format, object? arg1, object? arg2) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2), priority, Severity.Warning);
    public static void WarningFormat(uint priority, string format, object? arg1, object? arg2, object? arg3) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), priority, Severity.Warning);
    /// <summary>
    /// A null variable of an engine type still selects this overload, since the choice is made at
    /// compile time.
    /// </summary>
    public static void WarningFormat(EngineObject? context, string format, params object?[]? args) =>
        logger.LogFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Warning, context);
    public static void WarningFormat(EngineObject? context, string format, object? arg1) =>
        logger.LogFormat(new MessageArgs(format, arg1), Logger.DefaultPriority, Severity.Warning, context);
    public static void WarningFormat(EngineObject? context, string format, object? arg1, object? arg2) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2), Logger.DefaultPriority, Severity.Warning, context);
    public static void WarningFormat(EngineObject? context, string format, object? arg1, object? arg2, object? arg3) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), Logger.DefaultPriority, Severity.Warning, context);
    public static void WarningFormat(uint priority, EngineObject? context, string format, params object?[]? args) =>
        logger.LogFormat(new MessageArgs(format, args), priority, Severity.Warning, context);
    public static void WarningFormat(uint priority, EngineObject? context, string format, object? arg1) =>
        logger.LogFormat(new MessageArgs(format, arg1), priority, Severity.Warning, context);
    public static void WarningFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2), priority, Severity.Warning, context);
    public static void WarningFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2, object? arg3) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), priority, Severity.Warning, context);

    // Error
    public static void Error(object? message) => logger.Log(message, Logger.DefaultPriority, Severity.Error);
    public static void Error(object? message, uint priority) => logger.Log(message, priority, Severity.Error);
    public static void Error(object? message, EngineObject? context) => logger.Log(message, Logger.DefaultPriority, Severity.Error, context);
    public static void Error(object? message, uint priority, EngineObject? context) => logger.Log(message, priority, Severity.Error, context);
    /// <summary>
    /// The name of a parameterless method returning string also binds here, which saves writing a
    /// lambda.
    /// </summary>
    public static void Error(Func<string>? builder) => logger.Log(builder, Logger.DefaultPriority, Severity.Error);
    public static void Error(Func<string>? builder, uint priority) => logger.Log(builder, priority, Severity.Error);
    public static void Error(Func<string>? builder, EngineObject? context) => logger.Log(builder, Logger.DefaultPriority, Severity.Error, context);
    public static void Error(Func<string>? builder, uint priority, EngineObject? context) => logger.Log(builder, priority, Severity.Error, context);

    /// <summary>
    /// LocalizedText reports a formatting failure through this overload: parameter count, key,
    /// message and language make four values, one more than the fixed overloads take.
    /// </summary>
    public static void ErrorFormat(string format, params object?[]? args) =>
        logger.LogFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Error);
    public static void ErrorFormat(string format, object? arg1) =>
        logger.LogFormat(new MessageArgs(format, arg1), Logger.DefaultPriority, Severity.Error);
    public static void ErrorFormat(string format, object? arg1, object? arg2) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2), Logger.DefaultPriority, Severity.Error);
    public static void ErrorFormat(string format, object? arg1, object? arg2, object? arg3) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), Logger.DefaultPriority, Severity.Error);
    public static void ErrorFormat(uint priority, string format, params object?[]? args) =>
        logger.LogFormat(new MessageArgs(format, args), priority, Severity.Error);
    public static void ErrorFormat(uint priority, string format, object? arg1) =>
        logger.LogFormat(new MessageArgs(format, arg1), priority, Severity.Error);
    public static void ErrorFormat(uint priority, string format, object? arg1, object? arg2) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2), priority, Severity.Error);
    public static void ErrorFormat(uint priority, string format, object? arg1, object? arg2, object? arg3) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), priority, Severity.Error);
    /// <summary>
    /// The context travels beside the message and is not counted as a format item, so the first
    /// value after the format is still item 0.
    /// </summary>
    public static void ErrorFormat(EngineObject? context, string format, params object?[]? args) =>
        logger.LogFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Error, context);
    public static void ErrorFormat(EngineObject? context, string format, object? arg1) =>
        logger.LogFormat(new MessageArgs(format, arg1), Logger.DefaultPriority, Severity.Error, context);
    public static void ErrorFormat(EngineObject? context, string format, object? arg1, object? arg2) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2), Logger.DefaultPriority, Severity.Error, context);
    public static void ErrorFormat(EngineObject? context, string format, object? arg1, object? arg2, object? arg3) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), Logger.DefaultPriority, Severity.Error, context);
    /// <summary>
    /// New overloads should keep a distinct leading type, uint, EngineObject or string, because
    /// that is what lets the compiler tell these groups apart.
    /// </summary>
    public static void ErrorFormat(uint priority, EngineObject? context, string format, params object?[]? args) =>
        logger.LogFormat(new MessageArgs(format, args), priority, Severity.Error, context);
    public static void ErrorFormat(uint priority, EngineObject? context, string format, object? arg1) =>
        logger.LogFormat(new MessageArgs(format, arg1), priority, Severity.Error, context);
    public static void ErrorFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2), priority, Severity.Error, context);
    /// <summary>
    /// Values are passed on in the order given, so arg1 belongs to item 0 and arg3 to item 2.
    /// </summary>
    public static void ErrorFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2, object? arg3) =>
        logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), priority, Severity.Error, context);
}
