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

    public bool IsPointerOverGameObject() => _pointer.PointerEnter is not null && !_pointer.PointerEnter.IsDestroyed;

    internal void Process(EventSystem system)
    {
        var data = _pointer;
        data.Reset();
        var position = Input.PointerPosition;
        data.Delta = _seen ? position - data.Position : Vector2.Zero;
        _seen = true;
        data.Position = position;
        data.ScrollDelta = Input.Scroll;
        data.Button = InputButton.Left;

        var hit = UISystem.Instance.RaycastTop(position, out var result);
        data.PointerCurrentRaycast = result;
        var over = hit ? result.GameObject : null;
        Input.PointerOverUI = hit;

        if (Input.RawPointerPressed)
        {
            Press(system, data, over);
        }

        if (Input.RawPointerReleased)
        {
            Release(data, over);
        }

        HandlePointerExitAndEnter(data, over);
        if (Input.RawPointerHeld)
        {
            Drag(system, data);
        }

        if (data.IsScrolling())
        {
            ExecuteEvents.ExecuteHierarchy(ExecuteEvents.GetEventHandler<IScrollHandler>(over), data, ExecuteEvents.ScrollHandler);
        }
    }

    private static void Press(EventSystem system, PointerEventData data, SceneObject? over)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        // Pressing anything that cannot be selected clears the selection.
        var selectable = over?.GetComponentInParent<Selectable>();
        if (!ReferenceEquals(selectable?.SceneObject, system.CurrentSelectedGameObject))
        {
            system.SetSelectedGameObject(null);
        }

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        pressed ??= click;
        var now = Time.UnscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, data.LastPress) && now - data.ClickTime < MultiClickTime)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }

        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerClick = click;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }
    }

    private static void Release(PointerEventData data, SceneObject? over)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHere = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.EligibleForClick && data.PointerClick is not null && ReferenceEquals(data.PointerClick, clickHere))
        {
            ExecuteEvents.Execute(data.PointerClick, data, ExecuteEvents.PointerClickHandler);
        }

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerClick = null;
        if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        }

        data.Dragging = false;
        data.PointerDrag = null;
    }

    private static void Drag(EventSystem system, PointerEventData data)
    {
        if (!data.IsPointerMoving() || data.PointerDrag is null)
        {
            return;
        }

        if (!data.Dragging)
        {
            var threshold = system.PixelDragThreshold;
            if (data.UseDragThreshold && (data.PressPosition - data.Position).LengthSquared() < threshold * threshold)
            {
                return;
            }

            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }

        // The drag takes the press: the pressed object is released without a click.
        if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            data.PointerClick = null;
        }

        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>Exit for the objects the pointer left, enter for those it now is over, up to their common parent.</summary>
    private static void HandlePointerExitAndEnter(PointerEventData data, SceneObject? target)
    {
        if (target is null || data.PointerEnter is null)
        {
            for (var i = data.Hovered.Count - 1; i >= 0; i--)
            {
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            }

            data.Hovered.Clear();
            if (target is null)
            {
                data.PointerEnter = null;
                return;
            }
        }

        if (ReferenceEquals(data.PointerEnter, target))
        {
            return;
        }

        var common = CommonRoot(data.PointerEnter, target);
        for (var t = data.PointerEnter?.Transform; t is not null && !ReferenceEquals(t.SceneObject, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Remove(t.SceneObject);
        }

        data.PointerEnter = target;
        for (var t = target.Transform; t is not null && !ReferenceEquals(t.SceneObject, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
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
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        }

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerClick = null;
        data.PointerDrag = null;
        data.Dragging = false;
        HandlePointerExitAndEnter(data, null);
        _seen = false;
    }

    protected internal override void OnDisable() => Deactivate();
}
