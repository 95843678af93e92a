/*
 * Declares the callback that receives pointer event data for a press.
 */
namespace Loom.UI;

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
