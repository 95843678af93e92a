/*
 * Checks how MoPubConfigurator turns local settings into an SDK configuration: the mediated
 * networks with their order and options, and the log level. Each test creates an SdkHost with a
 * settings dictionary first, because GetSdkConfiguration is static and is given only the ad unit,
 * so the settings reach it through the running host. The tests then compare the returned
 * configuration and search the host's log.
 */
using Vantrel.Norva;
using Vantrel.Norva.Mediation;

namespace Norva.Tests.Ads;

public sealed class MoPubConfiguratorTests
{
    /// <summary>
    /// Builds a new dictionary on each call, so a test can blank one entry without touching another
    /// test's data. Ten settings make eight networks, as AdColony and Chartboost take two each.
    /// </summary>
    private static Dictionary<string, string> AllNetworks() => new()
    {
        ["Fyber_AppId"] = "fy-1",
        ["AdColony_appId"] = "ac-1",
        ["adColony_allZoneIds"] = "z1,z2",
        ["AppLovin_id"] = "al-1",
        ["ChartBoost_id"] = "cb-1",
        ["ChartBoost_signature"] = "cb-sig",
        ["Pangle_id"] = "pg-1",
        ["Tapjoy_sdk_key"] = "tj-1",
        ["Vungle_id"] = "vg-1",
        ["IronSource_id"] = "is-1",
    };

    [Fact]
    public void Every_network_with_its_settings_goes_in_in_order_and_Fyber_has_its_own_adapter()
    {
        using var run = new SdkHost(localConfiguration: AllNetworks());

        var configuration = MoPubConfigurator.GetSdkConfiguration("rw-unit");

        Assert.Equal("rw-unit", configuration.AdUnitId);
        // Cuts each class name down to its network, so
        // com.mopub.mobileads.TapjoyAdapterConfiguration is compared as Tapjoy. The comparison
        // also pins the order.
        Assert.Equal(
            ["Fyber", "AdColony", "AppLovin", "Chartboost", "Pangle", "Tapjoy", "Vungle", "IronSource"],
            configuration.MediatedNetworks.Select(n => n.AdapterConfigurationClassName["com.mopub.mobileads.".Length..].Replace("AdapterConfiguration", "")));
        var fyber = configuration.MediatedNetworks[0];
        Assert.Equal("com.mopub.mobileads.FyberAdapterConfiguration", fyber.AdapterConfigurationClassName);
        Assert.Equal(new Dictionary<string, string> { ["KEY_FYBER_APP_ID"] = "fy-1" }, fyber.NetworkConfiguration);
        Assert.Equal(new Dictionary<string, string> { ["appId"] = "ac-1", ["allZoneIds"] = "z1,z2" }, configuration.MediatedNetworks[1].NetworkConfiguration);
        Assert.Equal(new Dictionary<string, string> { ["applicationKey"] = "is-1" }, configuration.MediatedNetworks[7].NetworkConfiguration);
        Assert.Single(configuration.MediatedNetworks, n => n.AdapterConfigurationClassName.Contains("AdColony", StringComparison.Ordinal));

        var lines = run.LogLines().Where(l => l.StartsWith("MoPubConfiguration", StringComparison.Ordinal)).ToList();
        // Eight networks give nine lines: one each, plus AppLovin's extra line at index 2, after
        // Fyber and AdColony at 0 and 1.
        Assert.Equal(9, lines.Count);
        Assert.Equal("MoPubConfiguration :: AddAppLovinIfPossible", lines[2]);
        Assert.Equal("MoPubConfiguration :: AddProividerIfPossible :: com.mopub.mobileads.AppLovinAdapterConfiguration", lines[3]);
        Assert.All(AllNetworks().Values, key => Assert.DoesNotContain(run.LogLines(), l => l.Contains(key, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Blanking one setting drops the whole network even when its other setting is filled in:
    /// AdColony goes without its zone ids although its app id is there. Eight networks less one
    /// leaves seven.
    /// </summary>
    [Theory]
    [InlineData("Pangle_id", "", "Pangle")]
    [InlineData("Pangle_id", "   ", "Pangle")]
    [InlineData("adColony_allZoneIds", "", "AdColony")]
    [InlineData("ChartBoost_signature", "", "Chartboost")]
    public void A_network_with_an_empty_setting_is_left_out_without_a_line(string parameter, string value, string network)
    {
        var local = AllNetworks();
        local[parameter] = value;
        using var run = new SdkHost(localConfiguration: local);

        var configuration = MoPubConfigurator.GetSdkConfiguration("rw-unit");

        Assert.Equal(7, configuration.MediatedNetworks.Count);
        Assert.DoesNotContain(configuration.MediatedNetworks, n => n.AdapterConfigurationClassName.Contains(network + "Adapter", StringComparison.Ordinal));
        Assert.False(run.Logged(network + "AdapterConfiguration"));
    }

    /// <summary>
    /// Names match by exact case and a number is not taken as a level: info and 30 both give None
    /// and one log line naming the key, while an empty value gives None without a line.
    /// </summary>
    [Theory]
    [InlineData("Info", MoPubLogLevel.Info, false)]
    [InlineData("Debug", MoPubLogLevel.Debug, false)]
    [InlineData("info", MoPubLogLevel.None, true)]
    [InlineData("30", MoPubLogLevel.None, true)]
    [InlineData("", MoPubLogLevel.None, false)]
    public void The_log_level_is_Info_or_Debug_as_written_and_None_for_anything_else(string value, MoPubLogLevel level, bool told)
    {
        using var run = new SdkHost(localConfiguration: new() { [MoPubConfigurator.LogLevelKey] = value });

        Assert.Equal(level, MoPubConfigurator.GetSdkConfiguration("rw").LogLevel);
        // Counted after a single GetSdkConfiguration call; the call below builds the configuration
        // again.
        Assert.Equal(told ? 1 : 0, run.CountLogged(MoPubConfigurator.LogLevelKey));
        Assert.Empty(MoPubConfigurator.GetSdkConfiguration("rw").MediatedNetworks);
    }
}
