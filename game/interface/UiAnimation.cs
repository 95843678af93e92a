using System.Numerics;
using Loom;
using Loom.UI;

namespace GameCore.UI;

/// <summary>
/// An animated panel: shows by fading its canvas group in (with a short rise) and hides by fading it out, then
/// deactivates its scene object. Runs on real time, so a paused or slowed game does not hold a panel half-way.
/// </summary>
public class UiAnimation : Component
{
    /// <summary>Seconds a show takes; hiding takes as long when <see cref="hideDuration"/> is negative.</summary>
    public float showDuration = 0.25f;

    public float hideDuration = -1f;

    /// <summary>Seconds waited before a hide starts.</summary>
    public float outDelay;

    /// <summary>How far (canvas units) the panel rises while it shows.</summary>
    public float slide = 40f;

    public CanvasGroup? group;

    private enum Phase
    {
        Hidden,
        Showing,
        Shown,
        Waiting,
        Hiding,
    }

    private Phase phase = Phase.Hidden;
    private float phaseTime;
    private float phaseLength;
    private float fromAlpha;
    private Vector2 restPosition;
    private bool restKnown;
    private int warmFrames;

    /// <summary>True from the start of a show, false from the start of a hide.</summary>
    public bool IsShowed { get; private set; }

    /// <summary>A show has started and not yet finished.</summary>
    public bool IsShowing => phase == Phase.Showing;

    public float ShowDuration
    {
        get => showDuration;
        set => showDuration = float.IsFinite(value) ? MathF.Max(0f, value) : showDuration;
    }

    public float OutDelay
    {
        get => outDelay;
        set => outDelay = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    private float HideDurationOrShow => hideDuration < 0f ? showDuration : hideDuration;

    public event Action? OnShowEnd;

    public event Action? OnHideEnd;

    protected override void Awake()
    {
        group ??= GetComponent<CanvasGroup>();
        RememberRest();
        // An authored-visible panel counts as shown; an inactive one as hidden.
        if (SceneObject.ActiveInHierarchy && warmFrames == 0)
        {
            IsShowed = true;
            phase = Phase.Shown;
        }
    }

    /// <summary>
    /// Lays a hidden panel out for a frame at zero alpha, so that its first real show does not pay for first-use work
    /// (glyphs, meshes) in the frame it appears.
    /// </summary>
    public void WarmUp()
    {
        if (IsShowed || phase != Phase.Hidden || SceneObject.ActiveSelf)
        {
            return;
        }

        warmFrames = 2;
        // Awake has not run on a panel that starts inactive.
        group ??= GetComponent<CanvasGroup>();
        if (group is not null)
        {
            // Too faint to change a pixel, yet drawn, so the glyph atlases and meshes reach the GPU.
            group.alpha = 0.01f;
        }

        SceneObject.SetActive(true);
    }

    public void Show(float multiplier = 1f)
    {
        warmFrames = 0;
        if (IsShowed)
        {
            return;
        }

        IsShowed = true;
        fromAlpha = phase == Phase.Hidden || group is null ? 0f : group.alpha;
        SceneObject.SetActive(true);
        RememberRest();
        Begin(Phase.Showing, showDuration * SafeMultiplier(multiplier));
    }

    public void Hide(float multiplier = 1f)
    {
        if (phase == Phase.Hidden && !IsShowed)
        {
            return;
        }

        IsShowed = false;
        fromAlpha = group?.alpha ?? 1f;
        var length = HideDurationOrShow * SafeMultiplier(multiplier);
        if (outDelay > 0f)
        {
            phase = Phase.Waiting;
            phaseTime = 0f;
            phaseLength = length;
            return;
        }

        Begin(Phase.Hiding, length);
    }

    protected override void Update()
    {
        if (warmFrames > 0 && --warmFrames == 0 && phase == Phase.Hidden && !IsShowed)
        {
            if (group is not null)
            {
                group.alpha = 0f;
            }

            SceneObject.SetActive(false);
            return;
        }

        if (phase is Phase.Hidden or Phase.Shown)
        {
            return;
        }

        // Real time, capped so that one long frame (a scene load) does not skip the whole animation.
        phaseTime += MathF.Min(Time.UnscaledDeltaTime, 1f / 20f);
        if (phase == Phase.Waiting)
        {
            if (phaseTime >= outDelay)
            {
                Begin(Phase.Hiding, phaseLength);
            }

            return;
        }

        Step();
    }

    private void Begin(Phase next, float length)
    {
        phase = next;
        phaseTime = 0f;
        phaseLength = length;
        Step();
    }

    private void Step()
    {
        var t = phaseLength <= 0f ? 1f : Mathx.Clamp01(phaseTime / phaseLength);
        var eased = 1f - (1f - t) * (1f - t);
        var showing = phase == Phase.Showing;
        var alpha = showing ? fromAlpha + (1f - fromAlpha) * eased : fromAlpha * (1f - eased);
        if (group is not null)
        {
            group.alpha = alpha;
        }

        if (restKnown && Transform is RectTransform rect)
        {
            rect.anchoredPosition = restPosition - new Vector2(0f, slide * (1f - alpha));
        }

        if (t < 1f)
        {
            return;
        }

        if (showing)
        {
            phase = Phase.Shown;
            OnShowEnd?.Invoke();
        }
        else
        {
            phase = Phase.Hidden;
            OnHideEnd?.Invoke();
            // A handler may have shown the panel again.
            if (!IsShowed)
            {
                SceneObject.SetActive(false);
            }
        }
    }

    private void RememberRest()
    {
        if (!restKnown && Transform is RectTransform rect)
        {
            restPosition = rect.anchoredPosition;
            restKnown = true;
        }
    }

    private static float SafeMultiplier(float multiplier) => float.IsFinite(multiplier) && multiplier > 0f ? multiplier : 1f;
}
