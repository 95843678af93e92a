using Levels;
using Loom;

namespace GamePlay.GameUI;

/// <summary>The play button of a level.</summary>
public sealed class PlayLevelButton : Component
{
    public void PlayLevel() => LevelBase.instance?.PlayLevel();
}
