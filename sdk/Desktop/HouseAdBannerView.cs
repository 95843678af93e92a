using System.Numerics;
using Loom;
using Loom.UI;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// The desktop mediation's banner: the house-ad strip along the bottom (or top) of the window, at the banner's size in
/// points that grow with the window as a phone's do, above the game's interface and below its popups and overlays.
/// A click anywhere on the strip is the banner's click.
/// </summary>
internal sealed class HouseAdBannerView : Component
{
    public const string CanvasName = "Desktop Mediation Banner";

    /// <summary>Where the cross-promotion banner sits: above the game's interface, below its overlays and popups.</summary>
    public const int SortingOrder = WebViewBannerView.SortingOrder;

    private Canvas? _canvas;
    private Vector2 _pictureSize;
    private bool _atTop;

    /// <summary>The banner's size in points, as set; a window narrower than that shrinks it to its width.</summary>
    public Vector2 BannerSize { get; private set; }

    /// <summary>The strip that takes the clicks.</summary>
    public RectTransform? Strip { get; private set; }

    public RawImage? Picture { get; private set; }

    public Canvas? Canvas => _canvas;

    public bool AtTop => _atTop;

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

        view.Picture = WebViewUi.Add<RawImage>(view.Strip, "Picture", new Vector2(0.5f, 0.5f), bannerSize);
        view.Picture.Texture = pictures.Banner;
        view.Picture.raycastTarget = false;
        view._pictureSize = new Vector2(pictures.Banner.Width, pictures.Banner.Height);

        canvas.SceneObject.SetActive(false);
        view.Layout();
        return view;
    }

    public void Show(bool atTop)
    {
        _atTop = atTop;
        Layout();
        SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);

    protected override void LateUpdate() => Layout();

    /// <summary>Follows the window: the points' scale, the strip's size and edge, and the picture fitted into it.</summary>
    internal void Layout()
    {
        if (_canvas is null || Strip is null || Picture is null)
        {
            return;
        }

        var shortSide = MathF.Min(Screen.Width, Screen.Height);
        var scale = shortSide > 0 ? shortSide / WebViewBannerView.PointsPerShortSide : 1f;
        _canvas.ScaleFactor = scale;
        var windowWidth = Screen.Width / scale;
        var size = BannerSize.X > windowWidth && windowWidth > 0f ? BannerSize * (windowWidth / BannerSize.X) : BannerSize;
        var edge = new Vector2(0.5f, _atTop ? 1f : 0f);
        Strip.anchorMin = edge;
        Strip.anchorMax = edge;
        Strip.pivot = edge;
        Strip.sizeDelta = size;
        Strip.anchoredPosition = Vector2.Zero;
        ((RectTransform)Picture.SceneObject.Transform).sizeDelta = WebViewUi.FitInside(_pictureSize, size);
    }
}
