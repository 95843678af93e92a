using Loom;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;

namespace Norva.Tests;

/// <summary>
/// One run of the game for the ad layer: a headless host over a scratch content folder and a data folder (which a
/// second host may share, as the next start of the app), the desktop plug-ins installed with the given settings, and
/// every engine log line recorded.
/// </summary>
public sealed class SdkHost : TestHost
{
    public const string PlistHead = """<?xml version="1.0" encoding="UTF-8"?><!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd"><plist version="1.0">""";

    /// <param name="root">A folder that outlives this run, so the next host is the next start of the app.</param>
    public SdkHost(DesktopPluginSettings? settings = null, string? root = null, Dictionary<string, string>? localConfiguration = null,
        bool installPlugins = true)
        : base(rootPath: root, scratchFolder: "norva-tests", prepare: host => Prepare((SdkHost)host, localConfiguration))
    {
        Settings = settings ?? new DesktopPluginSettings();
        if (installPlugins)
        {
            DesktopPlugins.Install(Settings);
        }
    }

    public DesktopPluginSettings Settings { get; }

    /// <summary>Writes a file under the content folder and drops what the engine had read of the folder before.</summary>
    public override string WriteContent(string relativePath, string text)
    {
        var path = base.WriteContent(relativePath, text);
        Resources.ClearCache();
        return path;
    }

    public void WriteLocalConfiguration(Dictionary<string, string> values)
    {
        var entries = string.Concat(values.Select(p => $"<key>{p.Key}</key><string>{p.Value}</string>"));
        WriteContent(NorvaSDK.LocalConfigurationResource + ".xml", PlistHead + "<dict>" + entries + "</dict></plist>");
    }

    public string DataFile(string relativePath) => Path.Combine(DataPath, relativePath);

    protected override void AfterQuit() => ResetLayer();

    private static void Prepare(SdkHost host, Dictionary<string, string>? localConfiguration)
    {
        if (localConfiguration is not null)
        {
            host.WriteLocalConfiguration(localConfiguration);
        }

        ResetLayer();
    }

    private static void ResetLayer()
    {
        NorvaSDK.ResetState();
        FirebaseRemoteConfig.ResetState();
        FirebaseManager.ResetState();
        AnalyticsConsent.ResetState();
        NativeCalls.ResetState();
        AdImpressionTracker.ResetState();
        RemoteSwitch.ResetState();
        AndroidUtils.hmsOnlyCached = false;
        AndroidUtils.hmsOnlyValue = false;
        WhitelistMechanism.instance = null;
    }
}
