using Loom;

/// <summary>A button that enters a state, or steps back out of it when it is already current.</summary>
public class ChangeStateButton : Component
{
    public GameState stateToChange;
    public bool canSetLastState;

    public GameState StateToChange => stateToChange;

    /// <summary>The click: bound to the button's click event in the scene.</summary>
    public void OnClick()
    {
        var controller = GameController.Instance;
        if (controller is null)
        {
            return;
        }

        if (canSetLastState && controller.CurrentGameState == stateToChange)
        {
            controller.SetLastGameState();
        }
        else
        {
            controller.SetGameState(stateToChange, []);
        }
    }
}
