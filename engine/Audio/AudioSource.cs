namespace Loom;

/// <summary>
/// Plays a clip. A source counts as playing (<see cref="IsPlaying"/>) from <see cref="Play"/> until its clip ends or
/// it is stopped, also while it is paused, so a paused player is still in use. Sounds run on real time, not on the
/// game's time scale; <see cref="Pitch"/> speeds them up or slows them down. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MaxPitch = 3f;

    [SerializeField] private AudioClip? clip;
    [SerializeField] private float volume = 1f;
    [SerializeField] private float pitch = 1f;
    [SerializeField] private bool loop;
    [SerializeField] private bool playOnAwake = true;

    private Voice? _main;
    private readonly List<Voice> _shots = new();

    /// <summary>The clip <see cref="Play"/> plays. Setting another clip stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(value, clip))
            {
                return;
            }

            EndMain();
            clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (Refused(value, "volume"))
            {
                return;
            }

            volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Playback speed, 0 (held) to <see cref="MaxPitch"/>; backwards play is not supported.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            if (Refused(value, "pitch"))
            {
                return;
            }

            pitch = Math.Clamp(value, 0f, MaxPitch);
        }
    }

    /// <summary>Starts the clip over at its end; read at every end, so it can change while playing.</summary>
    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>Plays the clip whenever the source becomes enabled and active.</summary>
    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    /// <summary>Started and not yet ended or stopped; a paused source counts as playing.</summary>
    public bool IsPlaying => _main is not null || _shots.Count > 0;

    /// <summary>Held by <see cref="Pause"/>.</summary>
    public bool IsPaused => (_main?.Paused ?? false) || (_main is null && _shots.Count > 0 && _shots.TrueForAll(s => s.Paused));

    /// <summary>Seconds into the clip; 0 when not playing. Setting it moves a playing or paused clip.</summary>
    public float Time
    {
        get => _main is null ? 0f : (float)_main.Time;
        set
        {
            if (Refused(value, "time") || _main is null)
            {
                return;
            }

            _main.Time = Math.Clamp(value, 0f, _main.Clip.Length);
            Mixer.Seek(_main);
        }
    }

    private static AudioSystem Mixer => EngineSystems.Get<AudioSystem>();

    /// <summary>Plays the clip from its start (also when playing or paused). Without a clip nothing happens.</summary>
    public void Play()
    {
        if (clip is null || !CanPlay("Play"))
        {
            return;
        }

        EndMain();
        _main = new Voice(this, clip, oneShot: false, volumeScale: 1f);
        Mixer.Start(_main);
    }

    /// <summary>Plays a clip once over whatever else the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            EngineLog.Warning($"AudioSource on \"{Name}\": PlayOneShot was given no clip.");
            return;
        }

        if (Refused(volumeScale, "one-shot volume") || !CanPlay("PlayOneShot"))
        {
            return;
        }

        var v = new Voice(this, oneShot, oneShot: true, volumeScale: Math.Max(0f, volumeScale));
        _shots.Add(v);
        Mixer.Start(v);
    }

    /// <summary>Stops the clip and every one-shot; the time goes back to 0.</summary>
    public void Stop()
    {
        EndMain();
        foreach (var v in _shots)
        {
            Mixer.Remove(v);
        }

        _shots.Clear();
    }

    /// <summary>Holds the clip and the one-shots where they are; the source still counts as playing.</summary>
    public void Pause() => SetPaused(true);

    /// <summary>Goes on from where <see cref="Pause"/> held it.</summary>
    public void UnPause() => SetPaused(false);

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    internal void VoiceEnded(Voice v)
    {
        if (ReferenceEquals(v, _main))
        {
            _main = null;
        }
        else
        {
            _shots.Remove(v);
        }

        Mixer.Remove(v);
    }

    private void SetPaused(bool paused)
    {
        if (_main is not null)
        {
            _main.Paused = paused;
        }

        foreach (var v in _shots)
        {
            v.Paused = paused;
        }
    }

    private void EndMain()
    {
        if (_main is null)
        {
            return;
        }

        var v = _main;
        _main = null;
        Mixer.Remove(v);
    }

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled)
        {
            return true;
        }

        EngineLog.Warning($"AudioSource on \"{Name}\": {what} ignored, the source is disabled or its object inactive.");
        return false;
    }

    private bool Refused(float value, string what)
    {
        if (float.IsFinite(value))
        {
            return false;
        }

        EngineLog.Error($"AudioSource on \"{Name}\": refused a {what} of {value}.");
        return true;
    }
}
