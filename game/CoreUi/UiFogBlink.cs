/*
 * Runs a two-phase fog transition through RenderSettings when the game enters a listed state or
 * when ShowBlink is called. ShowBlink closes the fog, ShowBlinkEnd opens it and HideBlinkEnd
 * finishes; each phase is started by the completion callback of the start-distance tween, or
 * directly when the multiplier is zero or less. IsShowed stays true for the whole run and blocks a
 * second one.
 */
using Loom;
using Loom.Tweens;

namespace CoreUi;

/// <summary>
/// A full-screen transition over the 3D scene: on entering one of its states the fog closes in until everything is
/// inside it, then opens out again. Its tweens run on the unscaled clock.
/// </summary>
public sealed class UiFogBlink : GameStateListener
{
    public float showDelay;
    public float hideDelay;
    public float showDuration = 0.5f;
    public float hideDuration = 0.5f;
    public float fromFogStart = 50f;
    public float fromFogEnd = 100f;
    public float toFogStart;
    public float toFogEnd = 0.01f;
    public Ease showEase;
    public Ease hideEase;
    public Color fogColor = new(0f, 0f, 0f, 0f);
    public List<GameState> ShowGameStates = new();
    public SceneEvent OnBlinkStart = new();
    public SceneEvent OnBlinkMiddle = new();
    public SceneEvent OnBlinkHide = new();

    /// <summary>
    /// Whether fog was on before the blink; HideBlinkEnd turns fog off only when this is false.
    /// </summary>
    [NonSerializedField] private bool fogStatus;
    [NonSerializedField] private float durationMultiplier;
    [NonSerializedField] private readonly List<Tween> usedTweens = new();

    public bool IsShowed { get; private set; }

    protected override void Start()
    {
        // The replay is declined because the current state is handled just below, and only when
        // states are listed.
        Subscribe(replayCurrent: false);
        if (ShowGameStates.Count > 0 && GameController.Instance is { } controller)
        {
            OnGameStateChanged(controller.CurrentGameState, []);
        }
    }

    protected override void OnDestroy()
    {
        CleanUp();
        Unsubscribe();
    }

    protected override void OnStateChanged(GameState state, object[] args) => OnGameStateChanged(state, args);

    public void OnGameStateChanged(GameState state, object[] args)
    {
        if (ShowGameStates.Contains(state))
        {
            ShowBlink(1f);
        }
    }

    public void ShowBlink() => ShowBlink(1f);

    public void ShowBlink(float durationMultiplier)
    {
        if (IsShowed)
        {
            return;
        }

        // Kept in a field because ShowBlinkEnd, reached through a callback, scales its own
        // duration by it. A showDuration of 0.5 with multiplier 2 gives 1 second; delays are not
        // scaled.
        this.durationMultiplier = durationMultiplier;
        IsShowed = true;
        CleanUp();
        fogStatus = RenderSettings.Fog;
        if (!fogStatus)
        {
            RenderSettings.Fog = true;
        }

        RenderSettings.FogColor = fogColor;
        OnBlinkStart.Invoke();
        if (durationMultiplier > 0f)
        {
            var d = showDuration * durationMultiplier;
            var start = FogTween(v => RenderSettings.FogStartDistance = v, fromFogStart, toFogStart, showDelay, d, showEase);
            FogTween(v => RenderSettings.FogEndDistance = v, fromFogEnd, toFogEnd, showDelay, d, showEase);
            start.OnComplete(ShowBlinkEnd);
        }
        else
        {
            // Without tweens the three events fire in order inside this one call.
            RenderSettings.FogStartDistance = toFogStart;
            RenderSettings.FogEndDistance = toFogEnd;
            ShowBlinkEnd();
        }
    }

    public void ShowBlinkEnd()
    {
        // Listeners run before the opening tweens exist, so a scene change made here happens while
        // the fog is closed.
        OnBlinkMiddle.Invoke();
        CleanUp();
        if (durationMultiplier > 0f)
        {
            var d = hideDuration * durationMultiplier;
            var start = FogTween(v => RenderSettings.FogStartDistance = v, RenderSettings.FogStartDistance, fromFogStart, hideDelay, d, hideEase);
            FogTween(v => RenderSettings.FogEndDistance = v, RenderSettings.FogEndDistance, fromFogEnd, hideDelay, d, hideEase);
            start.OnComplete(HideBlinkEnd);
        }
        else
        {
            RenderSettings.FogStartDistance = fromFogStart;
            RenderSettings.FogEndDistance = fromFogEnd;
            HideBlinkEnd();
        }
    }

    public void HideBlinkEnd()
    {
        if (!fogStatus)
        {
            RenderSettings.Fog = false;
        }

        // IsShowed is cleared only after the event, so a listener that calls ShowBlink from it is
        // ignored.
        OnBlinkHide.Invoke();
        IsShowed = false;
    }

    public void CleanUp()
    {
        foreach (var tween in usedTweens)
        {
            // Clearing the callback before the kill keeps a cancelled tween from starting the next
            // phase.
            tween.OnComplete(null);
            tween.Kill();
        }

        usedTweens.Clear();
    }

    // The value jumps to the start value when the tween starts, after its delay, not when it is made.
    private Tween FogTween(Action<float> set, float from, float to, float delay, float duration, Ease ease)
    {
        // The tween reads and writes this captured local, so it starts from the given value
        // whatever RenderSettings holds at that moment.
        var value = from;
        var tween = Tween.To(() => value, v =>
            {
                value = v;
                set(v);
            }, to, duration)
            .SetEase(ease).SetUnscaled().SetDelay(Math.Max(0f, delay)).OnStart(() => set(from));
        usedTweens.Add(tween);
        return tween;
    }
}
