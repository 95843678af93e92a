using Loom;

namespace Norva.Tests.CrossPromotion;

/// <summary>
/// Stands where the game's receivers of the cross-promotion web views stand ("core_CrossPromo_banners" and
/// "core_CrossPromo_Interstitials") and writes down every message in the order it arrived.
/// </summary>
public sealed class NativeMessageLog : Component
{
    private readonly List<(string Message, string Identifier)> _messages = [];

    public IReadOnlyList<(string Message, string Identifier)> Messages => _messages;

    public static NativeMessageLog On(string objectName) => new SceneObject(objectName).AddComponent<NativeMessageLog>();

    private void Add(string message, string identifier) => _messages.Add((message, identifier));

    public void OnBannerShown(string id) => Add(nameof(OnBannerShown), id);
    public void OnBannerFailedToShow(string id) => Add(nameof(OnBannerFailedToShow), id);
    public void OnBannerClicked(string id) => Add(nameof(OnBannerClicked), id);
    public void OnBannerOverriden(string id) => Add(nameof(OnBannerOverriden), id);
    public void OnBannerUnloaded(string id) => Add(nameof(OnBannerUnloaded), id);
    public void OnAdShown(string id) => Add(nameof(OnAdShown), id);
    public void OnAdFailedToShow(string id) => Add(nameof(OnAdFailedToShow), id);
    public void OnAdClicked(string id) => Add(nameof(OnAdClicked), id);
    public void OnAdHidden(string id) => Add(nameof(OnAdHidden), id);
}
