using System.Numerics;
using GameCore.Sounds;
using GameCore.Utils;
using GamePlay;
using Loom;

namespace GameCore.UI;

/// <summary>The click feedback of a screen button: its sound (by name) and the button vibration.</summary>
public class UIButton : Component
{
    public const string DefaultSound = "button";

    public string buttonSound = DefaultSound;

    /// <summary>The same feedback for any button: the named sound when there is a sound controller, then the vibration.</summary>
    public static void ButtonClickedEvent(string buttonSound)
    {
        if (SoundsController.Instance is { } sounds)
        {
            sounds.Play(buttonSound, 0f, 1f, Vector3.Zero);
        }

        VibrationsController.PlayButton();
    }

    public virtual void ButtonClicked() => ButtonClickedEvent(buttonSound);

    protected override void Awake() => ClickBinding.Bind(this, ButtonClicked, "clicks give no feedback");
}
