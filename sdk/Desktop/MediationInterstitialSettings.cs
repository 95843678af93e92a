namespace Vantrel.Norva.Desktop;

public sealed class MediationInterstitialSettings : MediationFullscreenSettings
{
    public const float DefaultCloseAfterSeconds = 3f;

    public MediationInterstitialSettings()
    {
        LoadDelaySeconds = 1.5f;
        Revenue = 0.012;
        InstanceName = "House Interstitial";
    }

    /// <summary>Seconds of real time before the close button comes.</summary>
    public float CloseAfterSeconds { get; set; } = DefaultCloseAfterSeconds;
}
