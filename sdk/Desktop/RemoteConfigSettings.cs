namespace Vantrel.Norva.Desktop;

public sealed class RemoteConfigSettings
{
    /// <summary>An http(s) address, or a file path inside content/.</summary>
    public string Source { get; set; } = "Configs/RemoteConfig.json";
    public RemoteConfigFailure Failure { get; set; }
    public int FailReadAt { get; set; }

    /// <summary>The last successful table, under the cache folder; activated at the next start.</summary>
    public string CacheFile { get; set; } = "RemoteConfig/activated.json";

    public float TimeoutSeconds { get; set; } = 10f;
}
