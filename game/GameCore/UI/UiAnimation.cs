using System.Numerics;
using GameCore.Sounds;
using Loom;
using Loom.Tweens;
using Loom.UI;

namespace GameCore.UI;

/// <summary>
/// A panel that moves, scales, turns and fades between a shown and a hidden pose, following the game states it lists.
/// Its tweens run on the unscaled clock, so panels keep moving while the game is paused. Shows and hides are guarded:
/// a request in the direction the panel already goes changes nothing and raises nothing.
/// </summary>
public class UiAnimation : GameStateListener
{
    public const string SpriteMaterialName = "Sprites/Default";

    public string onShowSound = string.Empty;
    public float Delay;
    public float OutDelay;
    public bool fadeInOut;
    public float ShowDuration = 0.5f;
    public float HideDuration = -1f;
    public Vector3 HidePos;
    public Vector3 ShowPos;
    public Vector3 DeltaPos;
    public Ease showEase;
    public Ease hideEase;
    public bool PlayStopOnEnableDisable;
    public bool ignoreChangeSettings;
    public bool animScale;
    public Vector3 showScale;
    public Vector3 hideScale;
    public Ease scaleEase;
    public Ease scaleEaseHide;
    public List<GameState> ShowGameStates = new();
    public bool animRot;
    public Vector3 showRot;
    public Vector3 hideRot;
    public Ease rotEase;
    public Ease rotEaseHide;
    public bool UseGameStateToShowHide = true;
    public bool DisableButtons = true;
    public bool EnableDisableObject = true;
    public CanvasGroup? canvasGroup;
    [NonSerializedField] public Material? materialsGroup;
    public BoolEvent OnWillHideIsInInitParam = new();
    public SceneEvent OnWillHide = new();
    public SceneEvent OnHide = new();
    public SceneEvent OnHideEnd = new();
    public SceneEvent OnShow = new();
    public SceneEvent OnShowEnd = new();
    [NonSerializedField] public List<Tween> showHideTweens = new();
    [NonSerializedField] public List<Button> buttons = new();

    [NonSerializedField] protected RectTransform? _rectTrans;
    [NonSerializedField] protected Transform? _trans;
    [NonSerializedField] protected bool? shownFlag;
    [NonSerializedField] protected bool isInit;
    [NonSerializedField] protected bool isInInitProcess;

    [NonSerializedField] private bool _created;

    // Counts moves, so a listener that starts another move from inside one is not overridden by the rest of the first.
    [NonSerializedField] private int _move;

    public bool IsShowed { get; protected set; }

    public bool IsAnimating { get; protected set; }

    /// <summary>A subclass refuses shows by answering false.</summary>
    public virtual bool CanShow => true;

    /// <summary>The anchored 3D position on a rect transform, else the local position.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            Create();
            return _rectTrans is not null ? _rectTrans.AnchoredPosition3D : _trans!.LocalPosition;
        }
        set
        {
            Create();
            if (_rectTrans is not null)
            {
                _rectTrans.AnchoredPosition3D = value;
            }
            else
            {
                _trans!.LocalPosition = value;
            }
        }
    }

    public Vector3 LocalScale
    {
        get
        {
            Create();
            return _trans!.LocalScale;
        }
        set
        {
            Create();
            _trans!.LocalScale = value;
        }
    }

    public Quaternion LocalRotation
    {
        get
        {
            Create();
            return _trans!.LocalRotation;
        }
        set
        {
            Create();
            _trans!.LocalRotation = value;
        }
    }

    public void Show() => Show(1f);

    public void Show(bool now) => Show(now ? 0f : 1f);

    public void ShowNow() => Show(0f);

    /// <summary>Shows with every duration multiplied; a multiplier of 0 or less (or none at all) shows at once.</summary>
    public virtual void Show(float durationMultipler)
    {
        Init();
        if (shownFlag == true || !CanShow)
        {
            return;
        }

        IsShowed = true;
        shownFlag = true;
        if (EnableDisableObject)
        {
            SceneObject.SetActive(true);
        }

        StopShowHideTween();
        var move = ++_move;
        IsAnimating = true;
        if (DisableButtons)
        {
            SetButtons(true);
        }

        var duration = ShowDuration * durationMultipler;
        var instant = Instant(durationMultipler, duration);
        ScaleTurnAndFade(shown: true, instant, duration);

        if (instant)
        {
            LocalPosition = ShowPos;
            OnShow.Invoke();
            if (move == _move)
            {
                ShowEnd();
            }
        }
        else
        {
            showHideTweens.Add(TweenLocalPosition(ShowPos, duration).SetEase(showEase).OnComplete(ShowEnd));
            OnShow.Invoke();
        }

        if (move != _move)
        {
            return;
        }

        foreach (var tween in showHideTweens)
        {
            tween.SetUnscaled().SetDelay(Delay);
        }

        if (showHideTweens.Count == 0)
        {
            PlayShowSound();
        }
        else
        {
            showHideTweens[0].OnStart(PlayShowSound);
        }
    }

    public void Hide() => Hide(1f);

    public void Hide(bool now) => Hide(now ? 0f : 1f);

    public void HideNow() => Hide(0f);

    /// <summary>Hides with every duration multiplied; a multiplier of 0 or less (or none at all) hides at once.</summary>
    public void Hide(float durationMultipler)
    {
        if (IsDestroyed || SceneObject.IsDestroyed)
        {
            CleanUp();
            return;
        }

        Init();
        if (shownFlag == false || !SceneObject.ActiveSelf)
        {
            return;
        }

        IsShowed = false;
        shownFlag = false;
        var duration = (HideDuration < 0f ? ShowDuration : HideDuration) * durationMultipler;
        var instant = Instant(durationMultipler, duration);
        StopShowHideTween();
        var move = ++_move;
        IsAnimating = true;
        OnWillHideIsInInitParam.Invoke(isInInitProcess);
        OnWillHide.Invoke();
        if (move != _move)
        {
            return;
        }

        if (DisableButtons)
        {
            SetButtons(false);
        }

        ScaleTurnAndFade(shown: false, instant, duration);

        if (instant)
        {
            LocalPosition = HidePos;
            OnHide.Invoke();
            if (move == _move)
            {
                HideEnd();
            }

            return;
        }

        showHideTweens.Add(TweenLocalPosition(HidePos, duration).SetEase(hideEase)
            .OnStart(OnHide.Invoke).OnComplete(HideEnd));
        foreach (var tween in showHideTweens)
        {
            tween.SetUnscaled().SetDelay(OutDelay);
        }
    }

    public void ShowEnd()
    {
        StopShowHideTween();
        OnShowEnd.Invoke();
    }

    public void HideEnd()
    {
        StopShowHideTween();
        OnHideEnd.Invoke();
        if (EnableDisableObject && !IsDestroyed)
        {
            SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// One-time set-up, from the start hook or from the first show or hide. Panels below are set up first, so they take
    /// their pose before this one does.
    /// </summary>
    public void Init()
    {
        if (isInit)
        {
            return;
        }

        Create();
        isInit = true;
        isInInitProcess = true;
        foreach (var child in GetComponentsInChildren<UiAnimation>(includeInactive: true))
        {
            if (!ReferenceEquals(child, this))
            {
                child.Init();
            }
        }

        if (DeltaPos.X != 0f || DeltaPos.Y != 0f)
        {
            DeltaPos.Z = 0f;
            ShowPos = LocalPosition;
            HidePos = ShowPos + DeltaPos;
        }

        Subscribe(replayCurrent: false);
        if (UseGameStateToShowHide)
        {
            OnGameStateChanged(GameController.Instance?.CurrentGameState ?? GameState.LAUNCH, [new UiAnimationStateChangeSettings(0f)]);
        }
        else
        {
            Hide(0f);
        }

        isInInitProcess = false;
    }

    public void OnGameStateChanged(GameState state, object[] args)
    {
        if (!UseGameStateToShowHide)
        {
            return;
        }

        var multiplier = 1f;
        if (args is not null)
        {
            foreach (var arg in args)
            {
                if (arg is UiAnimationStateChangeSettings settings)
                {
                    if (!ignoreChangeSettings)
                    {
                        multiplier = settings.ShowHideDurationMultipler;
                    }

                    break;
                }
            }
        }

        if (ShowGameStates.Contains(state))
        {
            Show(multiplier);
        }
        else if (!GameStates.ItIsPopupState(state) || GameStates.ItIsPopupState(ShowGameStates))
        {
            Hide(multiplier);
        }

        // A popup state the panel knows nothing of leaves it where it is, under the popup.
    }

    /// <summary>Stops the running movement where it is: its tweens end without their completion.</summary>
    public void StopShowHideTween()
    {
        IsAnimating = false;
        foreach (var tween in showHideTweens)
        {
            tween.OnComplete(null);
            tween.Kill();
        }

        showHideTweens.Clear();
    }

    public void SetButtons(bool state)
    {
        foreach (var button in buttons)
        {
            if (button != null)
            {
                button.interactable = state;
            }
        }
    }

    /// <summary>Fades to alpha 0 (<paramref name="fade"/>) or 1, at once when the duration is 0 or less.</summary>
    public void FedeComponents(bool fade, float duration)
    {
        var alpha = fade ? 0f : 1f;
        var now = !(duration > 0f);
        if (_rectTrans is not null)
        {
            if (canvasGroup == null)
            {
                return;
            }

            if (now)
            {
                canvasGroup.alpha = alpha;
            }
            else
            {
                showHideTweens.Add(canvasGroup.TweenAlpha(alpha, duration));
            }
        }
        else if (materialsGroup is not null)
        {
            var target = materialsGroup.Color.WithAlpha(alpha);
            if (now)
            {
                materialsGroup.Color = target;
            }
            else
            {
                showHideTweens.Add(materialsGroup.TweenColor(target, duration));
            }
        }
    }

    protected override void Awake() => Create();

    protected override void Start() => Init();

    protected override void OnEnable()
    {
        if (PlayStopOnEnableDisable)
        {
            Show(1f);
        }
    }

    protected override void OnDisable()
    {
        if (PlayStopOnEnableDisable)
        {
            Hide(1f);
        }
    }

    protected override void OnDestroy() => CleanUp();

    protected sealed override void OnStateChanged(GameState state, object[] args) => OnGameStateChanged(state, args);

    // The position of the pose on its own transform: the anchored 3D position of a rect transform, else the local one.
    private Tween TweenLocalPosition(Vector3 endValue, float duration)
    {
        Create();
        return _rectTrans is not null ? _rectTrans.TweenAnchoredPosition3D(endValue, duration) : _trans!.TweenLocalPosition(endValue, duration);
    }

    // No multiplier, or a duration no tween can run (NaN, negative, endless), changes the pose at once.
    private static bool Instant(float multiplier, float duration) => !(multiplier > 0f) || !(duration >= 0f) || !float.IsFinite(duration);

    // The scale, rotation and fade of one pose; the position goes last, as its tween ends the move.
    private void ScaleTurnAndFade(bool shown, bool instant, float duration)
    {
        if (animScale)
        {
            var scale = shown ? showScale : hideScale;
            if (instant)
            {
                LocalScale = scale;
            }
            else
            {
                showHideTweens.Add(_trans!.TweenScale(scale, duration).SetEase(shown ? scaleEase : scaleEaseHide));
            }
        }

        if (animRot)
        {
            var degrees = shown ? showRot : hideRot;
            if (instant)
            {
                LocalRotation = Mathx.Euler(degrees);
            }
            else
            {
                showHideTweens.Add(_trans!.TweenLocalRotation(degrees, duration).SetEase(shown ? rotEase : rotEaseHide));
            }
        }

        if (fadeInOut)
        {
            FedeComponents(!shown, instant ? 0f : duration);
        }
    }

    private void PlayShowSound()
    {
        if (SoundsController.Instance is { } sounds)
        {
            sounds.Play(onShowSound, 0f, 1f, Vector3.Zero);
        }
    }

    private void CleanUp()
    {
        StopShowHideTween();
        Unsubscribe();
    }

    // The creation steps, also run for a panel below another whose object was never active (set up by its parent's Init).
    private void Create()
    {
        if (_created)
        {
            return;
        }

        _created = true;
        _trans = Transform;
        _rectTrans = Transform as RectTransform;
        if (fadeInOut)
        {
            if (_rectTrans is null)
            {
                ShareSpriteMaterial();
            }
            else if (canvasGroup == null)
            {
                canvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
            }
        }

        CollectButtons();
    }

    private void ShareSpriteMaterial()
    {
        var renderers = GetComponentsInChildren<MeshRenderer>();
        var look = renderers.Length > 0 ? renderers[0].SharedMaterial : null;
        materialsGroup = look is null ? new Material() : new Material(look);
        materialsGroup.Name = SpriteMaterialName;
        materialsGroup.Lit = false;
        materialsGroup.Transparent = true;
        foreach (var renderer in renderers)
        {
            renderer.Material = materialsGroup;
        }
    }

    // A button belongs to the nearest panel above it, so a nested panel's buttons follow that panel alone.
    private void CollectButtons()
    {
        buttons.Clear();
        foreach (var button in GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (ReferenceEquals(button.GetComponentInParent<UiAnimation>(includeInactive: true), this))
            {
                buttons.Add(button);
            }
        }
    }
}
