using Kestrane.Initialization;
using Kestrane.Privacy;
using Loom;
using Norva.Tests.Ads;
using Norva.Tests.Analytics;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;
using VTSDK.FirebaseCrashlytics.Android;

namespace Norva.Tests.Facade;

/// <summary>
/// One run of the game for the facade: the framework with the test's consent service and the crash-report service,
/// the desktop plug-ins, a fake provider made whenever the facade asks for one (the kinds asked are recorded), and
/// the facade started as the splash starts it.
/// </summary>
internal sealed class FacadeRun : IDisposable
{
    public const string FrameworkConfig = """{"servicesFacade":{"initializeCoreAutomatically":false},"diagnostics":{"throwExceptions":true}}""";

    public FacadeRun(Dictionary<string, string>? local = null, DesktopPluginSettings? settings = null, string? root = null,
        bool startFramework = true, bool startFacade = true, ConsentStatus analytics = ConsentStatus.Unknown, string? remoteTable = null)
    {
        TestConsentService.Reset();
        if (analytics != ConsentStatus.Unknown)
        {
            TestConsentService.Statuses[ConsentType.Analytics] = analytics;
        }

        settings ??= new DesktopPluginSettings();
        // Fast answers: the waits of the start are what the tests look at.
        settings.Attribution.DelaySeconds = 0.5f;
        settings.Social.InitDelaySeconds = 0.1f;
        Run = new SdkHost(settings, root, local);
        Run.WriteContent("Core/config.json", FrameworkConfig);
        Run.WriteContent("Configs/RemoteConfig.json", remoteTable ?? "{}");
        CoreInitializer.ServiceTypesProvider = () => [typeof(TestConsentService), typeof(AndroidFirebaseCrashlyticsService)];
        NorvaSDK.ProviderFactory = (kind, _) =>
        {
            Kinds.Add(kind);
            return Provider;
        };
        if (startFramework)
        {
            StartFramework();
        }

        if (startFacade)
        {
            NorvaSDK.StartNorvaSDK();
        }
    }

    public SdkHost Run { get; }

    public FakeAdsProvider Provider { get; } = new();

    /// <summary>The provider kinds the facade asked for, in order.</summary>
    internal List<NorvaSDK.AdsProviderKind> Kinds { get; } = new();

    public NorvaSDK Sdk => NorvaSDK.Instance ?? throw new InvalidOperationException("no facade");

    public TestConsentService Consent => global::Core.GetService<TestConsentService>() ?? throw new InvalidOperationException("no consent service");

    public void StartFramework()
    {
        bool? result = null;
        global::Core.Initialize(ok => result = ok);
        Assert.True(Run.FramesUntil(() => result is not null), "the framework did not finish its start");
        Assert.True(result, "the framework did not start: " + string.Join(" | ", Run.Errors));
    }

    public void RestartFramework()
    {
        var done = false;
        global::Core.Deinitialize(() => done = true);
        Assert.True(done);
        StartFramework();
    }

    /// <summary>Whether a child of the facade's object with this name exists.</summary>
    public static bool Child(string name) => SceneObject.Find(NorvaSDK.ObjectName)?.Transform.Find(name) is not null;

    /// <summary>Runs frames until the ad start has made its provider; false when it never does within the seconds given.</summary>
    public bool UntilProvider(float seconds = 15f) => Run.FramesUntil(() => Kinds.Count > 0, maxFrames: (int)(seconds * 60));

    public List<string> Events() => AnalyticsFile.Events(Run);

    public void Dispose()
    {
        if (global::Core.IsInitialized || global::Core.IsInitializing)
        {
            global::Core.Deinitialize();
        }

        Run.Dispose();
        global::Core.ResetState();
        CoreInitializer.ServiceTypesProvider = CoreInitializer.DefaultServiceTypes;
        TestConsentService.Reset();
    }
}
