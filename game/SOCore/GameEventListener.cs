using Loom;

namespace SOCore;

/// <summary>Answers a <see cref="GameEvent"/> with an authored response while enabled.</summary>
public class GameEventListener : Component
{
    public GameEvent? Event;
    public SceneEvent Response = new();

    protected override void OnEnable() => Event?.RegisterListener(this);

    protected override void OnDisable() => Event?.UnregisterListener(this);

    public void OnEventRaised() => Response.Invoke();
}
