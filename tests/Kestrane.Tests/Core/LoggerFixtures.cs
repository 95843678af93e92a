/*
 * Supplies the logger tests with callers, outputs, configurations and message arguments. The
 * static classes sit in chosen namespaces and call the logger from small methods, so the
 * categories derived from the stack are known in advance. RecordingOutput is named by type in a
 * configuration and created by the logger, so it records into a static list that tests read and
 * must clear.
 */
using System.Runtime.CompilerServices;
using Kestrane;
using Kestrane.FilteredLogger;

// Callers in known namespaces, so the categories the logger derives from the stack are predictable.
namespace GamePlay.Cars
{
    public static class PlayerCar
    {
        /// <summary>
        /// If this method were inlined, its stack frame would vanish and the category would come
        /// from its caller instead.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Launch(uint priority) => Log.Warning("launch", priority);

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static bool CanShow(Severity severity) => Log.CanDisplayLog(severity);
    }

    /// <summary>
    /// Generic so that its runtime name carries an arity suffix, Garage`1, which must not show up
    /// in the categories.
    /// </summary>
    public static class Garage<T>
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static string[] Categories(Logger logger, ILoggerOutputConfig config)
        {
            string[]? categories = null;
            // The logger fills the array through the ref parameter; if it stays null, the method
            // returns an empty array.
            logger.CanDisplayLog(config, 0, Severity.Info, ref categories);
            return categories ?? [];
        }
    }
}

namespace GamePlay.Level
{
    public static class Finish
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Reach() => Log.Warning("finish");
    }
}

namespace Utils
{
    public static class Timer
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Tick() => Log.Warning("tick");
    }
}

/// <summary>
/// Declared outside any namespace, so its category is just "Foo", without the method name.
/// </summary>
public static class Foo
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Bar() => Log.Warning("bar");

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static string[] Categories(Logger logger, ILoggerOutputConfig config)
    {
        string[]? categories = null;
        logger.CanDisplayLog(config, 0, Severity.Info, ref categories);
        return categories ?? [];
    }
}

namespace Kestrane.Tests.Core
{
    /// <summary>An output that records what it is given.</summary>
    public class RecordingOutput : ILoggerOutput
    {
        /// <summary>
        /// Each entry keeps the output instance that wrote it, so a test can tell whether two
        /// configurations share one.
        /// </summary>
        public static readonly List<(RecordingOutput Output, string? Message, Severity Severity, bool WithContext)> Received = [];

        public static int Created;

        public RecordingOutput() => Interlocked.Increment(ref Created);

        /// <summary>
        /// The flag tells which overload was called, so it is true even when the context is null.
        /// </summary>
        public void Log(object? message, uint priority, Severity severity, Loom.EngineObject? context) =>
            Received.Add((this, message?.ToString(), severity, true));

        public void Log(object? message, uint priority, Severity severity) => Received.Add((this, message?.ToString(), severity, false));
    }

    /// <summary>
    /// Behaves like its base and writes to the same list, but as a separate type it gets an output
    /// instance of its own.
    /// </summary>
    public class OtherRecordingOutput : RecordingOutput
    {
    }

    public sealed class TestOutputConfig : ILoggerOutputConfig
    {
        public List<CategoryConfig>? Categories { get; set; }
        public Severity TypeFilter { get; set; } = CategoryConfig.DefaultFilter;
        public Type? OutputProviderType { get; set; } = typeof(RecordingOutput);
        public bool DisableBuiltInOutput { get; set; }
    }

    /// <summary>A message whose text form counts how often it was formatted.</summary>
    public sealed class CountingArgument
    {
        /// <summary>
        /// Goes up once for each placeholder that formats this object, so a format using it twice
        /// adds two.
        /// </summary>
        public int Formatted;

        public override string ToString()
        {
            Formatted++;
            return "arg";
        }
    }
}
