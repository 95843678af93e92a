namespace Vantrel.Norva.Desktop;

public sealed class MediationRewardedSettings : MediationFullscreenSettings
{
    public const float DefaultDurationSeconds = 6f;
    public const float DefaultCloseEarlyAfterSeconds = 2f;

    public MediationRewardedSettings()
    {
        LoadDelaySeconds = 2f;
        Revenue = 0.021;
        InstanceName = "House Rewarded";
        DurationSeconds = DefaultDurationSeconds;
    }

    /// <summary>Seconds of real time after which a show set to close early closes; less than the duration.</summary>
    public float CloseEarlyAfterSeconds { get; set; } = DefaultCloseEarlyAfterSeconds;

    public string RewardName { get; set; } = "coins";

    public float RewardAmount { get; set; } = 1f;
}
