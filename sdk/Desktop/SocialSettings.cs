namespace Vantrel.Norva.Desktop;

/// <summary>The social-platform SDK and its audience-network class on the desktop.</summary>
public sealed class SocialSettings
{
    /// <summary>Seconds of real time the SDK takes to report its start (it always comes on a later frame).</summary>
    public float InitDelaySeconds { get; set; } = 0.3f;

    /// <summary>The start is never reported, as when the platform cannot be reached.</summary>
    public bool NeverInitializes { get; set; }

    /// <summary>The audience-network class is not on the bridge, as in a build without that SDK.</summary>
    public bool AudienceNetworkMissing { get; set; }
}
