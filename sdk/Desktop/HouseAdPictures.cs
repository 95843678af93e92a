using Loom;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// The pictures the desktop mediation fills its ads with: a tall one for the full-window formats and a strip for the
/// banner, from "Textures/HouseAds" in content/. A picture that is missing gives a plain one, so the ad still shows.
/// </summary>
internal sealed record HouseAdPictures(Texture2D Fullscreen, Texture2D Banner)
{
    public const string FullscreenPath = "Textures/HouseAds/Fullscreen";
    public const string BannerPath = "Textures/HouseAds/Banner";

    public static HouseAdPictures Load() => new(Picture(FullscreenPath, 9, 16), Picture(BannerPath, 32, 5));

    private static Texture2D Picture(string path, int width, int height)
    {
        if (File.Exists(Resources.FullPath(path + ".png")) && Resources.Load<Texture2D>(path) is { IsPlaceholder: false } texture)
        {
            return texture;
        }

        EngineLog.Info($"Desktop mediation: no picture at {path} in content/; a plain one is shown.");
        return Plain(width, height);
    }

    // A sky gradient, as the game's backdrop: readable as an ad even without its picture.
    private static Texture2D Plain(int width, int height)
    {
        var top = WebViewUi.Hex("#7EC8F2");
        var bottom = WebViewUi.Hex("#F4FAFF");
        var pixels = new Color[width * height];
        for (var y = 0; y < height; y++)
        {
            var t = height > 1 ? y / (float)(height - 1) : 0f;
            var c = Color.Lerp(bottom, top, t);
            for (var x = 0; x < width; x++)
            {
                pixels[y * width + x] = c;
            }
        }

        return new Texture2D(width, height, pixels) { Name = "House Ad" };
    }
}
