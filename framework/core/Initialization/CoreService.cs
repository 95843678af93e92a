/*
 * Defines the contract for starting and stopping framework services, with a synchronous and an
 * asynchronous base class. Both bases implement the public calls explicitly, so a caller goes
 * through the interface, where the guard on IsInitialized runs before the protected method a
 * subclass supplies. The synchronous base changes the state when that method returns; the
 * asynchronous one changes it when the subclass invokes the callback it was handed.
 */
namespace Kestrane;

/// <summary>What every framework service offers the service host.</summary>
public interface ICoreServiceBase
{
    bool IsInitialized { get; }

    void Initialize();

    void Deinitialize();
}

/// <summary>Implementing it makes a class or interface discoverable as a framework service.</summary>
public interface ICoreService : ICoreServiceBase
{
}

/// <summary>A service whose start and stop complete later, reported through its events.</summary>
public interface IAsyncCoreService : ICoreService
{
    event Action WillInitialize;
    event Action InitializationSucceeded;
    event Action InitializationFailed;
    event Action WillDeinitialize;
    event Action Deinitialized;
}

/// <summary>Base of synchronous services: guards against double start and stop.</summary>
public abstract class CoreService : ICoreService
{
    public virtual bool IsInitialized { get; protected set; }

    void ICoreServiceBase.Initialize()
    {
        if (IsInitialized)
        {
            Log.WarningFormat("Cannot initialize service of type '{0}'. It's already initialized.", GetType().FullName);
            return;
        }

        // This resolves to the protected abstract method, not the interface call. If it throws,
        // IsInitialized stays false and the service can be started again.
        Initialize();
        IsInitialized = true;
    }

    void ICoreServiceBase.Deinitialize()
    {
        if (!IsInitialized)
        {
            Log.WarningFormat("Cannot deinitialize service of type '{0}'. It is not initialized.", GetType().FullName);
            return;
        }

        // The flag is cleared only after this returns, so the subclass still sees IsInitialized as
        // true while it cleans up.
        Deinitialize();
        IsInitialized = false;
    }

    protected abstract void Initialize();

    protected abstract void Deinitialize();
}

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
            // Set before the events are raised, so handlers that read IsInitialized see the
            // outcome. A false result leaves the service stopped and open to another start.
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
            // Raised even though nothing was stopped, so a caller waiting for Deinitialized is not
            // left hanging. WillDeinitialize is not raised on this path.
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

    /// <summary>
    /// The subclass must invoke the callback to finish the start, either before returning or later;
    /// until then neither outcome event is raised.
    /// </summary>
    protected abstract void Initialize(Action<bool> callback);

    protected abstract void Deinitialize(Action callback);
}
