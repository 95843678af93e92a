/*
 * Checks the answers device-facing calls give for a given set of device settings. A test fills
 * DesktopPluginSettings.Device, starts an SdkHost with it and then asks through the Java bridge,
 * EngineApp, AdvertisingIdentifierPlatform or UrlOpener. The settings are complete before the host
 * is constructed. The constructor replaces the static SystemBrowser.Opener with a list, so opened
 * addresses can be compared without starting a browser.
 */
using Kestrane.Privacy;
using Loom;
using Loom.Java;
using Vantrel.Norva.Desktop;

namespace Norva.Tests.CrossPromotion;

/// <summary>The platform calls cross-promotion makes, answered from the device settings as a phone would answer them.</summary>
public sealed class PlatformCallTests : IDisposable
{
    private readonly Action<string> _previousOpener = SystemBrowser.Opener;
    private readonly List<string> _opened = [];

    public PlatformCallTests() => SystemBrowser.Opener = _opened.Add;

    /// <summary>
    /// The opener is static and outlives the test, so the one found at construction goes back;
    /// otherwise later tests would keep writing into this instance's list.
    /// </summary>
    public void Dispose() => SystemBrowser.Opener = _previousOpener;

    /// <summary>The look-up an ad filter makes: the host activity's package manager and its launch intent for a package.</summary>
    private static string LaunchIntent(string package)
    {
        // Folds three outcomes into one string, so a theory row can name its answer: "none" for a
        // null intent, "intent" for a found one, or the Java class name of the exception.
        try
        {
            using var activityClass = new JavaClass(HostActivity.ClassNameValue);
            using var activity = activityClass.GetStatic<JavaObject>("currentActivity");
            using var packageManager = activity.Call<JavaObject>("getPackageManager");
            using var intent = packageManager.Call<JavaObject>("getLaunchIntentForPackage", package);
            return intent is null ? "none" : "intent";
        }
        catch (JavaException e)
        {
            return e.JavaExceptionClass;
        }
    }

    /// <summary>
    /// The last row has the package installed and still expects the exception: a failing query wins
    /// over the installed list.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, "com.vantrel.hoophopper", "none")]
    [InlineData(new[] { "com.vantrel.hoophopper" }, false, "com.vantrel.hoophopper", "intent")]
    [InlineData(new[] { "com.vantrel.hoophopper" }, false, "com.vantrel.kiterush", "none")]
    [InlineData(new[] { "com.vantrel.hoophopper" }, true, "com.vantrel.hoophopper", "java.lang.SecurityException")]
    public void The_package_manager_has_a_launch_intent_for_the_installed_games_of_the_settings(string[] installed, bool queriesFail, string package, string answer)
    {
        var settings = new DesktopPluginSettings();
        settings.Device.InstalledPackages = installed.ToList();
        settings.Device.PackageQueriesFail = queriesFail;
        using var run = new SdkHost(settings);

        Assert.Equal(answer, LaunchIntent(package));
    }

    [Fact]
    public void By_default_no_game_is_installed()
    {
        // Reads the settings file from the test's output folder instead of using a bare
        // DesktopPluginSettings, so the assertions pin the file's values. The game's own
        // identifier has no launch intent either.
        using var run = new SdkHost(DesktopPluginSettings.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Platform", "DesktopPlugins.json"))));

        Assert.Equal("none", LaunchIntent("com.vantrel.slingshot"));
        Assert.Equal(string.Empty, EngineApp.AdvertisingIdentifier);
        Assert.Equal("com.vantrel.slingshot", EngineApp.Identifier);
    }

    /// <summary>
    /// An Error still counts as a request made: the callback gets an empty identifier and the error
    /// text. Unsupported returns false.
    /// </summary>
    [Theory]
    [InlineData("", AdvertisingIdentifierFailure.None, true, "", "")]
    [InlineData("38400000-8cf0-11bd-b23e-10b96e40000d", AdvertisingIdentifierFailure.None, true, "38400000-8cf0-11bd-b23e-10b96e40000d", "")]
    [InlineData("38400000-8cf0-11bd-b23e-10b96e40000d", AdvertisingIdentifierFailure.Error, true, "", AdvertisingIdentifierPlatform.DesktopErrorText)]
    [InlineData("38400000-8cf0-11bd-b23e-10b96e40000d", AdvertisingIdentifierFailure.Unsupported, false, null, null)]
    public void The_advertising_identifier_request_answers_what_the_settings_say(
        string identifier, AdvertisingIdentifierFailure failure, bool made, string? answered, string? error)
    {
        var settings = new DesktopPluginSettings();
        settings.Device.AdvertisingIdentifier = identifier;
        settings.Device.AdvertisingIdentifierFailure = failure;
        using var run = new SdkHost(settings);
        (string Identifier, string Error)? answer = null;

        Assert.Equal(made, AdvertisingIdentifierPlatform.Request((i, _, e) => answer = (i, e)));

        // No frame runs after the request, so the callback must already have filled the answer.
        // For the unsupported row null is expected, meaning the callback did not run.
        Assert.Equal(made ? (answered!, error!) : null, answer);
    }

    [Fact]
    public void The_application_identifier_and_the_stores_web_host_come_from_the_device_settings()
    {
        var settings = new DesktopPluginSettings();
        settings.Device.ApplicationIdentifier = "com.vantrel.slingshot.dev";
        settings.Device.StoreWebHost = "store.example.test";
        using var run = new SdkHost(settings);

        // The market address becomes an https one on the configured host, with its whole query
        // kept, referrer included.
        Assert.True(UrlOpener.OpenUrl("market://details?id=com.vantrel.kiterush&referrer=slingshot"));

        Assert.Equal("com.vantrel.slingshot.dev", EngineApp.Identifier);
        Assert.Equal(["https://store.example.test/store/apps/details?id=com.vantrel.kiterush&referrer=slingshot"], _opened);
    }
}
