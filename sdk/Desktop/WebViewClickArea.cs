using Loom;
using Loom.UI;

namespace Vantrel.Norva.Desktop;

/// <summary>Where a web view takes the player's clicks: a web page takes a tap anywhere on it, with no button feel.</summary>
internal sealed class WebViewClickArea : Component, IPointerClickHandler
{
    public Action? Clicked { get; set; }

    public void OnPointerClick(PointerEventData eventData) => Clicked?.Invoke();
}
