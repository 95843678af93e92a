using Loom;

namespace CoreUi;

/// <summary>A back button over the game-state history that steps over the states it is told to ignore.</summary>
public class SetLastStateButton : Component
{
    public List<GameState> ignoreStates = [GameState.STORE_COINS];

    public void Clicked()
    {
        var controller = GameController.Instance;
        if (controller is null)
        {
            return;
        }

        while (true)
        {
            var before = controller.CurrentGameState;
            controller.SetLastGameState();
            var now = controller.CurrentGameState;
            if (now == before || !ignoreStates.Contains(now))
            {
                return;
            }
        }
    }
}
