/*
 * Calls the subscribers of an engine signal one at a time, each inside its own try block, so that
 * an exception is logged and the next subscriber still runs. The overloads differ only in the
 * number of arguments, and null handlers mean that nobody has subscribed.
 */
namespace Loom;

/// <summary>Raises engine signals so that one throwing subscriber is logged and the others (and the engine) go on.</summary>
internal static class Signal
{
    public static void Raise(Action? handlers)
    {
        if (handlers is null)
        {
            return;
        }

        // Invoking the combined delegate directly would stop at the first exception. The
        // invocation list is a snapshot, so subscribing or unsubscribing during the raise takes
        // effect from the next one.
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)d)(arg);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2>)d)(a, b);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
