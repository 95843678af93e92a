using GameCore.Sounds;
using GameCore.UI;
using GameCore.Utils.UserData;
using Loom;
using Loom.Tweens;
using Loom.UI;

namespace GamePlay.GameUI;

/// <summary>The common part of the settings switches: a knob that slides between two rest positions and an icon.</summary>
public abstract class SettingsSwitch : Component
{
    public Image? icon;
    public Sprite? on;
    public Sprite? off;
    public Transform? toggle;
    public Transform? toggleOn;
    public Transform? toggleOff;
    public float toggleDuration = 0.2f;

    [NonSerializedField] protected Tween tween;

    protected abstract bool IsOn { get; }

    protected override void OnEnable() => Redraw();

    protected override void OnDisable() => tween.Kill();

    public virtual void Redraw()
    {
        tween.Kill();
        var target = IsOn ? toggleOn : toggleOff;
        if (toggle is not null && target is not null)
        {
            tween = toggle.TweenLocalPosition(target.LocalPosition, toggleDuration).SetUnscaled();
        }

        SetIcon();
    }

    protected virtual void SetIcon()
    {
        if (icon is not null)
        {
            icon.sprite = IsOn ? on : off;
        }
    }
}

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
            SceneObject.SetActive(false);
            return;
        }

        base.SetIcon();
    }
}
