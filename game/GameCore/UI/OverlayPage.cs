using Loom;
using GamePlay.GameUI;
using Loom.UI;
using Utils;

namespace GameCore.UI;

/// <summary>
/// A full-screen overlay over an animated panel: shown with a callback when it covers the screen, hidden with one when
/// it is gone, with static start and end events per overlay kind. <see cref="LoadingPage"/> and <see cref="WaitingScreen"/>
/// differ only in their operation names and in whether showing enters the loading state; both keep the cross-promotion
/// square view away while they are up.
/// </summary>
public abstract class OverlayPage<T> : ComponentSingleton<T> where T : OverlayPage<T>
{
    /// <summary>The animated panel that is shown and hidden.</summary>
    public UiAnimation? content;

    /// <summary>A full-screen image whose enabled flag follows the show's background argument.</summary>
    public Graphic? backgroundContent;

    /// <summary>The fill of the progress bar, when the overlay has one: a filled image, or one that grows by its right anchor.</summary>
    public Image? progressFill;

    /// <summary>How fast the bar's fill follows the reported progress (fraction per second).</summary>
    public float progressSpeed = 4f;

    protected float defaultDuration;
    protected Action? actionOnShowEnd;
    protected Action? actionOnHideEnd;
    protected bool isReady;

    private Func<float>? progressSource;
    private CanvasGroup? warmGroup;
    private int warmFrames;
    private float shownProgress;
    private static bool isShowed;

    /// <summary>The overlay was asked to show and has not finished hiding.</summary>
    public static bool IsShowed => isShowed;

    public static event Action? ShowStartEvent;

    public static event Action? ShowEndEvent;

    public static event Action? HideStartEvent;

    public static event Action? HideEndEvent;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        // The overlay covers scene changes, so it outlives them.
        if (Transform.Parent is null)
        {
            MakePersistent(this);
        }

        if (content is null)
        {
            EngineLog.Error($"{GetType().Name} on \"{SceneObject.Name}\" has no animated panel; it completes its calls at once.");
            return;
        }

        defaultDuration = content.ShowDuration;
        isReady = true;
        WarmUp();
    }

    /// <summary>
    /// Lays the hidden panel out and draws it for a frame or two, too faint to see, so that its first real show does not
    /// pay for first-use work (glyph atlases, meshes) in the frame it appears.
    /// </summary>
    private void WarmUp()
    {
        if (content is null || content.SceneObject.ActiveSelf)
        {
            return;
        }

        // The panel's own set-up hides it; it runs first so that it does not undo the warm-up.
        content.Init();
        warmGroup = content.canvasGroup ?? content.GetComponent<CanvasGroup>();
        if (warmGroup is null)
        {
            return;
        }

        warmGroup.alpha = 0.01f;
        content.SceneObject.SetActive(true);
        warmFrames = 2;
    }

    private void EndWarmUp()
    {
        warmFrames = 0;
        if (content is not null && !content.IsShowed)
        {
            if (warmGroup is not null)
            {
                warmGroup.alpha = 0f;
            }

            content.SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            isShowed = false;
        }

        base.OnDestroy();
    }

    /// <summary>The panel's show duration: <paramref name="duration"/> when it is 0 or more, else the recorded default.</summary>
    public void SetDuration(float duration)
    {
        if (content is not null)
        {
            content.ShowDuration = duration >= 0f ? duration : defaultDuration;
        }
    }

    /// <summary>The bar follows this source (0 to 1) while the overlay is up; none leaves the bar where it is.</summary>
    public void TrackProgress(Func<float>? source) => progressSource = source;

    protected void ShowOverlay(Action? onShowEnd, bool showBackground, float duration, bool enterLoading)
    {
        if (!isReady || content is null)
        {
            onShowEnd?.Invoke();
            return;
        }

        Enabled = true;
        BeforeShow();
        // A show during the warm-up takes the panel over from its faint alpha.
        var wasVisible = content.SceneObject.ActiveInHierarchy && warmFrames == 0;
        warmFrames = 0;
        isShowed = true;
        SetDuration(duration);
        if (backgroundContent is not null)
        {
            backgroundContent.Enabled = showBackground;
        }

        if (!wasVisible)
        {
            progressSource = null;
            SetBar(0f);
        }

        // A show takes over a running hide: its callback is never called.
        actionOnHideEnd = null;
        content.OnShowEnd.RemoveListener(ShowFinished);
        content.OnHideEnd.RemoveListener(HideFinished);
        if (content.IsShowed && !content.IsAnimating)
        {
            // Already covering the screen: no show end will come, so the callback runs now and is not kept for a
            // later, unrelated show.
            actionOnShowEnd = null;
            onShowEnd?.Invoke();
        }
        else
        {
            // A running show calls it once when it ends (a caller is never answered twice).
            actionOnShowEnd = onShowEnd;
            content.OnShowEnd.AddListener(ShowFinished);
            content.Show(1f);
        }

        if (enterLoading)
        {
            GameController.Instance?.SetGameState(GameState.LOADING, []);
        }

        ShowStartEvent?.Invoke();
    }

    protected void HideOverlay(Action? onHideEnd, float duration, float delay)
    {
        if (!isReady || content is null)
        {
            onHideEnd?.Invoke();
            return;
        }

        BeforeHide();
        SetDuration(duration);
        content.OutDelay = delay > 0f ? delay : 0f;
        actionOnHideEnd = onHideEnd;
        // A hide takes over a running show: its callback is never called.
        actionOnShowEnd = null;
        content.OnShowEnd.RemoveListener(ShowFinished);
        content.OnHideEnd.RemoveListener(HideFinished);
        content.OnHideEnd.AddListener(HideFinished);
        content.Hide(1f);
        HideStartEvent?.Invoke();
    }

    /// <summary>The show-finished step.</summary>
    protected void ShowFinished()
    {
        if (content is not null)
        {
            content.OnShowEnd.RemoveListener(ShowFinished);
        }

        var action = actionOnShowEnd;
        actionOnShowEnd = null;
        action?.Invoke();
        ShowEndEvent?.Invoke();
    }

    /// <summary>The hide-finished step; also cuts a running hide short.</summary>
    protected void HideFinished()
    {
        isShowed = false;
        if (content is not null)
        {
            content.OnHideEnd.RemoveListener(HideFinished);
        }

        var action = actionOnHideEnd;
        actionOnHideEnd = null;
        action?.Invoke();
        Enabled = false;
        HideEndEvent?.Invoke();
    }

    // Both overlays cover the screen, so the cross-promotion square view keeps away while either is up.
    private static void BeforeShow()
    {
        if (TrovController.InstanceExists)
        {
            TrovController.Instance!.Hide();
        }

        TrovController.IsEnabled = false;
    }

    private static void BeforeHide() => TrovController.IsEnabled = true;

    protected override void Update()
    {
        if (warmFrames > 0 && --warmFrames == 0)
        {
            EndWarmUp();
        }

        if (progressFill is null || progressSource is null)
        {
            return;
        }

        var target = progressSource();
        if (!float.IsFinite(target))
        {
            return;
        }

        target = Mathx.Clamp01(target);
        // The bar only moves forward while one load runs, and eases rather than jumps.
        var step = MathF.Min(Time.UnscaledDeltaTime, 0.1f) * progressSpeed;
        SetBar(MathF.Max(shownProgress, MathF.Min(target, shownProgress + MathF.Max(step, (target - shownProgress) * 0.35f))));
    }

    private void SetBar(float value)
    {
        shownProgress = value;
        if (progressFill is null)
        {
            return;
        }

        if (progressFill.type == Image.Type.Filled)
        {
            progressFill.fillAmount = value;
            return;
        }

        // A rounded bar keeps its ends: it grows by its right anchor instead of being cut.
        var rect = progressFill.RectTransform;
        rect.anchorMax = new System.Numerics.Vector2(value, rect.anchorMax.Y);
    }

    internal float ShownProgressForTests => shownProgress;

    internal static void ResetStaticsForTests()
    {
        isShowed = false;
        ShowStartEvent = null;
        ShowEndEvent = null;
        HideStartEvent = null;
        HideEndEvent = null;
        instance = null;
    }
}
