using Loom;

namespace GameCore.Sounds;

/// <summary>A volume fade of one audio source on real time (sounds do not follow the game's time scale); linear.</summary>
internal sealed class VolumeFade
{
    private readonly AudioSource _source;
    private readonly float _from;
    private readonly float _to;
    private readonly float _duration;
    private readonly Action? _onCompleted;
    private float _elapsed;

    public VolumeFade(AudioSource source, float to, float duration, Action? onCompleted)
    {
        _source = source;
        _from = source.Volume;
        _to = to;
        _duration = Math.Max(0f, duration);
        _onCompleted = onCompleted;
    }

    public float Target => _to;
    public bool Paused { get; set; }
    public bool Done { get; private set; }

    /// <summary>Advances the fade; true when it finished with this step.</summary>
    public bool Step(float dt)
    {
        if (Done || Paused)
        {
            return false;
        }

        _elapsed += Math.Max(0f, dt);
        var t = _duration <= 0f ? 1f : Math.Clamp(_elapsed / _duration, 0f, 1f);
        if (!_source.IsDestroyed)
        {
            _source.Volume = _from + (_to - _from) * t;
        }

        if (t < 1f)
        {
            return false;
        }

        Done = true;
        _onCompleted?.Invoke();
        return true;
    }
}
