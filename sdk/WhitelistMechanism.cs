using Loom;
using Loom.Java;

/// <summary>Whether one of the social platform's apps is installed on the device.</summary>
public sealed class WhitelistMechanism : Component
{
    public const string ObjectName = "WhitelistMechanism";

    private static readonly string[] SocialApps = ["com.facebook.orca", "com.facebook.mlite", "com.facebook.lite", "com.facebook.katana"];

    public static WhitelistMechanism? instance;

    public static bool IsFbInstalled()
    {
        if (!instance)
        {
            return false;
        }

        foreach (var app in SocialApps)
        {
            if (instance!.HasApp(app))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The host activity's package manager has a launch intent for the package; false on any bridge error.</summary>
    public bool HasApp(string packageName)
    {
        try
        {
            using var activityClass = new JavaClass(HostActivity.ClassNameValue);
            using var activity = activityClass.GetStatic<JavaObject>("currentActivity");
            using var packageManager = activity.Call<JavaObject>("getPackageManager");
            using var intent = packageManager.Call<JavaObject>("getLaunchIntentForPackage", packageName);
            return intent is not null;
        }
        catch (JavaException)
        {
            return false;
        }
    }

    public void Initialize() => instance = this;
}
