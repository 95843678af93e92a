/*
 * Moves a content rectangle inside a view from drags, wheel steps, scrollbars and its own
 * velocity. OnDrag and OnScroll place the content directly, while LateUpdate measures the velocity
 * during a drag and glides or springs afterwards. These paths work on _viewBounds and
 * _contentBounds, a cache in the view's local space, so UpdateBounds has to run before
 * CalculateOffset reads it. LateUpdate ends by comparing the state with the last published one,
 * and on a difference updates the scrollbars and raises the event. Scrollbar drags come back
 * through listeners that call SetNormalizedPosition.
 */
using System.Numerics;

namespace Loom.UI;

/// <summary>
/// A scroll view: the finger drags <see cref="content"/> inside <see cref="viewport"/>; released, it glides on with
/// its velocity, slowing by <see cref="DecelerationRate"/> per second, and an elastic view springs back inside its
/// bounds while a clamped one never leaves them. Motion runs in the late update on the real-time clock, so it goes on
/// while the game's time scale is 0. Scrollbars follow the position and move it when dragged.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler
{
    public enum MovementType
    {
        /// <summary>The content can go anywhere.</summary>
        Unrestricted = 0,

        /// <summary>The content can be pulled past the edges and springs back.</summary>
        Elastic = 1,

        /// <summary>The content stops at the edges.</summary>
        Clamped = 2,
    }

    [SerializeField] private RectTransform? _content;
    [SerializeField] private bool _horizontal = true;
    [SerializeField] private bool _vertical = true;
    [SerializeField] private MovementType _movementType = MovementType.Elastic;
    [SerializeField] private float _elasticity = 0.1f;
    [SerializeField] private bool _inertia = true;
    [SerializeField] private float _decelerationRate = 0.135f;
    [SerializeField] private float _scrollSensitivity = 30f;
    [SerializeField] private RectTransform? _viewport;
    [SerializeField] private Scrollbar? _horizontalScrollbar;
    [SerializeField] private Scrollbar? _verticalScrollbar;
    [SerializeField] private SceneEvent<Vector2> _onValueChanged = new();

    /// <summary>
    /// Pointer and content positions at the start of a drag. OnDrag works from this fixed pair
    /// instead of adding up small steps, so rounding and edge corrections do not build up.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Bounds2 _viewBounds;
    private Bounds2 _contentBounds;
    /// <summary>
    /// The bounds as last published by LateUpdate; a difference from the current ones triggers the
    /// scrollbar update and the event.
    /// </summary>
    private Bounds2 _prevViewBounds;
    private Bounds2 _prevContentBounds;
    /// <summary>
    /// Serves two purposes in LateUpdate: detecting a move, and measuring the drag velocity as
    /// distance since the previous frame.
    /// </summary>
    private Vector2 _prevPosition;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Set by a wheel step and cleared at the end of LateUpdate, so the softer spring applies only
    /// to the frame that follows the step.
    /// </summary>
    private bool _scrolling;
    /// <summary>
    /// Reused by UpdateBounds, which runs several times a frame, to avoid allocating an array each
    /// time.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];
    /// <summary>
    /// The bars that hold our listeners now. They are kept apart from the serialized references
    /// because a setter replaces the reference first, and the listener must still come off the old
    /// bar.
    /// </summary>
    private Scrollbar? _hookedHorizontal;
    private Scrollbar? _hookedVertical;
    /// <summary>
    /// Kept in a field so that RemoveListener gets the same delegate instance that AddListener got.
    /// </summary>
    private Action<float>? _onHorizontalBar;
    private Action<float>? _onVerticalBar;

    /// <summary>An axis-aligned box in the viewport's local space.</summary>
    private readonly record struct Bounds2(Vector2 Min, Vector2 Max)
    {
        public Vector2 Size => Max - Min;
        public Vector2 Center => (Min + Max) * 0.5f;
    }

    public RectTransform? content
    {
        get => _content;
        set => _content = value;
    }

    public bool horizontal
    {
        get => _horizontal;
        set => _horizontal = value;
    }

    public bool vertical
    {
        get => _vertical;
        set => _vertical = value;
    }

    public MovementType movementType
    {
        get => _movementType;
        set => _movementType = value;
    }

    /// <summary>Seconds an elastic view takes to spring back (about).</summary>
    public float Elasticity
    {
        get => _elasticity;
        // NaN and infinity leave the old value in place and negatives become 0; LateUpdate raises
        // a 0 to a tiny smoothing time before using it.
        set => _elasticity = float.IsFinite(value) ? MathF.Max(0f, value) : _elasticity;
    }

    public bool Inertia
    {
        get => _inertia;
        set => _inertia = value;
    }

    /// <summary>The share of the velocity left after one second of gliding (0: stops at once, 1: never slows).</summary>
    public float DecelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = float.IsFinite(value) ? Mathx.Clamp01(value) : _decelerationRate;
    }

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity
    {
        get => _scrollSensitivity;
        set => _scrollSensitivity = float.IsFinite(value) ? value : _scrollSensitivity;
    }

    /// <summary>The visible area; none uses the scroll view's own rectangle.</summary>
    public RectTransform? viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set
        {
            _horizontalScrollbar = value;
            // Moves the listener from the previous bar to the new one; while the view is inactive
            // this only unhooks, and OnEnable hooks later.
            HookScrollbars();
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            _verticalScrollbar = value;
            HookScrollbars();
        }
    }

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content or the view moved or changed size.</summary>
    public SceneEvent<Vector2> OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new SceneEvent<Vector2>();
    }

    /// <summary>Canvas units per second the content moves with after a release.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = Mathx.IsFinite(value) ? value : _velocity;
    }

    /// <summary>
    /// The second test uses the object's own conversion to bool, so a reference that is not null
    /// can still be refused and the scroll view's own rectangle used.
    /// </summary>
    private RectTransform ViewRect => _viewport is not null && _viewport ? _viewport : RectTransform;

    /// <summary>0 shows the content's left (bottom) end, 1 its right (top) end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // The axes are set one after the other, and bounds are refreshed in between. A
            // non-finite component is ignored without affecting the other.
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops the glide (and the spring) where the content is now.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            // Stops a running glide under the finger. An elastic view that is out of bounds still
            // springs back until _dragging is set, because LateUpdate also moves on a non-zero
            // offset.
            _velocity = Vector2.Zero;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActive() || _content is null || !_content)
        {
            return;
        }

        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStartLocal))
        {
            return;
        }

        _contentStartPosition = _content.anchoredPosition;
        // Set last, once both start positions are known, because OnDrag computes from them as soon
        // as this is true.
        _dragging = true;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            _dragging = false;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != InputButton.Left || !IsActive() || _content is null || !_content)
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        UpdateBounds();
        // With the content starting at 100 and the finger moving from 40 to 70, the wanted
        // position is 130, wherever earlier drag events left the content.
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // The cached bounds belong to the current position, so the wanted position is passed as a
        // difference from it.
        var offset = CalculateOffset(position - _content.anchoredPosition);
        // This puts the content exactly on the edge. A clamped view stops here, while an elastic
        // one gets part of the overshoot back below; the offset points back inside, so subtracting
        // moves outwards.
        position += offset;
        if (_movementType == MovementType.Elastic)
        {
            // Pulled past an edge, the content follows the finger less and less.
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, _viewBounds.Size.X);
            }

            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, _viewBounds.Size.Y);
            }
        }

        SetContentAnchoredPosition(position);
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActive() || _content is null || !_content)
        {
            return;
        }

        UpdateBounds();
        // Wheel away from the user scrolls towards the top, which moves the content down.
        var delta = new Vector2(eventData.ScrollDelta.X, -eventData.ScrollDelta.Y);
        // With one axis enabled, the stronger wheel direction drives it. A delta of (3, -1) in a
        // vertical view becomes (0, 3), so a sideways wheel still scrolls.
        if (_vertical && !_horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0f;
        }

        if (_horizontal && !_vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0f;
        }

        _scrolling = true;
        var position = _content.anchoredPosition + delta * _scrollSensitivity;
        // Only a clamped view is corrected here. An elastic one may overshoot, and the next
        // LateUpdate springs it back.
        if (_movementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - _content.anchoredPosition);
        }

        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected internal override void OnEnable() => HookScrollbars();

    protected internal override void OnDisable()
    {
        UnhookScrollbars();
        // A drag cut off by disabling may get no end event; a flag left true would block gliding
        // and springing after the view is enabled again.
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (_content is null || !_content)
        {
            return;
        }

        // Pending layouts may change the content's size, so they are settled before the bounds are
        // read.
        UISystem.Instance.RebuildLayoutsIfPending();
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        // Distance the content is out of bounds before this frame's motion. The same value later
        // shortens the scrollbar handles.
        var offset = CalculateOffset(Vector2.Zero);
        // An offset alone is enough to enter, so content that was resized out of bounds is brought
        // back even at zero velocity. A dt of 0 is excluded because there is no time to move in.
        if (!_dragging && dt > 0f && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = _content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var o = RectTransform.Get(offset, axis);
                var v = RectTransform.Get(_velocity, axis);
                var p = RectTransform.Get(position, axis);
                // The choice is made per axis, so one axis can spring back while the other still
                // glides.
                if (_movementType == MovementType.Elastic && o != 0f)
                {
                    // Just after a wheel step the spring is three times slower, 0.3 instead of 0.1
                    // by default, so it does not fight the wheel.
                    var smooth = _scrolling ? _elasticity * 3f : _elasticity;
                    // The target p + o is the nearest edge. The velocity goes in by reference, so
                    // the speed at release carries over into the spring.
                    p = Mathx.SmoothDamp(p, p + o, ref v, MathF.Max(1e-4f, smooth), dt);
                    // Below one unit per second the axis counts as at rest; otherwise the decay
                    // would go on in ever smaller steps.
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }
                }
                else if (_inertia)
                {
                    // The power makes the slowing independent of frame rate: at 0.135, a velocity
                    // of 1000 drops to 135 after one second, whether in one step or in two
                    // half-second steps of about 0.367 each.
                    v *= MathF.Pow(_decelerationRate, dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }

                    p += v * dt;
                }
                else
                {
                    v = 0f;
                }

                position = RectTransform.With(position, axis, p);
                _velocity = RectTransform.With(_velocity, axis, v);
            }

            // Runs after both axes have moved and while the bounds still match the old position,
            // which the difference passed here relies on.
            if (_movementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - _content.anchoredPosition);
            }

            SetContentAnchoredPosition(position);
        }

        if (_dragging && _inertia && dt > 0f)
        {
            // Must come before _prevPosition is refreshed below, or the measured distance would be
            // 0.
            var measured = (_content.anchoredPosition - _prevPosition) / dt;
            // Smooths out jitter between frames: at dt 0.02 the velocity goes 20% of the way to
            // the measured one, and from 0.1 s on all of it. Lerp does not limit its factor, hence
            // the Min. A finger held still fades the velocity, so letting go then causes little or
            // no glide.
            _velocity = Vector2.Lerp(_velocity, measured, MathF.Min(1f, dt * 10f));
        }

        // Compares state instead of tracking callers, so moves from drags, the wheel, scrollbars
        // or outside code are all noticed here.
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.anchoredPosition != _prevPosition)
        {
            // The bars are updated before the event, so listeners find them already in step with
            // the content.
            UpdateScrollbars(offset);
            _onValueChanged.Invoke(NormalizedPosition);
            // Taken after the listeners ran, so a move they make through NormalizedPosition is
            // already included and raises no event next frame.
            _prevPosition = _content.anchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
        }

        _scrolling = false;
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        // Callers have already checked the content. A disabled axis keeps its current coordinate
        // here, which lets the callers compute both axes freely.
        var content = _content!;
        if (!_horizontal)
        {
            position.X = content.anchoredPosition.X;
        }

        if (!_vertical)
        {
            position.Y = content.anchoredPosition.Y;
        }

        if (position != content.anchoredPosition)
        {
            content.anchoredPosition = position;
            // Keeps the cache in line with the new position for later CalculateOffset calls in the
            // same frame.
            UpdateBounds();
        }
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentSize = RectTransform.Get(_contentBounds.Size, axis);
        var viewSize = RectTransform.Get(_viewBounds.Size, axis);
        var viewMin = RectTransform.Get(_viewBounds.Min, axis);
        var contentMin = RectTransform.Get(_contentBounds.Min, axis);
        // The length that does not fit in the view. With a view from 0 to 200 and content from
        // -150 to 350 it is 300, and the position is 150 / 300 = 0.5.
        var hidden = contentSize - viewSize;
        // Content that fits has no scroll range, and dividing by it would fail. The answer is then
        // one of the two ends, depending on which side the content lies.
        if (hidden <= 1e-4f)
        {
            return viewMin > contentMin ? 1f : 0f;
        }

        // Not clamped: an elastic view pulled past an edge reports values below 0 or above 1.
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null || !_content || !float.IsFinite(value))
        {
            return;
        }

        // Content added just before this call changes the size only once layouts are rebuilt, and
        // the target is computed from that size.
        UISystem.Instance.RebuildLayoutsIfPending();
        UpdateBounds();
        var hidden = RectTransform.Get(_contentBounds.Size, axis) - RectTransform.Get(_viewBounds.Size, axis);
        // Inverse of GetNormalizedPosition. For a view from 0 to 200 and content from -150 to 350,
        // the value 0.25 wants the content's minimum at -75, a move of 75.
        var wantedMin = RectTransform.Get(_viewBounds.Min, axis) - value * hidden;
        var move = wantedMin - RectTransform.Get(_contentBounds.Min, axis);
        if (MathF.Abs(move) > 0.01f)
        {
            // Writes the position directly instead of through SetContentAnchoredPosition, so it
            // also moves an axis that is disabled for dragging.
            _content.anchoredPosition = RectTransform.With(_content.anchoredPosition, axis, RectTransform.Get(_content.anchoredPosition, axis) + move);
            // Without this an ongoing glide would carry the content away from the position just
            // set; the other axis keeps its velocity.
            _velocity = RectTransform.With(_velocity, axis, 0f);
            UpdateBounds();
        }
    }

    /// <summary>How far the content must move to be back inside the view, after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (_movementType == MovementType.Unrestricted)
        {
            return offset;
        }

        // Tests the cached box as if it had moved, without touching the transform. UpdateBounds
        // makes the box at least as large as the view, so at most one edge per axis can have come
        // inside it.
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (_horizontal)
        {
            var minOffset = _viewBounds.Min.X - min.X;
            var maxOffset = _viewBounds.Max.X - max.X;
            // The content's left edge is inside the view. With the view starting at 0 and the edge
            // at 30, the offset is -30. The 0.001 margin keeps rounding errors from starting a
            // spring.
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }

        if (_vertical)
        {
            var minOffset = _viewBounds.Min.Y - min.Y;
            var maxOffset = _viewBounds.Max.Y - max.Y;
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }

        return offset;
    }

    /// <summary>
    /// Gives the part of an overshoot that is shown, with its sign. In a view of 200, an overshoot
    /// of 100 shows as about 43 and one of 1000 as about 147; the result approaches the view's size
    /// but does not reach it. An empty view returns 0 to avoid the division.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>The view's and the content's boxes in the view's space; content smaller than the view counts as the view's size.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect.Rect;
        _viewBounds = new Bounds2(view.Min, view.Max);
        if (_content is null || !_content)
        {
            _contentBounds = default;
            return;
        }

        // Going through world corners includes the content's scale and rotation; a rotated content
        // gets the upright box that encloses it.
        _content.GetWorldCorners(_corners);
        var toView = ViewRect.WorldToLocalMatrix;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var corner in _corners)
        {
            var p = Vector3.Transform(corner, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        // Content narrower than the view sits where its pivot puts it and fills the view.
        var size = max - min;
        var center = (min + max) * 0.5f;
        var excess = _viewBounds.Size - size;
        var pivot = _content.pivot;
        // Widens the box away from the pivot. Content from 0 to 100 with pivot 0 in a view of 200
        // has its centre moved from 50 to 100 and its size set to 200, so it matches the view and
        // gives no offset.
        if (excess.X > 0f)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.Size.X;
        }

        if (excess.Y > 0f)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.Size.Y;
        }

        _contentBounds = new Bounds2(center - size * 0.5f, center + size * 0.5f);
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (_horizontalScrollbar is not null && _horizontalScrollbar)
        {
            // A view of 200 over content of 500 gives a handle of 0.4. Pulled 50 past the edge it
            // shrinks to 0.3, which shows the overstretch.
            _horizontalScrollbar.Size = _contentBounds.Size.X > 0f
                ? Mathx.Clamp01((_viewBounds.Size.X - MathF.Abs(offset.X)) / _contentBounds.Size.X)
                : 1f;
            // Set without notification, since the listener would call SetNormalizedPosition with
            // the clamped value, ending the glide and snapping an overstretched view to its edge.
            _horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }

        if (_verticalScrollbar is not null && _verticalScrollbar)
        {
            _verticalScrollbar.Size = _contentBounds.Size.Y > 0f
                ? Mathx.Clamp01((_viewBounds.Size.Y - MathF.Abs(offset.Y)) / _contentBounds.Size.Y)
                : 1f;
            _verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    private void HookScrollbars()
    {
        // Removing first means repeated calls cannot leave a bar with two listeners.
        UnhookScrollbars();
        if (!IsActiveAndEnabled)
        {
            return;
        }

        if (_horizontalScrollbar is not null)
        {
            _onHorizontalBar ??= v => SetNormalizedPosition(v, 0);
            _horizontalScrollbar.OnValueChanged.AddListener(_onHorizontalBar);
            _hookedHorizontal = _horizontalScrollbar;
        }

        if (_verticalScrollbar is not null)
        {
            _onVerticalBar ??= v => SetNormalizedPosition(v, 1);
            _verticalScrollbar.OnValueChanged.AddListener(_onVerticalBar);
            _hookedVertical = _verticalScrollbar;
        }
    }

    private void UnhookScrollbars()
    {
        // Works from the remembered bars and clears them at the end, so a second call does
        // nothing.
        if (_hookedHorizontal is not null && _onHorizontalBar is not null)
        {
            _hookedHorizontal.OnValueChanged.RemoveListener(_onHorizontalBar);
        }

        if (_hookedVertical is not null && _onVerticalBar is not null)
        {
            _hookedVertical.OnValueChanged.RemoveListener(_onVerticalBar);
        }

        _hookedHorizontal = null;
        _hookedVertical = null;
    }
}
