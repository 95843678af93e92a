namespace Vantrel.Norva.Social;

/// <summary>How the social-platform SDK starts; <see cref="Default"/> is what it does when given nothing.</summary>
public sealed record SocialSdkOptions(bool AutoLogAppEvents = true, bool AdvertiserIdCollection = true)
{
    public static SocialSdkOptions Default { get; } = new();
}
