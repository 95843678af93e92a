using Loom.UI;

/// <summary>Relays drags made on a scroll view's scrollbar to the view's <see cref="ScrollRectHelper"/>, so they snap too.</summary>
public class ScrollbarHelper : Loom.Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRectHelper? srh;

    private Scrollbar? _scrollbar;

    public Scrollbar? scrollbar => _scrollbar ??= GetComponent<Scrollbar>();

    public void Init(ScrollRectHelper srh) => this.srh = srh;

    public virtual void OnBeginDrag(PointerEventData eventData) => srh?.OnBeginDrag(eventData);

    public virtual void OnDrag(PointerEventData eventData) => srh?.OnDrag(eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => srh?.OnEndDrag(eventData);
}
