using Loom;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// What the desktop mediation fills its ads with, a made-up game of the studio: a tall picture for the full-window
/// formats and a strip for the banner, from "Textures/HouseAds" in content/, and the lettering the views draw over
/// them in the game's font. A picture that is missing gives a plain one, so the ad still shows.
/// </summary>
internal sealed record HouseAdPictures(Texture2D Fullscreen, Texture2D Banner)
{
    public const string FullscreenPath = "Textures/HouseAds/Fullscreen";
    public const string BannerPath = "Textures/HouseAds/Banner";

    public string Title => "Ramp Rally";
    public string Tagline => "Fly off the ramp, land the flip!";
    public string CallToAction => "PLAY FREE";
    public string BannerCallToAction => "PLAY";

    public static HouseAdPictures Load() => new(Picture(FullscreenPath, 9, 16), Picture(BannerPath, 32, 5));

    /// <summary>
    /// Puts both pictures on the GPU now rather than in the frame an ad first opens. They are drawn about their own
    /// size, so they go without the smaller copies, which cost most of an upload.
    /// </summary>
    public void Upload()
    {
        foreach (var picture in (ReadOnlySpan<Texture2D>)[Fullscreen, Banner])
        {
            if (!picture.IsUploaded)
            {
                picture.Mipmaps = false;
                picture.Upload();
            }
        }
    }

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
