/*
 * Finds by reflection which callbacks a component type overrides. Of looks the type up in a shared
 * dictionary and, on a miss, fills one instance by asking Overrides about each callback name. The
 * Component constructor stores the result, so the reflection cost falls on the first component of
 * a type only.
 */
namespace Loom;

/// <summary>Which callbacks a component type overrides, found once per type.</summary>
internal sealed class ComponentTraits
{
    private static readonly Dictionary<Type, ComponentTraits> Cache = new();
    private static readonly object CacheLock = new();

    /// <summary>
    /// Components of one type share this instance, so changing a flag after Of returns would change
    /// it for all of them.
    /// </summary>
    public bool HasUpdate;
    public bool HasFixedUpdate;
    public bool HasLateUpdate;
    public bool HasPause;
    public bool HasFocus;
    public bool HasQuit;
    public bool HasTriggerEnter;
    public bool HasTriggerStay;
    public bool HasTriggerExit;
    public bool HasCollisionEnter;
    public bool HasCollisionStay;
    public bool HasCollisionExit;

    public static ComponentTraits Of(Type type)
    {
        // Lookup and fill share one lock, so threads that create the first components of a type
        // together get the same instance.
        lock (CacheLock)
        {
            if (Cache.TryGetValue(type, out var traits))
            {
                return traits;
            }

            traits = new ComponentTraits
            {
                HasUpdate = Overrides(type, nameof(Component.Update)),
                HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate)),
                HasLateUpdate = Overrides(type, nameof(Component.LateUpdate)),
                HasPause = Overrides(type, nameof(Component.OnApplicationPause)),
                HasFocus = Overrides(type, nameof(Component.OnApplicationFocus)),
                HasQuit = Overrides(type, nameof(Component.OnApplicationQuit)),
                HasTriggerEnter = Overrides(type, nameof(Component.OnTriggerEnter)),
                HasTriggerStay = Overrides(type, nameof(Component.OnTriggerStay)),
                HasTriggerExit = Overrides(type, nameof(Component.OnTriggerExit)),
                HasCollisionEnter = Overrides(type, nameof(Component.OnCollisionEnter)),
                HasCollisionStay = Overrides(type, nameof(Component.OnCollisionStay)),
                HasCollisionExit = Overrides(type, nameof(Component.OnCollisionExit)),
            };
            Cache[type] = traits;
            return traits;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        // Stops before Component, whose own empty methods must not count, but visits the classes
        // between, so an override inherited from a middle class is found.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                      System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly);
            // The base definition tells a true override from a method that merely hides the
            // callback with "new".
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }

        return false;
    }
}
