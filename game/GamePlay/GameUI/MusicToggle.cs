using GameCore.Sounds;
using GameCore.UI;
using GameCore.Utils.UserData;
using Loom;

namespace GamePlay.GameUI;

/// <summary>The music and sound switch.</summary>
public sealed class MusicToggle : SettingsSwitch
{
    // Without a sound controller in the scene the switch still keeps the stored value the controller reads.
    [NonSerializedField] private UserDataBool? storedAudio;

    private UserDataBool StoredAudio => storedAudio ??= new UserDataBool(SoundsController.IsAudioOnKey, true);

    protected override bool IsOn => SoundsController.Instance?.IsAudioOn ?? StoredAudio.Value;

    public void Clicked()
    {
        if (SoundsController.Instance is { } sounds)
        {
            sounds.IsAudioOn = !sounds.IsAudioOn;
        }
        else
        {
            StoredAudio.Value = !StoredAudio.Value;
        }

        UIButton.ButtonClickedEvent(UIButton.DefaultSound);
        Redraw();
    }
}
