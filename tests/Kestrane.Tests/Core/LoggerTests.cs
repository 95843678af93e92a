/*
 * Tests the logger's filtering and routing through the static Log: which configuration accepts a
 * line by severity, category and priority, and which output then gets it. Tests register
 * configurations with Add, log directly or through the callers in known namespaces, and look at
 * RecordingOutput.Received or at the captured engine console. Log is shared by the whole process,
 * so Dispose removes the added configurations and restores autogeneration. The built-in console
 * output stays active unless a configuration disables it.
 */
using Kestrane.FilteredLogger;
using Kestrane.FilteredLogger.Output;
using Loom;

namespace Kestrane.Tests.Core;

public sealed class LoggerTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly List<ILoggerOutputConfig> added = [];

    public LoggerTests()
    {
        RecordingOutput.Received.Clear();
        Log.AutogenerateCategories = true;
    }

    public void Dispose()
    {
        foreach (var config in added)
        {
            Log.RemoveConfig(config);
        }

        Log.AutogenerateCategories = true;
        RecordingOutput.Received.Clear();
        log.Dispose();
    }

    private TestOutputConfig Add(TestOutputConfig config)
    {
        // Noted before the logger sees it, so Dispose removes the configuration even if AddConfig
        // throws.
        added.Add(config);
        Log.AddConfig(config);
        return config;
    }

    /// <summary>
    /// Both categories match a caller in GamePlay.Cars. The outer one accepts only errors, while
    /// the inner one has the default filter but asks for a priority of at least 5.
    /// </summary>
    private static TestOutputConfig CarsConfig() => new()
    {
        DisableBuiltInOutput = true,
        Categories =
        [
            new CategoryConfig("GamePlay", Severity.Error),
            new CategoryConfig("GamePlay.Cars", CategoryConfig.DefaultFilter, 5),
        ],
    };

    [Fact]
    public void With_only_the_built_in_output_a_warning_reaches_the_engine_console_once()
    {
        Log.Warning("plain warning");

        Assert.Equal("plain warning", Assert.Single(log.Warnings));
        Assert.True(Log.CanDisplayLog(Severity.Info));
    }

    /// <summary>
    /// Launch matches both categories and the deeper one decides: priority 0 is below 5 and fails,
    /// 5 passes. Finish matches only "GamePlay", which drops its warning. Timer and Foo match
    /// neither and pass. The calls are stored as delegates so that they run after the configuration
    /// is added.
    /// </summary>
    public static TheoryData<string, Action, bool> CategoryCases => new()
    {
        { "deeper category wins, priority 0 < 5", () => GamePlay.Cars.PlayerCar.Launch(0), false },
        { "deeper category wins, priority 5", () => GamePlay.Cars.PlayerCar.Launch(5), true },
        { "shallow category rejects warnings", GamePlay.Level.Finish.Reach, false },
        { "no category matches", Utils.Timer.Tick, true },
        { "no namespace: only the type name", Foo.Bar, true },
    };

    [Theory]
    [MemberData(nameof(CategoryCases))]
    public void Categories_filter_by_the_deepest_match(string because, Action logLine, bool passes)
    {
        Add(CarsConfig());

        logLine();

        Assert.True(passes == (RecordingOutput.Received.Count == 1), because);
        // The configuration disables the built-in output, so nothing may reach the engine console,
        // whether the line passed or not.
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// A caller without a namespace yields only the category "Foo". A rule for "Foo.Bar" therefore
    /// finds no match and the line passes, while a rule for "Foo" with Severity.None blocks it.
    /// </summary>
    [Fact]
    public void A_category_of_the_type_name_matches_a_caller_without_namespace_but_a_dotted_one_does_not()
    {
        Add(new TestOutputConfig { DisableBuiltInOutput = true, Categories = [new CategoryConfig("Foo.Bar", Severity.None)] });
        Foo.Bar();
        Assert.Single(RecordingOutput.Received);

        // Serves as a reset between the halves: it removes the first configuration and empties the
        // records. It also detaches the log capture, so the second half can rely only on Received.
        Dispose();
        Add(new TestOutputConfig { DisableBuiltInOutput = true, Categories = [new CategoryConfig("Foo", Severity.None)] });
        Foo.Bar();
        Assert.Empty(RecordingOutput.Received);
    }

    /// <summary>
    /// With categories on, both lines would be dropped, one for its priority and one for its
    /// severity.
    /// </summary>
    [Fact]
    public void With_autogeneration_off_categories_have_no_effect()
    {
        Add(CarsConfig());
        Log.AutogenerateCategories = false;

        GamePlay.Cars.PlayerCar.Launch(0);
        GamePlay.Level.Finish.Reach();

        Assert.Equal(2, RecordingOutput.Received.Count);
    }

    [Fact]
    public void CanDisplayLog_derives_categories_from_its_caller()
    {
        // The category ends in the name of the method that calls CanDisplayLog, so it matches only
        // if the stack is read from that caller.
        Add(new TestOutputConfig { DisableBuiltInOutput = true, Categories = [new CategoryConfig("GamePlay.Cars.PlayerCar.CanShow", Severity.Error)] });

        Assert.False(GamePlay.Cars.PlayerCar.CanShow(Severity.Warning));
        Assert.True(GamePlay.Cars.PlayerCar.CanShow(Severity.Error));
    }

    /// <summary>
    /// The four prefixes grow from the namespace to the method name, with Garage`1 shortened to
    /// Garage. A separate Logger keeps the shared one out of it.
    /// </summary>
    [Fact]
    public void Categories_are_every_dotted_prefix_and_generic_arity_is_dropped()
    {
        var logger = new Logger();
        var config = new TestOutputConfig { Categories = [new CategoryConfig("x")] };
        logger.AddConfig(config);

        Assert.Equal(["GamePlay", "GamePlay.Cars", "GamePlay.Cars.Garage", "GamePlay.Cars.Garage.Categories"],
            GamePlay.Cars.Garage<int>.Categories(logger, config));
        Assert.Equal(["Foo"], Foo.Categories(logger, config));
    }

    [Fact]
    public void A_format_is_evaluated_once_per_accepting_output_and_never_when_none_accepts()
    {
        var argument = new CountingArgument();
        Add(new TestOutputConfig { DisableBuiltInOutput = true, TypeFilter = Severity.Info });
        Add(new TestOutputConfig { TypeFilter = Severity.Info, OutputProviderType = typeof(OtherRecordingOutput) });

        Log.InfoFormat("{0} and {1}", argument, argument);
        // Two outputs accept the line and each formats both placeholders, giving four calls. The
        // first configuration turns off the built-in output, which would otherwise be a third.
        Assert.Equal(2 * 2, argument.Formatted);

        argument.Formatted = 0;
        var builderCalls = 0;
        // Both filters accept only Info, so a warning is rejected before the builder runs or the
        // arguments become text.
        Log.Warning(() => { builderCalls++; return "w"; });
        Log.WarningFormat("{0} {1}", argument, argument);

        Assert.Equal(0, builderCalls);
        Assert.Equal(0, argument.Formatted);
        Assert.Equal(2, RecordingOutput.Received.Count);
    }

    /// <summary>
    /// Info is 1 and Warning is 2, so the combined value is 3. It shares a flag with the filter and
    /// passes, yet the outputs write nothing for a value that is not a single severity.
    /// </summary>
    [Fact]
    public void Severity_three_passes_an_info_filter_but_no_output_writes_it()
    {
        Add(new TestOutputConfig { TypeFilter = Severity.Info, OutputProviderType = typeof(ConsoleOutput) });
        var writer = new StringWriter();
        var original = Console.Out;
        Console.SetOut(writer);
        try
        {
            Log.Logger.Log("both", 0, Severity.Info | Severity.Warning);
        }
        finally
        {
            // Console.Out belongs to the whole process, so it is restored even if logging throws.
            Console.SetOut(original);
        }

        Assert.True(Log.CanDisplayLog(added[0], Severity.Info | Severity.Warning));
        Assert.Equal(string.Empty, writer.ToString());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_line_with_a_null_context_reaches_the_engine_console_once()
    {
        // The cast picks the overload that takes a context; the line must still arrive only once
        // when that context is null.
        Log.Error("with context", (EngineObject?)null);
        Log.ErrorFormat(priority: 3, context: null, format: "{0}", arg1: 1.5);

        Assert.Equal(["with context", "1.5"], log.Of(LogSeverity.Error));
    }

    [Fact]
    public void Adding_a_node_that_disables_the_built_in_output_replaces_it_and_removing_puts_it_back()
    {
        var config = Add(new TestOutputConfig { DisableBuiltInOutput = true, TypeFilter = Severity.Error });
        Assert.DoesNotContain(Log.Logger.BuiltInOutputConfiguration, Log.Logger.OutputConfigurations);
        Assert.False(Log.CanDisplayLog(Severity.Info));
        Assert.True(Log.CanDisplayLog(Severity.Error));

        Log.RemoveConfig(config);
        // The configuration is already removed, so Dispose must not try to remove it again.
        added.Clear();

        // The built-in configuration comes back at the end of the list.
        Assert.Same(Log.Logger.BuiltInOutputConfiguration, Log.Logger.OutputConfigurations[^1]);
        Assert.True(Log.CanDisplayLog(Severity.Info));
    }

    [Fact]
    public void Configurations_of_one_output_class_share_one_output()
    {
        Add(new TestOutputConfig());
        Add(new TestOutputConfig());

        Log.Info("shared");

        // Two configurations accept the line, so it is recorded twice, but by the same output
        // instance.
        Assert.Equal(2, RecordingOutput.Received.Count);
        Assert.Same(RecordingOutput.Received[0].Output, RecordingOutput.Received[1].Output);
    }

    [Fact]
    public void Adding_the_same_configuration_twice_warns_and_changes_nothing()
    {
        var config = Add(new TestOutputConfig());
        var before = Log.Logger.OutputConfigurations.Count;

        Log.AddConfig(config);

        // The count is taken after the first add, so an equal count means that the second add did
        // not register the configuration again.
        Assert.Equal(before, Log.Logger.OutputConfigurations.Count);
        Assert.Contains("You are trying to load already loaded config.", log.Warnings);
    }

    [Fact]
    public void Duplicate_categories_warn_once_and_the_first_wins()
    {
        Add(new TestOutputConfig
        {
            DisableBuiltInOutput = true,
            Categories = [new CategoryConfig("Utils", Severity.Error), new CategoryConfig("Utils", CategoryConfig.DefaultFilter)],
        });

        // The warning is captured even though this configuration disables the built-in output.
        var warning = Assert.Single(log.Warnings);
        Assert.StartsWith($"Output config '{typeof(TestOutputConfig).FullName}' contains duplicate categories:\nUtils\n", warning);
        Assert.EndsWith("First found category will be used and duplicates will be removed. Remove duplicates from config to get rid of this warning.", warning);

        // The first "Utils" accepts only errors, so this warning is dropped; had the second entry
        // won, it would have been recorded.
        Utils.Timer.Tick();
        Assert.Empty(RecordingOutput.Received);
    }

    [Fact]
    public void An_output_class_that_is_not_an_output_is_refused_and_logging_goes_on()
    {
        // string does not implement ILoggerOutput, so the configuration is refused as a whole. Its
        // request to disable the built-in output has no effect either, which is why the next
        // warning still reaches the console.
        var config = new TestOutputConfig { DisableBuiltInOutput = true, OutputProviderType = typeof(string) };
        Log.AddConfig(config);
        added.Add(config);

        Log.Warning("still here");

        Assert.Contains("still here", log.Warnings);
        Assert.Contains(log.Of(LogSeverity.Error), e => e.Contains("was not added"));
    }

    [Fact]
    public void Every_facade_form_forwards_its_severity_and_priority()
    {
        // "Kestrane" is the first part of this class's own namespace, so the minimum priority of 2
        // applies to the lines logged here.
        var config = Add(new TestOutputConfig { DisableBuiltInOutput = true, Categories = [new CategoryConfig("Kestrane", CategoryConfig.DefaultFilter, 2)] });
        Log.Info("low");
        Log.Info("high", 2);
        Log.WarningFormat(2, "{0}{1}{2}", 1, 2, 3);
        Log.ErrorFormat(2, (EngineObject?)null, "{0}", new object[] { "arr" });
        LogEvents.Error("events");

        // Of the five lines three remain: "low" and "events" are logged without a priority and are
        // dropped. Only the error form takes a context, so only its flag is true.
        Assert.Equal(
            [("high", Severity.Info, false), ("123", Severity.Warning, false), ("arr", Severity.Error, true)],
            RecordingOutput.Received.Select(r => (r.Message, r.Severity, r.WithContext)));
        Assert.True(Log.CanDisplayLog(config, 2, Severity.Info));
    }

    [Fact]
    public void Severity_filter_helper_combines_flags()
    {
        // The arguments stand for info, warning and error in that order, so true, false, true
        // gives 1 + 4. The array form expects all three entries and throws when given one.
        Assert.Equal(Severity.Info | Severity.Error, CategoryConfig.EvaluateSeverityFilter(true, false, true));
        Assert.Equal(Severity.All, CategoryConfig.EvaluateSeverityFilter([true, true, true]));
        Assert.Throws<IndexOutOfRangeException>(() => CategoryConfig.EvaluateSeverityFilter([true]));
    }
}
