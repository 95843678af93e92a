using Loom;

namespace Utils;

/// <summary>Base of every pooled scene object: it asks its pool to take it back.</summary>
public class SceneObjectPoolItem : Component
{
    [NonSerializedField] public Transform? defaultParent;

    public event ReturningToPool? OnReturningToPool;

    /// <summary>Set by the pool while it activates the item to hand it out.</summary>
    internal bool HandingOut { get; set; }

    /// <summary>True while the pool activates this item to hand it out (creation steps must not undo that).</summary>
    protected bool IsBeingHandedOut => HandingOut;

    public virtual void Init(ReturningToPool onReturned)
    {
        OnReturningToPool += onReturned;
        defaultParent = Transform.Parent;
    }

    public virtual void ReturnObjectToPool() => ReturnObjectToPool(true);

    public virtual void ReturnObjectToPool(bool resetTransform)
    {
        OnReturningToPool?.Invoke(this);
        if (!resetTransform)
        {
            return;
        }

        Transform.SetParent(defaultParent, true);
        Transform.SetPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
    }

    /// <summary>Called after the item is handed out.</summary>
    public virtual void OnGetFromPool()
    {
    }
}
