namespace GamePlay.Monetization;

/// <summary>A rewarded-video placement: the name the SDK knows it by and the kind of video it serves.</summary>
[Serializable]
public class VideoAdConfig
{
    public string placement = string.Empty;
    public AdsConfig.VideoAdEnum type;

    public AdsConfig.VideoAdEnum Type => type;
}
