/*
 * Checks how configuration files reach the SDK and what happens when they are missing or damaged.
 * The first class covers the facade's lookups in the property list and the Android helpers that
 * read that list or ask the desktop device plug-in. The second covers the JSON settings of the
 * desktop plug-ins, where a broken part falls back to its defaults and is reported in one log
 * line. Tests build an SdkHost, put content in place and only then look a value up or load the
 * settings, since the content has to be there when it is read.
 */
using Loom;
using Loom.Java;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;

namespace Norva.Tests.Sdk;

public sealed class LocalConfigurationTests
{
    [Fact]
    public void Local_parameters_come_from_the_property_list_and_absent_keys_read_empty()
    {
        using var run = new SdkHost(localConfiguration: new() { ["appId"] = "com.example.game", ["IronSource_id"] = "key-1" });

        Assert.Equal("com.example.game", NorvaSDK.GetLocalParameter("appId"));
        Assert.Equal("com.example.game", NorvaSDK.GetAppId());
        Assert.Equal("key-1", NorvaSDK.GetLocalParameter("IronSource_id"));
        Assert.Equal("", NorvaSDK.GetLocalParameter("MoPub_banner"));
        Assert.NotNull(SceneObject.Find(NorvaSDK.ObjectName));
    }

    /// <summary>
    /// Numbers and booleans of the list come back as text. The decimal separator is a point and the
    /// boolean reads "True" with a capital, so a caller that compares it with "true" has to ignore
    /// case.
    /// </summary>
    [Fact]
    public void Typed_values_of_the_property_list_read_as_their_invariant_text()
    {
        using var run = new SdkHost();
        run.WriteContent(NorvaSDK.LocalConfigurationResource + ".xml",
            SdkHost.PlistHead + "<dict><key>n</key><integer>42</integer><key>r</key><real>6.5</real><key>t</key><true/></dict></plist>");

        Assert.Equal("42", NorvaSDK.GetLocalParameter("n"));
        Assert.Equal("6.5", NorvaSDK.GetLocalParameter("r"));
        Assert.Equal("True", NorvaSDK.GetLocalParameter("t"));
    }

    /// <summary>
    /// The three cases are no file at all, a readable list whose root is an array, and XML that
    /// breaks off in the middle.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("<plist version=\"1.0\"><array><string>a</string></array></plist>")]
    [InlineData("<plist version=\"1.0\"><dict><key>appId</key>")]
    public void A_missing_damaged_or_non_dictionary_configuration_answers_the_empty_text(string? text)
    {
        using var run = new SdkHost();
        if (text is not null)
        {
            run.WriteContent(NorvaSDK.LocalConfigurationResource + ".xml", text);
        }

        Assert.Equal("", NorvaSDK.GetLocalParameter("appId"));
        Assert.Equal("", NorvaSDK.GetAppId());
        // A missing file is no error. A damaged one is logged once although two lookups were made,
        // so the second lookup must not report it again.
        Assert.Equal(text is null ? 0 : 1, run.Log.Lines.Count(l => l.Severity == LogSeverity.Error));
    }

    /// <summary>
    /// The list is well formed but has an array as its root, which takes the lookup through its
    /// error path. The message logged there must not quote the content.
    /// </summary>
    [Fact]
    public void The_configuration_values_are_never_written_to_the_log()
    {
        using var run = new SdkHost();
        run.WriteContent(NorvaSDK.LocalConfigurationResource + ".xml", "<plist><array><string>secret-dev-key</string></array></plist>");

        Assert.Equal("", NorvaSDK.GetLocalParameter("AppsFlyer_devKey"));
        Assert.DoesNotContain(run.LogLines(), l => l.Contains("secret-dev-key"));
    }

    [Fact]
    public void After_the_facade_is_destroyed_lookups_answer_empty_and_start_nothing()
    {
        using var run = new SdkHost(localConfiguration: new() { ["appId"] = "x" });
        // Shows that the value could be read before the facade went away, so the empty answer
        // further down comes from its destruction.
        Assert.Equal("x", NorvaSDK.GetLocalParameter("appId"));

        EngineObject.Destroy(SceneObject.Find(NorvaSDK.ObjectName));
        run.Frames(1);

        Assert.Null(NorvaSDK.Instance);
        Assert.Equal("", NorvaSDK.GetLocalParameter("appId"));
        // The lookup after the destruction must not bring the facade back as a new scene object.
        Assert.Null(SceneObject.Find(NorvaSDK.ObjectName));
    }

    [Fact]
    public void Forcing_the_Huawei_services_wins_over_the_device_and_is_kept_for_the_process()
    {
        using var run = new SdkHost(localConfiguration: new() { ["FORCE_HMS"] = "TRUE" });

        Assert.True(AndroidUtils.IsHmsOnly());
        // The first call has already settled the answer. Rewriting the list to "false" must not
        // change it, so the setting has to be in place before the first question.
        run.WriteLocalConfiguration(new() { ["FORCE_HMS"] = "false" });
        Assert.True(AndroidUtils.IsHmsOnly());
    }

    [Fact]
    public void The_device_answers_the_Huawei_test_and_system_properties_from_its_settings()
    {
        var settings = new DesktopPluginSettings();
        settings.Device.HmsOnly = true;
        settings.Device.SystemProperties["ro.product.model"] = "Desk";
        using var run = new SdkHost(settings);

        Assert.True(AndroidUtils.IsHmsOnly());
        Assert.Equal("Desk", AndroidUtils.GetProp("ro.product.model"));
        Assert.Equal("", AndroidUtils.GetProp("ro.unknown"));
    }

    /// <summary>
    /// With no plug-ins installed, the helpers neither catch the Java error nor answer a default; a
    /// caller has to expect the exception.
    /// </summary>
    [Fact]
    public void Without_the_device_utility_class_the_bridge_error_reaches_the_caller()
    {
        using var run = new SdkHost(installPlugins: false);

        Assert.Equal("java.lang.ClassNotFoundException", Assert.Throws<JavaException>(() => AndroidUtils.IsHmsOnly()).JavaExceptionClass);
        Assert.Throws<JavaException>(() => AndroidUtils.GetProp("x"));
    }

    /// <summary>
    /// The comparison respects case: "Huawei" with a capital is not recognised and gets the Google
    /// Play answer, the same as an identifier without the word.
    /// </summary>
    [Theory]
    [InlineData("com.vantrel.slingshot.huawei", AndroidUtils.Storefront.HuaweiAppGallery)]
    [InlineData("com.vantrel.slingshot.Huawei", AndroidUtils.Storefront.GooglePlayStore)]
    [InlineData("com.vantrel.slingshot", AndroidUtils.Storefront.GooglePlayStore)]
    public void The_storefront_follows_the_application_identifier(string identifier, AndroidUtils.Storefront expected)
    {
        var settings = new DesktopPluginSettings();
        settings.Device.ApplicationIdentifier = identifier;
        using var run = new SdkHost(settings);

        Assert.Equal(expected, AndroidUtils.GetCurrentStorefront());
    }

    /// <summary>
    /// Eight entries go in and six come out. The null is dropped, and so is the short: it is not
    /// widened to an int, although its value 7 would fit.
    /// </summary>
    [Fact]
    public void A_bundle_takes_the_listed_types_and_skips_nulls_and_others()
    {
        using var run = new SdkHost();
        var values = new Dictionary<string, object?>
        {
            ["s"] = "text", ["b"] = true, ["i"] = 3, ["l"] = 4L, ["f"] = 1.5f, ["d"] = 2.5, ["n"] = null, ["short"] = (short)7,
        };

        using var bundle = AndroidUtils.CreateAndroidBundleFromDictionary(values);

        var entries = ((JavaBundle)bundle.Instance!).Entries;
        // Compares in sequence, so the entries must also keep the order of the dictionary.
        Assert.Equal(["s", "b", "i", "l", "f", "d"], entries.Keys);
        Assert.Equal([(object?)"text", true, 3, 4L, 1.5f, 2.5], entries.Values);
    }

    [Fact]
    public void A_java_map_boxes_keys_and_values_by_their_exact_type()
    {
        using var run = new SdkHost();

        using var map = AndroidUtils.CreateJavaMapFromDictionary(new Dictionary<string, object?> { ["mediation"] = "IS", ["n"] = 2L, ["on"] = false });

        var entries = ((JavaMap)map.Instance!).Entries;
        Assert.Equal("IS", entries["mediation"]);
        Assert.Equal(2L, entries["n"]);
        Assert.Equal(false, entries["on"]);
    }
}

/// <summary>
/// Covers the ways in: Parse for plain text, Load for the content file and InstallFromContent for
/// the start of the app. The fallback is kept as small as the damage: one null member, one section,
/// or the whole settings when the root is not an object.
/// </summary>
public sealed class DesktopPluginSettingsTests
{
    /// <summary>
    /// The first text is valid JSON with an unknown name for the failure mode; the second breaks
    /// off. Both must end in the same kind of log line.
    /// </summary>
    [Theory]
    [InlineData("{\"remoteConfig\":{\"failure\":\"sometimes\"}}")]
    [InlineData("{\"device\":")]
    public void Damaged_settings_give_the_defaults_with_one_log_line(string text)
    {
        using var run = new SdkHost();

        var settings = DesktopPluginSettings.Parse(text);

        Assert.Equal(RemoteConfigFailure.None, settings.RemoteConfig.Failure);
        Assert.Equal("Configs/RemoteConfig.json", settings.RemoteConfig.Source);
        Assert.Equal(1, run.CountLogged("cannot be read"));
    }

    /// <summary>
    /// The class names that must be served after an installation. A plug-in that is not listed here
    /// is not covered by the registration check.
    /// </summary>
    private static readonly string[] PluginClasses =
    [
        AndroidUtils.DeviceUtilityClass, FirebaseRemoteConfig.NativeClass, DesktopAnalytics.ClassNameValue, DesktopCrashReports.ClassNameValue,
        DesktopMessaging.ClassNameValue, DesktopInAppMessaging.ClassNameValue, AppsFlyerProvider.NativeClass,
        DesktopWebViewBanner.ClassNameValue, DesktopWebViewInterstitial.ClassNameValue,
    ];

    /// <summary>
    /// Spelled as in the JSON file. The same names find the properties of the settings class,
    /// because Section ignores case.
    /// </summary>
    private static readonly string[] Sections = ["device", "display", "remoteConfig", "analytics", "crashReports", "messaging", "attribution", "crossPromotion"];

    private static string ShippedText() =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Platform", "DesktopPlugins.json"));

    /// <summary>Installs from content/ as the app does before its first scene, with the shipped file changed by <paramref name="change"/>.</summary>
    private static SdkHost InstalledFrom(Action<System.Text.Json.Nodes.JsonObject> change)
    {
        // Starts without plug-ins, so that whatever is registered afterwards comes from
        // InstallFromContent.
        var run = new SdkHost(installPlugins: false);
        try
        {
            var root = System.Text.Json.Nodes.JsonNode.Parse(ShippedText())!.AsObject();
            change(root);
            run.WriteContent(DesktopPluginSettings.ResourcePath + ".json", root.ToJsonString());
            DesktopPlugins.InstallFromContent();
            return run;
        }
        catch
        {
            // On an exception the caller never receives the host and could not dispose it, so it
            // is disposed here before the exception goes on.
            run.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Call this before loading the settings again: another load can report the same problem a
    /// second time, and the check for a single line would fail. Damage to the settings may not be
    /// logged as an error or exception either.
    /// </summary>
    private static void AssertEveryPluginRegisteredWithOneLineNaming(SdkHost run, string setting)
    {
        Assert.All(PluginClasses, name => Assert.True(JavaPlugins.IsServed(name), name + " is not registered"));
        var line = Assert.Single(run.Log.Lines, l => l.Message.StartsWith("Desktop plug-ins", StringComparison.Ordinal));
        Assert.Contains(setting, line.Message);
        Assert.DoesNotContain(run.Log.Lines, l => l.Severity is LogSeverity.Exception or LogSeverity.Error);
    }

    /// <summary>
    /// Finds a section by its JSON name through reflection. A name without a matching public
    /// property ends in a null reference exception.
    /// </summary>
    private static object Section(DesktopPluginSettings settings, string name) =>
        typeof(DesktopPluginSettings).GetProperty(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.IgnoreCase)!.GetValue(settings)!;

    /// <summary>
    /// The text serves as a deep comparison: two settings objects with equal public properties give
    /// the same JSON, and their classes need no equality of their own.
    /// </summary>
    private static string Json(object value) => System.Text.Json.JsonSerializer.Serialize(value, value.GetType());

    /// <summary>
    /// Pairs 8 sections with 5 kinds of damage, which makes 40 cases. "missing" is a marker for
    /// removing the section; the other kinds are JSON text put in its place.
    /// </summary>
    public static TheoryData<string, string> BrokenSections()
    {
        var data = new TheoryData<string, string>();
        foreach (var section in Sections)
        {
            foreach (var kind in new[] { "missing", "null", "7", "\"on\"", "[1]" })
            {
                data.Add(section, kind);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BrokenSections))]
    public void A_section_missing_or_not_an_object_takes_its_defaults_with_one_line_and_every_plug_in_is_registered(string section, string kind)
    {
        // A failure mode set in another section shows that section is still read.
        var (marked, mark) = section == "messaging" ? ("attribution", "answer") : ("messaging", "failTokenFetch");
        using var run = InstalledFrom(root =>
        {
            if (kind == "missing")
            {
                root.Remove(section);
            }
            else
            {
                // Parsing the text "null" returns a null reference, and assigning that stores a
                // JSON null, so the key stays in the file. That differs from the removed key
                // above.
                root[section] = System.Text.Json.Nodes.JsonNode.Parse(kind);
            }

            // The marked section is never the damaged one, so it is still an object here and can
            // take the setting.
            root[marked]![mark] = marked == "attribution" ? "fail" : true;
        });

        AssertEveryPluginRegisteredWithOneLineNaming(run, section);

        var settings = DesktopPluginSettings.Load();
        Assert.Equal(Json(Section(new DesktopPluginSettings(), section)), Json(Section(settings, section)));
        Assert.True(marked == "attribution" ? settings.Attribution.Answer == AttributionAnswer.Fail : settings.Messaging.FailTokenFetch);
    }

    [Theory]
    [InlineData("device", "applicationIdentifier")]
    [InlineData("device", "systemProperties")]
    [InlineData("device", "installedPackages")]
    [InlineData("device", "advertisingIdentifier")]
    [InlineData("device", "storeWebHost")]
    [InlineData("remoteConfig", "source")]
    [InlineData("remoteConfig", "cacheFile")]
    [InlineData("analytics", "file")]
    [InlineData("crashReports", "file")]
    [InlineData("messaging", "receiverObjectName")]
    [InlineData("attribution", "deviceIdFile")]
    public void A_null_setting_takes_its_default_with_one_line_and_every_plug_in_is_registered(string section, string member)
    {
        using var run = InstalledFrom(root =>
        {
            root[section]![member] = null;
            // A mark in another section: reading 640 back shows that the null did not throw away
            // the rest of the file.
            root["display"]!["widthPixels"] = 640;
        });

        AssertEveryPluginRegisteredWithOneLineNaming(run, section + "." + member);

        var settings = DesktopPluginSettings.Load();
        var value = Section(settings, section).GetType().GetProperty(member, System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.IgnoreCase)!;
        // Compared as JSON because some of the members may be collections, which would otherwise
        // be compared by reference.
        Assert.Equal(Json(value.GetValue(Section(new DesktopPluginSettings(), section))!), Json(value.GetValue(Section(settings, section))!));
        Assert.Equal(640, settings.Display.WidthPixels);
    }

    /// <summary>
    /// All three texts are valid JSON, so parsing succeeds and only the kind of the root is wrong.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("7")]
    public void A_file_that_is_not_an_object_gives_the_defaults_with_one_line(string text)
    {
        using var run = new SdkHost();

        var settings = DesktopPluginSettings.Parse(text);

        Assert.Equal(Json(new DesktopPluginSettings()), Json(settings));
        Assert.Single(run.LogLines(), l => l.StartsWith("Desktop plug-ins", StringComparison.Ordinal));
    }

    /// <summary>
    /// The damaged file is already in place when the readers are prepared, yet the preparation must
    /// stay silent. The complaint belongs to the load, once, whether the text cannot be read at all
    /// or holds a single null.
    /// </summary>
    [Theory]
    [InlineData("{\"remoteConfig\":{\"failure\":\"sometimes\"}}", "cannot be read")]
    [InlineData("{\"remoteConfig\":{\"source\":null}}", "remoteConfig.source in Platform/DesktopPlugins is null")]
    public void Readers_made_ahead_on_a_worker_log_nothing_and_the_load_after_them_reports_as_before(string text, string complaint)
    {
        using var run = new SdkHost();
        run.WriteContent(DesktopPluginSettings.ResourcePath + ".json", text);

        // Waited for here, so the load stays on the thread the log is captured on.
        Task.Run(DesktopPluginSettings.PrepareReaders).Wait();
        Assert.Empty(run.LogLines());
        var settings = DesktopPluginSettings.Load();

        Assert.Equal("Configs/RemoteConfig.json", settings.RemoteConfig.Source);
        Assert.Single(run.LogLines(), l => l.Contains(complaint, StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_settings_read_without_a_complaint()
    {
        using var run = new SdkHost();
        run.WriteContent(DesktopPluginSettings.ResourcePath + ".json", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Platform", "DesktopPlugins.json")));

        var settings = DesktopPluginSettings.Load();

        Assert.Equal(AttributionAnswer.Organic, settings.Attribution.Answer);
        Assert.False(settings.Device.HmsOnly);
        // Stricter than the check after an installation: here a warning fails the test too.
        Assert.DoesNotContain(run.Log.Lines, l => l.Severity is LogSeverity.Error or LogSeverity.Warning);
    }
}
