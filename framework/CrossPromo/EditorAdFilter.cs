namespace Kestrane.CrossPromo;

/// <summary>Allows every campaign; the service does not use it on the device.</summary>
public class EditorAdFilter : IAdFilter
{
    public void Initialize()
    {
    }

    public void Deinitialize()
    {
    }

    public bool CanShowAd(AdFilterArgs args) => true;
}
