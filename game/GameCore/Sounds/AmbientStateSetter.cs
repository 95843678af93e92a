using Loom;

namespace GameCore.Sounds;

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
