using Loom;
using Loom.Java;

namespace Kestrane.CrossPromo;

/// <summary>
/// Refuses a campaign whose app is installed: the host activity's package manager has a launch intent for the
/// campaign's package name. Any failure of those calls counts as not installed. The readiness walks ask on every check,
/// so each answer is kept until the application comes back from the background, where the player may have installed
/// or removed an app.
/// </summary>
public class LocalAdFilter : IAdFilter
{
    private readonly Dictionary<string, bool> _installed = new(StringComparer.Ordinal);
    private bool _watching;

    public void Initialize()
    {
        if (!_watching)
        {
            _watching = true;
            EngineApp.Paused += OnPaused;
        }
    }

    public void Deinitialize()
    {
        if (_watching)
        {
            _watching = false;
            EngineApp.Paused -= OnPaused;
        }

        Forget();
    }

    public bool CanShowAd(AdFilterArgs args) => !IsInstalled(args.bundleId);

    /// <summary>Drops every kept answer; the next check asks the platform again.</summary>
    public void Forget()
    {
        lock (_installed)
        {
            _installed.Clear();
        }
    }

    private void OnPaused(bool paused)
    {
        if (!paused)
        {
            Forget();
        }
    }

    private bool IsInstalled(string? bundleId)
    {
        if (string.IsNullOrEmpty(bundleId))
        {
            return false;
        }

        lock (_installed)
        {
            if (_installed.TryGetValue(bundleId, out var known))
            {
                return known;
            }
        }

        var installed = AskPlatform(bundleId);
        lock (_installed)
        {
            _installed[bundleId] = installed;
        }

        return installed;
    }

    private static bool AskPlatform(string bundleId)
    {
        try
        {
            using var activityClass = new JavaClass(HostActivity.ClassNameValue);
            using var activity = activityClass.GetStatic<JavaObject>("currentActivity");
            using var packageManager = activity?.Call<JavaObject>("getPackageManager");
            using var intent = packageManager?.Call<JavaObject>("getLaunchIntentForPackage", bundleId);
            return intent is not null;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
