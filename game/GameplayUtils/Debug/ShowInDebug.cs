using Loom;

namespace GameplayUtils.Debug;

/// <summary>Hides an object meant only for the debug panel; the panel's own bindings show it again.</summary>
public sealed class ShowInDebug : Component
{
    protected override void Awake() => SceneObject.SetActive(false);
}
