/*
 * Declares the callback that receives pointer event data for scrolling.
 */
namespace Loom.UI;

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
