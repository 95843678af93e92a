/*
 * Runs the authored calls of SceneEvent and SceneEvent<T> in list order through reflection. Run
 * skips entries without a live target, asks Resolve for the method, fills its one parameter from
 * the authored text (through TryConvert) or from the event's own value, and invokes it. Resolve
 * stores its answer in the call itself, so the method search is repeated only when the target's
 * type changes.
 */
using System.Globalization;
using System.Reflection;

namespace Loom;

internal static class SceneEventInvoker
{
    public static void Run(List<SceneEventCall> calls, object? value, bool hasArgument)
    {
        // Count is read again on each pass, so a called method may add or remove entries without
        // the error a foreach would raise.
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (call is null || call.target is null || call.target.IsDestroyed)
            {
                continue;
            }

            var m = Resolve(call);
            if (m is null)
            {
                continue;
            }

            var parameters = m.GetParameters();
            object?[]? args = null;
            if (parameters.Length == 1)
            {
                // Authored text wins over the event's value. Without text, a value of the wrong
                // type, or an event without a value, skips the call and logs nothing.
                if (call.argument is not null)
                {
                    if (!TryConvert(call.argument, parameters[0].ParameterType, out var converted))
                    {
                        EngineLog.Error($"Scene event: \"{call.argument}\" is not a {parameters[0].ParameterType.Name} for {m.DeclaringType?.Name}.{m.Name}.");
                        continue;
                    }

                    args = [converted];
                }
                else if (hasArgument && (value is null || parameters[0].ParameterType.IsInstanceOfType(value)))
                {
                    args = [value];
                }
                else
                {
                    continue;
                }
            }

            try
            {
                m.Invoke(call.target, args);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the method threw; the inner exception is logged and the
                // loop goes on to the next call.
                EngineLog.Exception(e.InnerException ?? e);
            }
        }
    }

    private static MethodInfo? Resolve(SceneEventCall call)
    {
        var type = call.target!.GetType();
        if (call.ResolvedFor == type)
        {
            return call.Resolved;
        }

        call.ResolvedFor = type;
        // Overloads with the wanted parameter count sort first: none when no text is authored, one
        // when it is. The other count is the fallback, so a lone Set(float) is still found without
        // text.
        call.Resolved = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == call.method && !m.ContainsGenericParameters && m.GetParameters().Length <= 1)
            .OrderBy(m => m.GetParameters().Length == (call.argument is null ? 0 : 1) ? 0 : 1)
            .FirstOrDefault();
        if (call.Resolved is null && !call.Failed)
        {
            call.Failed = true;
            EngineLog.Error($"Scene event: {type.Name} on \"{call.target.Name}\" has no public method \"{call.method}\".");
        }

        return call.Resolved;
    }

    private static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        try
        {
            if (type == typeof(string))
            {
                value = text;
            }
            else if (type.IsEnum)
            {
                value = Enum.Parse(type, text);
            }
            else if (type == typeof(bool))
            {
                value = bool.Parse(text);
            }
            else if (type.IsPrimitive)
            {
                // The invariant culture reads "1.5" alike on any device. Text out of range, such
                // as "300" for a byte, ends in the catch below and gives false.
                value = Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
            }
            else
            {
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            return false;
        }
    }
}
