/*
 * Plays named one-shot sounds and ambient loops, and turns the player's audio switch into the
 * listener's volume. One-shot calls go through Find, which looks a name up in a map built from the
 * child sources on first use; PlayAmbient uses a second map and remembers the loop now playing.
 * The ambient state is only stored and announced here; listeners such as StateAmbientSource do the
 * fading. Instance can be asked for before Awake has run, so both paths set the same static field
 * and apply the stored switch.
 */
using System.Numerics;
using GameCore.Utils.UserData;
using Loom;

namespace GameCore.Sounds;

public enum AmbientSoundState
{
    NONE = 0,
    IDLE = 1,
    ACTION = 2,
}

public delegate void AmbientStateChanged(AmbientSoundState state);

/// <summary>
/// The sound service: named one-shot sources, ambient loops and random groups in its hierarchy, the player's stored
/// audio switch and a temporary mute. The switch reaches the engine only as the listener's global volume.
/// </summary>
public class SoundsController : Component
{
    public const string IsAudioOnKey = "SoundsControllerIsAudioOn";

    [Serializable]
    public class RandomSounds
    {
        public string name = string.Empty;
        public List<string> names = new();

        /// <summary>
        /// One generator serves all groups; Next(n) yields 0 to n - 1, so each name is equally
        /// likely and the same one may come twice in a row.
        /// </summary>
        internal static Random Generator = new();

        /// <summary>
        /// An empty group gives an empty name, which Find turns into null, so PlayRandom then plays
        /// nothing.
        /// </summary>
        public string GetRandom() => names.Count == 0 ? string.Empty : names[Generator.Next(names.Count)];
    }

    private static SoundsController? instance;

    public List<RandomSounds> randomSounds = new();

    private readonly UserDataBool isAudioOn = new(IsAudioOnKey, true);
    private Dictionary<string, SoundSource>? _sourcesDict;
    private Dictionary<string, AmbientSource>? _ambientDict;
    private AmbientSoundState currentAmbientSoundState = AmbientSoundState.NONE;
    private AmbientSource? lastAmbient;

    public event AmbientStateChanged? OnAmbientStateChanged;

    public static SoundsController? Instance
    {
        get
        {
            if (instance == null)
            {
                instance = FindFirst<SoundsController>();
                if (instance != null)
                {
                    // Not a no-op: the setter writes the stored value back and sets the listener's
                    // volume from it, so a controller found before its Awake already obeys the
                    // switch.
                    instance.IsAudioOn = instance.IsAudioOn;
                }
            }

            return instance == null ? null : instance;
        }
    }

    public AmbientSoundState CurrentAmbientSoundState => currentAmbientSoundState;

    public bool IsAudioOn
    {
        get => isAudioOn.Value;
        set
        {
            isAudioOn.Value = value;
            // Must follow the store above, because lifting the mute reads IsAudioOn again to
            // choose the volume.
            Muted = !value;
        }
    }

    /// <summary>A temporary mute (full-screen ads); lifting it restores what the switch calls for.</summary>
    public bool Muted
    {
        // Also true when the player has switched audio off, so it does not tell a temporary mute
        // from the stored switch.
        get => AudioListener.Volume == 0f;
        // Reads as: muted gives 0, otherwise the switch decides. With the switch off, Muted =
        // false still leaves the volume at 0; with it on, the volume returns to 1.
        set => AudioListener.Volume = value ? 0f : IsAudioOn ? 1f : 0f;
    }

    /// <summary>
    /// Built once, on the first lookup, and then kept: a source added to the hierarchy later is not
    /// found by name.
    /// </summary>
    private Dictionary<string, SoundSource> Sources => _sourcesDict ??= BuildSources();

    private Dictionary<string, AmbientSource> Ambients => _ambientDict ??= BuildAmbients();

    public void Play(string name, float fadeDuration, float volume, Vector3 position)
    {
        if (Find(name) is { } source)
        {
            source.Play(fadeDuration, volume, position);
        }
    }

    public void PlayRandom(string name, float fadeDuration, float volume, Vector3 position)
    {
        var group = randomSounds.FirstOrDefault(r => r is not null && r.name == name);
        if (group is null)
        {
            return;
        }

        Play(group.GetRandom(), fadeDuration, volume, position);
    }

    public void Stop(string name, float fadeDuration) => Find(name)?.Stop(fadeDuration);

    public void Pause(string name) => Find(name)?.Pause();

    public void UnPause(string name) => Find(name)?.UnPause();

    public void FadeOutAllSources(float fadeDuration)
    {
        foreach (var source in Sources.Values)
        {
            source.Stop(fadeDuration);
        }
    }

    /// <summary>Cross-fades to the named ambient loop; an unknown name is logged and changes nothing.</summary>
    public void PlayAmbient(string name, float fadeDuration)
    {
        // Ambient names are matched exactly, case included, unlike one-shot names, which are
        // lower-cased on both sides. A null name is looked up as an empty one, since a dictionary
        // throws on a null key.
        if (!Ambients.TryGetValue(name ?? string.Empty, out var next))
        {
            EngineLog.Warning($"SoundsController: no ambient source is named \"{name}\".");
            return;
        }

        // Asking again for the loop that is already current neither restarts it nor fades it.
        if (ReferenceEquals(next, lastAmbient))
        {
            return;
        }

        if (lastAmbient != null)
        {
            lastAmbient.Stop(fadeDuration);
        }

        lastAmbient = next;
        next.Play(fadeDuration);
    }

    public void SetAmbientState(AmbientSoundState state)
    {
        // Stored before the event is raised, so a listener that reads CurrentAmbientSoundState
        // sees the new state. The event is raised even when the state is unchanged.
        currentAmbientSoundState = state;
        OnAmbientStateChanged?.Invoke(state);
    }

    protected override void Awake()
    {
        // The Instance getter may already have stored this very object, so only a different
        // controller makes this one a duplicate. The duplicate returns before it subscribes to
        // anything.
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
            return;
        }

        instance = this;
        Transform.SetParent(null, true);
        MakePersistent(this);

        // The stored switch takes effect as soon as it can be read, so a player who switched sound off never hears the start.
        if (global::Core.IsInitialized)
        {
            ApplyStoredSwitch();
        }
        else
        {
            global::Core.InitializationSucceeded += ApplyStoredSwitch;
        }
    }

    protected override void OnDestroy()
    {
        // The event is static and would otherwise keep a reference to this component when it is
        // destroyed before initialization succeeds.
        global::Core.InitializationSucceeded -= ApplyStoredSwitch;
        // A destroyed duplicate must not clear the reference to the controller that stays in use.
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private void ApplyStoredSwitch()
    {
        // Makes this a one-time step; when it was called directly from Awake there is nothing to
        // remove, which is harmless.
        global::Core.InitializationSucceeded -= ApplyStoredSwitch;
        if (!IsDestroyed)
        {
            // This does not force sound on: the setter picks 1 or 0 from the stored switch.
            Muted = false;
        }
    }

    private SoundSource? Find(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        return Sources.TryGetValue(name.ToLowerInvariant(), out var source) && source != null ? source : null;
    }

    private Dictionary<string, SoundSource> BuildSources()
    {
        var map = new Dictionary<string, SoundSource>();
        foreach (var source in GetComponentsInChildren<SoundSource>())
        {
            // Keys are lower-cased to match Find, so "Click" and "click" count as the same name;
            // the first one met is kept.
            var key = source.Name.ToLowerInvariant();
            if (!map.TryAdd(key, source))
            {
                EngineLog.Warning($"SoundsController: a second sound source is named \"{source.Name}\"; it is skipped.");
            }
        }

        return map;
    }

    private Dictionary<string, AmbientSource> BuildAmbients()
    {
        var map = new Dictionary<string, AmbientSource>();
        foreach (var source in GetComponentsInChildren<AmbientSource>())
        {
            if (!map.TryAdd(source.Name, source))
            {
                EngineLog.Warning($"SoundsController: a second ambient source is named \"{source.Name}\"; it is skipped.");
            }
        }

        return map;
    }
}
