using Loom;
using Vantrel.Norva.Desktop;

namespace Vantrel.Norva.Social;

/// <summary>
/// The social-platform SDK of this build. Off a phone the desktop stand-in serves it; the plug-ins' installation puts
/// it here for each run of the engine, and a run that installed none gets the stand-in with its defaults on first use.
/// </summary>
public static class SocialSdk
{
    private static ISocialSdk? current;
    private static Host? installedFor;

    public static ISocialSdk Current
    {
        get
        {
            if (current is null || !ReferenceEquals(installedFor, Host.Current))
            {
                EngineLog.Info("Social SDK: none was installed for this run; the desktop stand-in serves with its default settings.");
                DesktopPlugins.InstallSocial(new SocialSettings());
            }

            return current!;
        }
    }

    public static void Install(ISocialSdk sdk)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        current = sdk;
        installedFor = Host.Current;
    }
}
