using GamePlay.Cars;
using Levels;
using Loom;

namespace GamePlay.GameUI;

/// <summary>
/// The skip button: within the first 3 s of a run the run is dropped and the level restarts; later it ends with
/// results at a reduced reward.
/// </summary>
public sealed class SkipButton : Component
{
    public const float SkipRewardMultiplier = 0.3f;
    public const float ResultsAfterSeconds = 3f;

    public void SkipLevel()
    {
        if (PlayerCarLoader.Instance?.PlayerCar is { } car)
        {
            car.ForceGameOver(SkipRewardMultiplier, (LevelBase.instance?.PlayTime ?? 0f) > ResultsAfterSeconds);
        }
    }
}
