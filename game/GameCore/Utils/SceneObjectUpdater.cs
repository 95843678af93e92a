/*
 * Creates its host object on the first read of Instance and relays that object's frame updates to
 * OnUpdate, so code outside components can run every frame.
 */
using Loom;

namespace GameCore.Utils;

/// <summary>A persistent object that raises <see cref="OnUpdate"/> every frame.</summary>
public class SceneObjectUpdater : Component
{
    private static SceneObjectUpdater? instance;

    public Action? OnUpdate;

    public static SceneObjectUpdater Instance
    {
        get
        {
            if (instance == null)
            {
                var host = new SceneObject(nameof(SceneObjectUpdater));
                instance = host.AddComponent<SceneObjectUpdater>();
                MakePersistent(host);
            }

            return instance;
        }
    }

    protected override void Update() => OnUpdate?.Invoke();

    /// <summary>
    /// The next read of Instance then builds a new updater with an empty OnUpdate, so subscribers
    /// must add themselves again.
    /// </summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
