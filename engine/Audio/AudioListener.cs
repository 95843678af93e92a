namespace Loom;

/// <summary>
/// The ear of the scene. Its static volume scales every sound (0 silences all, as a mute does); while
/// <see cref="Pause"/> is set no source advances or sounds. Both return to their defaults when the host shuts down.
/// </summary>
public sealed class AudioListener : Component
{
    private static float _volume = 1f;
    private static bool _pause;

    /// <summary>The global volume, 0 to 1.</summary>
    public static float Volume
    {
        get => _volume;
        set
        {
            if (!float.IsFinite(value))
            {
                EngineLog.Error($"AudioListener: refused a volume of {value}.");
                return;
            }

            _volume = Math.Clamp(value, 0f, 1f);
            Touch();
        }
    }

    /// <summary>Holds every source where it is; sources keep counting as playing.</summary>
    public static bool Pause
    {
        get => _pause;
        set
        {
            _pause = value;
            Touch();
        }
    }

    internal static void ResetGlobals()
    {
        _volume = 1f;
        _pause = false;
    }

    // The audio system owns the reset at shutdown, so it must exist once the globals change.
    private static void Touch() => EngineSystems.Get<AudioSystem>();
}
