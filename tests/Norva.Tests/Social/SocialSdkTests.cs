/*
 * Checks the desktop social SDK inside a headless host whose time moves only as frames are
 * stepped. A test builds a host, reaches the SDK through SocialSdk.Current or the Java bridge,
 * runs some frames, then reads what the plug-ins or the log recorded. Those are reached through
 * static members, so the host has to exist before the SDK is fetched.
 */
using Loom.Java;
using Vantrel.Norva.Desktop;
using Vantrel.Norva.Social;

namespace Norva.Tests.Social;

/// <summary>The social-platform SDK off a phone: its start reported on a later frame, and the data-processing options it is sent.</summary>
public sealed class SocialSdkTests
{
    /// <summary>
    /// The change is applied before the host is built, because the host's constructor installs the
    /// plug-ins with these settings. The 0.3 s delay is 18 frames of 1/60 s, and the frame counts
    /// in the tests fall on either side of it.
    /// </summary>
    private static SdkHost Run(Action<SocialSettings>? change = null)
    {
        var settings = new DesktopPluginSettings { Social = new SocialSettings { InitDelaySeconds = 0.3f } };
        change?.Invoke(settings.Social);
        return new SdkHost(settings);
    }

    [Fact]
    public void The_start_is_reported_once_its_delay_has_passed_and_never_inside_the_call()
    {
        using var run = Run();
        var sdk = SocialSdk.Current;
        var reported = 0;

        sdk.Init("fb-app-id-777", "en_US", () => reported++);
        Assert.Equal(0, reported);
        // 12 frames are 0.2 s, short of the delay; the 8 that follow make 20 frames, about 0.33 s,
        // just past it.
        run.Frames(12);
        Assert.Equal(0, reported);
        Assert.False(sdk.IsInitialized);

        run.Frames(8);

        Assert.Equal(1, reported);
        Assert.True(sdk.IsInitialized);
        // Half a second more would expose a callback that is kept and called again after it was
        // answered.
        run.Frames(30);
        Assert.Equal(1, reported);
        Assert.DoesNotContain(run.Log.Lines, l => l.Message.Contains("fb-app-id-777", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_caller_of_a_start_under_way_hears_it_once_and_a_start_after_it_is_answered_on_the_next_frame()
    {
        using var run = Run();
        var sdk = SocialSdk.Current;
        var heard = new List<string>();
        sdk.Init("id", "en_US", () => heard.Add("first"));
        run.Frames(2);
        // Arrives 2 frames into the first start, so one completion has to answer both callbacks,
        // in the order they were given.
        sdk.Init("id", "en_US", () => heard.Add("second"));
        run.Frames(30);
        Assert.Equal(["first", "second"], heard);

        sdk.Init("id", "en_US", () => heard.Add("third"));
        // Even with the SDK started, the callback must not run inside Init: the count stays at 2
        // until a frame has run.
        Assert.Equal(2, heard.Count);
        run.Frames(1);

        Assert.Equal(["first", "second", "third"], heard);
        // Counts calls to Init, not completed starts: the second call joined a start under way and
        // still adds one.
        Assert.Equal(3, DesktopPlugins.Social!.InitCalls);
    }

    [Fact]
    public void A_start_set_never_to_come_is_never_reported()
    {
        using var run = Run(s => s.NeverInitializes = true);
        var reported = false;

        SocialSdk.Current.Init("id", "en_US", () => reported = true);
        // 300 frames are 5 s, far beyond the 0.3 s delay, so the silence comes from the setting
        // and not from stopping early.
        run.Frames(300);

        Assert.False(reported);
        Assert.False(SocialSdk.Current.IsInitialized);
        Assert.True(run.Logged("never reported"));
    }

    [Fact]
    public void The_data_processing_options_are_kept_in_order_with_whether_the_SDK_had_started()
    {
        using var run = Run();
        var sdk = SocialSdk.Current;
        sdk.SetDataProcessingOptions(["LDU"], 1, 1000);
        sdk.Init("id", "en_US", () => { });
        run.Frames(30);

        // Country and state are left out here and must be recorded as 0 and 0.
        sdk.SetDataProcessingOptions([]);

        var calls = DesktopPlugins.Social!.DataProcessingOptions;
        Assert.Equal(2, calls.Count);
        Assert.Equal(["LDU"], calls[0].Options);
        Assert.Equal((1, 1000, false), (calls[0].Country, calls[0].State, calls[0].AfterInitialization));
        Assert.Empty(calls[1].Options);
        Assert.Equal((0, 0, true), (calls[1].Country, calls[1].State, calls[1].AfterInitialization));
    }

    [Fact]
    public void The_audience_network_class_takes_an_empty_text_array_made_through_reflection()
    {
        using var run = Run();
        using var stringClass = new JavaClass("java.lang.String");
        using var reflect = new JavaClass("java.lang.reflect.Array");
        // Array.newInstance(String, 0) gives a String[] of length 0, which is accepted where a
        // null array throws.
        using var empty = reflect.CallStatic<JavaObject>("newInstance", stringClass, 0);
        using var adSettings = new JavaClass(DesktopAudienceAdSettings.ClassNameValue);

        adSettings.CallStatic("setDataProcessingOptions", empty, 0, 0);

        var call = Assert.Single(JavaPlugins.Find<DesktopAudienceAdSettings>(DesktopAudienceAdSettings.ClassNameValue)!.DataProcessingOptions);
        Assert.Empty(call.Options);
        Assert.Equal((0, 0), (call.Country, call.State));
        Assert.Equal("java.lang.NullPointerException",
            Assert.Throws<JavaException>(() => adSettings.CallStatic("setDataProcessingOptions", null, 0, 0)).JavaExceptionClass);
    }

    [Fact]
    public void The_audience_network_class_set_missing_is_not_on_the_bridge_as_in_a_build_without_it()
    {
        using var run = Run(s => s.AudienceNetworkMissing = true);

        // The lookup itself throws, so a caller has to guard the construction of the JavaClass and
        // not only the static call.
        var missing = Assert.Throws<JavaException>(() => new JavaClass(DesktopAudienceAdSettings.ClassNameValue));

        Assert.Equal("java.lang.ClassNotFoundException", missing.JavaExceptionClass);
        Assert.True(run.Logged($"{DesktopAudienceAdSettings.ClassNameValue} is missing"));
    }

    [Fact]
    public void A_run_that_installed_no_social_SDK_gets_the_stand_in_with_its_defaults_and_a_line_saying_so()
    {
        using var run = new SdkHost(installPlugins: false);

        var sdk = SocialSdk.Current;

        Assert.Same(sdk, SocialSdk.Current);
        Assert.Equal(1, run.CountLogged("Social SDK: none was installed for this run"));
    }
}
