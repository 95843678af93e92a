/*
 * Exercises the attribution, device-region and installed-app wrappers against the Java classes
 * that the desktop host registers, with the test stepping the frames itself. Answering picks what
 * the attribution plug-in replies and after how long; the SdkHost built from those settings has to
 * exist before Start adds the provider to the scene. Outcomes are read from the provider's flag
 * and event, from the stored preferences and from the property lines of the analytics file. Tests
 * that read the analytics file grant analytics consent before they start the provider.
 */
using Loom;
using Loom.Java;
using Norva.Tests.Analytics;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;

namespace Norva.Tests.Attribution;

public sealed class AttributionTests
{
    private static DesktopPluginSettings Answering(AttributionAnswer answer, float delay = 1.5f)
    {
        var settings = new DesktopPluginSettings();
        settings.Attribution.Answer = answer;
        settings.Attribution.DelaySeconds = delay;
        return settings;
    }

    /// <summary>
    /// Needs a running SdkHost. The list gets the real time of each raise, so its count tells how
    /// often the event fired and its entries tell when.
    /// </summary>
    private static (AppsFlyerProvider Provider, List<float> Raised) Start(bool consent = true)
    {
        var provider = new SceneObject(AppsFlyerProvider.ObjectName).AddComponent<AppsFlyerProvider>();
        // Consent comes before Initialize because it decides how the SDK is started, and the
        // handler is attached before it so that a raise during Initialize would be counted too.
        provider.SetConsent(consent);
        var raised = new List<float>();
        provider.ReceivedConversionData += () => raised.Add(Time.RealtimeSinceStartup);
        provider.Initialize("com.example.game", "dev-key-123");
        return (provider, raised);
    }

    /// <summary>
    /// Keeps file order, so a test can compare the whole sequence of properties; lines without a
    /// "property" member are passed over.
    /// </summary>
    private static List<(string Name, string Value)> Properties(SdkHost run) => AnalyticsFile.Lines(run)
        .Where(l => l.TryGetProperty("property", out _))
        .Select(l => (l.GetProperty("property").GetString()!, l.GetProperty("value").GetString()!)).ToList();

    [Fact]
    public void An_organic_answer_after_the_delay_sets_and_stores_the_source()
    {
        using var run = new SdkHost(Answering(AttributionAnswer.Organic, delay: 2f));
        AnalyticsFile.Consent(true);
        var (provider, raised) = Start();

        // 60 frames make 1 second, short of the 2-second delay; the 90 that follow bring the total
        // to 2.5 seconds.
        run.Frames(60, 1f / 60f);
        Assert.False(provider.HasConversionData);
        run.Frames(90, 1f / 60f);

        Assert.True(provider.HasConversionData);
        Assert.Single(raised);
        Assert.InRange(raised[0], 2f, 2.2f);
        Assert.Equal("organic", Prefs.GetString(AppsFlyerProvider.AdSourceKey));
        Assert.Equal([("ad_network", "organic")], Properties(run));
        // 700 frames are more than 11 seconds, which carries the run past the 10-second time-out
        // and shows that it does not raise again once an answer has come.
        run.Frames(700, 1f / 60f);
        Assert.Single(raised);
    }

    [Fact]
    public void No_answer_within_10_seconds_of_real_time_reports_an_unknown_source_and_late_data_raises_again()
    {
        using var run = new SdkHost(Answering(AttributionAnswer.None));
        AnalyticsFile.Consent(true);
        var (provider, raised) = Start();

        // Stopped game time does not hold the real-time wait.
        Time.TimeScale = 0f;
        // 590 frames are about 9.83 seconds, just short of the limit; 15 more make 605, about
        // 10.08 seconds.
        run.Frames(590, 1f / 60f);
        Assert.False(provider.HasConversionData);
        run.Frames(15, 1f / 60f);

        Assert.True(provider.HasConversionData);
        Assert.Single(raised);
        Assert.Equal([("ad_network", "unknown")], Properties(run));

        // Goes by object and method name, as a callback from the native side does, rather than by
        // a direct call on the provider.
        MessageRouter.Send(AppsFlyerProvider.ObjectName, "onConversionDataSuccess", """{"af_status":"Non-organic","media_source":"promo_net","campaign":"spring"}""");
        run.Frames(2);

        Assert.Equal(2, raised.Count);
        Assert.Equal("promo_net", Prefs.GetString(AppsFlyerProvider.AdSourceKey));
        // Late data adds to the analytics file and leaves the earlier "unknown" in place, while
        // the preference holds just the new source.
        Assert.Equal([("ad_network", "unknown"), ("ad_network", "promo_net"), ("campaign", "spring")], Properties(run));
    }

    /// <summary>
    /// A non-organic status without a media source is stored as organic. Data without a status, or
    /// that is no JSON, stores nothing, yet still ends the wait and raises the event once.
    /// </summary>
    [Theory]
    [InlineData("""{"af_status":"Organic"}""", "organic")]
    [InlineData("""{"af_status":"Non-organic"}""", "organic")]
    [InlineData("""{"af_status":"Non-organic","media_source":"net_a"}""", "net_a")]
    [InlineData("""{"campaign":"c"}""", null)]
    [InlineData("not json", null)]
    public void Conversion_data_decides_the_stored_source(string data, string? source)
    {
        using var run = new SdkHost(Answering(AttributionAnswer.None));
        var (provider, raised) = Start();

        provider.onConversionDataSuccess(data);

        Assert.True(provider.HasConversionData);
        Assert.Single(raised);
        // The key is looked up first so that a missing entry compares as null instead of as
        // whatever GetString gives for it.
        Assert.Equal(source, Prefs.HasKey(AppsFlyerProvider.AdSourceKey) ? Prefs.GetString(AppsFlyerProvider.AdSourceKey) : null);
    }

    [Fact]
    public void A_failure_answer_sets_an_unknown_source()
    {
        using var run = new SdkHost(Answering(AttributionAnswer.Fail, delay: 0.5f));
        AnalyticsFile.Consent(true);
        var (provider, raised) = Start();

        Assert.True(run.FramesUntilWithinSeconds(() => provider.HasConversionData));

        Assert.Single(raised);
        // A failure is reported with the same "unknown" as a time-out.
        Assert.Equal([("ad_network", "unknown")], Properties(run));
    }

    [Fact]
    public void Consent_decides_between_the_customer_id_and_the_anonymised_mode()
    {
        using var run = new SdkHost(Answering(AttributionAnswer.None));
        _ = new SceneObject(FirebaseManager.ObjectName).AddComponent<FirebaseManager>();
        FirebaseBinding.RequestAppInstanceId();
        // The instance id must be there before the provider starts: the last comparison would also
        // hold for two nulls and prove nothing.
        Assert.True(run.FramesUntilWithinSeconds(() => FirebaseBinding.GetAppInstanceId() is not null));
        var sdk = JavaPlugins.Find<DesktopAttribution>(AppsFlyerProvider.NativeClass)!;

        Start(consent: false);
        Assert.True(sdk.Started);
        Assert.True(sdk.Anonymized);
        Assert.Null(sdk.CustomerUserId);

        // The second Start creates an object of the same name, so the first is destroyed and a
        // frame is run in between. The plug-in instance in sdk stays the same, which lets the test
        // see its customer id change.
        EngineObject.Destroy(SceneObject.Find(AppsFlyerProvider.ObjectName));
        run.Frames(1);
        Start(consent: true);
        Assert.Equal(FirebaseBinding.GetAppInstanceId(), sdk.CustomerUserId);
        Assert.DoesNotContain(run.LogLines(), l => l.Contains("dev-key-123") || l.Contains(sdk.CustomerUserId!));
    }

    [Fact]
    public void Without_the_attribution_SDK_the_time_out_still_ends_the_wait()
    {
        using var run = new SdkHost(Answering(AttributionAnswer.Organic));
        // Comes after the host, which registers the plug-ins, and before Start, whose Initialize
        // looks for the class.
        JavaPlugins.Unregister(AppsFlyerProvider.NativeClass);

        var (provider, raised) = Start();
        // 660 frames are eleven seconds at 60 frames a second, one more than the provider waits.
        run.Frames(11 * 60);

        Assert.True(provider.HasConversionData);
        Assert.Single(raised);
        Assert.Equal(1, run.CountLogged(AppsFlyerProvider.NativeClass));
        Assert.Equal("", AppsFlyerProvider.GetAttributionId());
    }

    [Fact]
    public void Without_the_second_attribution_SDK_its_wrapper_still_counts_the_session()
    {
        using var run = new SdkHost();
        var tenjin = new SceneObject(TenjinProvider.ObjectName).AddComponent<TenjinProvider>();

        tenjin.Initialize("api-key");
        tenjin.Initialize("api-key");

        // Both calls count a session although the native class is missing, whereas the missing
        // class is logged just once.
        Assert.Equal(2, Prefs.GetInt(TenjinProvider.SessionNumberKey));
        Assert.Equal(1, run.CountLogged(TenjinProvider.NativeClass));
        Assert.Throws<JavaException>(() => tenjin.TenjinInstance);
    }

    /// <summary>
    /// SCG giving CS shows that the code is looked up and not cut from the first two letters, and
    /// the lower-case row that case does not matter. A country outside the table, such as XKX,
    /// gives US.
    /// </summary>
    [Theory]
    [InlineData("deu", "DE")]
    [InlineData("TJK", "TJ")]
    [InlineData("SCG", "CS")]
    [InlineData("XKX", "US")]
    [InlineData("", "US")]
    public void The_device_region_is_the_two_letter_code_of_the_device_country(string iso3, string expected)
    {
        var settings = new DesktopPluginSettings();
        settings.Device.IsoCountry = iso3;
        using var run = new SdkHost(settings);
        var region = new SceneObject(DeviceRegionMechanism.ObjectName).AddComponent<DeviceRegionMechanism>();

        Assert.Equal(expected, region.GetDeviceLocalization());
        // Pins the size of the country table, so adding or removing a country means changing this
        // number as well.
        Assert.Equal(126, DeviceRegionMechanism.KnownCountryCount);
    }

    [Fact]
    public void Without_the_device_utility_class_the_region_lookup_fails_to_the_caller()
    {
        using var run = new SdkHost(installPlugins: false);
        var region = new SceneObject(DeviceRegionMechanism.ObjectName).AddComponent<DeviceRegionMechanism>();

        // A missing class is not covered by the US fallback, which serves unknown countries; the
        // exception reaches the caller.
        Assert.Throws<JavaException>(region.GetDeviceLocalization);
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "com.other.app" }, false)]
    [InlineData(new[] { "com.facebook.lite" }, true)]
    public void The_social_app_test_asks_the_package_manager(string[] installed, bool expected)
    {
        var settings = new DesktopPluginSettings();
        settings.Device.InstalledPackages = installed.ToList();
        using var run = new SdkHost(settings);
        // Before Initialize the answer is false even in the row where the app is installed; the
        // package manager's answer shows only afterwards.
        Assert.False(WhitelistMechanism.IsFbInstalled());

        new SceneObject(WhitelistMechanism.ObjectName).AddComponent<WhitelistMechanism>().Initialize();

        Assert.Equal(expected, WhitelistMechanism.IsFbInstalled());
    }

    [Fact]
    public void The_social_app_test_answers_false_on_a_bridge_error()
    {
        using var run = new SdkHost();
        var whitelist = new SceneObject(WhitelistMechanism.ObjectName).AddComponent<WhitelistMechanism>();
        JavaPlugins.Unregister(HostActivity.ClassNameValue);

        // Unlike the region lookup, this wrapper turns the bridge's failure into false, even for a
        // package that the test above finds when installed.
        Assert.False(whitelist.HasApp("com.facebook.lite"));
    }
}
