using System.Numerics;

namespace Loom.UI;

/// <summary>
/// Turns the engine's primary pointer (the mouse, with touch's press, drag and release) into interface events: enter
/// and exit as the top-most target changes; down to the nearest down handler (or click handler) on press; a drag to
/// every drag handler of the nearest object above the pressed one once the pointer has moved past the threshold
/// (which takes the press away, so a button in a scroll view is not clicked when the list is dragged); up, and a click
/// when released over the object that took the press; wheel steps to the nearest scroll handler.
/// </summary>
public sealed class StandaloneInputModule : UIBehaviour
{
    // Presses closer together than this count as one multi-click.
    private const float MultiClickTime = 0.3f;

    private readonly PointerEventData _pointer = new();
    private bool _seen;

    internal PointerEventData Pointer => _pointer;

    public bool IsPointerOverGameObject() => _pointer.pointerEnter is not null && !_pointer.pointerEnter.IsDestroyed;

    internal void Process(EventSystem system)
    {
        var data = _pointer;
        data.Reset();
        var position = Input.PointerPosition;
        data.delta = _seen ? position - data.position : Vector2.Zero;
        _seen = true;
        data.position = position;
        data.scrollDelta = Input.Scroll;
        data.button = InputButton.Left;

        var hit = UISystem.Instance.RaycastTop(position, out var result);
        data.pointerCurrentRaycast = result;
        var over = hit ? result.gameObject : null;
        Input.PointerOverUI = hit;

        if (Input.PointerPressed)
        {
            Press(system, data, over);
        }

        if (Input.PointerReleased)
        {
            Release(data, over);
        }

        HandlePointerExitAndEnter(data, over);
        if (Input.PointerHeld)
        {
            Drag(system, data);
        }

        if (data.IsScrolling())
        {
            ExecuteEvents.ExecuteHierarchy(ExecuteEvents.GetEventHandler<IScrollHandler>(over), data, ExecuteEvents.scrollHandler);
        }
    }

    private static void Press(EventSystem system, PointerEventData data, SceneObject? over)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        // Pressing anything that cannot be selected clears the selection.
        var selectable = over?.GetComponentInParent<Selectable>();
        if (!ReferenceEquals(selectable?.SceneObject, system.currentSelectedGameObject))
        {
            system.SetSelectedGameObject(null);
        }

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        pressed ??= click;
        var now = Time.UnscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, data.lastPress) && now - data.clickTime < MultiClickTime)
        {
            data.clickCount++;
        }
        else
        {
            data.clickCount = 1;
        }

        data.clickTime = now;
        data.pointerPress = pressed;
        data.rawPointerPress = over;
        data.pointerClick = click;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.pointerDrag is not null)
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }
    }

    private static void Release(PointerEventData data, SceneObject? over)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHere = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.eligibleForClick && data.pointerClick is not null && ReferenceEquals(data.pointerClick, clickHere))
        {
            ExecuteEvents.Execute(data.pointerClick, data, ExecuteEvents.pointerClickHandler);
        }

        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerClick = null;
        if (data.pointerDrag is not null && data.dragging)
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        }

        data.dragging = false;
        data.pointerDrag = null;
    }

    private static void Drag(EventSystem system, PointerEventData data)
    {
        if (!data.IsPointerMoving() || data.pointerDrag is null)
        {
            return;
        }

        if (!data.dragging)
        {
            var threshold = system.pixelDragThreshold;
            if (data.useDragThreshold && (data.pressPosition - data.position).LengthSquared() < threshold * threshold)
            {
                return;
            }

            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }

        // The drag takes the press: the pressed object is released without a click.
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
            data.pointerClick = null;
        }

        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>Exit for the objects the pointer left, enter for those it now is over, up to their common parent.</summary>
    private static void HandlePointerExitAndEnter(PointerEventData data, SceneObject? target)
    {
        if (target is null || data.pointerEnter is null)
        {
            for (var i = data.hovered.Count - 1; i >= 0; i--)
            {
                ExecuteEvents.Execute(data.hovered[i], data, ExecuteEvents.pointerExitHandler);
            }

            data.hovered.Clear();
            if (target is null)
            {
                data.pointerEnter = null;
                return;
            }
        }

        if (ReferenceEquals(data.pointerEnter, target))
        {
            return;
        }

        var common = CommonRoot(data.pointerEnter, target);
        for (var t = data.pointerEnter?.Transform; t is not null && !ReferenceEquals(t.SceneObject, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.pointerExitHandler);
            data.hovered.Remove(t.SceneObject);
        }

        data.pointerEnter = target;
        for (var t = target.Transform; t is not null && !ReferenceEquals(t.SceneObject, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.SceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }

        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    /// <summary>Lets go of everything: the pressed object is released, a drag ends, the hovered objects are left.</summary>
    internal void Deactivate()
    {
        var data = _pointer;
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        if (data.pointerDrag is not null && data.dragging)
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        }

        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerClick = null;
        data.pointerDrag = null;
        data.dragging = false;
        HandlePointerExitAndEnter(data, null);
        _seen = false;
    }

    protected internal override void OnDisable() => Deactivate();
}
