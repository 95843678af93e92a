/*
 * Declares the callback that receives pointer event data on pointer exit.
 */
namespace Loom.UI;

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
