using System.Globalization;
using System.Numerics;
using Loom;
using Loom.UI;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// The desktop mediation's interstitial and rewarded video: a full-window house ad over a dimmed game, its picture
/// (a click on it is the ad's click), an "Ad" badge, the countdown and, once the show allows it, the close button.
/// It is built once and switched on for each show, so opening it costs a frame no more than the game's own.
/// </summary>
internal sealed class HouseAdOverlayView : Component
{
    public const string CanvasName = "Desktop Mediation Ad";

    /// <summary>Over the game, its overlays and the loading screen, below the privacy popup; as the cross-promotion interstitial.</summary>
    public const int SortingOrder = WebViewInterstitialView.SortingOrder;

    public const string BadgeText = "Ad";

    private Canvas? _canvas;
    private Vector2 _pictureSize;
    private int _shownSeconds = -1;
    private int _shownCloseIn = -1;

    /// <summary>The show on screen; null while the overlay is closed.</summary>
    public FullscreenShow? Show { get; private set; }

    public RawImage? Picture { get; private set; }
    public Text? Badge { get; private set; }
    public Text? Countdown { get; private set; }
    public Button? CloseButton { get; private set; }
    public Canvas? Canvas => _canvas;

    public bool IsOpen => Show is not null && SceneObject.ActiveSelf;

    public static HouseAdOverlayView Create(HouseAdPictures pictures, Action clicked, Action closed)
    {
        var canvas = WebViewUi.ScaledCanvas(CanvasName, SortingOrder);
        var view = canvas.SceneObject.AddComponent<HouseAdOverlayView>();
        view._canvas = canvas;
        var root = canvas.SceneObject.Transform;

        // The backdrop takes every pointer, so nothing of the game behind can be touched.
        var dim = WebViewUi.Fill<Image>(root, "Backdrop");
        dim.color = WebViewUi.Shade;
        dim.raycastTarget = true;

        view._pictureSize = new Vector2(pictures.Fullscreen.Width, pictures.Fullscreen.Height);
        view.Picture = WebViewUi.Add<RawImage>(root, "Picture", new Vector2(0.5f, 0.5f), view._pictureSize);
        view.Picture.Texture = pictures.Fullscreen;
        view.Picture.raycastTarget = true;
        view.Picture.SceneObject.AddComponent<WebViewClickArea>().Clicked = clicked;

        var badge = WebViewUi.Rounded(root, "Badge", 24, WebViewUi.Hex("#FFC233"), new Vector2(0f, 1f), new Vector2(110, 64), new Vector2(95, -72));
        badge.raycastTarget = false;
        view.Badge = WebViewUi.Label(badge.SceneObject.Transform, "Badge Text", BadgeText, 40, WebViewUi.Ink);

        var countdown = WebViewUi.Rounded(root, "Countdown", 32, WebViewUi.Shade.WithAlpha(0.7f), new Vector2(1f, 1f), new Vector2(300, 64), new Vector2(-240, -72));
        countdown.raycastTarget = false;
        view.Countdown = WebViewUi.Label(countdown.SceneObject.Transform, "Countdown Text", string.Empty, 36, WebViewUi.Paper);

        var close = WebViewUi.Add<Image>(root, "Close", new Vector2(1f, 1f), new Vector2(96, 96), new Vector2(-72, -72));
        close.sprite = UiSprites.Circle;
        close.color = WebViewUi.Paper;
        view.CloseButton = close.SceneObject.AddComponent<Button>();
        view.CloseButton.onClick.AddListener(closed);
        var cross = WebViewUi.Label(close.SceneObject.Transform, "Cross", "X", 52, WebViewUi.Ink);
        cross.resizeTextForBestFit = false;

        canvas.SceneObject.SetActive(false);
        view.Layout();
        return view;
    }

    public void Open(FullscreenShow show)
    {
        Show = show;
        _shownSeconds = -1;
        _shownCloseIn = -1;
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
        Layout();
        Refresh();
    }

    /// <summary>The countdown and the close button as the show stands.</summary>
    internal void Refresh()
    {
        if (Show is not { } show || Countdown is null || CloseButton is null)
        {
            return;
        }

        var seconds = (int)MathF.Ceiling(show.Remaining);
        var closeIn = (int)MathF.Ceiling(show.CloseIn);
        if (seconds != _shownSeconds || closeIn != _shownCloseIn)
        {
            _shownSeconds = seconds;
            _shownCloseIn = closeIn;
            Countdown.text = CountdownText(show, seconds);
        }

        var closable = show.CanClose;
        if (CloseButton.SceneObject.ActiveSelf != closable)
        {
            CloseButton.SceneObject.SetActive(closable);
        }

        ((RectTransform)Countdown.SceneObject.Transform.Parent!).anchoredPosition = new Vector2(closable ? -240 : -170, -72);
    }

    internal static string CountdownText(FullscreenShow show, int seconds)
    {
        var n = seconds.ToString(CultureInfo.InvariantCulture);
        return show.Format == MediationFormat.Rewarded
            ? show.Finished ? "Reward earned" : $"Reward in {n} s"
            : show.Finished ? "Ad over" : $"{n} s";
    }

    /// <summary>Fits the picture into the window, keeping its shape.</summary>
    internal void Layout()
    {
        if (_canvas is null || Picture is null)
        {
            return;
        }

        var scale = _canvas.ScaleFactor > 0f ? _canvas.ScaleFactor : 1f;
        var room = new Vector2(Screen.Width / scale, Screen.Height / scale);
        ((RectTransform)Picture.SceneObject.Transform).sizeDelta = WebViewUi.FitInside(_pictureSize, room);
    }
}
