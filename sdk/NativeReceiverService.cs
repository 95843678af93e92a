using Kestrane.Native;
using Loom;
using Loom.Java;

namespace Vantrel.Norva;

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
