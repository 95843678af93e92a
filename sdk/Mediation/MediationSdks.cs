using Loom;
using Vantrel.Norva.Desktop;

namespace Vantrel.Norva.Mediation;

/// <summary>
/// The mediation SDKs of this build, as the providers reach them. Off a phone the desktop stand-in serves both; the
/// plug-ins' installation puts it here for each run of the engine, and a run that installed none gets the stand-in
/// with its default settings on first use.
/// </summary>
public static class MediationSdks
{
    private static IIronSourceSdk? ironSource;
    private static IMoPubSdk? moPub;
    private static Host? installedFor;

    public static IIronSourceSdk IronSource
    {
        get
        {
            EnsureInstalled();
            return ironSource!;
        }
    }

    public static IMoPubSdk MoPub
    {
        get
        {
            EnsureInstalled();
            return moPub!;
        }
    }

    public static void Install(IIronSourceSdk ironSourceSdk, IMoPubSdk moPubSdk)
    {
        ArgumentNullException.ThrowIfNull(ironSourceSdk);
        ArgumentNullException.ThrowIfNull(moPubSdk);
        ironSource = ironSourceSdk;
        moPub = moPubSdk;
        installedFor = Host.Current;
    }

    private static void EnsureInstalled()
    {
        if (ironSource is not null && ReferenceEquals(installedFor, Host.Current))
        {
            return;
        }

        EngineLog.Info("Mediation: no SDK was installed for this run; the desktop stand-in serves with its default settings.");
        DesktopPlugins.InstallMediation(new MediationSettings());
    }
}
