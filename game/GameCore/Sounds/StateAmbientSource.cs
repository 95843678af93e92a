/*
 * Plays several ambient layers at once and makes one state's layers loud while the others drop to
 * their minimum volume. Awake starts each layer at the volume the current state calls for, and
 * later state changes from SoundsController only fade the running layers. Nothing is restarted on
 * a change, so the layers keep their playback positions relative to each other. The controller
 * found in Awake is kept, so that OnDestroy unsubscribes from the same object.
 */
using Loom;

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
            // Layers outside the current state are started too, at minVolume, because the state
            // handler only fades and never calls Play.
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

            // Several setups may share a state and then rise together. With maxVolume 1 and
            // minVolume 0, a change from IDLE to ACTION fades IDLE layers to 0 over their
            // fadeOutDuration and ACTION layers to 1 over their fadeInDuration.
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
