using System.Numerics;

namespace Loom.UI;

/// <summary>
/// The pointer as interface handlers see it. Positions are window pixels from the top-left corner, +Y down, as the
/// engine's input reports them; the delta is this frame's movement.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    private SceneObject? _pointerPress;

    public SceneObject? pointerEnter { get; set; }

    /// <summary>The object that took the press (a down or click handler); cleared when a drag takes over.</summary>
    public SceneObject? pointerPress
    {
        get => _pointerPress;
        set
        {
            if (!ReferenceEquals(_pointerPress, value))
            {
                lastPress = _pointerPress;
                _pointerPress = value;
            }
        }
    }

    public SceneObject? lastPress { get; private set; }

    /// <summary>The object under the pointer when it was pressed, handler or not.</summary>
    public SceneObject? rawPointerPress { get; set; }

    /// <summary>The object whose click handler will get the click.</summary>
    public SceneObject? pointerClick { get; set; }

    /// <summary>The object that receives the drag: the nearest drag handler above the pressed object.</summary>
    public SceneObject? pointerDrag { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>Objects the pointer is over, from the hit one up.</summary>
    public List<SceneObject> hovered { get; } = new();

    public bool eligibleForClick { get; set; }

    public int clickCount { get; set; }

    /// <summary>Real time of the last press.</summary>
    public float clickTime { get; set; }

    public Vector2 position { get; set; }

    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    /// <summary>Wheel steps this frame (+Y: away from the user).</summary>
    public Vector2 scrollDelta { get; set; }

    /// <summary>A drag begins only past the event system's threshold; a potential-drag handler may switch it off.</summary>
    public bool useDragThreshold { get; set; }

    public bool dragging { get; set; }

    public InputButton button { get; set; }

    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;

    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;
}
