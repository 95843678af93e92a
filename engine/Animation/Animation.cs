namespace Loom;

/// <summary>
/// The simple player: plays one of its clips by name on game time, from its start, until the clip ends (a looping
/// clip until <see cref="Stop"/>), setting the clip's properties and sending its events as the animator does. A clip
/// that ended holds its last frame. Disabling the component stops it.
/// </summary>
public sealed class Animation : Component, IFramePlayer
{
    [SerializeField] private AnimationClip? clip;
    [SerializeField] private List<AnimationClip> clips = new();
    [SerializeField] private bool playAutomatically = true;

    private AnimationBindings? _bindings;
    private BoundClip? _playing;
    private double _time;
    private bool _fresh;
    private readonly OnceLog _reported = new();

    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public AnimationClip? Clip
    {
        get => clip;
        set => clip = value;
    }

    /// <summary>Plays the default clip whenever the component becomes enabled and active with nothing playing.</summary>
    public bool PlayAutomatically
    {
        get => playAutomatically;
        set => playAutomatically = value;
    }

    /// <summary>From <see cref="Play()"/> until the clip ends or <see cref="Stop"/>.</summary>
    public bool IsPlaying => _playing is not null;

    /// <summary>Plays the default clip (else the first of the list) from its start; false when there is none.</summary>
    public bool Play()
    {
        var chosen = clip ?? clips.Find(c => c is not null);
        if (chosen is null)
        {
            if (_reported.First("no clip", string.Empty))
            {
                EngineLog.Warning($"Animation on \"{Name}\": Play() ignored, it has no clip.");
            }

            return false;
        }

        return Start(chosen);
    }

    /// <summary>Plays the clip of that name (its <see cref="AnimationClip.Name"/>) from its start; false when it has none such.</summary>
    public bool Play(string name)
    {
        var chosen = clip is not null && clip.Name == name ? clip : clips.Find(c => c is not null && c.Name == name);
        if (chosen is null)
        {
            if (_reported.First("clip", name ?? string.Empty))
            {
                EngineLog.Warning($"Animation on \"{Name}\": Play(\"{name}\") ignored, it has no clip of that name.");
            }

            return false;
        }

        return Start(chosen);
    }

    /// <summary>Stops where it is; the properties keep their values.</summary>
    public void Stop() => _playing = null;

    protected internal override void OnEnable()
    {
        AnimationSystem.Instance.Add(this);
        // A clip that code started before the component went live is kept.
        if (playAutomatically && _playing is null && (clip is not null || clips.Exists(c => c is not null)))
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        AnimationSystem.Instance.Remove(this);
        Stop();
    }

    void IFramePlayer.Tick()
    {
        if (_playing is not { } playing)
        {
            return;
        }

        var from = _time;
        _time += Time.DeltaTime;
        var c = playing.Clip;
        var local = AnimatorPlayback.ClipTime(c, c.Length > 0f ? _time / c.Length : 1.0);
        var curves = c.Curves;
        for (var i = 0; i < curves.Length; i++)
        {
            var slot = playing.Slots[i];
            if (slot >= 0)
            {
                _bindings!.Write(slot, curves[i].Curve.Evaluate(local));
            }
        }

        var fresh = _fresh;
        _fresh = false;
        if (!c.Loop && _time >= c.Length)
        {
            // Ended before its events are sent, so a method they call may start another clip.
            _playing = null;
        }

        ClipEvents.Send(SceneObject, new EventSpan(c, from, _time, fresh));
    }

    private bool Start(AnimationClip chosen)
    {
        if (Owner is null)
        {
            return false;
        }

        _bindings ??= new AnimationBindings(Owner, Owner.Name);
        _playing = _bindings.Bind(chosen);
        _time = 0;
        _fresh = true;
        return true;
    }
}
