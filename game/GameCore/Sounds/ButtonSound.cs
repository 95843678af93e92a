using GameCore.Utils;

namespace GameCore.Sounds;

/// <summary>The click sound of a button: it plays whenever the button on its object is clicked.</summary>
public class ButtonSound : Sound
{
    protected override void Awake() => ClickBinding.Bind(this, Play, "it plays only when called");
}
