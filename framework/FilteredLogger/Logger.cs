/*
 * Sends each message to the outputs whose severity and category filters accept it. The Log and
 * LogFormat methods read the published array once, call Passes per entry and hand accepted
 * messages to the entry's output. AddConfig and RemoveConfig build a new list under editLock and
 * let Publish swap in the array and the default entry that CanDisplayLog tests. ProcessConfig
 * prepares an entry when a configuration is added: it finds or creates the output and sorts the
 * categories deepest first, an order Passes relies on.
 */
using System.Diagnostics;
using System.Text;
using Loom;

namespace Kestrane.FilteredLogger;

/// <summary>
/// Fans each message out to the configured outputs. A line is turned into text only for an output that accepts it,
/// and the caller's stack is walked for categories only when an output that passed the severity test filters by
/// category, so a rejected line costs a few comparisons.
/// </summary>
public class Logger
{
    public const uint DefaultPriority = 0;

    /// <summary>One entry of the fan-out list.</summary>
    public sealed class OutputConfiguration
    {
        public OutputConfiguration(ILoggerOutputConfig config, ILoggerOutput? output, List<CategoryConfig> sortedCategories)
        {
            this.config = config;
            this.output = output;
            this.sortedCategories = sortedCategories;
        }

        public readonly ILoggerOutputConfig config;
        public readonly ILoggerOutput? output;
        /// <summary>
        /// Deepest category first and without repeated names; empty means that severity alone
        /// decides. The elements are the configuration's own objects, so a later change to
        /// logTypeFilter or minimumPriority applies at once, while a category added to the
        /// configuration's list does not.
        /// </summary>
        public readonly List<CategoryConfig> sortedCategories;
    }

    /// <summary>
    /// Static, so one switch serves every Logger. When it is off no stack is walked, and Log calls
    /// are judged by severity alone.
    /// </summary>
    private static volatile bool autogenerateCategories = true;

    private readonly string logClassName;
    private readonly string loggerClassName;
    private readonly object editLock = new();
    private readonly OutputConfiguration builtInOutputConfiguration;

    // Copy-on-write: a message walks the array it read, so edits on the main thread never disturb a worker's fan-out.
    private volatile OutputConfiguration[] outputConfigurations = [];
    /// <summary>
    /// Stays null until Publish first runs; Passes accepts everything for a null entry.
    /// </summary>
    private volatile OutputConfiguration? defaultOutputConfiguration;

    public Logger()
    {
        logClassName = typeof(Log).FullName!;
        loggerClassName = typeof(Logger).FullName!;
        // No entries exist yet, so the built-in output is created fresh. The entry is kept in its
        // field so that RemoveConfig can put the same one back.
        builtInOutputConfiguration = ProcessConfig(new DefaultOutputConfig(), outputConfigurations)!;
        outputConfigurations = [builtInOutputConfiguration];
    }

    public static bool AutogenerateCategories
    {
        get => autogenerateCategories;
        set => autogenerateCategories = value;
    }

    /// <summary>The entry the facade's filter checks use; null until the first add or remove.</summary>
    public OutputConfiguration? DefaultOutputConfiguration => defaultOutputConfiguration;

    public IReadOnlyList<OutputConfiguration> OutputConfigurations => outputConfigurations;

    public OutputConfiguration BuiltInOutputConfiguration => builtInOutputConfiguration;

    public void Log(object? message, uint priority, Severity severity)
    {
        // Null means not derived yet. Passes fills it by reference for the first entry that needs
        // it and later entries reuse it, so one message walks the stack at most once; an empty
        // array also counts as derived.
        string[]? categories = null;
        var entries = outputConfigurations;
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            if (Passes(entry, priority, severity, ref categories))
            {
                entry.output?.Log(message, priority, severity);
            }
        }
    }

    public void Log(object? message, uint priority, Severity severity, EngineObject? context)
    {
        string[]? categories = null;
        var entries = outputConfigurations;
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            if (Passes(entry, priority, severity, ref categories))
            {
                entry.output?.Log(message, priority, severity, context);
            }
        }
    }

    /// <summary>
    /// The builder runs once for each accepting output, so with two of them it runs twice and any
    /// side effects repeat. A null builder sends a null message.
    /// </summary>
    public void Log(Func<string>? builder, uint priority, Severity severity)
    {
        string[]? categories = null;
        var entries = outputConfigurations;
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            if (Passes(entry, priority, severity, ref categories) && entry.output != null)
            {
                entry.output.Log(builder?.Invoke(), priority, severity);
            }
        }
    }

    public void Log(Func<string>? builder, uint priority, Severity severity, EngineObject? context)
    {
        string[]? categories = null;
        var entries = outputConfigurations;
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            if (Passes(entry, priority, severity, ref categories) && entry.output != null)
            {
                entry.output.Log(builder?.Invoke(), priority, severity, context);
            }
        }
    }

    /// <summary>
    /// GetMessage is likewise called per accepting output, and not at all when every entry rejects
    /// the line.
    /// </summary>
    public void LogFormat(in MessageArgs args, uint priority, Severity severity)
    {
        string[]? categories = null;
        var entries = outputConfigurations;
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            if (Passes(entry, priority, severity, ref categories) && entry.output != null)
            {
                entry.output.Log(args.GetMessage(), priority, severity);
            }
        }
    }

    public void LogFormat(in MessageArgs args, uint priority, Severity severity, EngineObject? context)
    {
        string[]? categories = null;
        var entries = outputConfigurations;
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            if (Passes(entry, priority, severity, ref categories) && entry.output != null)
            {
                entry.output.Log(args.GetMessage(), priority, severity, context);
            }
        }
    }

    /// <summary>Tests against the default entry; derived categories are stored in <paramref name="categories"/> when it is empty.</summary>
    public bool CanDisplayLog(uint priority, Severity severity, ref string[]? categories)
    {
        // An empty array from the caller is treated as not derived, because Passes would otherwise
        // read it as a line without categories and accept it.
        if (categories is { Length: 0 })
        {
            categories = null;
        }

        return Passes(defaultOutputConfiguration, priority, severity, ref categories);
    }

    /// <summary>Tests against the entry of that very configuration object; none found passes.</summary>
    public bool CanDisplayLog(ILoggerOutputConfig outputConfig, uint priority, Severity severity, ref string[]? categories)
    {
        if (categories is { Length: 0 })
        {
            categories = null;
        }

        return Passes(Find(outputConfigurations, outputConfig), priority, severity, ref categories);
    }

    public void AddConfig(ILoggerOutputConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // The lock keeps two edits from starting at the same array and losing one of the changes;
        // readers take no lock.
        lock (editLock)
        {
            var current = outputConfigurations;
            var entry = ProcessConfig(config, current);
            // A refused configuration leaves the built-in output in place, even when it asked to
            // disable it.
            if (entry == null)
            {
                return;
            }

            var list = new List<OutputConfiguration>(current);
            if (config.DisableBuiltInOutput)
            {
                list.Remove(builtInOutputConfiguration);
            }

            list.Add(entry);
            Publish(list);
        }
    }

    public void RemoveConfig(ILoggerOutputConfig config)
    {
        if (config == null)
        {
            return;
        }

        lock (editLock)
        {
            var current = outputConfigurations;
            var entry = Find(current, config);
            if (entry == null)
            {
                return;
            }

            var list = new List<OutputConfiguration>(current);
            list.Remove(entry);
            // The built-in entry returns only when the last configuration that disables it goes.
            // With A and B both disabling it, removing A leaves B alone, and removing B then gives
            // just the built-in entry.
            if (config.DisableBuiltInOutput && !list.Exists(e => e.config.DisableBuiltInOutput))
            {
                list.Add(builtInOutputConfiguration);
            }

            Publish(list);
        }
    }

    /// <summary>The categories of the first frame outside the logger: every dotted prefix of namespace, type and method.</summary>
    public string[] GenerateCategoriesFromStack()
    {
        var trace = new StackTrace(1, false);
        for (var i = 0; i < trace.FrameCount; i++)
        {
            var method = trace.GetFrame(i)?.GetMethod();
            var type = method?.DeclaringType;
            var fullName = type?.FullName;
            // Frames of Log and Logger are passed over by full type name, so the first frame left
            // is taken as the calling code.
            if (method == null || type == null || fullName == null || fullName == logClassName || fullName == loggerClassName)
            {
                continue;
            }

            return BuildCategories(type, method.Name);
        }

        return [];
    }

    /// <summary>
    /// Namespace A.B, type C and method M give A, A.B, A.B.C and A.B.C.M, shortest first. Without a
    /// namespace count stays 1 and the result is just the type name: C.M gives C.
    /// </summary>
    internal static string[] BuildCategories(Type type, string methodName)
    {
        var typeName = type.Name;
        if (type.IsGenericType && typeName.Length >= 2)
        {
            // For List<T>, Name ends in a backtick and the digit 1; cutting these two characters
            // leaves List, as it would be written in a category.
            typeName = typeName[..^2];
        }

        var text = typeName + "." + methodName;
        var count = 1;
        if (!string.IsNullOrEmpty(type.Namespace))
        {
            text = type.Namespace + "." + text;
            count = 1;
            // Counts one more than the dots: A.B.C.M has three, so it gets four prefixes. The dot
            // in a constructor's name, .ctor, counts too.
            foreach (var c in text)
            {
                if (c == '.')
                {
                    count++;
                }
            }
        }

        var result = new string[count];
        var from = 0;
        for (var k = 0; k < count; k++)
        {
            var dot = text.IndexOf('.', from);
            if (dot < 0)
            {
                result[k] = text;
                for (var rest = k + 1; rest < count; rest++)
                {
                    result[rest] = text;
                }

                break;
            }

            result[k] = text[..dot];
            from = dot + 1;
        }

        return result;
    }

    /// <summary>
    /// The cheapest tests come first: severity, then whether any category is configured, and only
    /// then the stack walk. A line with no categories, or with none that is configured, passes.
    /// </summary>
    private bool Passes(OutputConfiguration? entry, uint priority, Severity severity, ref string[]? categories)
    {
        if (entry == null)
        {
            return true;
        }

        if ((severity & entry.config.TypeFilter) == 0)
        {
            return false;
        }

        var sorted = entry.sortedCategories;
        if (sorted.Count == 0)
        {
            return true;
        }

        if (categories == null && autogenerateCategories)
        {
            categories = GenerateCategoriesFromStack();
        }

        if (categories == null || categories.Length == 0)
        {
            return true;
        }

        // The first match decides alone, and deeper categories come first. With A.B at
        // minimumPriority 2 and A at 0, a line of priority 1 from A.B.C is rejected by A.B, and A
        // is not consulted.
        foreach (var configured in sorted)
        {
            if (Array.IndexOf(categories, configured.category) >= 0)
            {
                return (severity & configured.logTypeFilter) != 0 && priority >= configured.minimumPriority;
            }
        }

        return true;
    }

    /// <summary>
    /// Returns null when the configuration is refused, either as already loaded or for lack of a
    /// usable output; AddConfig then changes nothing.
    /// </summary>
    private OutputConfiguration? ProcessConfig(ILoggerOutputConfig config, OutputConfiguration[] existing)
    {
        if (Find(existing, config) != null)
        {
            Kestrane.Log.Warning("You are trying to load already loaded config.");
            return null;
        }

        ILoggerOutput? output = null;
        var providerType = config.OutputProviderType;
        foreach (var entry in existing)
        {
            // Configurations naming the same output class share one instance, so it receives a
            // line once for each of them that accepts it.
            if (entry.config.OutputProviderType == providerType && entry.output != null)
            {
                output = entry.output;
                break;
            }
        }

        if (output == null)
        {
            output = CreateOutput(providerType);
            if (output == null)
            {
                // Refused, so a misconfigured output can never break later logging.
                EngineLog.Error(
                    $"Logger output configuration '{config.GetType().FullName}' names the output class '{providerType?.FullName ?? "none"}', " +
                    "which is not an ILoggerOutput with a parameterless constructor; the configuration was not added.");
                return null;
            }
        }

        var categories = config.Categories;
        List<CategoryConfig> sorted;
        if (categories == null || categories.Count == 0)
        {
            sorted = [];
        }
        else
        {
            // OrderBy is stable: equal depths keep the configuration's order.
            sorted = categories.Where(c => c != null).OrderByDescending(c => c.Depth).ToList();
            var duplicates = sorted.GroupBy(c => c.category, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
            if (duplicates.Count > 0)
            {
                var configName = config.GetType().FullName;
                Kestrane.Log.Warning(() =>
                {
                    var text = new StringBuilder();
                    text.Append("Output config '").Append(configName).Append("' contains duplicate categories:").Append('\n');
                    foreach (var duplicate in duplicates)
                    {
                        text.Append(duplicate).Append('\n');
                    }

                    text.Append("First found category will be used and duplicates will be removed. Remove duplicates from config to get rid of this warning.");
                    return text.ToString();
                });
                // Add returns false for a name already seen, so the first of each name stays; as
                // the sort is stable, that is the first in the configuration's own order.
                var seen = new HashSet<string>(StringComparer.Ordinal);
                sorted = sorted.Where(c => seen.Add(c.category)).ToList();
            }
        }

        return new OutputConfiguration(config, output, sorted);
    }

    private static ILoggerOutput? CreateOutput(Type? type)
    {
        if (type == null || !typeof(ILoggerOutput).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
        {
            return null;
        }

        try
        {
            // A constructor that throws ends in the catch below and counts as no output, so
            // AddConfig refuses the configuration instead of failing.
            return (ILoggerOutput)Activator.CreateInstance(type)!;
        }
        catch (Exception e)
        {
            EngineLog.Error($"Logger output '{type.FullName}' could not be created: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Must run with editLock held. The default is the first entry in list order that disables the
    /// built-in output, or the built-in entry when none does.
    /// </summary>
    private void Publish(List<OutputConfiguration> list)
    {
        outputConfigurations = list.ToArray();
        defaultOutputConfiguration = list.Find(e => e.config.DisableBuiltInOutput) ?? builtInOutputConfiguration;
    }

    /// <summary>
    /// Compares object identity, so two configuration objects with equal settings are separate
    /// entries.
    /// </summary>
    private static OutputConfiguration? Find(OutputConfiguration[] entries, ILoggerOutputConfig config)
    {
        foreach (var entry in entries)
        {
            if (ReferenceEquals(entry.config, config))
            {
                return entry;
            }
        }

        return null;
    }
}
