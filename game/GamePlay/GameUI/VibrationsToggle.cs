/*
 * Mirrors VibrationsController.VibrationsEnabled: a click flips that flag, plays the default
 * button sound and redraws, and the switch keeps no copy of the value.
 */
using GameCore.UI;
using Loom;

namespace GamePlay.GameUI;

/// <summary>The vibration switch; it hides itself on a device that cannot vibrate.</summary>
public sealed class VibrationsToggle : SettingsSwitch
{
    protected override bool IsOn => VibrationsController.VibrationsEnabled;

    public void Clicked()
    {
        VibrationsController.VibrationsEnabled = !VibrationsController.VibrationsEnabled;
        UIButton.ButtonClickedEvent(UIButton.DefaultSound);
        Redraw();
    }

    protected override void SetIcon()
    {
        if (!VibrationsController.AreSupported)
        {
            // Returning before the base call leaves the icon undrawn on such a device.
            SceneObject.SetActive(false);
            return;
        }

        base.SetIcon();
    }
}
