/*
 * Checks how Core starts and stops a chosen set of services: their order, asynchronous starts,
 * failures, configured classes, damaged configuration and shutdown. Start builds the fixture and
 * subscribes to Core's events, and Initialize runs Core and notes its callback in the same
 * _facadeEvents list. The test services write their own starts and stops to the static Journal, so
 * most tests compare these two lists with an expected sequence. Start has to come before
 * Initialize, since it chooses the services and makes the subscriptions.
 */
using Kestrane.Engine;
using Kestrane.Initialization;
using Loom;

namespace Kestrane.Tests.Host;

public sealed class ServiceHostTests : IDisposable
{
    /// <summary>
    /// Core's events and the callback share one list, so a test can also check that the callback
    /// comes after the event.
    /// </summary>
    private readonly List<string> _facadeEvents = [];
    private FrameworkFixture? _fixture;

    /// <summary>
    /// Journal and GateService.Pending are static and outlive a test, so entries left by an earlier
    /// test would break the exact sequences compared here.
    /// </summary>
    public ServiceHostTests()
    {
        Journal.Events.Clear();
        GateService.Pending = null;
    }

    public void Dispose() => _fixture?.Dispose();

    /// <summary>
    /// A null config means MinimalConfig. The handlers are added after the fixture is built,
    /// because its preparation resets Core.
    /// </summary>
    private FrameworkFixture Start(string? config, params Type[] services)
    {
        _fixture = new FrameworkFixture(config ?? FrameworkFixture.MinimalConfig, services);
        global::Core.WillInitialize += () => _facadeEvents.Add("WillInitialize");
        global::Core.InitializationSucceeded += () => _facadeEvents.Add("InitializationSucceeded");
        global::Core.InitializationFailed += () => _facadeEvents.Add("InitializationFailed");
        global::Core.WillDeinitialize += () => _facadeEvents.Add("WillDeinitialize");
        global::Core.Deinitialized += () => _facadeEvents.Add("Deinitialized");
        return _fixture;
    }

    /// <summary>
    /// Returns null when Core has not called back by the time its Initialize returns, which tells a
    /// start that is still waiting from one that failed with false.
    /// </summary>
    private bool? Initialize()
    {
        bool? result = null;
        global::Core.Initialize(r =>
        {
            result = r;
            _facadeEvents.Add("callback " + r);
        });
        return result;
    }

    [Fact]
    public void Services_start_after_what_they_require_and_stop_in_reverse()
    {
        // The services are listed in the opposite order to the expected one, so the result must
        // come from their attributes. ServiceAfterC also names AbsentService as one to start
        // after; that is an ordering wish and not a requirement, so its absence does not block the
        // start.
        Start(null, typeof(ServiceAfterC), typeof(ServiceC), typeof(ServiceB), typeof(ServiceA));

        Assert.True(Initialize());
        Assert.Equal(["start ServiceA", "start ServiceB", "start ServiceC", "start ServiceAfterC"], Journal.Events);
        Assert.Equal(["WillInitialize", "InitializationSucceeded", "callback True"], _facadeEvents);
        Assert.True(global::Core.IsInitialized);

        Journal.Events.Clear();
        var stopped = false;
        global::Core.Deinitialize(() => stopped = true);
        Assert.True(stopped);
        Assert.Equal(["stop ServiceAfterC", "stop ServiceC", "stop ServiceB", "stop ServiceA"], Journal.Events);
        Assert.False(global::Core.IsInitialized);
        Assert.Null(global::Core.GetService<ServiceA>());
    }

    [Fact]
    public void A_missing_required_service_refuses_the_start_and_a_later_start_tries_again()
    {
        var fixture = Start(null, typeof(ServiceA), typeof(NeedsAbsent));

        Assert.False(Initialize());
        // Not even ServiceA, which lacks nothing, has started: the requirements are checked before
        // the first service runs.
        Assert.Empty(Journal.Events);
        Assert.Contains(fixture.Log.Of(LogSeverity.Error), e => e.Contains("services required by 'Kestrane.Tests.Host.NeedsAbsent' service are missing: Kestrane.Tests.Host.AbsentService"));
        Assert.True(fixture.Logged("'Core' initialization finished with failure."));
        Assert.Equal(["WillInitialize", "InitializationFailed", "callback False"], _facadeEvents);
        Assert.False(global::Core.IsInitializing);

        // Replacing the provider is enough for a retry, as the failed start left Core neither
        // initializing nor initialized.
        fixture.SetServices([typeof(ServiceA), typeof(AbsentService), typeof(NeedsAbsent)]);
        Assert.True(Initialize());
        Assert.Contains("start NeedsAbsent", Journal.Events);
    }

    [Fact]
    public void A_cycle_fails_the_start_before_its_error_reaches_the_caller()
    {
        var fixture = Start(null, typeof(CycleX), typeof(CycleY));

        bool? result = null;
        // Calls Core directly because the exception would lose the helper's return value; the
        // captured variable still shows that the callback ran with false before the throw.
        var error = Assert.Throws<InvalidOperationException>(() => global::Core.Initialize(r => result = r));
        Assert.StartsWith("Core initialization failed. Cyclic dependency between services found.", error.Message);
        // Either member of the cycle may be the one reported, so the pattern accepts CycleX and
        // CycleY.
        Assert.Matches(@"Cyclic dependency found on item 'Kestrane\.Tests\.Host\.Cycle[XY] - TypeCoreServiceInitializer'", error.Message);
        Assert.False(result);
        Assert.False(global::Core.IsInitializing);
        Assert.False(global::Core.IsInitialized);
        Assert.Contains("InitializationFailed", _facadeEvents);
        Assert.Empty(Journal.Events);

        fixture.SetServices([typeof(ServiceA)]);
        Assert.True(Initialize());
    }

    public static TheoryData<Func<CoreServiceInitializer>, string> Starters => new()
    {
        { () => new TypeCoreServiceInitializer(typeof(ServiceA)), "Kestrane.Tests.Host.ServiceA - TypeCoreServiceInitializer" },
        {
            () =>
            {
                // The empty tree has no entry for the kind, so Initialize settles on the default
                // class named in ITestKind's attribute, DefaultKindService. That class, and not
                // the interface, is what the text must show.
                var starter = new TypeConfigurableCoreServiceInitializer(typeof(ITestKind), new PropertyTree());
                starter.Initialize();
                return starter;
            },
            "Kestrane.Tests.Host.DefaultKindService - TypeConfigurableCoreServiceInitializer"
        },
    };

    [Theory]
    [MemberData(nameof(Starters))]
    public void A_starter_reads_as_its_service_class_and_its_own_kind(Func<CoreServiceInitializer> make, string text) =>
        Assert.Equal(text, make().ToString());

    [Fact]
    public void An_asynchronous_service_holds_the_next_one_back_until_it_reports()
    {
        Start(null, typeof(ServiceAfterGate), typeof(GateService));

        // GateService keeps its callback in Pending instead of calling it, so the start is left
        // open and the helper has no result yet.
        Assert.Null(Initialize());
        Assert.True(global::Core.IsInitializing);
        Assert.Equal(["start GateService"], Journal.Events);

        // Instances are published before their start.
        Assert.NotNull(global::Core.GetService<ServiceAfterGate>());

        // A second start while starting is ignored, without its callback.
        var secondCalled = false;
        global::Core.Initialize(_ => secondCalled = true);
        Assert.False(secondCalled);

        // Calling the kept callback runs the rest of the start within this call, so the checks
        // below need no frames.
        GateService.Pending!(true);
        Assert.Equal(["start GateService", "start ServiceAfterGate"], Journal.Events);
        Assert.True(global::Core.IsInitialized);
        Assert.Equal("callback True", _facadeEvents[^1]);
        Assert.False(secondCalled);
    }

    /// <summary>
    /// Each row holds the failing service, the JSON list of ignored types and the expected result.
    /// FatalFailingService carries the flag that fails the start, but naming it in the ignored list
    /// turns the result from false to true.
    /// </summary>
    public static TheoryData<Type, string, bool> FailureCases => new()
    {
        { typeof(FatalFailingService), "[]", false },
        { typeof(TolerableFailingService), "[]", true },
        { typeof(FatalFailingService), "[\"Kestrane.Tests.Host.FatalFailingService\"]", true },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void A_failed_service_fails_the_start_only_by_its_flag(Type failing, string ignored, bool expected)
    {
        var config = "{\"servicesFacade\":{\"initializeCoreAutomatically\":false,\"ignoredInitializationFailureTypes\":" + ignored + "}}";
        Start(config, typeof(ServiceA), typeof(ServiceB), failing);

        Assert.Equal(expected, Initialize());
        Assert.Equal(expected, global::Core.IsInitialized);
        // The last entry is the callback, so the event is the one before it: in WillInitialize,
        // InitializationFailed, callback False it is at index 1 of 3.
        Assert.Equal(expected ? "InitializationSucceeded" : "InitializationFailed", _facadeEvents[^2]);
    }

    [Fact]
    public void A_failed_start_stops_what_had_started_newest_first_before_reporting()
    {
        // ServiceAfterFatal requires the failing service, so it does not start. The failing
        // service itself gets no stop entry, as it never finished its start.
        Start(null, typeof(ServiceA), typeof(ServiceB), typeof(FatalFailingService), typeof(ServiceAfterFatal));
        // Writing to Journal rather than _facadeEvents puts the report in one sequence with the
        // stops, which proves that it comes after them.
        global::Core.InitializationFailed += () => Journal.Add("reported");

        Assert.False(Initialize());
        Assert.Equal(
            ["start ServiceA", "start ServiceB", "start FatalFailingService", "stop ServiceB", "stop ServiceA", "reported"],
            Journal.Events);
    }

    [Fact]
    public void A_failed_start_leaves_no_component_host_behind_and_a_retry_makes_one()
    {
        var fixture = Start(null, typeof(IComponentHostService), typeof(ServiceA), typeof(ServiceB), typeof(FatalFailingService));

        Assert.False(Initialize());
        // One frame passes before the lookup, so an object whose destruction waits for the frame
        // to end is gone.
        fixture.Frames(1);
        Assert.Null(SceneObject.Find(ComponentHostService.HostObjectName));

        fixture.SetServices([typeof(IComponentHostService), typeof(ServiceA)]);
        Assert.True(Initialize());
        fixture.Frames(1);
        var hosts = SceneManager.PersistentScene.RootObjects.Count(o => o.Name == ComponentHostService.HostObjectName);
        Assert.Equal(1, hosts);
    }

    [Fact]
    public void A_service_without_the_attribute_starts_after_every_standard_kind()
    {
        // Listed first, yet it waits for the kind; the kind's absent siblings impose nothing.
        Start(null, typeof(NoAttributeService), typeof(ITestKind), typeof(IWrongKindAbsent));

        Assert.True(Initialize());
        Assert.Equal(["start DefaultKindService", "start NoAttributeService"], Journal.Events);
    }

    public static TheoryData<string, string?, bool> KindCases => new()
    {
        // No entry: the kind's default class.
        { "", "start DefaultKindService", false },
        { "Kestrane.Tests.Host.OtherKindService", "start OtherKindService", false },
        // An unknown name leaves the kind without a class: no fall-back to the default.
        { "Kestrane.Tests.Host.NoSuchService", null, true },
    };

    /// <summary>
    /// NeedsKind requires ITestKind, so a kind left without a class makes the whole start fail and
    /// not just that one service.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindCases))]
    public void The_configuration_chooses_the_class_of_a_kind(string configured, string? expectedStart, bool expectError)
    {
        var config = "{\"servicesFacade\":{\"initializeCoreAutomatically\":false,\"servicesConfig\":{\"testKindType\":\"" + configured + "\"}}}";
        var fixture = Start(config, typeof(ITestKind), typeof(NeedsKind));

        var result = Initialize();
        if (expectedStart is null)
        {
            Assert.False(result);
            // The fragment matches both DefaultKindService and OtherKindService but not NeedsKind,
            // so neither class may have started.
            Assert.DoesNotContain(Journal.Events, e => e.Contains("KindService"));
        }
        else
        {
            Assert.True(result);
            Assert.Equal([expectedStart, "start NeedsKind"], Journal.Events);
        }

        // Comparing with the flag checks both directions: the error must appear for the unknown
        // name and must be absent in the other rows.
        Assert.Equal(expectError, fixture.Log.Of(LogSeverity.Error).Any(e => e.Contains("The reflected type Kestrane.Tests.Host.NoSuchService was not found in Assembly.")));
    }

    /// <summary>
    /// The kind's default class is ServiceA, a real service that does not implement IWrongKind.
    /// With throwExceptions on, the error leaves Initialize as an exception, yet Core must still
    /// clear its initializing flag and raise the failure event.
    /// </summary>
    [Fact]
    public void An_instance_of_the_wrong_class_is_a_usage_error_that_fails_the_start()
    {
        var config = """{"servicesFacade":{"initializeCoreAutomatically":false},"diagnostics":{"throwExceptions":true}}""";
        Start(config, typeof(IWrongKind));

        Assert.Throws<InvalidOperationException>(() => Initialize());
        Assert.False(global::Core.IsInitializing);
        Assert.Contains("InitializationFailed", _facadeEvents);
    }

    public static TheoryData<string, Type> ForeignClassSettings => new()
    {
        { "\"remoteConfigHandlerTypeName\":\"Kestrane.Tests.Host.ForeignClass\"", typeof(ServiceA) },
        { "\"servicesConfig\":{\"wrongKindType\":\"Kestrane.Tests.Host.ForeignClass\"}", typeof(IWrongKind) },
    };

    /// <summary>
    /// Turning throwExceptions off sends the error to the log, so the test can go on to read the
    /// constructor count.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForeignClassSettings))]
    public void A_configured_class_of_the_wrong_kind_is_reported_and_never_constructed(string setting, Type service)
    {
        var config = "{\"servicesFacade\":{\"initializeCoreAutomatically\":false," + setting + "},\"diagnostics\":{\"throwExceptions\":false}}";
        var fixture = Start(config, service);
        // The count is static and may hold a value from an earlier case, so it is zeroed just
        // before the start under test.
        ForeignClass.Constructed = 0;

        Initialize();

        Assert.Equal(0, ForeignClass.Constructed);
        Assert.Contains(fixture.Log.Of(LogSeverity.Error), e => e.Contains("'Kestrane.Tests.Host.ForeignClass' is not"));
    }

    [Fact]
    public void The_start_up_scene_is_loaded_during_the_start_and_unloaded_after_it()
    {
        var config = """{"servicesFacade":{"initializeCoreAutomatically":false,"coreInitScenePath":"CoreInit"}}""";
        var fixture = Start(config, typeof(SceneProbeService));
        // The file can be written once the fixture has made its content folder, and must be there
        // before Initialize loads it. Its name has to match both coreInitScenePath and the name
        // SceneProbeService looks up.
        File.WriteAllText(Path.Combine(fixture.ContentPath, SceneManager.SceneFolder, "CoreInit" + SceneManager.SceneExtension), """{"objects":[{"name":"Probe"}]}""");
        SceneProbeService.SawScene = false;

        Assert.True(Initialize());
        Assert.True(SceneProbeService.SawScene);
        Assert.Null(SceneManager.GetSceneByName("CoreInit"));
    }

    [Fact]
    public void GetService_answers_nothing_before_the_start_and_after_a_stop()
    {
        Start(null, typeof(ServiceA), typeof(ServiceB));
        Assert.Null(global::Core.GetService<ServiceA>());

        Initialize();
        // Both services derive from RecordingService; the lookup by base class gives ServiceA, the
        // first one listed and started.
        Assert.IsType<ServiceA>(global::Core.GetService<RecordingService>());

        global::Core.Deinitialize();
        Assert.Null(global::Core.GetService<ServiceA>());
    }

    /// <summary>
    /// The services stop and the events are the same in both cases; the flag decides just whether
    /// ComponentHost still returns the old instance or null.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShutDown_stops_the_services_and_keeps_instances_unless_told(bool clear)
    {
        Start(null, typeof(IComponentHostService));
        Initialize();
        var host = global::Core.ComponentHost;
        var called = false;

        global::Core.ShutDown(clear, () => called = true);

        Assert.True(called);
        Assert.False(global::Core.IsInitialized);
        Assert.False(global::Core.IsShuttingDown);
        Assert.Equal(clear ? null : host, global::Core.ComponentHost);
        Assert.Equal(["WillInitialize", "InitializationSucceeded", "callback True", "WillDeinitialize", "Deinitialized"], _facadeEvents);
    }

    /// <summary>
    /// A caller that waits for the callback or the events is answered even when there was nothing
    /// to stop.
    /// </summary>
    [Fact]
    public void Deinitialize_without_a_start_warns_and_still_reports()
    {
        var fixture = Start(null, typeof(ServiceA));
        var called = false;

        global::Core.Deinitialize(() => called = true);

        Assert.True(called);
        Assert.Equal(["WillDeinitialize", "Deinitialized"], _facadeEvents);
        Assert.Contains("Cannot start deinitialization process until Core is initialized.", fixture.Log.Warnings);
    }

    /// <summary>
    /// The cases go from text that is not valid JSON, through valid JSON whose root is not an
    /// object, to a proper root with a section of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ \"servicesFacade\": ")]
    [InlineData("not json at all")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("{ \"servicesFacade\": 5 }")]
    [InlineData("{ \"logger\": \"verbose\" }")]
    public void A_damaged_configuration_fails_the_start_without_throwing(string text)
    {
        var fixture = Start(text, typeof(ServiceA));

        Assert.False(Initialize());
        Assert.Contains("Corrupted config file. Check config.json.", fixture.Log.Of(LogSeverity.Error));
        Assert.Equal(["WillInitialize", "InitializationFailed", "callback False"], _facadeEvents);
        Assert.Empty(Journal.Events);

        fixture.WriteConfig(FrameworkFixture.MinimalConfig);
        // Without clearing the cache the retry could be given the damaged text loaded before
        // instead of the file just written.
        Resources.ClearCache();
        Assert.True(Initialize());
    }
}
