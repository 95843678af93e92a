using System.Numerics;
using GameCore.UI;
using Loom;
using Loom.UI;

namespace GamePlay.GameUI.MainMenu.StandShop;

/// <summary>
/// The drag area over the turntables: a sideways drag spins the focused turntable, one mostly up or down goes on to
/// the tier scroller above it, so the tiers can still be swiped through over the stand.
/// </summary>
public class StandRotator : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [NonSerializedField] public ShopTierCollection3D? _collection;
    public Image? background;
    public Color dragColor = new(1f, 1f, 1f, 0.12f);
    public Color noDragColor = new(1f, 1f, 1f, 0f);

    /// <summary>The scroller that takes the drags that are not the turntable's; found above the rotator when not set.</summary>
    public ScrollSnapRect? passTo;

    private bool _passing;
    private bool _spinning;

    public void Setup(ShopTierCollection3D? collection)
    {
        _collection = collection;
        if (background is not null)
        {
            background.Enabled = collection is not null && collection.ItemsCount > 0;
            background.color = noDragColor;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        var d = eventData.Position - eventData.PressPosition;
        var sideways = MathF.Abs(d.X) >= MathF.Abs(d.Y);
        if (!sideways || _collection is null || _collection.ItemsCount == 0)
        {
            _passing = Pass(eventData, (s, e) => ((IBeginDragHandler)s).OnBeginDrag(e));
            return;
        }

        _spinning = true;
        _collection.IsDragging = true;
        if (background is not null)
        {
            background.color = dragColor;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_passing)
        {
            Pass(eventData, (s, e) => ((IDragHandler)s).OnDrag(e));
            return;
        }

        if (_spinning && _collection is not null)
        {
            _collection.DragDelta = new Vector3(eventData.Delta.X, eventData.Delta.Y, 0f);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_passing)
        {
            _passing = false;
            Pass(eventData, (s, e) => ((IEndDragHandler)s).OnEndDrag(e));
            return;
        }

        if (!_spinning)
        {
            return;
        }

        _spinning = false;
        if (_collection is not null)
        {
            _collection.IsDragging = false;
        }

        if (background is not null)
        {
            background.color = noDragColor;
        }
    }

    // The tier scroller's own drag handling (its scroll view and its snapping) gets the drag as if it had been first.
    private bool Pass(PointerEventData eventData, Action<object, PointerEventData> call)
    {
        passTo ??= Transform.Parent?.SceneObject.GetComponentInParent<ScrollSnapRect>();
        if (passTo is null)
        {
            return false;
        }

        if (passTo.GetComponent<ScrollRect>() is { } scroll)
        {
            call(scroll, eventData);
        }

        call(passTo, eventData);
        return true;
    }
}
