/*
 * Start picks the mode: it attaches the object to the target once, or stores its offset for Update
 * to reapply, or switches the component off when there is no target.
 */
using System.Numerics;
using Loom;

/// <summary>Re-parents its object under a target at start, or follows the target without being its child.</summary>
public class ParentChanger : Component
{
    public Transform? OnStartTransformParent;
    public bool TrackParentPosition;

    private Vector3 startLocalPos;

    public bool TrackParentPositionValue
    {
        get => TrackParentPosition;
        set => TrackParentPosition = value;
    }

    protected override void Start()
    {
        if (OnStartTransformParent == null)
        {
            Enabled = false;
            return;
        }

        if (!TrackParentPosition)
        {
            Transform.SetParent(OnStartTransformParent, true);
            return;
        }

        // The offset is in the target's local space, so turning or scaling the target moves this
        // object too, though its own rotation isn't changed.
        startLocalPos = OnStartTransformParent.InverseTransformPoint(Transform.Position);
    }

    protected override void Update()
    {
        if (TrackParentPosition && OnStartTransformParent != null)
        {
            Transform.Position = OnStartTransformParent.TransformPoint(startLocalPos);
        }
    }
}
