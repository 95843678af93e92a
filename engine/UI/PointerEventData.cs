using System.Numerics;

namespace Loom.UI;

/// <summary>
/// The pointer as interface handlers see it. Positions are window pixels from the top-left corner, +Y down, as the
/// engine's input reports them; the delta is this frame's movement.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    private SceneObject? _pointerPress;

    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (a down or click handler); cleared when a drag takes over.</summary>
    public SceneObject? PointerPress
    {
        get => _pointerPress;
        set
        {
            if (!ReferenceEquals(_pointerPress, value))
            {
                LastPress = _pointerPress;
                _pointerPress = value;
            }
        }
    }

    public SceneObject? LastPress { get; private set; }

    /// <summary>The object under the pointer when it was pressed, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object whose click handler will get the click.</summary>
    public SceneObject? PointerClick { get; set; }

    /// <summary>The object that receives the drag: the nearest drag handler above the pressed object.</summary>
    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects the pointer is over, from the hit one up.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    /// <summary>Real time of the last press.</summary>
    public float ClickTime { get; set; }

    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel steps this frame (+Y: away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>A drag begins only past the event system's threshold; a potential-drag handler may switch it off.</summary>
    public bool UseDragThreshold { get; set; }

    public bool Dragging { get; set; }

    public InputButton Button { get; set; }

    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;
}
