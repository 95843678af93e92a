/*
 * Gives services a common life cycle: a caller starts or stops them through ICoreServiceBase, and
 * the base classes check IsInitialized before handing over to the subclass. CoreService treats the
 * return of the subclass method as completion. AsyncCoreService raises a Will event first, then
 * waits for the subclass's callback to update the state and raise the matching completion event.
 */
namespace Kestrane;

/// <summary>The start and stop every framework service offers.</summary>
public interface ICoreServiceBase
{
    bool IsInitialized { get; }
    void Initialize();
    void Deinitialize();
}

/// <summary>Implementing this makes a class or interface discoverable by the service host.</summary>
public interface ICoreService : ICoreServiceBase
{
}

/// <summary>A service whose start and stop complete later, reported through these events.</summary>
public interface IAsyncCoreService : ICoreService
{
    event Action WillInitialize;
    event Action InitializationSucceeded;
    event Action InitializationFailed;
    event Action WillDeinitialize;
    event Action Deinitialized;
}

/// <summary>Base of synchronous services: the start is done when <see cref="Initialize()"/> returns.</summary>
public abstract class CoreService : ICoreService
{
    public virtual bool IsInitialized { get; protected set; }

    /// <summary>
    /// Being an explicit implementation, this is reachable only through the interface, which keeps
    /// outside callers from skipping the guard by calling the protected method.
    /// </summary>
    void ICoreServiceBase.Initialize()
    {
        if (IsInitialized)
        {
            Log.Warning($"Cannot initialize service of type '{GetType().FullName}'. It's already initialized.");
            return;
        }

        Initialize();
        // Reached only when the subclass method returns normally; an exception passes to the
        // caller and leaves the service marked as not started.
        IsInitialized = true;
    }

    void ICoreServiceBase.Deinitialize()
    {
        if (!IsInitialized)
        {
            Log.Warning($"Cannot deinitialize service of type '{GetType().FullName}'. It is not initialized.");
            return;
        }

        Deinitialize();
        IsInitialized = false;
    }

    protected abstract void Initialize();
    protected abstract void Deinitialize();
}

/// <summary>Base of asynchronous services: the start and stop report through their callbacks.</summary>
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
            Log.Warning($"Cannot initialize service of type '{GetType().FullName}'. It's already initialized.");
            return;
        }

        // Raised before the subclass begins, because its callback may run synchronously and the
        // outcome event must come after this one.
        WillInitialize?.Invoke();
        Initialize(result =>
        {
            // The result alone decides the state: true marks the service started and raises
            // InitializationSucceeded, false leaves it stopped and raises InitializationFailed.
            IsInitialized = result;
            if (result)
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
            Log.Warning($"Cannot deinitialize service of type '{GetType().FullName}'. It is not initialized.");
            IsInitialized = false;
            // Stopping a service that is not running still reports completion, so code that counts
            // Deinitialized events can go on.
            Deinitialized?.Invoke();
            return;
        }

        WillDeinitialize?.Invoke();
        Deinitialize(() =>
        {
            // Cleared before the event, so a handler may start the service again from within
            // Deinitialized without meeting the guard.
            IsInitialized = false;
            Deinitialized?.Invoke();
        });
    }

    protected abstract void Initialize(Action<bool> callback);
    protected abstract void Deinitialize(Action callback);
}
