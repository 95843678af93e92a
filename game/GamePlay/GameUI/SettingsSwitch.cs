/*
 * Draws a two-state settings control from the value a subclass reports through IsOn, once on each
 * enable. Nothing here watches that value, so a change made while enabled shows only after another
 * Redraw call.
 */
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
        // Ends a slide still under way, so a quick flip doesn't leave two tweens pulling the knob
        // to opposite ends.
        tween.Kill();
        var target = IsOn ? toggleOn : toggleOff;
        if (toggle is not null && target is not null)
        {
            // The target's local position is copied unconverted, so knob and rest points must
            // share a parent space.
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
