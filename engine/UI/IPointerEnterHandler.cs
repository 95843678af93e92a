/*
 * Declares the callback that receives pointer event data on pointer entry.
 */
namespace Loom.UI;

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
