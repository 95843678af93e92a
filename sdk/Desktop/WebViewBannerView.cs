using System.Numerics;
using Loom;
using Loom.UI;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// The desktop's banner web view: the campaign picture as a strip along the bottom of the window, at the banner's
/// size in points that grow with the window as a phone's do (its short side has 360), above the game's interface and
/// below its popups and overlays. A click anywhere on the strip is the banner's click; as a phone's web view, the
/// strip's presses are never the game's, and the game's interface keeps clear of the band it covers.
/// </summary>
internal sealed class WebViewBannerView : Component, IPlatformView
{
    public const string CanvasName = "Cross Promotion Banner";

    /// <summary>Above the game's interface (0), below its tutorials, transitions, overlays and popups (800 and up).</summary>
    public const int SortingOrder = 700;

    public const float PointsPerShortSide = 360f;

    private Canvas? _canvas;
    private Vector2 _pictureSize;
    private float _heightPixels;

    /// <summary>The banner's size in points, as set; a window narrower than that shrinks it to its width.</summary>
    public Vector2 BannerSize { get; private set; }

    /// <summary>The strip at the bottom of the window that takes the clicks.</summary>
    public RectTransform? Strip { get; private set; }

    /// <summary>The campaign's picture, fitted into the strip.</summary>
    public RawImage? Picture { get; private set; }

    public Canvas? Canvas => _canvas;

    public static WebViewBannerView Create(Vector2 bannerSize, Action clicked)
    {
        var canvas = WebViewUi.Canvas(CanvasName, SortingOrder);
        var view = canvas.SceneObject.AddComponent<WebViewBannerView>();
        view._canvas = canvas;
        view.BannerSize = bannerSize;

        var strip = WebViewUi.Add<Image>(canvas.SceneObject.Transform, "Banner", new Vector2(0.5f, 0f), bannerSize);
        // Invisible, but it takes the pointer over the whole strip as a web view does.
        strip.color = new Color(0f, 0f, 0f, 0f);
        strip.raycastTarget = true;
        strip.SceneObject.AddComponent<WebViewClickArea>().Clicked = clicked;
        view.Strip = (RectTransform)strip.SceneObject.Transform;
        view.Strip.pivot = new Vector2(0.5f, 0f);

        view.Picture = WebViewUi.Add<RawImage>(view.Strip, "Picture", new Vector2(0.5f, 0.5f), bannerSize);
        view.Picture.raycastTarget = false;
        view.Layout();
        PlatformViews.Add(view);
        return view;
    }

    private bool OnScreen => !IsDestroyed && SceneObject.ActiveSelf;

    public float BottomCover => OnScreen ? _heightPixels : 0f;

    public bool TakesPress(Vector2 windowPoint) => OnScreen && Strip is not null && RectTransformUtility.RectangleContainsScreenPoint(Strip, windowPoint, null);

    public bool TakesBackKey() => false;

    public void Show(WebViewPicture picture)
    {
        Picture!.Texture = picture.Texture;
        _pictureSize = new Vector2(picture.Texture.Width, picture.Texture.Height);
        Layout();
        SceneObject.SetActive(true);
    }

    protected override void LateUpdate() => Layout();

    protected override void OnDestroy() => PlatformViews.Remove(this);

    /// <summary>Follows the window: the points' scale, the strip's size and the picture fitted into it.</summary>
    internal void Layout()
    {
        if (_canvas is null || Strip is null || Picture is null)
        {
            return;
        }

        var shortSide = MathF.Min(Screen.Width, Screen.Height);
        var scale = shortSide > 0 ? shortSide / PointsPerShortSide : 1f;
        _canvas.ScaleFactor = scale;
        var windowWidth = Screen.Width / scale;
        var size = BannerSize.X > windowWidth && windowWidth > 0f ? BannerSize * (windowWidth / BannerSize.X) : BannerSize;
        Strip.sizeDelta = size;
        Strip.anchoredPosition = Vector2.Zero;
        _heightPixels = size.Y * scale;
        ((RectTransform)Picture.SceneObject.Transform).sizeDelta = WebViewUi.FitInside(_pictureSize, size);
    }
}
