using Loom;

namespace GamePlay.Economy;

/// <summary>"Configs/PlayerStatistics": loaded on demand; nothing reads it.</summary>
public class PlayerStatistics : DataAsset
{
    private static PlayerStatistics? instance;

    public static PlayerStatistics? Instance => instance ??= Resources.Load<PlayerStatistics>("Configs/PlayerStatistics");
}
