/*
 * Maps a value from 0 to 1 onto a handle's anchors and maps drags back to a value. Drags, the
 * Value setter and SetValueWithoutNotify all end in Set, which limits the input, stores it,
 * redraws and raises the event if asked. UpdateVisuals does the drawing from value, size and
 * direction, and OnDrag inverts the same formula. ScrollRect sets Size and the value silently and
 * listens to OnValueChanged for the user's drags.
 */
using System.Numerics;

namespace Loom.UI;

/// <summary>
/// A bar whose handle shows a position (<see cref="Value"/>, 0 to 1) and the visible share (<see cref="Size"/>);
/// dragging the handle moves the value. The handle is a child of a sliding area whose rectangle it travels along.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private Direction _direction = Direction.LeftToRight;
    [SerializeField] private float _value;
    [SerializeField] private float _size = 0.2f;
    [SerializeField] private SceneEvent<float> _onValueChanged = new();

    /// <summary>
    /// Distance from the handle's centre to the grab point, fixed for the whole drag. It is zero
    /// when the drag starts off the handle, so the centre then jumps to the pointer.
    /// </summary>
    private Vector2 _offset;

    public RectTransform? handleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public Direction direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The handle's share of the bar, 0 to 1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            // A non-finite size keeps the old one, which then counts as no change and skips the
            // redraw.
            var clamped = float.IsFinite(value) ? Mathx.Clamp01(value) : _size;
            if (clamped != _size)
            {
                _size = clamped;
                UpdateVisuals();
            }
        }
    }

    public SceneEvent<float> OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new SceneEvent<float>();
    }

    /// <summary>
    /// For owners that mirror their own position in the bar and would otherwise be called back by
    /// their own update.
    /// </summary>
    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Cleared before the checks, so an offset from an earlier drag cannot shift this one.
        _offset = Vector2.Zero;
        if (eventData.Button != InputButton.Left || !IsActive() || !IsInteractable() || _handleRect is null || !_handleRect)
        {
            return;
        }

        // Grabbed on the handle, the handle keeps its place under the finger.
        if (RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.Position, eventData.EnterEventCamera) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.Position, eventData.PressEventCamera, out var local))
        {
            _offset = local - _handleRect.Rect.Center;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActive() || !IsInteractable() || _handleRect is null || !_handleRect ||
            _handleRect.Parent is not RectTransform container)
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        var axis = Axis;
        // Start corner of the handle inside its container: the pointer without the grab offset,
        // minus half of the size that comes from the anchors. With a container of 200, a size of
        // 0.2, no sizeDelta and the pointer at 100, the corner is at 100 - 20 = 80.
        var handleCorner = local - _offset - container.Rect.Position - (_handleRect.Rect.Size - _handleRect.sizeDelta) * 0.5f;
        var remaining = RectTransform.Get(container.Rect.Size, axis) * (1f - _size);
        // The handle travels only over the free part, 160 in that example, so a corner at 80 gives
        // 0.5. A handle that fills the bar has no travel and would lead to a division by zero.
        if (remaining <= 0f)
        {
            return;
        }

        var t = Mathx.Clamp01(RectTransform.Get(handleCorner, axis) / remaining);
        // Reversed directions count from the other end, so 0.25 along the container becomes 0.75.
        Set(Reversed ? 1f - t : t, notify: true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected internal override void OnRectTransformDimensionsChange() => UpdateVisuals();

    private void Set(float input, bool notify)
    {
        // Non-finite input is replaced by the current value and so ends at the equality test, with
        // no redraw or event.
        var clamped = float.IsFinite(input) ? Mathx.Clamp01(input) : _value;
        if (clamped == _value)
        {
            return;
        }

        // Stored and drawn before the event, so listeners that read the bar see the new state.
        _value = clamped;
        UpdateVisuals();
        if (notify)
        {
            _onValueChanged.Invoke(_value);
        }
    }

    /// <summary>Stretches the handle over its share of the sliding area at the value's place.</summary>
    private void UpdateVisuals()
    {
        if (_handleRect is null || !_handleRect)
        {
            return;
        }

        var axis = Axis;
        // The value covers only the free part: 0.5 with size 0.2 starts at 0.4, giving anchors 0.4
        // to 0.6. Reversed, a value of 0.25 starts at 1 - 0.2 - 0.2 = 0.6.
        var start = _value * (1f - _size);
        if (Reversed)
        {
            start = 1f - start - _size;
        }

        var min = _handleRect.anchorMin;
        var max = _handleRect.anchorMax;
        // On the other axis the anchors run from 0 to 1, so the handle spans the sliding area's
        // full thickness.
        _handleRect.anchorMin = RectTransform.With(RectTransform.With(min, axis, start), 1 - axis, 0f);
        _handleRect.anchorMax = RectTransform.With(RectTransform.With(max, axis, start + _size), 1 - axis, 1f);
    }
}
