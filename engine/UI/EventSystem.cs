using System.Numerics;

namespace Loom.UI;

public enum InputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>One graphic the pointer is over.</summary>
public struct RaycastResult
{
    public SceneObject? gameObject;
    public GraphicRaycaster? module;
    public Graphic? graphic;

    /// <summary>Distance from the camera for camera and world canvases; 0 on overlays.</summary>
    public float distance;

    /// <summary>Place in the list of results, top-most first.</summary>
    public int index;

    public int sortingOrder;

    /// <summary>Window pixels from the top-left.</summary>
    public Vector2 screenPosition;

    public readonly bool isValid => gameObject is not null && !gameObject.IsDestroyed;
}

public class BaseEventData
{
    /// <summary>Set by a handler that has dealt with the event.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;

    public void Reset() => used = false;
}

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

public interface IEventSystemHandler;

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Told at the press that a drag may follow (a scroll view stops its motion here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>Delivers an event to the handlers of an object, or to the nearest object up the tree that has one.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = static (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = static (h, e) => h.OnPointerExit((PointerEventData)e);
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = static (h, e) => h.OnPointerDown((PointerEventData)e);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = static (h, e) => h.OnPointerUp((PointerEventData)e);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = static (h, e) => h.OnPointerClick((PointerEventData)e);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = static (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static readonly EventFunction<IDragHandler> dragHandler = static (h, e) => h.OnDrag((PointerEventData)e);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = static (h, e) => h.OnEndDrag((PointerEventData)e);
    public static readonly EventFunction<IScrollHandler> scrollHandler = static (h, e) => h.OnScroll((PointerEventData)e);

    // Handlers are gathered before any runs, so a handler that adds or removes components does not upset the walk.
    private static readonly Stack<List<Component>> Spare = new();

    /// <summary>Calls every enabled handler of <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return false;
        }

        var handlers = Spare.Count > 0 ? Spare.Pop() : new List<Component>(4);
        try
        {
            var components = target.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    handlers.Add(components[i]);
                }
            }

            foreach (var c in handlers)
            {
                if (!c.IsActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    functor((T)(object)c, eventData);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }

            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
            Spare.Push(handlers);
        }
    }

    /// <summary>Delivers to the nearest object at or above <paramref name="root"/> with a handler; returns it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(root);
        return target is not null && Execute(target, eventData, functor) ? target : null;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> with an enabled handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
        {
            if (CanHandleEvent<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject target) where T : class, IEventSystemHandler
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>
/// The interface's input switch and state: the selected object, the drag threshold, and the pointer-over test. Each
/// frame, before the components' updates, the input module on its object reads the pointer and delivers the events
/// (so an update already sees what a click changed). Switched off, nothing is delivered and
/// <see cref="Input.PointerOverUI"/> stays false.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> Systems = new();

    [SerializeField] private int _pixelDragThreshold = 10;

    private SceneObject? _selected;
    private bool _selecting;

    /// <summary>The event system in charge: the first one enabled that is still on.</summary>
    public static EventSystem? current
    {
        get => Systems.Count > 0 ? Systems[0] : null;
        set
        {
            if (value is not null && Systems.Remove(value))
            {
                Systems.Insert(0, value);
            }
        }
    }

    /// <summary>How far, in window pixels, the pointer must move after a press before a drag begins.</summary>
    public int pixelDragThreshold
    {
        get => _pixelDragThreshold;
        set => _pixelDragThreshold = Math.Max(0, value);
    }

    public SceneObject? currentSelectedGameObject => _selected is not null && !_selected.IsDestroyed ? _selected : null;

    public StandaloneInputModule? currentInputModule
    {
        get
        {
            var m = GetComponent<StandaloneInputModule>();
            return m is not null && m.IsActiveAndEnabled ? m : null;
        }
    }

    public bool alreadySelecting => _selecting;

    public void SetSelectedGameObject(SceneObject? selected)
    {
        if (_selecting)
        {
            EngineLog.Error($"EventSystem '{Name}': SetSelectedGameObject called while already selecting.");
            return;
        }

        _selecting = true;
        _selected = selected;
        _selecting = false;
    }

    /// <summary>Whether the pointer is over a raycast target of a canvas that takes input.</summary>
    public bool IsPointerOverGameObject() => currentInputModule?.IsPointerOverGameObject() ?? false;

    /// <summary>Every raycast target under the pointer position of <paramref name="eventData"/>, top-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults) =>
        UISystem.Instance.RaycastAll(eventData.position, raycastResults);

    internal static void ProcessCurrent()
    {
        var system = current;
        var module = system?.currentInputModule;
        if (module is null)
        {
            Input.PointerOverUI = false;
            return;
        }

        module.Process(system!);
    }

    protected internal override void OnEnable()
    {
        _ = UISystem.Instance;
        Systems.Add(this);
    }

    protected internal override void OnDisable()
    {
        Systems.Remove(this);
        GetComponent<StandaloneInputModule>()?.Deactivate();
        Input.PointerOverUI = false;
    }
}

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

/// <summary>Converts window pointer positions (pixels from the top-left) into rect transform space.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point on <paramref name="rect"/>'s plane under <paramref name="screenPoint"/>, in its local space; seen
    /// through <paramref name="cam"/>, or straight on for an overlay (no camera). False when the plane is edge-on.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world))
        {
            return false;
        }

        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return Mathx.IsFinite(localPoint);
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = default;
        Ray ray = cam is null
            ? new Ray(new Vector3(screenPoint.X, Screen.Height - screenPoint.Y, -1000f), Vector3.UnitZ)
            : cam.ScreenPointToRay(screenPoint);
        var normal = Vector3.Transform(Vector3.UnitZ, rect.Rotation);
        var denominator = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denominator) < 1e-6f)
        {
            return false;
        }

        var distance = Vector3.Dot(rect.Position - ray.Origin, normal) / denominator;
        worldPoint = ray.Origin + ray.Direction * distance;
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) && rect.rect.Contains(local);

    /// <summary>
    /// The window point (pixels from the top-left) over the centre of <paramref name="rect"/>, as its root canvas is
    /// drawn: where the pointer would be to press it.
    /// </summary>
    public static Vector2 CenterScreenPoint(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        var root = rect.GetComponentInParent<Canvas>()?.rootCanvas;
        if (root is null || root.IsOverlay || root.EventCamera is not { } cam)
        {
            return new Vector2(centre.X, Screen.Height - centre.Y);
        }

        var s = cam.WorldToScreenPoint(centre);
        return new Vector2(s.X, s.Y);
    }
}
