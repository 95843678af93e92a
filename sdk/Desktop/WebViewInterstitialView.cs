using System.Numerics;
using Loom;
using Loom.UI;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// The desktop's interstitial web view: a full-window panel over a dimmed game with the campaign's picture, the
/// promoted game's name and a close button, in the game's look. It fades and grows in; a click on the card is the
/// ad's click, the close button closes it. As a phone's web view screen, it takes every press and the back key
/// (which closes it): the game hears neither.
/// </summary>
internal sealed class WebViewInterstitialView : Component, IPlatformView
{
    public const string CanvasName = "Cross Promotion Interstitial";

    /// <summary>Over the game, its overlays and the loading screen (1000), below the privacy popup (2000).</summary>
    public const int SortingOrder = PrivacyPopup.CanvasSortingOrder - 500;

    public const float CardWidth = 880f;
    public const float FadeSeconds = 0.2f;

    private const float Padding = 44f;
    private const float PictureWidth = CardWidth - 2f * Padding;
    private const float TitleHeight = 120f;
    private const float WindowMargin = 40f;

    private Canvas? _canvas;
    private CanvasGroup? _group;
    private float _shown;
    private float _cardHeight;
    private Action? _closed;
    private bool _backPressed;

    public RectTransform? Card { get; private set; }
    public RawImage? Picture { get; private set; }

    /// <summary>The promoted game's name; none when the campaign's picture does not carry one.</summary>
    public Text? Title { get; private set; }

    public Button? CloseButton { get; private set; }
    public Canvas? Canvas => _canvas;

    public static WebViewInterstitialView Create(WebViewPicture picture, Action clicked, Action closed)
    {
        var canvas = WebViewUi.ScaledCanvas(CanvasName, SortingOrder);
        var view = canvas.SceneObject.AddComponent<WebViewInterstitialView>();
        view._canvas = canvas;
        view._closed = closed;
        view._group = canvas.SceneObject.AddComponent<CanvasGroup>();
        view._group.alpha = 0f;
        var root = canvas.SceneObject.Transform;

        // The dimmer takes every pointer, so nothing of the game behind can be touched.
        var dim = WebViewUi.Fill<Image>(root, "Dim");
        dim.color = WebViewUi.Shade.WithAlpha(0.82f);
        dim.raycastTarget = true;

        var texture = new Vector2(picture.Texture.Width, picture.Texture.Height);
        var pictureHeight = Math.Clamp(PictureWidth * texture.Y / texture.X, 160f, 900f);
        var hasTitle = picture.Title is not null;
        view._cardHeight = Padding + pictureHeight + (hasTitle ? TitleHeight : 0f) + Padding;

        var card = WebViewUi.Rounded(root, "Card", 56, WebViewUi.Paper, new Vector2(0.5f, 0.5f), new Vector2(CardWidth, view._cardHeight));
        card.raycastTarget = true;
        card.SceneObject.AddComponent<WebViewClickArea>().Clicked = clicked;
        view.Card = (RectTransform)card.SceneObject.Transform;

        var top = view._cardHeight / 2f - Padding - pictureHeight / 2f;
        var backdrop = WebViewUi.Rounded(view.Card, "Picture Backdrop", 32, WebViewUi.Mist, new Vector2(0.5f, 0.5f),
            new Vector2(PictureWidth, pictureHeight), new Vector2(0f, top));
        backdrop.raycastTarget = false;
        view.Picture = WebViewUi.Add<RawImage>(backdrop.SceneObject.Transform, "Picture", new Vector2(0.5f, 0.5f),
            WebViewUi.FitInside(texture, new Vector2(PictureWidth, pictureHeight)));
        view.Picture.Texture = picture.Texture;
        view.Picture.raycastTarget = false;

        if (hasTitle)
        {
            var titleBox = WebViewUi.Box(view.Card, "Title Box", new Vector2(0.5f, 0.5f),
                new Vector2(PictureWidth, TitleHeight), new Vector2(0f, top - pictureHeight / 2f - TitleHeight / 2f));
            view.Title = WebViewUi.Label(titleBox, "Title", picture.Title!, 64, WebViewUi.Ink);
        }

        var close = WebViewUi.Add<Image>(view.Card, "Close", new Vector2(1f, 1f), new Vector2(116, 116), new Vector2(-24f, -24f));
        close.sprite = UiSprites.Circle;
        close.color = WebViewUi.Ink;
        view.CloseButton = close.SceneObject.AddComponent<Button>();
        view.CloseButton.onClick.AddListener(closed);
        var cross = WebViewUi.Label(close.SceneObject.Transform, "Cross", "X", 60, WebViewUi.Paper);
        cross.resizeTextForBestFit = false;

        view.Layout();
        PlatformViews.Add(view);
        return view;
    }

    private bool OnScreen => !IsDestroyed && SceneObject.ActiveSelf;

    public float BottomCover => 0f;

    public bool TakesPress(Vector2 windowPoint) => OnScreen;

    public bool TakesBackKey()
    {
        if (!OnScreen)
        {
            return false;
        }

        _backPressed = true;
        return true;
    }

    protected override void LateUpdate()
    {
        if (_backPressed)
        {
            _backPressed = false;
            _closed?.Invoke();
            return;
        }

        _shown = MathF.Min(FadeSeconds, _shown + Time.UnscaledDeltaTime);
        Layout();
    }

    protected override void OnDestroy() => PlatformViews.Remove(this);

    /// <summary>Fits the card into the window and plays the fade-in.</summary>
    internal void Layout()
    {
        if (_canvas is null || Card is null || _group is null)
        {
            return;
        }

        var scale = _canvas.ScaleFactor > 0f ? _canvas.ScaleFactor : 1f;
        var room = new Vector2(Screen.Width / scale - 2f * WindowMargin, Screen.Height / scale - 2f * WindowMargin);
        var fit = MathF.Min(1f, MathF.Min(room.X / CardWidth, room.Y / _cardHeight));
        var t = FadeSeconds > 0f ? _shown / FadeSeconds : 1f;
        var ease = 1f - (1f - t) * (1f - t);
        _group.alpha = ease;
        var grow = fit * (0.92f + 0.08f * ease);
        Card.LocalScale = new Vector3(grow, grow, 1f);
    }
}
