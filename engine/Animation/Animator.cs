namespace Loom;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: scaled by the time scale, held at time scale 0.</summary>
    Normal,

    /// <summary>Real time, so an interface animates while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object and children: parameters set by code drive transitions
/// between states, whose clips set properties of the object's components and call methods on them by name (clip
/// events). It advances once a frame after the updates while enabled; a disabled one can be advanced by hand with
/// <see cref="Update(float)"/>. Properties are bound when it is first used, and their values then count as their rest
/// values. Without a controller it does nothing.
/// </summary>
public sealed class Animator : Component, IFramePlayer
{
    [SerializeField] private AnimatorController? controller;
    [SerializeField] private float speed = 1f;
    [SerializeField] private AnimatorUpdateMode updateMode;

    private AnimatorPlayback? _playback;
    private readonly OnceLog _reported = new();
    private bool _advancing;

    /// <summary>Setting another controller starts it over from its default states, with its parameters at their defaults.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (!ReferenceEquals(value, controller))
            {
                controller = value;
                _playback = null;
            }
        }
    }

    /// <summary>Multiplies the time every state advances by; 0 holds it. Backwards play is not supported.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                EngineLog.Error($"Animator on \"{Name}\": refused a speed of {value} (0 or more).");
                return;
            }

            speed = value;
        }
    }

    public AnimatorUpdateMode UpdateMode
    {
        get => updateMode;
        set => updateMode = value;
    }

    public int LayerCount => Playback?.Layers.Length ?? 0;

    private AnimatorPlayback? Playback
    {
        get
        {
            if (_playback is null && controller is not null && Owner is not null)
            {
                _playback = new AnimatorPlayback(controller, Owner);
            }

            return _playback;
        }
    }

    public void SetFloat(string name, float value)
    {
        if (Parameter(name, AnimatorParameterKind.Float) is { } i)
        {
            _playback!.Parameters[i].Float = value;
        }
    }

    public float GetFloat(string name) => Parameter(name, AnimatorParameterKind.Float) is { } i ? _playback!.Parameters[i].Float : 0f;

    public void SetInteger(string name, int value)
    {
        if (Parameter(name, AnimatorParameterKind.Int) is { } i)
        {
            _playback!.Parameters[i].Int = value;
        }
    }

    public int GetInteger(string name) => Parameter(name, AnimatorParameterKind.Int) is { } i ? _playback!.Parameters[i].Int : 0;

    public void SetBool(string name, bool value)
    {
        if (Parameter(name, AnimatorParameterKind.Bool) is { } i)
        {
            _playback!.Parameters[i].Bool = value;
        }
    }

    public bool GetBool(string name) => Parameter(name, AnimatorParameterKind.Bool) is { } i && _playback!.Parameters[i].Bool;

    /// <summary>Sets the trigger until a transition that tests it fires (and clears it) or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        if (Parameter(name, AnimatorParameterKind.Trigger) is { } i)
        {
            _playback!.Parameters[i].Bool = true;
        }
    }

    public void ResetTrigger(string name)
    {
        if (Parameter(name, AnimatorParameterKind.Trigger) is { } i)
        {
            _playback!.Parameters[i].Bool = false;
        }
    }

    /// <summary>
    /// Switches to a state at once, from <paramref name="normalizedTime"/> (0 its start, 1 its end), also when it is
    /// playing already. Layer -1 is the first layer that has the state.
    /// </summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0f)
    {
        if (Find(state, layer, "Play") is { } at)
        {
            AnimatorPlayback.Start(at.Layer, at.State, 0f, float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 0f);
        }
    }

    /// <summary>Cross-fades to a state from its start over <paramref name="duration"/> seconds of the animator's time.</summary>
    public void CrossFade(string state, float duration, int layer = -1)
    {
        if (Find(state, layer, "CrossFade") is { } at)
        {
            AnimatorPlayback.Start(at.Layer, at.State, float.IsFinite(duration) ? Math.Max(0f, duration) : 0f, 0);
        }
    }

    /// <summary>The layer's current state (during a cross-fade, the one faded from); empty without a controller.</summary>
    public string GetCurrentStateName(int layer = 0) =>
        LayerAt(layer) is { } l ? l.States[l.Current.State].Def.Name : string.Empty;

    public bool IsInState(string state, int layer = 0) => GetCurrentStateName(layer) == state && state.Length > 0;

    /// <summary>How far the layer's current state is: 1 per pass of its clip, growing past 1 as it holds or loops.</summary>
    public float GetNormalizedTime(int layer = 0) => LayerAt(layer) is { } l ? (float)l.Current.Time : 0f;

    /// <summary>0 to 1: how much the layer's values replace those of the layers below it (for the first, the rest values).</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (!float.IsFinite(weight))
        {
            EngineLog.Error($"Animator on \"{Name}\": refused a layer weight of {weight}.");
            return;
        }

        if (LayerAt(layer) is { } l)
        {
            l.Weight = Math.Clamp(weight, 0f, 1f);
        }
    }

    public float GetLayerWeight(int layer) => LayerAt(layer)?.Weight ?? 0f;

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>) now, enabled or not.</summary>
    public void Update(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0f)
        {
            EngineLog.Error($"Animator on \"{Name}\": refused to advance by {deltaTime} s.");
            return;
        }

        Advance(deltaTime);
    }

    void IFramePlayer.Tick() => Advance(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    protected internal override void OnEnable() => AnimationSystem.Instance.Add(this);

    protected internal override void OnDisable() => AnimationSystem.Instance.Remove(this);

    private void Advance(float deltaTime)
    {
        // A clip event that advances its own animator would step it inside its own step.
        if (_advancing || IsDestroyed || Playback is not { } playback)
        {
            return;
        }

        _advancing = true;
        try
        {
            playback.Tick(deltaTime * speed);
        }
        finally
        {
            _advancing = false;
        }
    }

    /// <summary>The running controller; without one, says so the first time something is asked of it.</summary>
    private AnimatorPlayback? Running(string what, string name)
    {
        var playback = Playback;
        if (playback is null && _reported.First("no controller", string.Empty))
        {
            EngineLog.Warning($"Animator on \"{Name}\": it has no controller; {what} \"{name}\" ignored.");
        }

        return playback;
    }

    private int? Parameter(string name, AnimatorParameterKind kind)
    {
        if (Running("parameter", name) is not { } playback)
        {
            return null;
        }

        var c = playback.Controller;
        if (!c.ParameterIndex.TryGetValue(name ?? string.Empty, out var i))
        {
            // An empty stand-in has been reported already.
            if (!c.IsPlaceholder && _reported.First("parameter", name ?? string.Empty))
            {
                EngineLog.Warning($"Animator on \"{Name}\": the controller \"{c.ResourcePath}\" has no parameter \"{name}\".");
            }

            return null;
        }

        var actual = c.Parameters[i].Kind;
        if (actual != kind)
        {
            if (_reported.First("kind", name!))
            {
                EngineLog.Warning($"Animator on \"{Name}\": \"{name}\" is a {actual} parameter, not a {kind}.");
            }

            return null;
        }

        return i;
    }

    private (LayerPlayback Layer, int State)? Find(string state, int layer, string call)
    {
        if (Running(call + " of state", state) is not { } playback)
        {
            return null;
        }

        var layers = playback.Layers;
        for (var i = 0; i < layers.Length; i++)
        {
            if ((layer < 0 || layer == i) && layers[i].StateIndex.TryGetValue(state ?? string.Empty, out var s))
            {
                return (layers[i], s);
            }
        }

        if (!playback.Controller.IsPlaceholder && _reported.First("state", state ?? string.Empty))
        {
            EngineLog.Warning($"Animator on \"{Name}\": the controller \"{playback.Controller.ResourcePath}\" has no state \"{state}\"{(layer >= 0 ? $" in layer {layer}" : string.Empty)}.");
        }

        return null;
    }

    private LayerPlayback? LayerAt(int layer)
    {
        var layers = Playback?.Layers;
        return layers is not null && layer >= 0 && layer < layers.Length ? layers[layer] : null;
    }
}
