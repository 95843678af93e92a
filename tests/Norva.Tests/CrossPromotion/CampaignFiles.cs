using System.Numerics;
using System.Text.Json;
using Loom;
using Loom.Java;
using Loom.UI;

namespace Norva.Tests.CrossPromotion;

/// <summary>Campaign files as the download manager leaves them in the cache, and the web views' calls on them.</summary>
public static class CampaignFiles
{
    public const string BannerClass = "com.vantrel.crosspromotion.WebViewBanner";
    public const string InterstitialClass = "com.vantrel.crosspromotion.WebViewInterstitial";

    /// <summary>A file in the run's cache folder; its name carries no extension, as the cache's names do.</summary>
    public static string Write(SdkHost run, string name, byte[] bytes)
    {
        var path = Path.Combine(run.DataPath, "Cache", "campaigns", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static string Picture(SdkHost run, string name, int width, int height, string? title = null) =>
        Write(run, name, TestImages.Png(width, height, 255, 138, 44, title));

    /// <summary>The content JSON the ad objects pass: one member naming the local picture.</summary>
    public static string Content(string path) => JsonSerializer.Serialize(new Dictionary<string, string> { ["$asset_path_0$"] = path });

    public static void ShowBanner(string id, string content, string host = "/cache/banner.html")
    {
        using var banner = new JavaClass(BannerClass);
        banner.CallStatic("ShowBanner", id, host, content);
    }

    public static void Banner(string method)
    {
        using var banner = new JavaClass(BannerClass);
        banner.CallStatic(method);
    }

    public static void ShowInterstitial(string id, string content, string host = "/cache/banner.html")
    {
        using var interstitial = new JavaClass(InterstitialClass);
        interstitial.CallStatic("ShowInterstitial", id, host, content);
    }

    /// <summary>Where on the window (pixels, top-left origin) the rectangle is, as drawn.</summary>
    public static (Vector2 Min, Vector2 Max) WindowRect(Component c)
    {
        Canvas.ForceUpdateCanvases();
        var corners = new Vector3[4];
        ((RectTransform)c.SceneObject.Transform).GetWorldCorners(corners);
        return (new Vector2(corners[0].X, Screen.Height - corners[2].Y), new Vector2(corners[2].X, Screen.Height - corners[0].Y));
    }

    /// <summary>Presses and releases the pointer over the middle of the rectangle, a frame each.</summary>
    public static void Click(SdkHost run, Component c)
    {
        Canvas.ForceUpdateCanvases();
        var at = RectTransformUtility.CenterScreenPoint((RectTransform)c.SceneObject.Transform);
        run.Host.ScriptedInput.Press(at);
        run.Frames(1);
        run.Host.ScriptedInput.Release();
        run.Frames(1);
    }
}
