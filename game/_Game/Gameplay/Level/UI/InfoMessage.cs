/*
 * Show puts the content at its resting place, sets the text and starts a countdown; Update runs it
 * down and calls HideAnim, which slides the content away and then hides uiAnim. One sequence field
 * holds the running slide, killed before another takes its place.
 */
using System.Numerics;
using GameCore.UI;
using GamePlay.Configs;
using Loom;
using Loom.Tweens;
using Loom.UI;
using Utils;

namespace _Game.Gameplay.Level.UI;

/// <summary>The toast: a translated message shown for some seconds of game time, then slid out.</summary>
public sealed class InfoMessage : ComponentSingleton<InfoMessage>
{
    public Text? text;
    public Vector3 fadeOutPosOffset;
    public Transform? content;
    public float hideDuration;
    public UiAnimation? uiAnim;

    [NonSerializedField] private Sequence animation;
    [NonSerializedField] private Vector3? _initPos;
    [NonSerializedField] private float timeCounter;
    [NonSerializedField] private bool isShowing;

    public bool IsShowing => isShowing;

    public bool IsSlidingOut => animation.IsActive;

    /// <summary>
    /// Read from the content once and kept, so later slides start from the same place, not from
    /// where the last one ended.
    /// </summary>
    private Vector3 initPos => _initPos ??= content?.LocalPosition ?? Vector3.Zero;

    public void Show(string message, float duration)
    {
        // A slide left from the previous message would go on moving the content and hide the new
        // message when it completes.
        animation.Kill();
        if (content is not null)
        {
            content.LocalPosition = initPos;
        }

        if (text is not null)
        {
            var translated = global::Core.Localization?.GetString(message);
            text.text = string.IsNullOrEmpty(translated) ? message : translated;
            if (FontsConfig.Instance?.GetCurrentFont() is { } font)
            {
                text.FontAsset = font;
            }
        }

        timeCounter = duration;
        isShowing = true;
        uiAnim?.Show();
    }

    protected override void Update()
    {
        if (!isShowing)
        {
            return;
        }

        timeCounter -= Time.DeltaTime;
        if (timeCounter <= 0f)
        {
            HideAnim();
        }
    }

    public void HideAnim()
    {
        // Cleared first, so Update does not start the slide again on the next frame.
        isShowing = false;
        animation.Kill();
        var slide = content is null
            ? Tween.Sequence().AppendInterval(Math.Max(0f, hideDuration))
            : Tween.Sequence().Append(content.TweenLocalPosition(initPos + fadeOutPosOffset, hideDuration));
        animation = slide.OnComplete(() => uiAnim?.Hide());
    }

    protected override void OnDestroy()
    {
        animation.Kill();
        base.OnDestroy();
    }
}
