namespace Kestrane.Tests.Host;

/// <summary>What the test services did, in order.</summary>
public static class Journal
{
    public static readonly List<string> Events = [];

    public static void Add(string entry) => Events.Add(entry);
}

public abstract class RecordingService : CoreService
{
    protected override void Initialize() => Journal.Add("start " + GetType().Name);

    protected override void Deinitialize() => Journal.Add("stop " + GetType().Name);
}

[RequiredServices]
public class ServiceA : RecordingService;

[RequiredServices(typeof(ServiceA))]
public class ServiceB : RecordingService;

[RequiredServices(typeof(ServiceB))]
public class ServiceC : RecordingService;

[RequiredServices]
[InitializeAfterServices(typeof(ServiceC), typeof(AbsentService))]
public class ServiceAfterC : RecordingService;

/// <summary>Never listed: a dependency on it is a missing service.</summary>
[RequiredServices]
public class AbsentService : RecordingService;

[RequiredServices(typeof(AbsentService))]
public class NeedsAbsent : RecordingService;

[RequiredServices(typeof(CycleY))]
public class CycleX : RecordingService;

[RequiredServices(typeof(CycleX))]
public class CycleY : RecordingService;

/// <summary>An asynchronous service that finishes its start only when the test says so.</summary>
[RequiredServices]
public class GateService : AsyncCoreService
{
    public static Action<bool>? Pending;

    protected override void Initialize(Action<bool> callback)
    {
        Journal.Add("start GateService");
        Pending = callback;
    }

    protected override void Deinitialize(Action callback)
    {
        Journal.Add("stop GateService");
        callback();
    }
}

[RequiredServices(typeof(GateService))]
public class ServiceAfterGate : RecordingService;

/// <summary>Reports a failed start; whether that fails the framework is its fail flag.</summary>
public abstract class FailingServiceBase : AsyncCoreService
{
    protected override void Initialize(Action<bool> callback)
    {
        Journal.Add("start " + GetType().Name);
        callback(false);
    }

    protected override void Deinitialize(Action callback)
    {
        Journal.Add("stop " + GetType().Name);
        callback();
    }
}

[RequiredServices(typeof(ServiceB))]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public class FatalFailingService : FailingServiceBase;

[RequiredServices(typeof(ServiceB))]
public class TolerableFailingService : FailingServiceBase;

[RequiredServices(typeof(FatalFailingService))]
public class ServiceAfterFatal : RecordingService;

/// <summary>No required-services attribute: waits for every standard kind that exists.</summary>
public class NoAttributeService : RecordingService;

[ServiceTypeKey("servicesFacade/servicesConfig/testKindType", "Kestrane.Tests.Host.DefaultKindService")]
public interface ITestKind : ICoreService;

[RequiredServices]
public class DefaultKindService : RecordingService, ITestKind;

[RequiredServices]
public class OtherKindService : RecordingService, ITestKind;

[RequiredServices(typeof(ITestKind))]
public class NeedsKind : RecordingService;

/// <summary>A kind whose configured class is not one of it.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/wrongKindType", "Kestrane.Tests.Host.ServiceA")]
public interface IWrongKind : ICoreService;

/// <summary>A kind whose default class does not exist.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/absentKindType", "Kestrane.Tests.Host.NoSuchClass")]
public interface IWrongKindAbsent : ICoreService;

/// <summary>Notes whether the additive start-up scene is loaded while it starts.</summary>
[RequiredServices]
public class SceneProbeService : CoreService
{
    public static bool SawScene;

    protected override void Initialize() => SawScene = Loom.SceneManager.GetSceneByName("CoreInit") is { IsLoaded: true };

    protected override void Deinitialize()
    {
    }
}

/// <summary>Notes whether its start ran on a thread the framework knows as the main thread.</summary>
[RequiredServices]
public class MainThreadProbeService : CoreService
{
    protected override void Initialize() => Journal.Add("main thread known " + Kestrane.Utility.ThreadUtility.IsMainThread);

    protected override void Deinitialize()
    {
    }
}

/// <summary>Neither a service nor a remote-configuration handler; counts its constructions.</summary>
public sealed class ForeignClass
{
    public static int Constructed;

    public ForeignClass() => Constructed++;
}
