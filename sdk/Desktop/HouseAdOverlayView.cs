using System.Globalization;
using System.Numerics;
using Loom;
using Loom.UI;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// The desktop mediation's interstitial and rewarded video: a full-window house ad over the game, its picture with
/// the advertised game's lettering (a click anywhere on it is the ad's click), an "Ad" badge, the countdown, a bar
/// that fills as the ad runs and, once the show allows it, the close button. It is built once and switched on for
/// each show, so opening it costs a frame no more than the game's own. As a phone's ad screen, it takes every press
/// and the back key while it is up (the back key is its close button once that has come): the game hears neither.
/// </summary>
internal sealed class HouseAdOverlayView : Component, IPlatformView
{
    public const string CanvasName = "Desktop Mediation Ad";

    /// <summary>Over the game, its overlays and the loading screen, below the privacy popup; as the cross-promotion interstitial.</summary>
    public const int SortingOrder = WebViewInterstitialView.SortingOrder;

    public const string BadgeText = "Ad";
    public const float FadeSeconds = 0.15f;

    private const float CornerMargin = 36f;

    private Canvas? _canvas;
    private CanvasGroup? _group;
    private RectTransform? _creative;
    private RectTransform? _countdownBox;
    private Vector2 _pictureSize;
    private float _shown;
    private int _shownSeconds = -1;
    private bool _shownFinished;
    private Action? _closed;
    private bool _backPressed;
    private bool _warming;
    private int _warmFrame;

    /// <summary>The show on screen; null while the overlay is closed.</summary>
    public FullscreenShow? Show { get; private set; }

    public RawImage? Picture { get; private set; }
    public Text? Title { get; private set; }
    public Text? Badge { get; private set; }
    public Text? Countdown { get; private set; }
    public Image? Progress { get; private set; }
    public Button? CloseButton { get; private set; }
    public Canvas? Canvas => _canvas;

    public bool IsOpen => Show is not null && SceneObject.ActiveSelf;

    public static HouseAdOverlayView Create(HouseAdPictures pictures, Action clicked, Action closed)
    {
        var canvas = WebViewUi.ScaledCanvas(CanvasName, SortingOrder);
        var view = canvas.SceneObject.AddComponent<HouseAdOverlayView>();
        view._canvas = canvas;
        view._closed = closed;
        view._group = canvas.SceneObject.AddComponent<CanvasGroup>();
        var root = canvas.SceneObject.Transform;

        // The backdrop takes every pointer, so nothing of the game behind can be touched.
        var backdrop = WebViewUi.Fill<Image>(root, "Backdrop");
        backdrop.color = WebViewUi.Shade;
        backdrop.raycastTarget = true;

        // The creative in the picture's own pixels, scaled as a whole to fit the window.
        view._pictureSize = new Vector2(pictures.Fullscreen.Width, pictures.Fullscreen.Height);
        view._creative = WebViewUi.Box(root, "Creative", new Vector2(0.5f, 0.5f), view._pictureSize);
        view.Picture = WebViewUi.Fill<RawImage>(view._creative, "Picture");
        view.Picture.Texture = pictures.Fullscreen;
        view.Picture.raycastTarget = true;
        view.Picture.SceneObject.AddComponent<WebViewClickArea>().Clicked = clicked;
        view.Title = Lettering(view._creative, "Title", pictures.Title, 96, new Vector2(0.5f, 1f), new Vector2(640, 130), new Vector2(0, -190));
        Lettering(view._creative, "Tagline", pictures.Tagline, 44, new Vector2(0.5f, 1f), new Vector2(640, 70), new Vector2(0, -290));
        var playEdge = WebViewUi.Rounded(view._creative, "Play Edge", 56, WebViewUi.Hex("#2E9E50"), new Vector2(0.5f, 0f), new Vector2(420, 116), new Vector2(0, 140));
        playEdge.raycastTarget = false;
        var play = WebViewUi.Rounded(view._creative, "Play", 56, WebViewUi.Hex("#4CC36B"), new Vector2(0.5f, 0f), new Vector2(420, 116), new Vector2(0, 150));
        play.raycastTarget = false;
        Lettering(play.SceneObject.Transform, "Play Text", pictures.CallToAction, 56, new Vector2(0.5f, 0.5f), new Vector2(400, 100), Vector2.Zero);

        var badge = WebViewUi.Rounded(root, "Badge", 20, WebViewUi.Hex("#FFC233"), new Vector2(0f, 1f), new Vector2(100, 60),
            new Vector2(CornerMargin + 50, -CornerMargin - 30));
        badge.raycastTarget = false;
        view.Badge = WebViewUi.Label(badge.SceneObject.Transform, "Badge Text", BadgeText, 38, WebViewUi.Ink);

        var countdown = WebViewUi.Rounded(root, "Countdown", 30, WebViewUi.Shade.WithAlpha(0.72f), new Vector2(1f, 1f), new Vector2(300, 60));
        countdown.raycastTarget = false;
        view._countdownBox = (RectTransform)countdown.SceneObject.Transform;
        view.Countdown = WebViewUi.Label(countdown.SceneObject.Transform, "Countdown Text", string.Empty, 34, WebViewUi.Paper);

        var close = WebViewUi.Add<Image>(root, "Close", new Vector2(1f, 1f), new Vector2(88, 88), new Vector2(-CornerMargin - 44, -CornerMargin - 30));
        close.sprite = UiSprites.Circle;
        close.color = WebViewUi.Shade.WithAlpha(0.72f);
        view.CloseButton = close.SceneObject.AddComponent<Button>();
        view.CloseButton.onClick.AddListener(closed);
        var cross = WebViewUi.Label(close.SceneObject.Transform, "Cross", "X", 46, WebViewUi.Paper);
        cross.resizeTextForBestFit = false;

        var track = WebViewUi.Add<Image>(root, "Progress Track", new Vector2(0.5f, 0f), new Vector2(0, 14));
        var trackRect = (RectTransform)track.SceneObject.Transform;
        trackRect.anchorMin = Vector2.Zero;
        trackRect.anchorMax = new Vector2(1f, 0f);
        trackRect.pivot = new Vector2(0.5f, 0f);
        track.color = WebViewUi.Shade.WithAlpha(0.5f);
        track.raycastTarget = false;
        view.Progress = WebViewUi.Fill<Image>(trackRect, "Progress");
        view.Progress.sprite = UiSprites.White;
        view.Progress.type = Image.Type.Filled;
        view.Progress.fillMethod = Image.FillMethod.Horizontal;
        view.Progress.color = WebViewUi.Hex("#FFC233");
        view.Progress.raycastTarget = false;

        canvas.SceneObject.SetActive(false);
        view.Layout();
        PlatformViews.Add(view);
        return view;
    }

    public float BottomCover => 0f;

    public bool TakesPress(Vector2 windowPoint) => IsOpen && !IsDestroyed;

    public bool TakesBackKey()
    {
        if (!IsOpen || IsDestroyed)
        {
            return false;
        }

        _backPressed = true;
        return true;
    }

    /// <summary>
    /// Lays the overlay out and draws it once, all but transparent and taking no pointer, so the frame an ad first
    /// opens in builds and compiles nothing more than later openings do.
    /// </summary>
    public void Warm()
    {
        if (Show is not null || _group is null || Countdown is null)
        {
            return;
        }

        _warming = true;
        _warmFrame = Time.FramesBegun;
        _group.alpha = 1f / 255f;
        _group.BlocksRaycasts = false;
        // Every letter the countdown will show, so none is rasterised in an opening frame.
        Countdown.text = "Reward earned, in 0123456789 s. Close";
        SceneObject.SetActive(true);
    }

    public void Open(FullscreenShow show)
    {
        EndWarm();
        Show = show;
        _shown = 0f;
        _shownSeconds = -1;
        _backPressed = false;
        Layout();
        Refresh();
        SceneObject.SetActive(true);
    }

    public void Close()
    {
        Show = null;
        SceneObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (_warming)
        {
            // Drawn in the frame it was switched on in, and off again before the next is drawn.
            if (Time.FramesBegun > _warmFrame)
            {
                EndWarm();
                SceneObject.SetActive(false);
            }

            return;
        }

        if (_backPressed)
        {
            _backPressed = false;
            if (Show is { CanClose: true })
            {
                _closed?.Invoke();
                return;
            }
        }

        _shown = MathF.Min(FadeSeconds, _shown + Time.UnscaledDeltaTime);
        Layout();
        Refresh();
    }

    protected override void OnDestroy() => PlatformViews.Remove(this);

    private void EndWarm()
    {
        _warming = false;
        if (_group is not null)
        {
            _group.BlocksRaycasts = true;
        }
    }

    /// <summary>The countdown, the bar and the close button as the show stands.</summary>
    internal void Refresh()
    {
        if (Show is not { } show || Countdown is null || CloseButton is null || Progress is null || _countdownBox is null)
        {
            return;
        }

        var rewarded = show.Format == MediationFormat.Rewarded;
        var seconds = (int)MathF.Ceiling(rewarded ? show.Remaining : show.CloseIn);
        if (seconds != _shownSeconds || show.Finished != _shownFinished)
        {
            _shownSeconds = seconds;
            _shownFinished = show.Finished;
            Countdown.text = CountdownText(show, seconds);
        }

        Progress.fillAmount = show.Duration > 0f ? Math.Clamp(show.Elapsed / show.Duration, 0f, 1f) : 1f;
        var closable = show.CanClose;
        if (CloseButton.SceneObject.ActiveSelf != closable)
        {
            CloseButton.SceneObject.SetActive(closable);
        }

        // An interstitial counts down to its close button and then gives way to it; a video counts down to its
        // reward beside the button.
        var counting = rewarded || !closable;
        if (_countdownBox.SceneObject.ActiveSelf != counting)
        {
            _countdownBox.SceneObject.SetActive(counting);
        }

        var right = closable ? CornerMargin + 88f + 20f : CornerMargin;
        _countdownBox.anchoredPosition = new Vector2(-right - 150f, -CornerMargin - 30f);
    }

    /// <summary>A video's seconds to its reward; an interstitial's seconds to its close button.</summary>
    internal static string CountdownText(FullscreenShow show, int seconds)
    {
        var n = seconds.ToString(CultureInfo.InvariantCulture);
        return show.Format == MediationFormat.Rewarded
            ? show.Finished ? "Reward earned" : $"Reward in {n} s"
            : $"Close in {n} s";
    }

    /// <summary>Fits the creative into the window keeping its shape, and plays the fade-in.</summary>
    internal void Layout()
    {
        if (_canvas is null || _creative is null || _group is null)
        {
            return;
        }

        var scale = _canvas.ScaleFactor > 0f ? _canvas.ScaleFactor : 1f;
        var room = new Vector2(Screen.Width / scale, Screen.Height / scale);
        var fit = WebViewUi.FitInside(_pictureSize, room).X / MathF.Max(1f, _pictureSize.X);
        _creative.LocalScale = new Vector3(fit, fit, 1f);
        var t = FadeSeconds > 0f ? _shown / FadeSeconds : 1f;
        _group.alpha = 1f - (1f - t) * (1f - t);
    }

    /// <summary>White bold lettering with a dark outline, as the game's own over its 3D view.</summary>
    internal static Text Lettering(Transform parent, string name, string text, int size, Vector2 anchor, Vector2 box, Vector2 position)
    {
        var label = WebViewUi.Label(WebViewUi.Box(parent, name + " Box", anchor, box, position), name, text, size, WebViewUi.Paper);
        label.outlineWidth = Math.Max(2f, size / 16f);
        label.outlineColor = WebViewUi.Shade.WithAlpha(0.85f);
        label.shadowOffset = new Vector2(0, -Math.Max(2f, size / 14f));
        label.shadowColor = new Color(0f, 0f, 0f, 0.3f);
        return label;
    }
}
