using Kestrane;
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
