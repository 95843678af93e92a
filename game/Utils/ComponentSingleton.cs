using Loom;

namespace Utils;

/// <summary>Base of scene components that exist once; a later duplicate removes its own scene object.</summary>
public abstract class ComponentSingleton<T> : Component where T : Component
{
    protected static T? instance;

    /// <summary>The registered instance, else the first active one in the loaded scenes (then registered).</summary>
    public static T? Instance
    {
        get
        {
            if (instance == null)
            {
                instance = EngineObject.FindFirst<T>();
            }

            return instance == null ? null : instance;
        }
    }

    /// <summary>An instance is registered (no search).</summary>
    public static bool InstanceExists => instance != null;

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
            return;
        }

        instance = GetComponent<T>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
