using Loom;

namespace Kestrane;

/// <summary>
/// The framework's single throw point for usage errors. Whether it throws is a diagnostics setting, so a shipped
/// build can keep running past a misuse while still reporting it. Callers must continue sensibly when it returns.
/// </summary>
public static class Exceptions
{
    public const string ThrowExceptionsPath = "throwExceptions";

    private static SmartProperty<string>? watchedProperty;

    // False until the first Initialize: nothing throws before the framework has read its diagnostics node.
    private static volatile bool throwExceptions;

    /// <summary>Raised instead of throwing while throwing is off.</summary>
    public static event Action<Exception>? WouldThrow;

    /// <summary>Whether <see cref="Throw"/> currently throws.</summary>
    public static bool ThrowExceptions => throwExceptions;

    /// <summary>Watches the "throwExceptions" value of the diagnostics tree (or a detached "true" when it is missing).</summary>
    public static void Initialize(PropertyTree? diagnostics)
    {
        Unwatch();
        var property = diagnostics != null && diagnostics.ContainsPropertyKey(ThrowExceptionsPath)
            ? diagnostics.GetProperty(ThrowExceptionsPath)
            : null;
        watchedProperty = property ?? new SmartProperty<string>("true");
        watchedProperty.ValueChanged += OnSettingChanged;
        OnSettingChanged(watchedProperty.Value);
    }

    public static void Deinitialize() => Unwatch();

    public static void Throw(Exception exception)
    {
        if (throwExceptions)
        {
            throw exception;
        }

        WouldThrow?.Invoke(exception);
        EngineLog.Error("Exception has not been thrown! " + exception);
    }

    /// <summary>Back to the state before the first framework start (tests).</summary>
    internal static void ResetState()
    {
        Unwatch();
        throwExceptions = false;
        WouldThrow = null;
    }

    private static void Unwatch()
    {
        if (watchedProperty != null)
        {
            watchedProperty.ValueChanged -= OnSettingChanged;
            watchedProperty = null;
        }
    }

    private static void OnSettingChanged(string? value) =>
        throwExceptions = value == null || string.Equals(value.ToLowerInvariant(), "true", StringComparison.Ordinal);
}
