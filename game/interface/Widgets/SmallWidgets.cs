/*
 * Holds small interface components that work independently of one another: trackers that follow 3D
 * objects, image and fade animations, layout fitters, a camera preview, a purchase button and a
 * data-reset button. Most find their references on first use or in Awake and then work from the
 * component callbacks, with Update or LateUpdate doing the per-frame part. The purchase button
 * also listens to currency changes while enabled. Missing optional references generally make a
 * component skip its work rather than fail.
 */
using System.Collections;
using System.Numerics;
using GameCore.UI;
using GamePlay.Cameras;
using GamePlay.Economy;
using Loom;
using Loom.Tweens;
using Loom.UI;

namespace GameCore.UI
{
    /// <summary>Keeps its anchored position over a 3D object as the gameplay camera sees it.</summary>
    public sealed class Position3DTracker : Component
    {
        public Transform? Target3D;

        [NonSerializedField] private RectTransform? _rectTransform;

        public RectTransform? rectTransform => _rectTransform ??= Transform as RectTransform;

        protected override void Update()
        {
            // While the target, the rect transform or the camera is missing, the element stays at
            // its last position.
            if (Target3D is not null && rectTransform is { } rect && GamePlayCamera.Instance is { } camera)
            {
                rect.anchoredPosition = camera.ScreenPos(Target3D);
            }
        }
    }

    /// <summary>A sprite-sheet animation: the image's own copy of its material steps through the sheet's cells.</summary>
    public sealed class AnimatedImage : Component
    {
        /// <summary>
        /// Columns in X and rows in Y, read through Columns and Rows, which replace anything below
        /// 1 with 1.
        /// </summary>
        public Vector2 sheetSize = new(1f, 1f);
        /// <summary>
        /// X counts columns upwards from 0, while Y counts rows downwards from 0, so the second row
        /// is -1.
        /// </summary>
        public Vector2 currentFrame;
        /// <summary>
        /// Cells per second, approximately: the counter grows by this much each second and a cell
        /// lasts until it reaches 1. At zero or below the animation does not advance.
        /// </summary>
        public float speed = 1f;
        public float timeCounter;

        [NonSerializedField] private Image? _image;
        [NonSerializedField] private Material? _mat;

        public Image? Image => _image ??= GetComponent<Image>();

        public Material? Material
        {
            get
            {
                // The first read makes the copy and assigns it to the image, so changing scale and
                // offset does not affect other users of the shared material. While there is no
                // Image the result is null and the next read tries again.
                if (_mat is null && Image is { } image)
                {
                    _mat = image.material is { } shared ? new Material(shared) : new Material { Lit = false, Transparent = true };
                    // A material without a texture of its own takes the sprite's.
                    _mat.MainTexture ??= image.sprite?.Texture;
                    image.material = _mat;
                }

                return _mat;
            }
        }

        protected override void Awake()
        {
            if (Material is { } m)
            {
                // Shrinks the visible part to one cell: a sheet of 4 columns and 2 rows gives a
                // scale of (0.25, 0.5).
                m.MainTextureScale = new Vector2(1f / Columns, 1f / Rows);
            }
        }

        // A sheet authored with no columns or rows still has one cell, so the scale and offset stay finite.
        private float Columns => sheetSize.X >= 1f ? sheetSize.X : 1f;

        private float Rows => sheetSize.Y >= 1f ? sheetSize.Y : 1f;

        protected override void Update()
        {
            // The wraps come before the offset is set, so a column or row past the end is not
            // displayed. On a 4 by 2 sheet, X = 4 becomes X = 0 with Y one lower; when Y reaches
            // -2 the animation returns to (0, 0).
            if (currentFrame.X >= Columns)
            {
                currentFrame.X = 0f;
                currentFrame.Y -= 1f;
            }

            if (currentFrame.Y <= -Rows)
            {
                currentFrame = Vector2.Zero;
            }

            if (Material is { } m)
            {
                // On a 4 by 2 sheet the last cell, (3, -1), gives the offset (0.75, -0.5).
                m.MainTextureOffset = new Vector2(currentFrame.X / Columns, currentFrame.Y / Rows);
            }

            timeCounter += Time.DeltaTime * speed;
            if (timeCounter >= 1f)
            {
                // The remainder is dropped and at most one cell passes per update. At speed 10
                // with frames of 0.04 s the counter goes 0.4, 0.8, 1.2, so a cell lasts three
                // frames, or 0.12 s.
                timeCounter = 0f;
                currentFrame.X += 1f;
            }
        }
    }

    /// <summary>The clear-all-data button: empties the player's stored values and quits, for a fresh first launch.</summary>
    public sealed class ClearDataAndExit : Component
    {
        public void Clicked()
        {
            // The quit saves would write the values still held in memory back; the store is sealed against them.
            if (!Prefs.DeleteAllAndSeal())
            {
                EngineLog.Error("ClearDataAndExit: the emptied preference store could not be written; the stored values may come back at the next launch.");
            }

            // Quits even when the write failed; the failure is only logged.
            EngineApp.Quit();
        }
    }

    /// <summary>A pay-with-coins button: usable exactly while the balance covers the price.</summary>
    public sealed class CurrencyBuyButton : Component
    {
        public SceneEvent OnSuccess = new();
        public SceneEvent OnFail = new();
        public Button? button;
        public CurrencyType currencyType = CurrencyType.PLAYER_COINS;
        public Text? priceText;
        public string priceTextFormat = "{0}";
        public int price;
        public Color available = Color.White;
        public Color notAvailable = new(1f, 0.45f, 0.4f);

        [NonSerializedField] private Currency? currency;

        /// <summary>
        /// Code that changes the price should use this property: writing the field directly updates
        /// neither the label nor the button's state.
        /// </summary>
        public int Price
        {
            get => price;
            set
            {
                price = value;
                if (priceText is not null)
                {
                    priceText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, priceTextFormat, price);
                }

                Redraw();
            }
        }

        protected override void Awake()
        {
            button ??= GetComponent<Button>();
            currency = Currency.GetCurrency(currencyType);
            // Paired with the removal in OnDestroy, not OnDisable, so the click listener stays
            // attached while the component is disabled.
            button?.onClick.AddListener(Clicked);
            Redraw();
        }

        protected override void OnEnable()
        {
            Currency.OnCurrencyChanged += CurrencyChanged;
            // Balance changes are not heard while the component is disabled, so the state is read
            // afresh here.
            Redraw();
        }

        protected override void OnDisable() => Currency.OnCurrencyChanged -= CurrencyChanged;

        protected override void OnDestroy() => button?.onClick.RemoveListener(Clicked);

        public void Clicked()
        {
            // Clicked is public and can be called without the button, so it checks the balance
            // itself. A balance equal to the price is enough: 100 coins buy an item costing 100
            // and leave 0.
            var wallet = currency ??= Currency.GetCurrency(currencyType);
            if (wallet.Amount < price)
            {
                OnFail.Invoke();
                return;
            }

            // The price is taken before OnSuccess is raised, so its handlers already see the
            // reduced balance.
            wallet.Amount -= price;
            OnSuccess.Invoke();
        }

        public void Redraw()
        {
            // The lookup is repeated here because setting Price can call this before Awake has
            // stored the currency.
            var affordable = (currency ??= Currency.GetCurrency(currencyType)).Amount >= price;
            if (priceText is not null)
            {
                priceText.color = affordable ? available : notAvailable;
            }

            if (button is not null)
            {
                button.interactable = affordable;
            }
        }

        public void CurrencyChanged(CurrencyType type, int fromvalue, int tovalue)
        {
            // The values passed are ignored; Redraw reads the current balance instead.
            if (type == currencyType)
            {
                Redraw();
            }
        }
    }

    /// <summary>Fades its canvas group in along a curve when enabled, optionally holding input until done.</summary>
    public sealed class DelayedUIElement : Component
    {
        /// <summary>
        /// The time of the last key sets the length of the fade, so the default runs from alpha 0
        /// to 1 in 0.5 s.
        /// </summary>
        public Curve animCurve = Curve.Linear(0f, 0f, 0.5f, 1f);
        public bool blockInput;

        [NonSerializedField] private bool isAnimating;
        [NonSerializedField] private float animationCounter;
        [NonSerializedField] private float animationDuration;
        [NonSerializedField] private CanvasGroup? _canvsGroup;

        /// <summary>
        /// Adds a canvas group when the object has none, so callers need no null check.
        /// </summary>
        public CanvasGroup CanvsGroup => _canvsGroup ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

        public bool IsAnimating => isAnimating;

        protected override void OnEnable() => PlayFade();

        public void PlayFade()
        {
            // A call during a running fade does not restart it.
            if (isAnimating)
            {
                return;
            }

            animationCounter = 0f;
            // A curve without keys gives a duration of 0, so the fade completes at the next
            // Update.
            animationDuration = animCurve.Length > 0 ? animCurve.Keys[^1].Time : 0f;
            CanvsGroup.alpha = animCurve.Evaluate(0f);
            isAnimating = true;
            if (blockInput)
            {
                CanvsGroup.interactable = false;
            }
        }

        protected override void Update()
        {
            if (!isAnimating)
            {
                return;
            }

            animationCounter += Time.DeltaTime;
            CanvsGroup.alpha = animCurve.Evaluate(animationCounter);
            if (animationCounter >= animationDuration)
            {
                CompleteFade();
            }
        }

        /// <summary>
        /// Ends the fade at once when called early. Alpha is taken at the exact duration, so a long
        /// last frame does not matter: at 0.53 s of a 0.5 s fade the value for 0.5 s is used. Input
        /// is enabled here whether or not blockInput is set.
        /// </summary>
        public void CompleteFade()
        {
            isAnimating = false;
            CanvsGroup.interactable = true;
            CanvsGroup.alpha = animCurve.Evaluate(animationDuration);
        }
    }

    /// <summary>A looping colour fade of the image on its object while enabled.</summary>
    public sealed class FadingImage : Component
    {
        public Color startColor = Color.White;
        public Color endColor = new(1f, 1f, 1f, 0f);
        public float duration = 1f;
        public Ease ease = Ease.InOutSine;
        public int loopCount = -1;
        public LoopType loopType = LoopType.Yoyo;

        [NonSerializedField] private Image? img;
        [NonSerializedField] private Tween tween;

        protected override void Awake() => img = GetComponent<Image>();

        protected override void OnEnable()
        {
            // Stops an earlier tween first, so that two of them do not write the same colour.
            tween.Kill();
            if (img is null)
            {
                return;
            }

            // A killed tween can leave the colour part-way, so each enabling starts again from
            // startColor.
            img.color = startColor;
            tween = img.TweenColor(endColor, duration).SetEase(ease).SetLoops(loopCount, loopType);
        }

        protected override void OnDisable() => tween.Kill();
    }

    /// <summary>Scales itself so that its authored size fills its parent.</summary>
    public sealed class FitInParentScaller : Component
    {
        public Vector2 originSize = new(100f, 100f);

        [NonSerializedField] private RectTransform? rect;
        [NonSerializedField] private RectTransform? parent;

        protected override void Awake()
        {
            rect = Transform as RectTransform;
            // Read once, so a later change of parent is not followed.
            parent = Transform.Parent as RectTransform;
        }

        protected override void Update()
        {
            // The negated comparisons also reject NaN, besides the zero and negative sizes that
            // would spoil the divisions below.
            if (parent is null || !(originSize.X > 0f) || !(originSize.Y > 0f))
            {
                return;
            }

            var size = parent.rect;
            // Width and height scale separately, so proportions are not kept: an authored 100 x
            // 100 in a parent of 200 x 50 gets 2 across and 0.5 down. Running in Update lets it
            // follow a parent that changes size.
            Transform.LocalScale = new Vector3(size.Width / originSize.X, size.Height / originSize.Y, 0f);
            Transform.LocalPosition = Vector3.Zero;
        }
    }
}

/// <summary>Keeps an interface element over a 3D object as the 3D interface camera sees it.</summary>
public sealed class WorldPositionHelper : Component
{
    public Transform? parentToSet;
    public Camera? camera3D;
    public Transform? targetObject3D;
    public RectTransform? canvas2D;

    [NonSerializedField] private RectTransform? rectTrans;
    [NonSerializedField] private bool isInited;
    [NonSerializedField] private bool isStarted;

    public bool IsFollowing => isInited && isStarted;

    /// <summary>
    /// Completes only once. After it has succeeded a further call returns at once and ignores its
    /// argument, so a new target must then be set through targetObject3D. A null argument keeps the
    /// target already set.
    /// </summary>
    public void Init(Transform? targetObject)
    {
        if (isInited)
        {
            return;
        }

        rectTrans = Transform as RectTransform;
        // A camera assigned beforehand takes precedence over the shared one.
        if (camera3D is null)
        {
            camera3D = CameraGui3D.Instance?.cameraGui3D;
        }

        // Must precede the canvas search below, which looks up through the parents and would
        // otherwise start from the old place.
        if (parentToSet is not null && !ReferenceEquals(Transform.Parent, parentToSet))
        {
            Transform.SetParent(parentToSet, false);
        }

        if (targetObject is not null)
        {
            targetObject3D = targetObject;
        }

        canvas2D = GetComponentInParent<RootCanvas>()?.Transform as RectTransform;
        // Without a root canvas above it the component stays uninitialised, and the next
        // StartAnim, StopAnim or Init tries again.
        isInited = canvas2D is not null;
    }

    public void StartAnim()
    {
        Init(null);
        // Recorded even when Init found no canvas, so following begins as soon as a later Init
        // succeeds.
        isStarted = true;
    }

    public void StopAnim()
    {
        Init(null);
        isStarted = false;
    }

    protected override void LateUpdate()
    {
        if (!isInited || !isStarted || rectTrans is null || camera3D is null || targetObject3D is null || canvas2D is null)
        {
            return;
        }

        rectTrans.anchoredPosition = WorldToCanvasPosition(canvas2D, camera3D, targetObject3D.Position);
    }

    /// <summary>
    /// Turns a viewport point, where 0 to 1 spans the view, into an offset from the canvas pivot.
    /// For a 1000 x 500 canvas with its pivot at (0.5, 0.5), the viewport point (0.75, 0.5) gives
    /// (750 - 500, 250 - 250) = (250, 0). The result therefore suits an element anchored at the
    /// canvas pivot.
    /// </summary>
    public Vector2 WorldToCanvasPosition(RectTransform canvas, Camera camera, Vector3 position)
    {
        var v = camera.WorldToViewportPoint(position);
        var w = canvas.sizeDelta.X;
        var h = canvas.sizeDelta.Y;
        var p = canvas.pivot;
        return new Vector2(v.X * w - w * p.X, v.Y * h - h * p.Y);
    }
}

/// <summary>Sets its rect transform once the first frame has ended, when the canvas has its final size.</summary>
public sealed class CanvasScaleHelper : Component
{
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta;
    public Vector2 anchorMin;
    public Vector2 anchorMax = Vector2.One;

    [NonSerializedField] private RectTransform? _rt;

    public RectTransform? rt => _rt ??= Transform as RectTransform;

    protected override void Start() => StartRoutine(AfterFirstFrame());

    private IEnumerator AfterFirstFrame()
    {
        // Setting the values earlier would apply them while the canvas may still change size.
        yield return WaitForEndOfFrame.Instance;
        SetCanvasParams();
    }

    public void SetCanvasParams()
    {
        // On an object whose transform is not a RectTransform nothing is set.
        if (rt is not { } rect)
        {
            return;
        }

        rect.anchoredPosition = anchoredPosition;
        rect.sizeDelta = sizeDelta;
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
    }
}

/// <summary>A live preview of a camera on raw images, drawn into a texture of its own.</summary>
public sealed class RenderToTextureScript : Component
{
    [Serializable]
    public struct ResolutionStruct
    {
        public int width;
        public int height;
        public int antiAliasing;

        public ResolutionStruct(int width, int height) : this(width, height, 1)
        {
        }

        public ResolutionStruct(int width, int height, int antiAliasing)
        {
            this.width = width;
            this.height = height;
            this.antiAliasing = antiAliasing;
        }
    }

    public bool startStopOnEnable;
    public Camera? previewCamera;
    public List<RawImage> previewTexture = new();
    public ResolutionStruct renderResolution = new(512, 512, 1);

    /// <summary>
    /// Keeps OnEnable and OnDisable from starting or stopping the preview before Start has prepared
    /// it.
    /// </summary>
    [NonSerializedField] private bool isStartDone;
    [NonSerializedField] private bool isReady;
    [NonSerializedField] private RenderTexture? previewRender;
    [NonSerializedField] private int previewAntiAliasing;

    public bool isRendering { get; private set; }

    /// <summary>The texture the camera draws into; none before preparation.</summary>
    public RenderTexture? PreviewRender => previewRender;

    /// <summary>The anti-aliasing the current texture was made with.</summary>
    public int PreviewAntiAliasing => previewAntiAliasing;

    protected override void Start()
    {
        Prepare();
        isStartDone = true;
    }

    protected override void OnEnable()
    {
        if (startStopOnEnable && isStartDone)
        {
            StartRender();
        }
    }

    protected override void OnDisable()
    {
        if (startStopOnEnable && isStartDone)
        {
            StopRender();
        }
    }

    /// <summary>
    /// The texture belongs to this component, so it is released here as well as when a new size
    /// replaces it.
    /// </summary>
    protected override void OnDestroy() => previewRender?.Release();

    public void StartRender(int width, int height, int antiAliasing)
    {
        renderResolution = new ResolutionStruct(width, height, antiAliasing);
        StartRender();
    }

    public void StartRender()
    {
        // A second start while running changes nothing, and without a camera isRendering stays
        // false.
        if (isRendering || previewCamera is null)
        {
            return;
        }

        Prepare();
        isRendering = true;
        var r = renderResolution;
        // Compares with the texture in use, so restarting at the same resolution allocates
        // nothing.
        if (previewRender is null || previewRender.Width != r.width || previewRender.Height != r.height || previewAntiAliasing != r.antiAliasing)
        {
            previewRender?.Release();
            previewRender = MakeTexture(r);
        }

        previewCamera.Enabled = true;
        previewCamera.TargetTexture = previewRender;
        foreach (var image in previewTexture)
        {
            if (image is null)
            {
                continue;
            }

            image.Enabled = true;
            image.texture = previewCamera.TargetTexture;
        }
    }

    public void StopRender()
    {
        if (!isRendering)
        {
            return;
        }

        isRendering = false;
        if (previewCamera is not null)
        {
            previewCamera.TargetTexture = null;
            previewCamera.Enabled = false;
        }
    }

    private void Prepare()
    {
        // The guard also protects a preview started before Start: the later Prepare returns here
        // instead of switching the running camera off.
        if (isReady || previewCamera is null)
        {
            return;
        }

        isReady = true;
        previewRender = MakeTexture(renderResolution);
        if (previewCamera.ClearFlags is CameraClearFlags.Nothing or CameraClearFlags.Depth)
        {
            previewCamera.ClearFlags = CameraClearFlags.SolidColor;
            previewCamera.BackgroundColor = new Color(1f, 1f, 1f, 0f);
        }

        previewCamera.Enabled = false;
    }

    private RenderTexture MakeTexture(ResolutionStruct r)
    {
        // Remembered beside the texture so that StartRender can notice a changed setting.
        previewAntiAliasing = r.antiAliasing;
        return new RenderTexture(Math.Max(1, r.width), Math.Max(1, r.height));
    }
}
