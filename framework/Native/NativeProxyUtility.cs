using System.Numerics;
using Loom;

namespace Kestrane.Native;

/// <summary>
/// Named persistent scene objects whose components receive messages from native code, which addresses them by
/// object name. Main thread only.
/// </summary>
public static class NativeProxyUtility
{
    public const string ParentName = "NativeProxyParent";

    private static readonly Dictionary<Type, Dictionary<string, Component>> proxies = new();
    private static SceneObject? parent;

    /// <summary>The component <typeparamref name="T"/> on the proxy object of that name, created on first request.</summary>
    public static T GetOrAddNativeProxy<T>(string proxyObjectName, Action<T, Component[]>? initializer = null, Type[]? additionalComponents = null)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(proxyObjectName);
        if (!proxies.TryGetValue(typeof(T), out var byName))
        {
            byName = new Dictionary<string, Component>(StringComparer.Ordinal);
            proxies.Add(typeof(T), byName);
        }

        if (byName.TryGetValue(proxyObjectName, out var existing) && existing)
        {
            return (T)existing;
        }

        var proxyObject = new SceneObject(proxyObjectName);
        proxyObject.SetActive(false);
        var component = proxyObject.AddComponent<T>();
        foreach (var type in additionalComponents ?? [])
        {
            proxyObject.AddComponent(type);
        }

        proxyObject.Transform.SetParent(Parent.Transform, worldPositionStays: false);
        proxyObject.Transform.LocalPosition = Vector3.Zero;
        byName[proxyObjectName] = component;

        // Initialise while inactive, so the components' start-up sees the initialised state.
        initializer?.Invoke(component, proxyObject.Components.ToArray());
        proxyObject.SetActive(true);
        return component;
    }

    public static T? GetNativeProxy<T>(string proxyObjectName) where T : Component =>
        proxies.TryGetValue(typeof(T), out var byName) && byName.TryGetValue(proxyObjectName, out var component) ? (T)component : null;

    public static bool RemoveNativeProxy<T>(string proxyObjectName) where T : Component
    {
        if (!proxies.TryGetValue(typeof(T), out var byName) || !byName.Remove(proxyObjectName, out var component))
        {
            return false;
        }

        if (!component)
        {
            return false;
        }

        EngineObject.Destroy(component.SceneObject);
        return true;
    }

    /// <summary>Forgets every registration (tests; the engine destroys the objects with its scenes).</summary>
    internal static void ResetState()
    {
        proxies.Clear();
        parent = null;
    }

    private static SceneObject Parent
    {
        get
        {
            if (!parent)
            {
                parent = new SceneObject(ParentName);
                parent.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                EngineObject.MakePersistent(parent);
            }

            return parent!;
        }
    }
}
