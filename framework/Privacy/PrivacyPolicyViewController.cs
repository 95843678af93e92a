using Loom;

namespace Kestrane.Privacy
{
    /// <summary>Receives the native popup's answer on the persistent receiver object.</summary>
    public sealed class PrivacyPolicyViewController : Component
    {
        public event Action? PopupClosed;

        public void NativePopupClosed(string message) => PopupClosed?.Invoke();
    }
}
