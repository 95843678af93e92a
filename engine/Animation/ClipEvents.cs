using System.Linq.Expressions;
using System.Reflection;

namespace Loom;

/// <summary>A stretch of a clip's time passed in one frame, whose events are sent once the frame's values are written.</summary>
internal readonly record struct EventSpan(AnimationClip Clip, double From, double To, bool FromIncluded);

/// <summary>
/// Sends a clip's events: each one whose time lies in the stretch passed, once per pass (a looping clip passes it
/// once per loop), as a call by name on every component of the player's object that has such a method.
/// </summary>
internal static class ClipEvents
{
    /// <summary>More loops than this in one frame only send the last ones' events.</summary>
    private const int MaxLoopsPerFrame = 64;

    private static readonly Dictionary<(Type, string, ClipEventArgument), Action<Component, ClipEvent>?> Invokers = new();

    /// <summary>Sends the events in [From, To] (From excluded unless <see cref="EventSpan.FromIncluded"/>), in time order.</summary>
    public static void Send(SceneObject target, in EventSpan span)
    {
        var clip = span.Clip;
        var events = clip.Events;
        if (events.Length == 0 || span.To < span.From)
        {
            return;
        }

        var length = (double)clip.Length;
        if (!clip.Loop || length <= 0)
        {
            for (var i = 0; i < events.Length; i++)
            {
                var t = (double)events[i].Time;
                if (Within(t, span) && !SendOne(target, clip, events[i]))
                {
                    return;
                }
            }

            return;
        }

        var first = (long)Math.Floor(span.From / length);
        var last = (long)Math.Floor(span.To / length);
        first = Math.Max(first, last - MaxLoopsPerFrame + 1);
        for (var loop = first; loop <= last; loop++)
        {
            for (var i = 0; i < events.Length; i++)
            {
                var t = loop * length + events[i].Time;
                if (Within(t, span) && !SendOne(target, clip, events[i]))
                {
                    return;
                }
            }
        }
    }

    private static bool Within(double t, in EventSpan span) => (span.FromIncluded ? t >= span.From : t > span.From) && t <= span.To;

    /// <summary>Calls the event's method; false once the object is gone, so no further events are sent to it.</summary>
    private static bool SendOne(SceneObject target, AnimationClip clip, ClipEvent ev)
    {
        if (target.IsDestroyed)
        {
            return false;
        }

        var components = target.Components;
        var received = false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            var invoke = Invoker(c.GetType(), ev);
            if (invoke is null)
            {
                continue;
            }

            received = true;
            try
            {
                invoke(c, ev);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }

        if (!received && clip.Reported.First("event", ev.Function))
        {
            EngineLog.Info($"Animation: the event \"{ev.Function}\" of clip \"{clip.ResourcePath}\" found no such method on \"{target.Name}\".");
        }

        return !target.IsDestroyed;
    }

    private static Action<Component, ClipEvent>? Invoker(Type type, ClipEvent ev)
    {
        var key = (type, ev.Function, ev.Argument);
        lock (Invokers)
        {
            if (!Invokers.TryGetValue(key, out var invoker))
            {
                invoker = Build(type, ev.Function, ev.Argument);
                Invokers[key] = invoker;
            }

            return invoker;
        }
    }

    // The overload taking the authored argument wins, then one without parameters, then one taking another kind
    // (it gets that kind's default), as an event can carry one argument of each kind.
    private static Action<Component, ClipEvent>? Build(Type type, string name, ClipEventArgument argument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        MethodInfo? best = null;
        var bestRank = int.MaxValue;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.ContainsGenericParameters)
                {
                    continue;
                }

                var rank = Rank(m.GetParameters(), argument);
                if (rank < bestRank)
                {
                    best = m;
                    bestRank = rank;
                }
            }

            if (best is not null)
            {
                break;
            }
        }

        if (best is null)
        {
            return null;
        }

        var component = Expression.Parameter(typeof(Component), "component");
        var ev = Expression.Parameter(typeof(ClipEvent), "ev");
        var parameters = best.GetParameters();
        Expression[] args = parameters.Length == 0 ? [] : [Expression.Field(ev, FieldFor(parameters[0].ParameterType))];
        Expression call = Expression.Call(Expression.Convert(component, best.DeclaringType!), best, args);
        return Expression.Lambda<Action<Component, ClipEvent>>(call, component, ev).Compile();
    }

    private static int Rank(ParameterInfo[] parameters, ClipEventArgument argument)
    {
        if (parameters.Length == 0)
        {
            return 1;
        }

        if (parameters.Length > 1)
        {
            return int.MaxValue;
        }

        var kind = parameters[0].ParameterType;
        var of = kind == typeof(string) ? ClipEventArgument.String
            : kind == typeof(float) ? ClipEventArgument.Float
            : kind == typeof(int) ? ClipEventArgument.Int
            : ClipEventArgument.None;
        if (of == ClipEventArgument.None)
        {
            return int.MaxValue;
        }

        return of == argument ? 0 : 2;
    }

    private static string FieldFor(Type type) =>
        type == typeof(string) ? nameof(ClipEvent.StringParameter)
        : type == typeof(float) ? nameof(ClipEvent.FloatParameter)
        : nameof(ClipEvent.IntParameter);
}
