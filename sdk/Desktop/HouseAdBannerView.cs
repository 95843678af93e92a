using System.Numerics;
using Loom;
using Loom.UI;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// The desktop mediation's banner: the house-ad strip along the bottom (or top) of the window, at the banner's size in
/// points that grow with the window as a phone's do, above the game's interface and below its popups and overlays.
/// The picture carries the advertised game's icon; its name and a play button are lettered over it. A click
/// anywhere on the strip is the banner's click; as a phone's banner view, the strip's presses are never the game's,
/// and the game's interface keeps clear of the band it covers.
/// </summary>
internal sealed class HouseAdBannerView : Component, IPlatformView
{
    public const string CanvasName = "Desktop Mediation Banner";

    /// <summary>Where the cross-promotion banner sits: above the game's interface, below its overlays and popups.</summary>
    public const int SortingOrder = WebViewBannerView.SortingOrder;

    private Canvas? _canvas;
    private bool _atTop;
    private float _heightPixels;

    /// <summary>The banner's size in points, as set; a window narrower than that shrinks it to its width.</summary>
    public Vector2 BannerSize { get; private set; }

    /// <summary>The strip that takes the clicks.</summary>
    public RectTransform? Strip { get; private set; }

    public RawImage? Picture { get; private set; }
    public Text? Title { get; private set; }
    public Canvas? Canvas => _canvas;

    public static HouseAdBannerView Create(HouseAdPictures pictures, Vector2 bannerSize, Action clicked)
    {
        var canvas = WebViewUi.Canvas(CanvasName, SortingOrder);
        var view = canvas.SceneObject.AddComponent<HouseAdBannerView>();
        view._canvas = canvas;
        view.BannerSize = bannerSize;

        var strip = WebViewUi.Add<Image>(canvas.SceneObject.Transform, "Banner", new Vector2(0.5f, 0f), bannerSize);
        strip.color = WebViewUi.Shade;
        strip.raycastTarget = true;
        strip.SceneObject.AddComponent<WebViewClickArea>().Clicked = clicked;
        view.Strip = (RectTransform)strip.SceneObject.Transform;

        // The lettering is laid out on the picture's shape, in points of a 320 x 50 banner.
        var picture = WebViewUi.FitInside(new Vector2(pictures.Banner.Width, pictures.Banner.Height), bannerSize);
        view.Picture = WebViewUi.Add<RawImage>(view.Strip, "Picture", new Vector2(0.5f, 0.5f), picture);
        view.Picture.Texture = pictures.Banner;
        view.Picture.raycastTarget = false;
        var unit = picture.Y / 50f;
        var art = view.Picture.SceneObject.Transform;
        var titleBox = WebViewUi.Box(art, "Title Box", new Vector2(0f, 0.5f), new Vector2(picture.X - 130f * unit, 34f * unit),
            new Vector2(52f * unit + (picture.X - 130f * unit) / 2f, 1f * unit));
        view.Title = WebViewUi.Label(titleBox, "Title", pictures.Title, Math.Max(8, (int)MathF.Round(22f * unit)), WebViewUi.Paper);
        view.Title.resizeTextMinSize = Math.Max(6, view.Title.resizeTextMaxSize / 2);
        view.Title.outlineWidth = 1.5f * unit;
        view.Title.outlineColor = WebViewUi.Shade.WithAlpha(0.85f);
        var playEdge = WebViewUi.Rounded(art, "Play Edge", 14, WebViewUi.Hex("#2E9E50"), new Vector2(1f, 0.5f), new Vector2(64f, 28f) * unit,
            new Vector2(-40f * unit, -2f * unit));
        playEdge.raycastTarget = false;
        var play = WebViewUi.Rounded(art, "Play", 14, WebViewUi.Hex("#4CC36B"), new Vector2(1f, 0.5f), new Vector2(64f, 28f) * unit,
            new Vector2(-40f * unit, 0f));
        play.raycastTarget = false;
        var playText = WebViewUi.Label(play.SceneObject.Transform, "Play Text", pictures.BannerCallToAction, Math.Max(8, (int)MathF.Round(15f * unit)), WebViewUi.Paper);
        playText.resizeTextForBestFit = false;

        canvas.SceneObject.SetActive(false);
        view.Layout();
        PlatformViews.Add(view);
        return view;
    }

    private bool OnScreen => !IsDestroyed && SceneObject.ActiveSelf;

    public float BottomCover => OnScreen && !_atTop ? _heightPixels : 0f;

    public bool TakesPress(Vector2 windowPoint) => OnScreen && Strip is not null && RectTransformUtility.RectangleContainsScreenPoint(Strip, windowPoint, null);

    public bool TakesBackKey() => false;

    public void Show(bool atTop)
    {
        _atTop = atTop;
        Layout();
        SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);

    protected override void LateUpdate() => Layout();

    protected override void OnDestroy() => PlatformViews.Remove(this);

    /// <summary>Follows the window: the points' scale, the strip's edge, and a window narrower than the banner shrinking it whole.</summary>
    internal void Layout()
    {
        if (_canvas is null || Strip is null)
        {
            return;
        }

        var shortSide = MathF.Min(Screen.Width, Screen.Height);
        var scale = shortSide > 0 ? shortSide / WebViewBannerView.PointsPerShortSide : 1f;
        _canvas.ScaleFactor = scale;
        var windowWidth = Screen.Width / scale;
        var shrink = BannerSize.X > windowWidth && windowWidth > 0f ? windowWidth / BannerSize.X : 1f;
        var edge = new Vector2(0.5f, _atTop ? 1f : 0f);
        Strip.anchorMin = edge;
        Strip.anchorMax = edge;
        Strip.pivot = edge;
        Strip.sizeDelta = BannerSize;
        Strip.LocalScale = new Vector3(shrink, shrink, 1f);
        Strip.anchoredPosition = Vector2.Zero;
        _heightPixels = BannerSize.Y * shrink * scale;
    }
}
