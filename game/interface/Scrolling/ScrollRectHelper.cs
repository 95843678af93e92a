using System.Numerics;
using Loom;
using Loom.UI;

/// <summary>
/// Snaps the normalized position of the plain scroll view on its object to one of its active items after a drag,
/// choosing the item by the release velocity, and reports drag positions and item indices. It can also be sent to an
/// item by index. Items are spread evenly over the normalized range: item 0 at the top (vertical) or the left.
/// </summary>
public class ScrollRectHelper : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Normalized distance under which a snap has arrived.</summary>
    private const float Arrived = 0.001f;

    /// <summary>View speed (UI units per second) the release must exceed to push the choice one item further.</summary>
    private const float ReleaseSpeed = 1f;

    public Action<float>? BeginDragValueEvent;
    public Action<float>? EndDragValueEvent;
    public Action<int>? ChangeIndexEvent;
    public Action<int>? EndDragIndexEvent;
    public Action<int>? ItemsCountChanged;
    public Action<int>? ItemIndexRefreshed;

    /// <summary>Snap to items; without it the helper only reports positions.</summary>
    public bool snappToItemPos;

    /// <summary>Speed of the snap interpolation, per second.</summary>
    public float snappSpeed = 5f;

    /// <summary>After a release, wait until the view's speed falls to this (UI units per second); 0 or less snaps at once.</summary>
    public float minVelocityToSnap = 100f;

    public bool isDrag;
    public bool canSnapp;
    public float snappTarget;
    public int snappTargetIndex;
    public int lastSnappTargetIndex;
    public bool checkVelocity;
    public bool disableAfterEnd;
    public Vector2 zeroVelocity = Vector2.Zero;

    private ScrollRect? _scrollRect;
    private int lastChildCount = -1;
    private float[]? _sp;

    private ScrollRect? View
    {
        get
        {
            if (_scrollRect == null)
            {
                _scrollRect = GetComponent<ScrollRect>();
                if (_scrollRect != null)
                {
                    LinkScrollbars(_scrollRect);
                }
            }

            return _scrollRect;
        }
    }

    /// <summary>Number of snap positions (active items).</summary>
    public int ItemsCount => SnapPositions.Length;

    /// <summary>The helper and the view switched on or off together; a view switched off lets touches through.</summary>
    public bool enabledHelper
    {
        get => Enabled;
        set
        {
            Enabled = value;
            var view = View;
            if (view == null)
            {
                return;
            }

            view.Enabled = value;
            var area = view.viewport != null ? view.viewport : view.RectTransform;
            Graphic? target = area.SceneObject.GetComponent<Text>();
            target ??= area.SceneObject.GetComponent<Image>();
            if (target != null)
            {
                target.raycastTarget = value;
            }
        }
    }

    /// <summary>The view's vertical normalized position when it scrolls vertically, else its horizontal one.</summary>
    public float normalizedPosition
    {
        get
        {
            var view = View;
            return view == null ? 0f : view.vertical ? view.VerticalNormalizedPosition : view.HorizontalNormalizedPosition;
        }
        set
        {
            var view = View;
            if (view == null)
            {
                return;
            }

            if (view.vertical)
            {
                view.VerticalNormalizedPosition = value;
            }
            else
            {
                view.HorizontalNormalizedPosition = value;
            }
        }
    }

    /// <summary>The view's speed, UI units per second.</summary>
    public float velocity => View?.Velocity.Length() ?? 0f;

    /// <summary>One normalized position per active item, rebuilt when the number of active items changes.</summary>
    private float[] SnapPositions
    {
        get
        {
            var view = View;
            var content = view?.content;
            var n = 0;
            if (content != null)
            {
                for (var i = 0; i < content.ChildCount; i++)
                {
                    if (content.GetChild(i).SceneObject.ActiveSelf)
                    {
                        n++;
                    }
                }
            }

            if (n == lastChildCount && _sp is not null)
            {
                return _sp;
            }

            lastChildCount = n;
            _sp = BuildSnapPositions(n, view?.vertical ?? false);
            ItemsCountChanged?.Invoke(n);
            Canvas.ForceUpdateCanvases();
            return _sp;
        }
    }

    /// <summary>
    /// <paramref name="count"/> positions evenly over [0, 1]; vertical lists run from 1 (top) down. A single item has
    /// no spacing to divide, so it sits at the start: 0, or 1 for a vertical list.
    /// </summary>
    public static float[] BuildSnapPositions(int count, bool vertical)
    {
        var positions = new float[Math.Max(0, count)];
        if (positions.Length == 1)
        {
            positions[0] = vertical ? 1f : 0f;
            return positions;
        }

        var step = positions.Length > 1 ? 1f / (positions.Length - 1) : 0f;
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = vertical ? 1f - i * step : i * step;
        }

        return positions;
    }

    public int GetCurrentTargetIndex() => snappTargetIndex;

    public int GetLastTargetIndex() => lastSnappTargetIndex;

    /// <summary>The snap position nearest to <paramref name="currentPos"/> (the lower index on a tie); without items, the position itself and index 0.</summary>
    public float GetNearestSnappTarget(float currentPos, out int targetIndex)
    {
        var sp = SnapPositions;
        targetIndex = 0;
        if (sp.Length == 0)
        {
            return currentPos;
        }

        var best = float.MaxValue;
        for (var i = 0; i < sp.Length; i++)
        {
            var d = MathF.Abs(currentPos - sp[i]);
            if (d < best)
            {
                best = d;
                targetIndex = i;
            }
        }

        return sp[targetIndex];
    }

    /// <summary>
    /// The nearest item, or its neighbour when the view still moves on past the nearest one. Content moving towards
    /// +axis lowers the normalized position: a positive speed with the position already below the nearest item picks
    /// the item below it, a negative speed above it the item above. Below means the item before in a horizontal list,
    /// and the item after in a vertical one, whose items run from 1 down.
    /// </summary>
    public int GetNextSnappTargetByVelocity(float currentPos)
    {
        var nearest = GetNearestSnappTarget(currentPos, out var index);
        var view = View;
        var vertical = view != null && view.vertical;
        var v = view == null ? 0f : vertical ? view.Velocity.Y : view.Velocity.X;
        var below = vertical ? 1 : -1;
        if (v > ReleaseSpeed && currentPos < nearest)
        {
            index += below;
        }
        else if (currentPos > nearest && v < -ReleaseSpeed)
        {
            index -= below;
        }

        return ClampIndex(index);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (disableAfterEnd)
        {
            return;
        }

        isDrag = false;
        canSnapp = false;
        checkVelocity = false;
        BeginDragValueEvent?.Invoke(normalizedPosition);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        isDrag = true;
        if (!snappToItemPos)
        {
            return;
        }

        GetNearestSnappTarget(normalizedPosition, out snappTargetIndex);
        if (snappTargetIndex != lastSnappTargetIndex)
        {
            lastSnappTargetIndex = snappTargetIndex;
            ChangeIndexEvent?.Invoke(snappTargetIndex);
            ItemIndexRefreshed?.Invoke(snappTargetIndex);
        }
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (!snappToItemPos)
        {
            isDrag = false;
            EndDragValueEvent?.Invoke(normalizedPosition);
            return;
        }

        if (minVelocityToSnap > 0f)
        {
            checkVelocity = true;
        }
        else
        {
            GoSnapp();
        }
    }

    /// <summary>Chooses the item by the release velocity and starts snapping to it.</summary>
    public void GoSnapp()
    {
        // Without items there is nothing to snap to; the drag still ends.
        if (ItemsCount > 0)
        {
            snappTargetIndex = GetNextSnappTargetByVelocity(normalizedPosition);
            snappTarget = SnapPositions[snappTargetIndex];
            canSnapp = true;
            EndDragIndexEvent?.Invoke(snappTargetIndex);
            ItemIndexRefreshed?.Invoke(snappTargetIndex);
        }

        isDrag = false;
        EndDragValueEvent?.Invoke(normalizedPosition);
    }

    /// <summary>Ends a drag reported from outside.</summary>
    public void OnEndDragEvent(float value)
    {
        isDrag = false;
        EndDragValueEvent?.Invoke(value);
    }

    protected override void Update()
    {
        if (checkVelocity)
        {
            if (velocity <= minVelocityToSnap)
            {
                checkVelocity = false;
                GoSnapp();
            }

            return;
        }

        if (!canSnapp)
        {
            return;
        }

        var current = normalizedPosition;
        var next = Mathx.Lerp(current, snappTarget, Mathx.Clamp01(Time.SmoothDeltaTime * snappSpeed));
        normalizedPosition = next;
        // The view ignores moves of a hundredth of a unit; a snap that close has arrived even when short of the threshold.
        if (MathF.Abs(next - snappTarget) < Arrived || normalizedPosition == current)
        {
            canSnapp = false;
            if (disableAfterEnd)
            {
                disableAfterEnd = false;
                enabledHelper = false;
            }
        }
    }

    public void SetPosition(int index) => SetPosition(index, false, false);

    /// <summary>Sends the view to an item: gliding, or at once with <paramref name="now"/>; <paramref name="disableAtEnd"/> then switches it off.</summary>
    public void SetPosition(int index, bool now, bool disableAtEnd)
    {
        enabledHelper = true;
        if (ItemsCount == 0)
        {
            enabledHelper = false;
            return;
        }

        disableAfterEnd = false;
        lastSnappTargetIndex = snappTargetIndex;
        index = ClampIndex(index);
        snappTargetIndex = index;
        ItemIndexRefreshed?.Invoke(index);
        var position = SnapPositions[index];
        if (!now)
        {
            snappTarget = position;
            canSnapp = true;
            disableAfterEnd = disableAtEnd;
            return;
        }

        Halt();
        normalizedPosition = position;
        if (disableAtEnd)
        {
            enabledHelper = false;
        }
    }

    public void SetPositionWithEndEvent(int index, bool now, bool disableAtEnd)
    {
        SetPosition(index, now, disableAtEnd);
        EndDragIndexEvent?.Invoke(snappTargetIndex);
    }

    public int SetNextPosition() => SetNextPosition(1);

    public int SetPreviousPosition() => SetPreviousPosition(1);

    public int SetNextPosition(int jumpPositions)
    {
        var index = ClampIndex(snappTargetIndex + jumpPositions);
        SetPosition(index, false, false);
        return index;
    }

    public int SetPreviousPosition(int jumpPositions)
    {
        var index = ClampIndex(snappTargetIndex - jumpPositions);
        SetPosition(index, false, false);
        return index;
    }

    /// <summary>Moves to a normalized position, at once or gliding; the view stays on.</summary>
    public void SetPositionValue(float value, bool now)
    {
        if (ItemsCount == 0)
        {
            enabledHelper = false;
            return;
        }

        disableAfterEnd = false;
        Enabled = true;
        if (now)
        {
            Halt();
            normalizedPosition = value;
        }
        else
        {
            snappTarget = value;
            canSnapp = true;
        }
    }

    public void SetMovementActive(bool active)
    {
        if (!active)
        {
            Halt();
        }

        enabledHelper = active;
    }

    /// <summary>Stops the view where it is and any waiting or snapping.</summary>
    private void Halt()
    {
        canSnapp = false;
        checkVelocity = false;
        var view = View;
        if (view != null)
        {
            view.StopMovement();
            view.Velocity = zeroVelocity;
        }
    }

    private int ClampIndex(int index) => Math.Max(0, Math.Min(index, SnapPositions.Length - 1));

    /// <summary>A scrollbar of the scrolling axis that carries a relay sends its drags here.</summary>
    private void LinkScrollbars(ScrollRect view)
    {
        if (view.vertical && view.verticalScrollbar != null)
        {
            view.verticalScrollbar.GetComponent<ScrollbarHelper>()?.Init(this);
        }

        if (view.horizontal && view.HorizontalScrollbar != null)
        {
            view.HorizontalScrollbar.GetComponent<ScrollbarHelper>()?.Init(this);
        }
    }
}
