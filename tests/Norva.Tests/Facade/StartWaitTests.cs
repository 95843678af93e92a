/*
 * Measures what holds back the ad start after the analytics answer, and which provider it makes in
 * the end. The possible waits are the attribution's conversion data, the first remote
 * configuration fetch and, in a first session, a deep link; local configuration switches turn the
 * last two on. Tests either time the start with SecondsToAdStart or hold back an outcome and check
 * that no provider has been made. FacadeRun shortens the attribution delay to 0.5 seconds, so a
 * start between 0.5 and 0.6 seconds means that nothing else was waited for.
 */
using Kestrane.Privacy;
using Loom;
using Loom.Java;
using Norva.Tests.Ads;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;

namespace Norva.Tests.Facade;

public sealed class StartWaitTests
{
    /// <summary>
    /// Values are assigned by key, so an entry in more replaces the default or an earlier entry of
    /// the same name and does not throw.
    /// </summary>
    private static Dictionary<string, string> Local(params (string Key, string Value)[] more)
    {
        var local = new Dictionary<string, string> { ["IronSource_id"] = "is-app-key" };
        foreach (var (key, value) in more)
        {
            local[key] = value;
        }

        return local;
    }

    /// <summary>Real seconds from the analytics answer to the ad start; none when it never came within the frames.</summary>
    private static float? SecondsToAdStart(FacadeRun run, int maxFrames = 20 * 60)
    {
        float? startedAt = null;
        // The handler has to be in place before the answer is given, or a start that follows at
        // once would go unseen.
        NorvaSDK.InitializationStartEvent += () => startedAt = Time.RealtimeSinceStartup;
        var answeredAt = Time.RealtimeSinceStartup;
        run.Consent.Change(ConsentType.Analytics, ConsentStatus.Granted);
        run.Run.FramesUntil(() => startedAt is not null, maxFrames);
        // If the event never came, startedAt is null and so is the difference, which callers tell
        // apart from a real time.
        return startedAt - answeredAt;
    }

    /// <summary>
    /// The switch is compared with its case: "TRUE" makes the ad start wait, while "true" and an
    /// empty value count as off.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("true", false)]
    [InlineData("", false)]
    public void After_remote_config_TRUE_the_ad_start_waits_for_the_first_fetch_outcome(string setting, bool waits)
    {
        using var server = new LocalHttpServer();
        var release = new TaskCompletionSource();
        server.Route("/config", async (_, stream, token) =>
        {
            // The server holds its answer until the test releases it, which keeps the first fetch
            // open for as long as the test needs.
            await release.Task.WaitAsync(token);
            await LocalHttpServer.WriteAnswer(stream, 200, """{"k":"v"}"""u8.ToArray(), "application/json", token);
        });
        var settings = new DesktopPluginSettings();
        settings.RemoteConfig.Source = server.Url("/config");
        // Long enough that the held fetch does not time out by itself, since a failed fetch would
        // also let the ad start go on.
        settings.RemoteConfig.TimeoutSeconds = 120;
        using var run = new FacadeRun(Local(("initialize_after_remote_config", setting)), settings);

        run.Consent.Change(ConsentType.Analytics, ConsentStatus.Granted);
        Assert.True(run.Run.FramesUntil(() => run.Sdk.AppsFlyer!.HasConversionData));
        // The attribution has answered, so half a second of frames is enough for an ad start that
        // waits for nothing else.
        run.Run.Frames(30);

        Assert.Equal(!waits, run.Kinds.Count == 1);
        Assert.False(FirebaseRemoteConfig.FirebaseConfigFetched);
        release.SetResult();
        // Also the fetch's own outcome, so that none is still under way when the run ends.
        Assert.True(run.Run.FramesUntilWithinSeconds(() => run.Kinds.Count > 0 && FirebaseRemoteConfig.FirebaseConfigReady));
        // The fetch outcome must not bring a second ad start in the rows where the first did not
        // wait for it.
        run.Run.Frames(30);
        Assert.Single(run.Kinds);
    }

    [Fact]
    public void A_failed_first_fetch_lets_the_ad_start_come_as_a_successful_one_does()
    {
        var settings = new DesktopPluginSettings();
        settings.RemoteConfig.Failure = RemoteConfigFailure.Fetch;
        using var run = new FacadeRun(Local(("initialize_after_remote_config", "TRUE")), settings);

        run.Consent.Change(ConsentType.Analytics, ConsentStatus.Granted);

        Assert.True(run.Run.FramesUntilWithinSeconds(() => run.Kinds.Count > 0));
        // Fetched becomes true even though the fetch failed, so it marks the end of the attempt;
        // Ready stays false because there are no usable values.
        Assert.True(FirebaseRemoteConfig.FirebaseConfigFetched);
        Assert.False(FirebaseRemoteConfig.FirebaseConfigReady);
    }

    [Fact]
    public void On_a_Huawei_only_device_the_remote_configuration_that_never_runs_counts_as_a_failed_fetch()
    {
        var settings = new DesktopPluginSettings();
        settings.Device.HmsOnly = true;
        using var run = new FacadeRun(Local(("initialize_after_remote_config", "TRUE")), settings);

        run.Consent.Change(ConsentType.Analytics, ConsentStatus.Granted);

        Assert.True(run.UntilProvider());
        // No fetch was made, so Fetched stays false. An ad start that waited for this flag alone
        // would never come on such a device.
        Assert.False(FirebaseRemoteConfig.FirebaseConfigFetched, string.Join("\n", run.Run.LogLines()));
    }

    [Theory]
    [InlineData("", 6f)]
    [InlineData("1.5", 1.5f)]
    [InlineData("abc", 6f)]
    public void The_first_session_waits_for_a_deep_link_as_long_as_deepling_wait_time_says_in_any_language(string waitTime, float seconds)
    {
        // German uses the comma as its decimal sign and the dot for grouping, so reading "1.5" by
        // the current culture would give 15 seconds instead of 1.5.
        using var language = new CultureScope("de-DE");
        var local = Local(("wait_for_deeplink", "TRUE"));
        // The empty row leaves the key out altogether, which together with the unreadable "abc"
        // row covers both ways to the default of 6 seconds.
        if (waitTime.Length > 0)
        {
            local["deepling_wait_time"] = waitTime;
        }

        using var temp = new TempRoot();
        using (var run = new FacadeRun(local, root: temp.Path))
        {
            var waited = SecondsToAdStart(run);
            Assert.NotNull(waited);
            // The margin of 0.1 seconds is about six frames, enough for the start to notice that
            // its wait is over.
            Assert.InRange(waited!.Value, seconds, seconds + 0.1f);
            Assert.Equal(waitTime == "abc", run.Run.Logged("deepling_wait_time is not a number"));
        }

        // The next start of the app is no first session: only the attribution's answer is waited for.
        using var next = new FacadeRun(local, root: temp.Path);
        Assert.InRange(SecondsToAdStart(next)!.Value, 0.5f, 0.6f);
    }

    [Fact]
    public void Without_the_deep_link_switch_the_first_session_waits_only_for_the_attribution()
    {
        // Lower-case "true" does not turn the deep link wait on, so the 4 seconds set beside it
        // must have no effect.
        using var run = new FacadeRun(Local(("wait_for_deeplink", "true"), ("deepling_wait_time", "4")));

        Assert.InRange(SecondsToAdStart(run)!.Value, 0.5f, 0.6f);
    }

    [Fact]
    public void Conversion_data_that_never_comes_delays_the_ad_start_by_ten_seconds_of_real_time()
    {
        var settings = new DesktopPluginSettings();
        // With no answer at all, only the provider's own timeout can end the wait. The helper's
        // limit of 20 * 60 frames is about 20 seconds, which leaves room for the ten expected.
        settings.Attribution.Answer = AttributionAnswer.None;
        using var run = new FacadeRun(Local(), settings);

        var waited = SecondsToAdStart(run);

        Assert.NotNull(waited);
        Assert.InRange(waited!.Value, AppsFlyerProvider.ConversionDataTimeoutSeconds, AppsFlyerProvider.ConversionDataTimeoutSeconds + 0.1f);
        Assert.Single(run.Kinds);
    }

    /// <summary>
    /// The rows cover a missing tag, both known tags, an unknown tag that falls back to IronSource,
    /// and a storefront suffix that wins over the tag.
    /// </summary>
    [Theory]
    [InlineData("", "", NorvaSDK.AdsProviderKind.IronSource, "IS", false)]
    [InlineData("IS", "", NorvaSDK.AdsProviderKind.IronSource, "IS", false)]
    [InlineData("MP", "", NorvaSDK.AdsProviderKind.MoPub, "MP", false)]
    [InlineData("XY", "", NorvaSDK.AdsProviderKind.IronSource, "XY", true)]
    [InlineData("MP", ".huawei", NorvaSDK.AdsProviderKind.Huawei, "MP", false)]
    internal void The_provider_follows_the_storefront_and_the_mediation_tag_of_the_remote_configuration(string tag, string storefront,
        NorvaSDK.AdsProviderKind kind, string mediation, bool unknownLogged)
    {
        var settings = new DesktopPluginSettings();
        settings.Device.ApplicationIdentifier = EngineApp.DefaultIdentifier + storefront;
        // Waiting for remote configuration ensures that the tag is known before the provider is
        // chosen. The empty banner id is deliberate: it must keep its place as the third id and
        // not be dropped.
        var local = Local(("initialize_after_remote_config", "TRUE"), ("MoPub_rewarded", "mp-rewarded"), ("MoPub_interstitial", "mp-inter"), ("MoPub_banner", ""));
        using var run = new FacadeRun(local, settings, remoteTable: $$"""{"ads_mediation":"{{tag}}"}""", analytics: ConsentStatus.Granted);

        Assert.True(run.Run.FramesUntilWithinSeconds(() => run.Kinds.Count > 0));

        Assert.Equal([kind], run.Kinds);
        string[] ids = kind switch
        {
            NorvaSDK.AdsProviderKind.MoPub => ["mp-rewarded", "mp-inter", ""],
            NorvaSDK.AdsProviderKind.Huawei => [],
            _ => ["is-app-key"],
        };
        Assert.Equal(ids, run.Provider.Ids!);
        var attribution = JavaPlugins.Find<DesktopAttribution>(AppsFlyerProvider.NativeClass)!;
        // The attribution gets the tag as it was configured, not the provider chosen: "XY" is
        // reported although IronSource runs, and "MP" although the storefront led to Huawei.
        Assert.Equal(mediation, attribution.AdditionalData["mediation"]);
        Assert.Equal(unknownLogged, run.Run.Logged("unknown ads_mediation \"XY\""));
    }

    [Theory]
    [InlineData(ConsentStatus.Granted, ConsentStatus.Granted, true)]
    [InlineData(ConsentStatus.Granted, ConsentStatus.Denied, false)]
    [InlineData(ConsentStatus.Unknown, ConsentStatus.Granted, false)]
    public void The_provider_gets_consent_only_with_the_advertising_identifier_and_the_privacy_policy_granted(ConsentStatus identifier,
        ConsentStatus policy, bool consent)
    {
        // The facade is started by hand below because the constructor resets the statuses, and the
        // facade must find all three when it starts.
        using var run = new FacadeRun(Local(("manual_interstitial_caching", "TRUE")), startFacade: false);
        TestConsentService.Statuses[ConsentType.AdvertisingIdentifier] = identifier;
        TestConsentService.Statuses[ConsentType.PrivacyPolicy] = policy;
        // The analytics grant only opens the way to the ad start; the consent given to the
        // provider depends on the other two. An unanswered identifier counts like a refusal, as
        // the third row shows.
        TestConsentService.Statuses[ConsentType.Analytics] = ConsentStatus.Granted;
        NorvaSDK.StartNorvaSDK();

        Assert.True(run.UntilProvider());

        Assert.Equal(consent, run.Provider.Consent);
        // The manual caching switch turns the provider's automatic interstitial caching off.
        Assert.False(run.Provider.AutoInterstitialCaching);
        // The banner mechanism must hold the very provider the factory returned, as a second one
        // would never have been initialised.
        Assert.Same(run.Provider, BannerMechanism.Instance!.AdsProvider);
    }
}
