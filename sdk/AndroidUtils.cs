using Loom;
using Loom.Java;

namespace Vantrel.Norva;

/// <summary>
/// Platform facts and conversions the ad layer needs: the Huawei-only test, the storefront of the build, Android
/// system properties, and dictionaries as Android bundles and Java maps. Main thread only.
/// </summary>
public static class AndroidUtils
{
    /// <summary>The outside device-utility library; its static singleton answers the device questions.</summary>
    public const string DeviceUtilityClass = "com.vantrel.sdk.utils.DeviceUtility";

    public static bool hmsOnlyCached;
    public static bool hmsOnlyValue;

    public enum Storefront
    {
        GooglePlayStore = 0,
        HuaweiAppGallery = 1,
    }

    /// <summary>
    /// The device has Huawei's services and not Google's, or the build forces it; fixed for the process once known.
    /// </summary>
    /// <exception cref="JavaException">The device-utility class is missing or its call fails.</exception>
    public static bool IsHmsOnly()
    {
        if (hmsOnlyCached)
        {
            return hmsOnlyValue;
        }

        bool native;
        using (var utility = new JavaClass(DeviceUtilityClass))
        using (var singleton = utility.GetStatic<JavaObject>("instance"))
        {
            native = singleton.Call<bool>("IsHmsOnly");
        }

        hmsOnlyValue = native || NorvaSDK.GetLocalParameter("FORCE_HMS").ToLowerInvariant() == "true";
        hmsOnlyCached = true;
        return hmsOnlyValue;
    }

    public static Storefront GetCurrentStorefront() =>
        EngineApp.Identifier.EndsWith(".huawei", StringComparison.Ordinal) ? Storefront.HuaweiAppGallery : Storefront.GooglePlayStore;

    /// <exception cref="JavaException">The device-utility class is missing or its call fails.</exception>
    public static string GetProp(string name)
    {
        using var utility = new JavaClass(DeviceUtilityClass);
        using var singleton = utility.GetStatic<JavaObject>("instance");
        return singleton.Call<string>("GetAndroidSystemProperty", name) ?? string.Empty;
    }

    /// <summary>A new bundle with one typed entry per value of a listed type; null values and other types are skipped.</summary>
    public static JavaObject CreateAndroidBundleFromDictionary(IReadOnlyDictionary<string, object?> parameters)
    {
        var bundle = new JavaObject(JavaBundle.ClassName);
        foreach (var (key, value) in parameters)
        {
            var put = value switch
            {
                string => "putString",
                bool => "putBoolean",
                int => "putInt",
                long => "putLong",
                float => "putFloat",
                double => "putDouble",
                _ => null,
            };
            if (put is not null)
            {
                bundle.Call(put, key, value);
            }
        }

        return bundle;
    }

    /// <summary>A new hash map of the entries, keys as Java texts and values boxed by their exact type.</summary>
    public static JavaObject CreateJavaMapFromDictionary(IReadOnlyDictionary<string, object?> parameters)
    {
        var map = new JavaObject(JavaMap.ClassName);
        foreach (var (key, value) in parameters)
        {
            using var javaValue = Box(value);
            if (value is not null && javaValue is null)
            {
                continue;
            }

            using var javaKey = new JavaObject("java.lang.String", key);
            map.Call("put", javaKey, javaValue);
        }

        return map;
    }

    private static JavaObject? Box(object? value)
    {
        var boxClass = value switch
        {
            string => "java.lang.String",
            bool => "java.lang.Boolean",
            int => "java.lang.Integer",
            long => "java.lang.Long",
            float => "java.lang.Float",
            double => "java.lang.Double",
            _ => null,
        };
        // Values of other types are skipped, as the bundle skips them.
        return boxClass is null ? null : new JavaObject(boxClass, value);
    }
}
