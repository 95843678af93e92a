namespace Loom.UI;

/// <summary>Told at the press that a drag may follow (a scroll view stops its motion here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
