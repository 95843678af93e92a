using Loom;
using Vantrel.Norva;
using Norva.Tests.Mediation;
using Vantrel.Norva.Desktop;

namespace Norva.Tests.Ads;

/// <summary>
/// A run with one ad provider over the desktop mediation stand-in with its quick settings (<see cref="MediationRun.Quick"/>),
/// where every show ends by itself: a rewarded video watched to its end, an interstitial closed as soon as it allows. The remote table, when given, is fetched before the provider is made.
/// </summary>
internal abstract class ProviderRun : IDisposable
{
    protected ProviderRun(Action<MediationSettings>? mediation, Action<DesktopPluginSettings>? settings, Dictionary<string, string>? local)
    {
        var plugins = new DesktopPluginSettings { Mediation = MediationRun.Quick() };
        var m = plugins.Mediation;
        m.Interstitial.Outcomes = [AdShowOutcome.ClosedEarly];
        m.Rewarded.Outcomes = [AdShowOutcome.Watched];
        mediation?.Invoke(m);
        settings?.Invoke(plugins);
        Host = new SdkHost(plugins, localConfiguration: local);
        Mediation = DesktopPlugins.Mediation!;
    }

    public SdkHost Host { get; }
    public DesktopMediation Mediation { get; }
    public ProviderJournal Journal { get; protected set; } = null!;

    public static float Now => Time.RealtimeSinceStartup;

    public void Seconds(float seconds) => Host.Frames((int)MathF.Ceiling(seconds / TestHost.FrameTime));

    public void Until(Func<bool> condition, string what, int maxFrames = TestHost.DefaultMaxFrames) =>
        Assert.True(Host.FramesUntil(condition, maxFrames), what + " did not come; events: " + Journal);

    public void Dispose() => Host.Dispose();

    /// <summary>Makes and starts the provider; a start that throws does not leave its host running for the next test.</summary>
    protected void Start(string? remoteTable, Action start)
    {
        try
        {
            if (remoteTable is not null)
            {
                Host.WriteContent("Configs/RemoteConfig.json", remoteTable);
                FirebaseRemoteConfig.StartBridge(NorvaSDK.Instance!.Transform);
                Assert.True(Host.FramesUntilWithinSeconds(() => FirebaseRemoteConfig.FirebaseConfigFetched), "no remote fetch outcome");
            }

            start();
        }
        catch
        {
            Host.Dispose();
            throw;
        }
    }
}
