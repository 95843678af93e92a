using System.Runtime.CompilerServices;

namespace Loom;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null, so callers that keep
/// references to scene objects see "none" once the object is gone, as the game code expects.
/// </summary>
public abstract class EngineObject
{
    private string _name = string.Empty;

    internal bool DestroyedFlag;
    internal bool DestroyPending;

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once destruction has taken effect.</summary>
    public bool IsDestroyed => DestroyedFlag;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNone = a is null || a.DestroyedFlag;
        var bNone = b is null || b.DestroyedFlag;
        if (aNone || bNone)
        {
            return aNone && bNone;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True when the object exists and is not destroyed.</summary>
    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.DestroyedFlag;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys an object or component at the end of the frame (or after a delay in scaled seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.DestroyedFlag)
        {
            return;
        }

        World.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once; for tools and tests, game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.DestroyedFlag)
        {
            return;
        }

        World.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (or the root of a component's object) alive across single scene loads.</summary>
    public static void MakePersistent(EngineObject obj)
    {
        var so = obj switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => null,
        };
        if (so is null)
        {
            return;
        }

        SceneManager.MoveToPersistent(so.Transform.Root.SceneObject);
    }

    /// <summary>Copies a live object (with its children and components); references inside the copy point into the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
        => ObjectCopier.Copy(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = ObjectCopier.Copy(original, parent, false, deferActivation: true);
        var so = copy switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new InvalidOperationException("Only scene objects and components can be copied."),
        };
        so.Transform.SetPositionAndRotation(position, rotation);
        ObjectCopier.Activate(so);
        return copy;
    }

    /// <summary>The first active, enabled component of a type (or interface) in the loaded scenes, in hierarchy order.</summary>
    public static T? FindFirst<T>() where T : class => SceneManager.FindFirst<T>(includeInactive: false);

    public static T? FindFirst<T>(bool includeInactive) where T : class => SceneManager.FindFirst<T>(includeInactive);

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        SceneManager.FindAll(result, includeInactive);
        return result;
    }
}
