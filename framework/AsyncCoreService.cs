/*
 * Guards and orders the start and stop of a service whose work ends in a callback. The interface
 * methods raise the Will event, then hand the subclass's abstract method a callback that sets
 * IsInitialized and raises the closing event.
 */
namespace Kestrane;

/// <summary>Base of asynchronous services: the completion callbacks set the state and raise the events.</summary>
public abstract class AsyncCoreService : IAsyncCoreService
{
    public virtual event Action? WillInitialize;
    public virtual event Action? InitializationSucceeded;
    public virtual event Action? InitializationFailed;
    public virtual event Action? WillDeinitialize;
    public virtual event Action? Deinitialized;

    public virtual bool IsInitialized { get; protected set; }

    void ICoreServiceBase.Initialize()
    {
        if (IsInitialized)
        {
            Log.WarningFormat("Cannot initialize service of type '{0}'. It's already initialized.", GetType().FullName);
            return;
        }

        WillInitialize?.Invoke();
        Initialize(success =>
        {
            // Set before the events, so handlers read the outcome; a failure leaves it false, and
            // Initialize may be called again.
            IsInitialized = success;
            if (success)
            {
                InitializationSucceeded?.Invoke();
            }
            else
            {
                InitializationFailed?.Invoke();
            }
        });
    }

    void ICoreServiceBase.Deinitialize()
    {
        if (!IsInitialized)
        {
            Log.WarningFormat("Cannot deinitialize service of type '{0}'. It is not initialized.", GetType().FullName);
            IsInitialized = false;
            // Raised even though nothing was running, so a caller waiting for this event still
            // gets its answer; the subclass's Deinitialize is not called.
            Deinitialized?.Invoke();
            return;
        }

        WillDeinitialize?.Invoke();
        Deinitialize(() =>
        {
            IsInitialized = false;
            Deinitialized?.Invoke();
        });
    }

    protected abstract void Initialize(Action<bool> callback);

    protected abstract void Deinitialize(Action callback);
}
