using Loom;

namespace App;

/// <summary>
/// Walks the game through a list of states for showcase scenes: the next state every <see cref="interval"/> seconds of
/// real time (or every <see cref="intervalFrames"/> frames, which screenshots at given frame counts find steadier), or
/// at once on <see cref="key"/>. It sets the time scale at its start, so a scene can show the interface moving while
/// the game itself is paused, and, with <see cref="timeScales"/>, again as each state begins.
/// </summary>
public sealed class StateSwitcher : Component
{
    public List<GameState> states = new();
    public float interval = 2f;
    public float firstDelay = 0.5f;
    public int intervalFrames;
    public int firstDelayFrames;
    public Key key = Key.Space;
    public float timeScale = 1f;

    /// <summary>The time scale each state begins with, by its place in <see cref="states"/>; a state without one keeps it.</summary>
    public List<float> timeScales = new();
    public bool loop = true;

    private float _timer;
    private int _next;

    protected override void Start()
    {
        Time.TimeScale = timeScale;
        _timer = intervalFrames > 0 ? intervalFrames - firstDelayFrames : interval - firstDelay;
    }

    protected override void Update()
    {
        var controller = GameController.Instance;
        if (controller is null || states.Count == 0 || (!loop && _next >= states.Count))
        {
            return;
        }

        _timer += intervalFrames > 0 ? 1f : Time.UnscaledDeltaTime;
        if (_timer < (intervalFrames > 0 ? intervalFrames : interval) && !Input.GetKeyDown(key))
        {
            return;
        }

        _timer = 0f;
        var index = _next % states.Count;
        if (index < timeScales.Count)
        {
            Time.TimeScale = timeScales[index];
        }

        controller.SetGameState(states[index], []);
        _next = loop ? (_next + 1) % states.Count : _next + 1;
    }
}
