namespace Vantrel.Norva.Desktop;

public sealed class MediationBannerSettings : MediationFormatSettings
{
    public MediationBannerSettings()
    {
        Revenue = 0.0008;
        InstanceName = "House Banner";
    }

    /// <summary>The banner's size in density-independent points (a phone's short side has 360 of them).</summary>
    public float Width { get; set; } = CrossPromotionSettings.DefaultBannerWidth;

    public float Height { get; set; } = CrossPromotionSettings.DefaultBannerHeight;

    /// <summary>A loaded banner never comes on screen: a show that fails.</summary>
    public bool ShowFails { get; set; }
}
