namespace Loom.UI;

/// <summary>
/// Lets the event system hit the graphics of its canvas; a canvas without an enabled raycaster takes no input.
/// </summary>
public sealed class GraphicRaycaster : UIBehaviour
{
    [SerializeField] private BlockingObjects _blockingObjects = BlockingObjects.None;
    [SerializeField] private LayerMask _blockingMask = LayerMask.Everything;

    public BlockingObjects BlockingObjects
    {
        get => _blockingObjects;
        set => _blockingObjects = value;
    }

    public LayerMask BlockingMask
    {
        get => _blockingMask;
        set => _blockingMask = value;
    }

    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>The camera pointer positions are seen through; none for an overlay canvas.</summary>
    public Camera? EventCamera => Canvas is { } c && !c.IsOverlay ? c.EventCamera : null;
}
