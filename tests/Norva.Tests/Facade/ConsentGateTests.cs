/*
 * Drives the facade through consent answers and checks what starts, what is withheld and what is
 * recorded at each stage. Each test builds a FacadeRun, which starts the framework with a test
 * consent service, swaps the ad provider for a fake and normally starts the facade. The test then
 * changes a status through run.Consent and advances frames until the delayed starts have happened.
 * Facade, preferences and consent statuses are reached through static members, so a run must be
 * disposed before the next begins, and statuses the facade should find at its start must be set
 * before StartNorvaSDK.
 */
using Kestrane.Privacy;
using Loom;
using Norva.Tests.Analytics;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;

namespace Norva.Tests.Facade;

public sealed class ConsentGateTests
{
    /// <summary>
    /// The values are distinctive on purpose: they come back as the expected provider id and social
    /// app id, and the log test at the end searches for them.
    /// </summary>
    private static readonly Dictionary<string, string> Local = new()
    {
        ["AppsFlyer_appId"] = "af-app", ["AppsFlyer_devKey"] = "af-dev-key", ["IronSource_id"] = "is-app-key", ["NV_TENJIN_TURN_ON"] = "true",
        ["TENJIN_API_KEY"] = "tenjin-key", ["Facebook_appId"] = "fb-app",
    };

    [Fact]
    public void Before_the_answer_nothing_collects_data_and_no_ad_comes_and_after_it_the_provider_starts_once_the_attribution_answered()
    {
        using var run = new FacadeRun(Local);

        // At 60 frames a second this is five seconds, ten times the 0.5 second attribution delay
        // FacadeRun sets, so a start that did not depend on the answer would have shown by now.
        run.Run.Frames(5 * 60);
        NorvaSDK.SendEvent("before_answer");
        NorvaSDK.ShowRewarded("coins");
        NorvaSDK.ShowBanner();

        // The fallback passed here is 1, so a 0 can only be a stored value: the first-session mark
        // is written even while consent is still open.
        Assert.Equal(0, Prefs.GetInt(NorvaSDK.FirstSessionKey, 1));
        Assert.All(new[] { InterstitialMechanism.ObjectName, FirebaseManager.ObjectName, WhitelistMechanism.ObjectName, DeviceRegionMechanism.ObjectName, BannerMechanism.ObjectName },
            name => Assert.True(FacadeRun.Child(name), name));
        // These three wrappers become children of the facade's object only with the analytics
        // answer, unlike the mechanisms checked above.
        Assert.All(new[] { TenjinProvider.ObjectName, AppsFlyerProvider.ObjectName, FirebaseRemoteConfig.ObjectName },
            name => Assert.False(FacadeRun.Child(name), name));
        Assert.Empty(run.Kinds);
        Assert.Empty(run.Provider.Calls);
        Assert.False(NorvaSDK.InitializationComplete);
        Assert.Empty(AnalyticsFile.Lines(run.Run));
        Assert.False(AnalyticsConsent.IsGranted);

        run.Consent.Change(ConsentType.Analytics, ConsentStatus.Granted);
        NorvaSDK.SendEvent("after_answer");

        // The order of the children stands for the order in which the wrappers were added: Tenjin,
        // then AppsFlyer, then remote configuration.
        var children = SceneObject.Find(NorvaSDK.ObjectName)!.Transform.Children.Select(c => c.SceneObject.Name).ToList();
        Assert.True(children.IndexOf(TenjinProvider.ObjectName) < children.IndexOf(AppsFlyerProvider.ObjectName)
            && children.IndexOf(AppsFlyerProvider.ObjectName) < children.IndexOf(FirebaseRemoteConfig.ObjectName), string.Join(", ", children));
        Assert.True(AnalyticsConsent.IsGranted);
        // No frame has run since the answer, so the attribution has not replied yet and the ad
        // start must still be waiting for it.
        Assert.Empty(run.Kinds);
        Assert.True(run.UntilProvider());
        Assert.True(run.Sdk.AppsFlyer!.HasConversionData);

        Assert.Equal([NorvaSDK.AdsProviderKind.IronSource], run.Kinds);
        Assert.Equal(["is-app-key"], run.Provider.Ids!);
        Assert.True(run.Provider.AutoInterstitialCaching);
        // The banner asked for before the answer comes up with the provider.
        Assert.Equal(["SetConsent(False)", "Initialize", "HideBanner", "ShowBanner"], run.Provider.Calls);
        Assert.True(NorvaSDK.InitializationComplete);
        // The filter lets both test events through, so an event sent before the answer would
        // appear here if it had been queued instead of dropped.
        Assert.Equal(["after_answer"], run.Events().Where(e => e.EndsWith("_answer", StringComparison.Ordinal)));

        // The provider is made once per process, whatever changes afterwards.
        run.Consent.Change(ConsentType.AdvertisingIdentifier, ConsentStatus.Granted);
        run.Consent.Change(ConsentType.Analytics, ConsentStatus.Denied);
        // Two seconds of frames give a wrongly repeated start time to show up before the counts
        // are checked.
        run.Run.Frames(120);
        Assert.Single(run.Kinds);
        Assert.Equal(1, run.Provider.Count("Initialize"));
    }

    /// <summary>
    /// Both answers start the wrappers; a refusal only changes the consent value they are given.
    /// Leaving them out on Denied would break the Denied row, which reads AppsFlyer and Tenjin
    /// without a null check.
    /// </summary>
    [Theory]
    [InlineData(ConsentStatus.Granted)]
    [InlineData(ConsentStatus.Denied)]
    public void The_analytics_answer_starts_the_wrappers_with_it_and_the_bridge_and_crash_reports_follow_it(ConsentStatus answer)
    {
        using var run = new FacadeRun(Local);
        NorvaSDK.CrashlyticsLogMessage("before the answer");

        run.Consent.Change(ConsentType.Analytics, answer);
        var granted = answer == ConsentStatus.Granted;
        NorvaSDK.CrashlyticsLogMessage("after the answer");

        Assert.Equal(granted, run.Sdk.AppsFlyer!.hasGdprConsent);
        Assert.Equal(granted, run.Sdk.Tenjin!.hasGdprConsent);
        Assert.True(FirebaseRemoteConfig.FirebaseConfigInitialized);
        Assert.Equal(granted, AnalyticsFile.Plugin.Consent);
        Assert.Equal(granted, AnalyticsConsent.IsGranted);
        // Even when consent is granted only the second message is found, so a message logged
        // before the answer is dropped and not held back for later.
        Assert.Equal(granted ? ["after the answer"] : [], CrashReports(run.Run));

        // A later change of mind reaches the analytics bridge too.
        run.Consent.Change(ConsentType.Analytics, granted ? ConsentStatus.Denied : ConsentStatus.Granted);
        Assert.Equal(!granted, AnalyticsFile.Plugin.Consent);
    }

    [Fact]
    public void Analytics_events_and_the_no_tablet_report_reach_the_file_only_after_the_answer_and_the_once_only_event_is_not_spent_before()
    {
        var phone = new DesktopPluginSettings();
        // At 400 dots per inch the display counts as a phone, which is the condition for the
        // no_tablet event.
        phone.Display.Xdpi = phone.Display.Ydpi = 400f;
        using var run = new FacadeRun(Local, phone);
        run.Run.Frames(10);
        // The flag marks the event as already sent. Were it set while analytics is closed, the
        // event would be lost for good, because the later grant would find it spent.
        Assert.Equal(0, Prefs.GetInt("event_no_tablet_tracked", 0));

        run.Consent.Change(ConsentType.Analytics, ConsentStatus.Granted);

        Assert.Contains("no_tablet", run.Events());
    }

    [Fact]
    public void A_start_before_the_framework_waits_for_it_and_then_follows_the_answers_it_holds()
    {
        // The analytics grant is already stored, but with no framework running the facade has no
        // service to read it from.
        using var run = new FacadeRun(Local, startFramework: false, analytics: ConsentStatus.Granted);
        run.Run.Frames(60);
        Assert.Null(run.Sdk.ConsentService);
        Assert.False(FacadeRun.Child(AppsFlyerProvider.ObjectName));

        run.StartFramework();

        Assert.NotNull(run.Sdk.ConsentService);
        // Exactly one listener is wanted: none would miss later answers, and two would handle each
        // change twice.
        Assert.Equal(1, run.Consent.Listeners);
        Assert.True(FacadeRun.Child(AppsFlyerProvider.ObjectName));
        Assert.True(run.UntilProvider());
    }

    [Fact]
    public void After_the_framework_restarts_the_consent_changes_of_its_new_service_reach_the_facade()
    {
        using var run = new FacadeRun(Local);
        var old = run.Consent;

        run.RestartFramework();
        var fresh = run.Consent;
        Assert.NotSame(old, fresh);
        // The facade has to let go of the stopped service as well as join the new one, hence a
        // count of 0 here and 1 on the new service.
        Assert.Equal(0, old.Listeners);
        Assert.Equal(1, fresh.Listeners);
        Assert.False(FacadeRun.Child(AppsFlyerProvider.ObjectName));

        fresh.Change(ConsentType.Analytics, ConsentStatus.Granted);

        Assert.True(FacadeRun.Child(AppsFlyerProvider.ObjectName));
        Assert.True(run.UntilProvider());
    }

    [Fact]
    public void The_social_sdk_starts_regardless_and_gets_its_data_processing_options_once_the_privacy_policy_is_accepted()
    {
        using var run = new FacadeRun(Local);
        var completions = 0;
        NorvaSDK.FbInitComplete += () => completions++;
        var social = DesktopPlugins.Social!;

        Assert.True(run.Run.FramesUntil(() => social.IsInitialized));
        // One more frame lets the completion reach the facade's event before it is counted.
        run.Run.Frames(1);
        Assert.Equal(1, social.InitCalls);
        Assert.Equal("fb-app", social.AppId);
        Assert.Equal("en_US", social.Locale);
        Assert.Equal(1, completions);
        Assert.Empty(social.DataProcessingOptions);

        run.Consent.Change(ConsentType.PrivacyPolicy, ConsentStatus.Granted);
        // A second, unrelated consent change follows so that the single call below also proves the
        // options are not sent again.
        run.Consent.Change(ConsentType.Analytics, ConsentStatus.Granted);

        var call = Assert.Single(social.DataProcessingOptions);
        Assert.Empty(call.Options);
        Assert.True(call.AfterInitialization);
        Assert.Equal(1, social.InitCalls);
    }

    [Fact]
    public void Accepted_before_the_social_sdk_has_started_the_options_go_out_with_its_completion()
    {
        using var run = new FacadeRun(Local, startFacade: false);
        // The constructor of FacadeRun resets the statuses, so this one has to be set after it and
        // before the facade starts.
        TestConsentService.Statuses[ConsentType.PrivacyPolicy] = ConsentStatus.Granted;
        NorvaSDK.StartNorvaSDK();
        var social = DesktopPlugins.Social!;
        // The social SDK needs 0.1 seconds to start, so the options accepted in advance must wait
        // and may not go out at once.
        Assert.Empty(social.DataProcessingOptions);

        Assert.True(run.Run.FramesUntil(() => social.DataProcessingOptions.Count > 0));

        Assert.True(Assert.Single(social.DataProcessingOptions).AfterInitialization);
    }

    [Fact]
    public void Keys_and_ids_of_the_local_configuration_are_never_logged()
    {
        // With consent stored from the beginning the run goes through the whole start, handing the
        // keys to the wrappers and the provider, where a careless log line would expose them.
        using var run = new FacadeRun(Local, analytics: ConsentStatus.Granted);
        Assert.True(run.UntilProvider());
        run.Run.Frames(30);

        foreach (var secret in new[] { "af-dev-key", "is-app-key", "tenjin-key", "fb-app", "af-app" })
        {
            Assert.DoesNotContain(run.Run.LogLines(), l => l.Contains(secret, StringComparison.Ordinal));
        }
    }

    private static List<string> CrashReports(SdkHost run)
    {
        // Reports have to be flushed before the file is read. A file that does not exist means
        // nothing was reported and gives an empty list, which the Denied case relies on.
        Loom.Java.JavaPlugins.Find<DesktopCrashReports>(DesktopCrashReports.ClassNameValue)!.Flush();
        var path = run.DataFile(run.Settings.CrashReports.File);
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("text").GetString()!).ToList()
            : [];
    }
}
