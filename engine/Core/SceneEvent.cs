using System.Globalization;
using System.Reflection;

namespace Loom;

/// <summary>One authored call of a <see cref="SceneEvent"/>: a public method of an object or component in the scene.</summary>
[Serializable]
public sealed class SceneEventCall
{
    /// <summary>The scene object or component whose method is called; a destroyed target is skipped.</summary>
    public EngineObject? target;

    /// <summary>Name of a public instance method without parameters, or with one parameter for <see cref="argument"/>.</summary>
    public string method = string.Empty;

    /// <summary>Optional text argument, converted to the method's one parameter (string, number, bool or enum).</summary>
    public string? argument;

    [NonSerializedField] internal MethodInfo? Resolved;
    [NonSerializedField] internal Type? ResolvedFor;
    [NonSerializedField] internal bool Failed;
}

/// <summary>
/// A parameterless event authored in a scene ("calls") that code can also listen to. Scene components expose these as
/// their outward hooks; the calls run in authored order, then the code listeners in subscription order.
/// </summary>
[Serializable]
public class SceneEvent
{
    public List<SceneEventCall> calls = new();

    private Action? _listeners;

    public void AddListener(Action listener) => _listeners += listener;

    public void RemoveListener(Action listener) => _listeners -= listener;

    public void RemoveAllListeners() => _listeners = null;

    /// <summary>Authored calls plus code listeners.</summary>
    public int ListenerCount => calls.Count + (_listeners?.GetInvocationList().Length ?? 0);

    public void Invoke()
    {
        SceneEventInvoker.Run(calls, null, hasArgument: false);
        _listeners?.Invoke();
    }
}

/// <summary>A scene event with one argument; authored calls may take the argument or nothing.</summary>
[Serializable]
public class SceneEvent<T>
{
    public List<SceneEventCall> calls = new();

    private Action<T>? _listeners;

    public void AddListener(Action<T> listener) => _listeners += listener;

    public void RemoveListener(Action<T> listener) => _listeners -= listener;

    public void RemoveAllListeners() => _listeners = null;

    public int ListenerCount => calls.Count + (_listeners?.GetInvocationList().Length ?? 0);

    public void Invoke(T value)
    {
        SceneEventInvoker.Run(calls, value, hasArgument: true);
        _listeners?.Invoke(value);
    }
}

internal static class SceneEventInvoker
{
    public static void Run(List<SceneEventCall> calls, object? value, bool hasArgument)
    {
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
