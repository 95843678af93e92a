/*
 * Messages wait in one concurrent queue until the host's frame calls Deliver, which takes them in
 * arrival order before pending starts and physics steps run. Names are resolved only at delivery:
 * first the scene object, then a matching method on each of its live components, found by
 * reflection. A message that nothing can take is logged and dropped, not kept for a later frame.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Loom;

/// <summary>
/// Delivers (object name, method name, text) messages to an active scene object on the main thread, the way native
/// plug-ins answer the game. Any thread may send; delivery happens at the start of the next frame.
/// </summary>
public static class MessageRouter
{
    private static readonly ConcurrentQueue<(string Object, string Method, string Text)> Queue = new();
    /// <summary>
    /// A null entry records that the type has no such method, so a failed search is not repeated.
    /// Entries depend only on the type and name, so Reset leaves them in place.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    public static void Send(string objectName, string methodName, string text) =>
        Queue.Enqueue((objectName ?? string.Empty, methodName ?? string.Empty, text ?? string.Empty));

    public static int PendingCount => Queue.Count;

    internal static void Deliver()
    {
        // Only what was queued before this frame; a handler that sends again is answered next frame.
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var message); i++)
        {
            DeliverOne(message.Object, message.Method, message.Text);
        }
    }

    private static void DeliverOne(string objectName, string methodName, string text)
    {
        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            EngineLog.Warning($"Message \"{methodName}\" for \"{objectName}\" was dropped: no active object has that name.");
            return;
        }

        var delivered = false;
        // Works on a copy, because a handler may add or remove components while the loop runs.
        foreach (var c in target.Components.ToArray())
        {
            if (c is Transform || !c.Live)
            {
                continue;
            }

            var method = Methods.GetOrAdd((c.GetType(), methodName), static key => Lookup(key.Item1, key.Item2));
            if (method is null)
            {
                continue;
            }

            // Set before the call, so a handler that throws still counts as delivered: its
            // exception is logged and the remaining components get their turn.
            delivered = true;
            try
            {
                method.Invoke(c, method.GetParameters().Length == 0 ? null : [text]);
            }
            catch (TargetInvocationException e)
            {
                EngineLog.Exception(e.InnerException ?? e);
            }
        }

        if (!delivered)
        {
            EngineLog.Warning($"Message \"{methodName}\" for \"{objectName}\" was dropped: no component there has such a method.");
        }
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Searches one class at a time from the most derived, which also finds private methods of
        // base classes. The nearest class wins, so a parameterless method there hides a base's
        // string version; within one class the string version wins. Component itself is excluded.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var withText = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, null, [typeof(string)], null);
            if (withText is not null)
            {
                return withText;
            }

            var bare = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (bare is not null)
            {
                return bare;
            }
        }

        return null;
    }

    internal static void Reset() => Queue.Clear();
}
