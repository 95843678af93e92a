using System.Numerics;
using Loom;
using GameCore.Utils;

namespace GameCore.Sounds;

/// <summary>Ambient layers that keep playing and cross-fade by the sound service's ambient state.</summary>
public class StateAmbientSource : Component
{
    [Serializable]
    public class AmbientSourceSetup
    {
        public AmbientSoundState state;
        public SoundSourceItem? source;
        public AudioClip? clip;
        public float fadeInDuration;
        public float fadeOutDuration;
        public float maxVolume = 1f;
        public float minVolume;

        public void Stop() => source?.Stop(fadeOutDuration);
    }

    public List<AmbientSourceSetup> setups = new();

    private SoundsController? _controller;

    protected override void Awake()
    {
        _controller = SoundsController.Instance;
        if (_controller is null)
        {
            EngineLog.Warning($"StateAmbientSource \"{Name}\": there is no sound controller; the layers stay silent.");
            return;
        }

        _controller.OnAmbientStateChanged += OnAmbientStateChanged;
        var current = _controller.CurrentAmbientSoundState;
        foreach (var setup in setups)
        {
            setup.source?.Play(setup.clip, setup.state == current ? setup.maxVolume : setup.minVolume, setup.fadeInDuration);
        }
    }

    protected override void OnDestroy()
    {
        if (_controller != null)
        {
            _controller.OnAmbientStateChanged -= OnAmbientStateChanged;
        }
    }

    private void OnAmbientStateChanged(AmbientSoundState state)
    {
        foreach (var setup in setups)
        {
            if (setup.source is null)
            {
                continue;
            }

            if (setup.state == state)
            {
                setup.source.Fade(setup.fadeInDuration, setup.maxVolume);
            }
            else
            {
                setup.source.Fade(setup.fadeOutDuration, setup.minVolume);
            }
        }
    }
}

/// <summary>
/// A scene's binding of the ambient state: it sets the state as the scene starts (idle for the menu, action for a
/// level), so the music layers cross-fade to the scene's own; <see cref="Apply"/> sets it again from other bindings.
/// </summary>
public class AmbientStateSetter : Component
{
    public AmbientSoundState state = AmbientSoundState.IDLE;
    public bool setOnStart = true;

    private bool _pending;

    public void Apply()
    {
        // The sound controller of the first scene is made just after that scene; until then the state waits for it.
        var sounds = SoundsController.Instance;
        _pending = sounds is null;
        sounds?.SetAmbientState(state);
    }

    protected override void Start()
    {
        if (setOnStart)
        {
            Apply();
        }
    }

    protected override void Update()
    {
        if (_pending)
        {
            Apply();
        }
    }
}

/// <summary>Plays a named sound from scene bindings.</summary>
public class Sound : Component
{
    public string name = string.Empty;

    public void Play() => SoundsController.Instance?.Play(name, 0f, 1f, Vector3.Zero);

    public void Stop() => SoundsController.Instance?.Stop(name, 0f);

    public void Pause() => SoundsController.Instance?.Pause(name);
}

/// <summary>The click sound of a button: it plays whenever the button on its object is clicked.</summary>
public class ButtonSound : Sound
{
    protected override void Awake() => ClickBinding.Bind(this, Play, "it plays only when called");
}

/// <summary>Plays a sound on entering listed game states; optionally stops it on any other state.</summary>
public class GameStateSound : GameStateListener
{
    public string sound = string.Empty;
    public List<GameState> validStates = new();
    public bool StopOnInvalidState;

    protected override void OnEnable() => Subscribe(replayCurrent: false);

    protected override void OnDisable() => Unsubscribe();

    protected override void OnStateChanged(GameState state, object[] args)
    {
        if (validStates.Contains(state))
        {
            SoundsController.Instance?.Play(sound, 0f, 1f, Vector3.Zero);
        }
        else if (StopOnInvalidState)
        {
            SoundsController.Instance?.Stop(sound, 0f);
        }
    }
}

/// <summary>Plays a sound while something stays in this object's trigger.</summary>
public class PhysicSound : Component
{
    public string stayInTriggerSound = string.Empty;

    private bool isPlayingOnTrigger;
    private bool triggerStay;

    protected override void OnTriggerStay(Collider other)
    {
        if (!isPlayingOnTrigger)
        {
            isPlayingOnTrigger = true;
            SoundsController.Instance?.Play(stayInTriggerSound, 0f, 1f, Vector3.Zero);
        }

        triggerStay = true;
    }

    protected override void OnTriggerExit(Collider other) => triggerStay = false;

    protected override void FixedUpdate()
    {
        if (isPlayingOnTrigger && !triggerStay)
        {
            isPlayingOnTrigger = false;
            SoundsController.Instance?.Stop(stayInTriggerSound, 0f);
        }
    }
}
