/*
 * Drives PrivacyPolicyView and its PrivacyPopup through a started Core: showing the popup,
 * pressing its links, acknowledging it, and telling the player when an address cannot be opened.
 * The constructor sets the screen size, replaces SystemBrowser.Opener with a recorder and then
 * starts Core with the Config texts; tests reach the popup through the Popup property and move
 * time with _framework.Frames. The opener, the time scale and the native classes are static state,
 * so Dispose puts them back after a test.
 */
using System.Numerics;
using Kestrane.Engine;
using Kestrane.Localization;
using Kestrane.Privacy;
using Kestrane.Tests.Host;
using Loom;
using static Kestrane.Privacy.ConsentStatus;
using static Kestrane.Privacy.ConsentType;

namespace Kestrane.Tests.Privacy;

/// <summary>The privacy-policy view over the desktop's popup, with a localization service that knows the title.</summary>
public sealed class PrivacyPolicyViewTests : IDisposable
{
    /// <summary>
    /// The terms address uses ftp, which the browser refuses, so its button exercises the refusal.
    /// The three translations cover the title, the button and the failure notice; the popup's body
    /// text has none, and {0} in the notice takes the address.
    /// </summary>
    private const string Config = """
        {"servicesFacade":{"initializeCoreAutomatically":false},"diagnostics":{"throwExceptions":true},
         "localization":{"languages":[{"name":"English","translatedName":"English"}],
           "languageTranslationsCollection":{"english":{"Important Notice":"Read this first","Accept & Continue":"OK, go",
             "privacy_link_failed":"No browser here. Open it yourself: {0}"}}},
         "core.default_pp_screen":{"privacyPolicyUrl":"https://example.com/privacy","termsOfServiceUrl":"ftp://example.com/terms"}}
        """;

    private readonly FrameworkFixture _framework;
    private readonly List<string> _opened = new();
    /// <summary>
    /// Read by the field initializer, before the constructor's body installs the recorder; reading
    /// it later would keep the recorder instead of the real opener.
    /// </summary>
    private readonly Action<string> _previousOpener = SystemBrowser.Opener;

    public PrivacyPolicyViewTests()
    {
        Screen.SetHeadlessSize(720, 1280);
        NativeBridge.ResetStandIns();
        SystemBrowser.Opener = _opened.Add;
        _framework = new FrameworkFixture(Config, [typeof(IComponentHostService), typeof(ILocalizationService)]);
        var ok = false;
        global::Core.Initialize(r => ok = r);
        Assert.True(ok, string.Join(" | ", _framework.Log.Of(LogSeverity.Error)));
    }

    public void Dispose()
    {
        SystemBrowser.Opener = _previousOpener;
        // Showing the popup sets the time scale to 0, so a test that ends without acknowledging it
        // would leave the clock stopped for the next one.
        Time.TimeScale = 1f;
        _framework.Dispose();
        NativeBridge.ResetStandIns();
    }

    private static PrivacyPopup Popup => PrivacyPopup.Current ?? throw new InvalidOperationException("no popup on screen");

    [Fact]
    public void Acknowledging_the_popup_grants_every_type_it_was_shown_for_and_removes_the_receiver()
    {
        var view = new PrivacyPolicyView();
        var shown = view.Show([new ConsentPair(PrivacyPolicy, Unknown), new ConsentPair(Analytics, Denied)]);
        _framework.Frames(2);

        Assert.False(shown.IsCompleted);
        Assert.NotNull(SceneObject.Find(PrivacyPolicyView.ProxyObjectName));
        Assert.Equal(0f, Time.TimeScale);
        // The refusal is a completed task with an error in its result, so reading Result here does
        // not block while the first popup is still open.
        Assert.Equal("Can't show multiple consent screens at once", view.Show([]).Result.Error);

        Popup.Acknowledge();
        _framework.Frames(2);

        Assert.True(shown.IsCompleted);
        // Analytics goes in as Denied and comes out as Granted: the acknowledgement overrides an
        // earlier refusal too.
        Assert.Equal([new ConsentPair(PrivacyPolicy, Granted), new ConsentPair(Analytics, Granted)], shown.Result.ConsentsStatuses);
        Assert.Null(SceneObject.Find(PrivacyPolicyView.ProxyObjectName));
        Assert.Null(SceneObject.Find(PrivacyPopup.CanvasName));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Configured_texts_that_are_keys_are_translated_and_the_others_pass_as_they_stand()
    {
        _ = new PrivacyPolicyView().Show([new ConsentPair(PrivacyPolicy, Unknown)]);

        Assert.Equal("Read this first", Popup.Title!.text);
        Assert.Equal("OK, go", Popup.AcknowledgeButton!.GetComponentInChildren<Loom.UI.Text>()!.text);
        Assert.Equal("I confirm I have read and accept the Privacy Policy and Terms of Service.", Popup.Content!.text);
        Popup.Acknowledge();
    }

    [Fact]
    public void The_links_open_only_web_addresses_in_the_browser()
    {
        _ = new PrivacyPolicyView().Show([new ConsentPair(PrivacyPolicy, Unknown)]);

        Popup.PrivacyPolicyButton!.onClick.Invoke();
        Popup.TermsOfServiceButton!.onClick.Invoke();

        Assert.Equal(["https://example.com/privacy"], _opened);
        Assert.Contains(_framework.Log.Warnings, w => w.Contains("Refused to open \"ftp://example.com/terms\": only http and https addresses are opened."));
        Popup.Acknowledge();
    }

    /// <summary>
    /// The first opener throws inside the click; the second reports from a pool thread, and Wait
    /// holds the click until the report is made. So both the direct and the late path to the notice
    /// are covered.
    /// </summary>
    public static TheoryData<string, Action<string>> Failures => new()
    {
        // How the browser fails: the program that opens addresses is missing, or it ends in failure (from its own thread).
        { "missing", _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory") },
        { "failing later", url => Task.Run(() => SystemBrowser.ReportLateFailure(url)).Wait() },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_link_no_browser_can_open_tells_the_player_so_on_the_popup_with_its_address(string how, Action<string> opener)
    {
        SystemBrowser.Opener = opener;
        _ = new PrivacyPolicyView().Show([new ConsentPair(PrivacyPolicy, Unknown)]);
        Assert.False(Popup.LinkNotice!.SceneObject.ActiveInHierarchy, how);

        Popup.PrivacyPolicyButton!.onClick.Invoke();
        _framework.Frames(2);

        Assert.True(Popup.LinkNotice.SceneObject.ActiveInHierarchy, how);
        Assert.Equal("No browser here. Open it yourself: https://example.com/privacy", Popup.LinkNotice.text);
        Popup.Acknowledge();
    }

    [Fact]
    public void An_address_opener_that_finds_no_browser_is_heard_and_the_address_shown()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The system's opener, found on the path: here one that fails the way xdg-open does without a browser.
        var bin = Path.Combine(Path.GetTempPath(), "no-browser-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(bin);
        var script = Path.Combine(bin, "xdg-open");
        File.WriteAllText(script, "#!/bin/sh\nexit 3\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var path = Environment.GetEnvironmentVariable("PATH");
        // The folder goes first in the search path so that this script is found before an
        // installed xdg-open. The variable belongs to the whole process, hence the restore in the
        // finally block.
        Environment.SetEnvironmentVariable("PATH", bin + Path.PathSeparator + path);
        try
        {
            // The constructor installed a recorder; this test needs the real opener so that a
            // process is started.
            SystemBrowser.Opener = _previousOpener;
            _ = new PrivacyPolicyView().Show([new ConsentPair(PrivacyPolicy, Unknown)]);
            Popup.PrivacyPolicyButton!.onClick.Invoke();
            // The script runs as a separate process in real time, so the wait is bounded by
            // seconds and not by a fixed number of frames.
            Assert.True(_framework.FramesUntilWithinSeconds(() => Popup.LinkNotice!.SceneObject.ActiveInHierarchy), "the notice never showed");
            Assert.Equal("No browser here. Open it yourself: https://example.com/privacy", Popup.LinkNotice!.text);
            Assert.Contains(_framework.Log.Warnings, w => w.Contains("xdg-open ended with code 3", StringComparison.Ordinal));
            Popup.Acknowledge();
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            Directory.Delete(bin, true);
        }
    }

    [Fact]
    public void An_address_the_game_refuses_to_open_is_shown_too_and_a_failure_elsewhere_is_not()
    {
        _ = new PrivacyPolicyView().Show([new ConsentPair(PrivacyPolicy, Unknown)]);

        // The popup did not open this address, so the failure must not reach its notice.
        SystemBrowser.ReportLateFailure("https://example.com/unrelated");
        _framework.Frames(2);
        Assert.False(Popup.LinkNotice!.SceneObject.ActiveInHierarchy);

        // No frame passes between the click and the check: a refused address is shown during the
        // click itself.
        Popup.TermsOfServiceButton!.onClick.Invoke();
        Assert.True(Popup.LinkNotice.SceneObject.ActiveInHierarchy);
        Assert.Equal("No browser here. Open it yourself: ftp://example.com/terms", Popup.LinkNotice.text);
        Popup.Acknowledge();
    }

    [Theory]
    [InlineData("https://example.com/a", true)]
    [InlineData("http://example.com/a", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("not an address", false)]
    [InlineData(null, false)]
    public void The_browser_is_handed_http_and_https_addresses_only(string? url, bool opened)
    {
        // The return value and the recorder must agree: a refused address gives false and does not
        // reach the opener.
        Assert.Equal(opened, SystemBrowser.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, _opened.Count);
    }

    [Fact]
    public void Without_the_native_class_the_show_fails_and_with_it_the_ask()
    {
        NativeBridge.Unregister(PrivacyPopup.ClassName);

        var shown = new PrivacyPolicyView().Show([new ConsentPair(PrivacyPolicy, Unknown)]);

        // The error sits in the task rather than coming out of Show, and Task wraps it in an
        // AggregateException, hence InnerException.
        Assert.True(shown.IsFaulted);
        Assert.IsType<NativeClassNotFoundException>(shown.Exception!.InnerException);
    }

    [Fact]
    public void The_advertising_identifier_view_hands_the_statuses_back_unchanged()
    {
        IReadOnlyList<ConsentPair> given = [new ConsentPair(AdvertisingIdentifier, Denied)];

        var result = new AdvertisingIdentifierConsentView().Show(given).Result;

        // Checks for the same list instance, so the view may neither copy nor rewrite the
        // statuses.
        Assert.Same(given, result.ConsentsStatuses);
    }
}
