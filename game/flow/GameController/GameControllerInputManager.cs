/*
 * Polls the back key in each Update and raises a static event, so subscribers need no reference to
 * the component.
 */
using Loom;

/// <summary>Reports the device back key.</summary>
public class GameControllerInputManager : Component
{
    public static event GameControllerInputManagerEvent? OnBackClicked;

    protected override void Update()
    {
        if (Input.BackPressed)
        {
            OnBackClicked?.Invoke();
        }
    }
}
