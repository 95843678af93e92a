namespace Kestrane.CrossPromo;

/// <summary>Decides whether a campaign may be shown at all; asked on every readiness check.</summary>
public interface IAdFilter
{
    void Initialize();

    void Deinitialize();

    bool CanShowAd(AdFilterArgs args);
}
