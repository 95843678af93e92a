namespace GameCore.UI;

/// <summary>Put among the arguments of a game-state change, it scales the show and hide durations of the panels that react.</summary>
public class UiAnimationStateChangeSettings
{
    public float showHideDurationMultipler = 1f;

    public UiAnimationStateChangeSettings(float showHideDurationMultipler)
    {
        this.showHideDurationMultipler = showHideDurationMultipler;
    }

    public float ShowHideDurationMultipler => showHideDurationMultipler;
}
