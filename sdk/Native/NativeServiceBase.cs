using Kestrane;
using Kestrane.Native;
using Loom;
using Loom.Java;
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

/// <summary>
/// The start and stop every native framework service shares: the log line, the guard against a second start, and
/// the five service events around the service's own work.
/// </summary>
public abstract class NativeServiceBase : IAsyncCoreService
{
    public virtual event Action? WillInitialize;
    public virtual event Action? InitializationSucceeded;
    public virtual event Action? InitializationFailed;
    public virtual event Action? WillDeinitialize;
    public virtual event Action? Deinitialized;

    public virtual bool IsInitialized { get; protected set; }

    public virtual void Initialize()
    {
        Log.InfoFormat("{0}::Initialize", GetType().Name);
        if (IsInitialized)
        {
            Kestrane.Log.WarningFormat("Cannot initialize service of type '{0}'. It's already initialized.", GetType().FullName);
            return;
        }

        WillInitialize?.Invoke();
        Start();
    }

    public virtual void Deinitialize()
    {
        Log.InfoFormat("{0}::Deinitialize", GetType().Name);
        if (IsInitialized)
        {
            WillDeinitialize?.Invoke();
            Stop();
        }
        else
        {
            Kestrane.Log.WarningFormat("Cannot deinitialize service of type '{0}'. It is not initialized.", GetType().FullName);
        }

        IsInitialized = false;
        Deinitialized?.Invoke();
    }

    /// <summary>The service's own start; it ends with <see cref="Succeed"/> or <see cref="Fail"/>.</summary>
    protected abstract void Start();

    protected virtual void Stop() { }

    protected void Succeed()
    {
        IsInitialized = true;
        InitializationSucceeded?.Invoke();
    }

    protected void Fail() => InitializationFailed?.Invoke();

    /// <summary>The receiver object was destroyed: the service no longer hears its plug-in.</summary>
    internal void OnReceiverDestroyed()
    {
        IsInitialized = false;
        Deinitialized?.Invoke();
    }
}

/// <summary>A receiver object's component that forwards a plug-in's messages to its service.</summary>
public interface INativeReceiver<TService> where TService : class
{
    TService? Service { get; set; }
}

/// <summary>
/// A native service whose plug-in names its receiver object in a static field: the start makes the receiver, calls the
/// plug-in's start method and succeeds; the stop removes the receiver and releases the class. Skipped, but reported
/// as started, on Huawei-only devices; a missing plug-in fails the start.
/// </summary>
public abstract class NativeReceiverService<TService, TReceiver> : NativeServiceBase
    where TService : NativeReceiverService<TService, TReceiver>
    where TReceiver : Component, INativeReceiver<TService>, new()
{
    public const string ReceiverNameField = "receiverObjectName";

    protected JavaClass? javaClass;
    protected string sceneObjectName;

    protected NativeReceiverService(string defaultReceiverName) => sceneObjectName = defaultReceiverName;

    protected abstract string NativeClassName { get; }

    /// <summary>The plug-in call that starts it.</summary>
    protected abstract string StartMethod { get; }

    protected override void Start()
    {
        if (NativeCalls.IsHmsOnly())
        {
            Succeed();
            return;
        }

        try
        {
            javaClass = new JavaClass(NativeClassName);
            var named = javaClass.GetStatic<string>(ReceiverNameField);
            if (!string.IsNullOrEmpty(named))
            {
                sceneObjectName = named;
            }

            NativeProxyUtility.GetOrAddNativeProxy<TReceiver>(sceneObjectName).Service = (TService)this;
            javaClass.CallStatic(StartMethod);
        }
        catch (JavaException e)
        {
            // Without its plug-in the service cannot work: a failed start, not a crash of the framework's start.
            EngineLog.Error($"{GetType().Name}::Initialize :: the plug-in is not available: {e.Message}");
            javaClass?.Dispose();
            javaClass = null;
            Fail();
            return;
        }

        Succeed();
        AfterStart();
    }

    protected virtual void AfterStart() { }

    protected override void Stop()
    {
        if (javaClass is null)
        {
            return;
        }

        // Detached first: the receiver's destruction must not report a second stop.
        if (NativeProxyUtility.GetNativeProxy<TReceiver>(sceneObjectName) is { } receiver)
        {
            receiver.Service = null;
        }

        NativeProxyUtility.RemoveNativeProxy<TReceiver>(sceneObjectName);
        javaClass.Dispose();
        javaClass = null;
    }

    /// <summary>Calls the plug-in when it was started; a failing call is reported once and skipped.</summary>
    protected void CallNative(string method, params object?[] args)
    {
        if (javaClass is null)
        {
            return;
        }

        try
        {
            javaClass.CallStatic(method, args);
        }
        catch (JavaException e)
        {
            NativeCalls.Report(NativeClassName, e);
        }
    }
}
