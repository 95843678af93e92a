/*
 * Plays a clip on the AudioSource beside it, with optional volume fades. Play, Stop and Fade keep
 * at most one fade, which Update steps; a fade-out stops the source through its completion
 * callback. Update then hands a pooled player back once its source no longer plays, so Init must
 * have run for a player to return by itself.
 */
using Loom;
using Utils;

namespace GameCore.Sounds;

/// <summary>One audio player of a <see cref="SoundSource"/>; it goes back to its pool once its audio has stopped.</summary>
public class SoundSourceItem : SceneObjectPoolItem
{
    public bool disableOnAwake = true;

    private AudioSource? _audioSource;
    private VolumeFade? fadeTween;
    private bool tweenWasPaused;
    private bool _pooled;
    private bool _missingReported;

    private AudioSource? Source
    {
        // The lookup repeats until a source is found, but its absence is logged only once.
        get
        {
            if (_audioSource == null)
            {
                _audioSource = GetComponent<AudioSource>();
                if (_audioSource is null && !_missingReported)
                {
                    _missingReported = true;
                    EngineLog.Error($"SoundSourceItem \"{Name}\" has no AudioSource on its object; it stays silent.");
                }
            }

            return _audioSource;
        }
    }

    public float Volume
    {
        get => Source?.Volume ?? 0f;
        set
        {
            if (Source is { } s)
            {
                s.Volume = value;
            }
        }
    }

    public bool Loop
    {
        get => Source?.Loop ?? false;
        set
        {
            if (Source is { } s)
            {
                s.Loop = value;
            }
        }
    }

    /// <summary>Still in use: playing, or paused (a paused player must not go back to the pool).</summary>
    public bool IsPlaying => Source?.IsPlaying ?? false;

    internal bool IsFading => fadeTween is { Done: false };

    public override void Init(ReturningToPool onReturned)
    {
        base.Init(onReturned);
        _pooled = true;
    }

    public void Play(AudioClip? clip, float volume, float fadeDuration)
    {
        var source = Source;
        if (source is null)
        {
            return;
        }

        // The clip is already running: it goes on without a restart, and its volume and fade stay
        // as they are.
        if (ReferenceEquals(source.Clip, clip) && source.IsPlaying)
        {
            return;
        }

        source.Clip = clip;
        source.Play();
        if (fadeDuration != 0f)
        {
            Fade(fadeDuration, volume);
        }
        else
        {
            // An older fade would overwrite this volume on the next Update, and a pending fade-out
            // would stop the new clip.
            KillFade();
            source.Volume = volume;
        }
    }

    public void Stop(float fadeDuration)
    {
        var source = Source;
        if (source is null)
        {
            return;
        }

        if (fadeDuration != 0f)
        {
            Fade(fadeDuration, 0f, () => source.Stop());
        }
        else
        {
            KillFade();
            source.Stop();
        }
    }

    public void Pause()
    {
        // Freezes the fade along with the audio, and remembers it so that UnPause resumes only a
        // fade paused here.
        if (fadeTween is { Done: false })
        {
            fadeTween.Paused = true;
            tweenWasPaused = true;
        }

        Source?.Pause();
    }

    public void UnPause()
    {
        if (fadeTween is not null && tweenWasPaused)
        {
            fadeTween.Paused = false;
            tweenWasPaused = false;
        }

        Source?.UnPause();
    }

    public void Fade(float duration, float volume, Action? onCompleted = null)
    {
        KillFade();
        if (Source is not { } source)
        {
            return;
        }

        fadeTween = new VolumeFade(source, volume, duration, onCompleted);
        // A duration of zero or less is stepped at once, rather than on the next Update.
        if (duration <= 0f)
        {
            fadeTween.Step(0f);
        }
    }

    protected override void Awake()
    {
        // A copy made by the pool wakes while being handed out; hiding it then would silence the sound it is about to play.
        if (disableOnAwake && !IsBeingHandedOut)
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        // Unscaled time keeps fades running while the game's time scale is zero. Stepping comes
        // before the check below, so a fade-out that ends now can release the player in this same
        // frame.
        fadeTween?.Step(Time.UnscaledDeltaTime);
        if (fadeTween is { Done: true })
        {
            fadeTween = null;
        }

        // Only pooled players go back; an ambient player outside any pool stays where it is authored.
        if (_pooled && !IsPlaying)
        {
            ReturnObjectToPool();
        }
    }

    protected override void OnDestroy() => KillFade();

    private void KillFade()
    {
        // Dropping the reference ends the fade where it is: nothing steps it any more and its
        // completion callback does not run.
        fadeTween = null;
        tweenWasPaused = false;
    }
}
