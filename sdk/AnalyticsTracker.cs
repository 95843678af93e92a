/*
 * Sends ad events through FirebaseBinding and keeps a displayed-ad count in Prefs. Banners are
 * left out of displays, fills and failures alike, so they never move the count. TrackNoTablet is
 * separate: it asks IsTablet, which reads the screen's pixels and density through Java objects.
 */
using Loom;
using Loom.Java;

namespace Vantrel.Norva;

/// <summary>
/// The member names are sent as the ad_type value, so renaming one changes the reported data.
/// </summary>
public enum AdType
{
    interstitial = 0,
    rewarded = 1,
    banner = 2,
}

/// <summary>
/// Turns ad displays, fills and failures into analytics events, counts displayed ads over all launches with milestone
/// events, and reports once per installation that the device is not a tablet.
/// </summary>
public sealed class AnalyticsTracker
{
    public const string DisplayedAdsCountKey = "nv_displayed_ads_count";
    public const double TabletDiagonalInches = 7.0;

    private readonly HashSet<int> trackedNumbers = [5, 10, 25, 50, 75, 100, 200];

    public void TrackDisplay(AdType type, string placement)
    {
        if (type == AdType.banner)
        {
            return;
        }

        FirebaseBinding.LogEvent("ad", new Dictionary<string, object?> { ["ad_type"] = type.ToString(), ["ad_location"] = placement });
        // A rewarded display logs two events, "ad" and "ad_video", but raises the count once.
        if (type == AdType.rewarded)
        {
            FirebaseBinding.LogEvent("ad_video", new Dictionary<string, object?> { ["ad_location"] = placement });
        }

        var count = Prefs.GetInt(DisplayedAdsCountKey, 0) + 1;
        Prefs.SetInt(DisplayedAdsCountKey, count);
        // The count grows by one per display and is stored, so an exact match hits each milestone
        // once: the tenth display logs "ads_10", the eleventh nothing.
        if (trackedNumbers.Contains(count))
        {
            FirebaseBinding.LogEvent("ads_" + count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public void TrackFill(AdType type)
    {
        if (type != AdType.banner)
        {
            FirebaseBinding.LogEvent("ad_fill", new Dictionary<string, object?> { ["ad_type"] = type.ToString() });
        }
    }

    public void TrackAdFail(AdType type, string placement)
    {
        if (type != AdType.banner)
        {
            FirebaseBinding.LogEvent("ad_fail", new Dictionary<string, object?> { ["ad_type"] = type.ToString(), ["ad_location"] = placement });
        }
    }

    public void TrackNoTablet()
    {
        if (!IsTablet())
        {
            FirebaseBinding.LogEventOnce("no_tablet");
        }
    }

    public bool IsLimitedAdTracking() => false;

    /// <summary>A diagonal of at least 7 inches; a display that cannot be read counts as not a tablet.</summary>
    public static bool IsTablet()
    {
        try
        {
            using var activityClass = new JavaClass(HostActivity.ClassNameValue);
            // A null from Java is turned into a JavaException, so it ends in the same catch as a
            // failed call and gives false.
            using var activity = activityClass.GetStatic<JavaObject>("currentActivity") ?? throw Missing("currentActivity");
            using var metrics = new JavaObject(JavaDisplayMetrics.ClassName);
            using var windowManager = activity.Call<JavaObject>("getWindowManager") ?? throw Missing("getWindowManager");
            using var display = windowManager.Call<JavaObject>("getDefaultDisplay") ?? throw Missing("getDefaultDisplay");
            display.Call("getMetrics", metrics);
            var xdpi = metrics.Get<float>("xdpi");
            var ydpi = metrics.Get<float>("ydpi");
            // Pixels divided by dots per inch give inches. For example, 1080 by 2400 at 400 dpi is
            // 2.7 by 6.0, a diagonal of about 6.6, so not a tablet; 1200 by 1920 at 240 dpi gives
            // about 9.4, a tablet.
            var width = (float)(metrics.Get<int>("widthPixels") / xdpi);
            var height = (float)(metrics.Get<int>("heightPixels") / ydpi);
            return Math.Sqrt((double)width * width + (double)height * height) >= TabletDiagonalInches;
        }
        catch (JavaException)
        {
            return false;
        }
    }

    private static JavaException Missing(string what) => new("java.lang.NullPointerException", what + " gave null");
}
