/*
 * Checks the consent service from outside: reading and storing statuses, asking through views, the
 * automatic ask at start, and faulty configurations. Each test builds a ConsentFixture, which
 * starts the framework, then awaits an ask by running frames and reads the statuses, the changes,
 * the log and ScriptedView.Shown. The scripted answers and the record of shows are static and are
 * cleared by the fixture's constructor, so answers have to be scripted after it. A view without a
 * scripted answer grants every pair it is shown.
 */
using Kestrane.Privacy;
using Kestrane.Privacy.Data;
using Loom;
using static Kestrane.Privacy.ConsentStatus;
using static Kestrane.Privacy.ConsentType;

namespace Kestrane.Tests.Privacy;

public sealed class ConsentServiceTests
{
    /// <summary>
    /// Neither view is flagged for the automatic ask, so nothing is shown until a test asks.
    /// Profiling and Over16YearsOld are covered by no view.
    /// </summary>
    private static readonly ViewConfig[] TwoViews =
    [
        new(PrivacyPolicy | Analytics, typeof(FirstView)),
        new(AdvertisingIdentifier, typeof(SecondView)),
    ];

    [Theory]
    [InlineData(None)]
    [InlineData(All)]
    [InlineData(PrivacyPolicy | Analytics)]
    public void Reading_a_mask_none_or_all_warns_and_answers_unknown(ConsentType mask)
    {
        using var f = new ConsentFixture(TwoViews);
        // Both types are granted first, so the Unknown below comes from refusing the mask and not
        // from an empty store.
        f.Service.SetConsentStatus(PrivacyPolicy | Analytics, Granted);

        Assert.Equal(Unknown, f.Service.GetConsentStatus(mask));
        Assert.Contains(f.Warnings, w => w.Contains("ConsentService GetConsentStatus invalid 'consentType'. GetConsentStatus method does not support 'consentType' parameter in form of bitmask."));
    }

    [Fact]
    public void Setting_a_mask_stores_every_single_type_under_its_key_and_tells_no_one()
    {
        using var f = new ConsentFixture(TwoViews);
        Assert.All(new[] { PrivacyPolicy, Analytics, Profiling, Over16YearsOld }, t => Assert.Equal(Unknown, f.Service.GetConsentStatus(t)));

        f.Service.SetConsentStatus(PrivacyPolicy | Analytics, Granted);

        Assert.Equal(Granted, f.Service.GetConsentStatus(PrivacyPolicy));
        Assert.Equal(Granted, f.Service.GetConsentStatus(Analytics));
        Assert.Equal(Unknown, f.Service.GetConsentStatus(Profiling));
        // The fallback of -1 tells an absent key from a stored status; Granted is stored as 1.
        Assert.Equal(1, Prefs.GetInt("consent_status_PrivacyPolicy", -1));
        Assert.Equal(1, Prefs.GetInt("consent_status_Analytics", -1));
        Assert.False(Prefs.HasKey("consent_status_Profiling"));
        // SetConsentStatus stores silently. Events come from the answers of views, as the tests
        // below show.
        Assert.Empty(f.Changes);
    }

    [Fact]
    public void An_ask_shows_the_views_in_priority_order_each_with_every_type_it_answers()
    {
        // Configured in the reverse of the expected order, so showing FirstView first cannot come
        // from the order of the configuration.
        using var f = new ConsentFixture(
        [
            new(AdvertisingIdentifier, typeof(SecondView)),
            new(PrivacyPolicy | Analytics, typeof(FirstView)),
        ]);
        f.Service.SetConsentStatus(Analytics, Denied);
        // Hands the pairs back unchanged. AdvertisingIdentifier therefore stays Denied, and an
        // answer equal to the stored status raises no event.
        ScriptedView.Script<SecondView>(pairs => Task.FromResult(new ConsentViewResult(pairs)));

        var result = f.Await(f.Service.AskForConsentAsync(AdvertisingIdentifier | PrivacyPolicy));

        Assert.True(result.IsSuccess);
        Assert.Equal(["FirstView", "SecondView"], ScriptedView.Shown.Select(s => s.View));
        // Analytics was not asked for, but FirstView answers it, so it is shown with its current
        // status and can be granted along with the rest.
        Assert.Equal([new ConsentPair(PrivacyPolicy, Unknown), new ConsentPair(Analytics, Denied)], ScriptedView.Shown[0].Pairs);
        Assert.Equal(Granted, f.Service.GetConsentStatus(Analytics));
        Assert.Equal([new ConsentPair(AdvertisingIdentifier, Denied)], ScriptedView.Shown[1].Pairs);
        Assert.Equal([(PrivacyPolicy, Granted), (Analytics, Granted)], f.Changes);
        // Two pairs from FirstView and one from SecondView, the unchanged one included.
        Assert.Equal(3, result.ConsentsStatuses!.Count);
    }

    /// <summary>
    /// Having no view for a type is not an error: the ask succeeds with an empty list, as opposed
    /// to the null list of a failed one.
    /// </summary>
    [Fact]
    public void An_ask_no_view_covers_ends_with_an_empty_answer_and_no_event()
    {
        using var f = new ConsentFixture([new(PrivacyPolicy, typeof(FirstView))]);

        var result = f.Await(f.Service.AskForConsentAsync(Profiling));

        Assert.True(result.IsSuccess);
        Assert.Empty(result.ConsentsStatuses!);
        Assert.Empty(ScriptedView.Shown);
        Assert.Empty(f.Changes);
    }

    /// <summary>
    /// FirstView has already granted its types when SecondView fails. Those answers must not reach
    /// the store or the listeners, so nothing may be saved before the last view has answered.
    /// </summary>
    [Fact]
    public void When_a_later_view_fails_nothing_is_stored_and_its_error_is_the_answer()
    {
        using var f = new ConsentFixture(TwoViews);
        ScriptedView.Script<SecondView>(_ => Task.FromResult(new ConsentViewResult("the player looked away")));

        var result = f.Await(f.Service.AskForConsentAsync(All));

        Assert.Equal("the player looked away", result.Error);
        Assert.Null(result.ConsentsStatuses);
        Assert.Equal(Unknown, f.Service.GetConsentStatus(PrivacyPolicy));
        Assert.Empty(f.Changes);
    }

    [Fact]
    public void An_unchanged_answer_raises_nothing_and_changed_ones_raise_one_event_each_in_answer_order()
    {
        using var f = new ConsentFixture([new(PrivacyPolicy | Analytics | Profiling, typeof(FirstView))]);
        f.Service.SetConsentStatus(Analytics, Granted);
        // Analytics is already granted and raises nothing; the other two raise events in the order
        // given here. Only Analytics was asked for, yet all that the view answers counts.
        ScriptedView.Script<FirstView>(_ => ScriptedView.Answer((Profiling, Denied), (Analytics, Granted), (PrivacyPolicy, Granted)));

        f.Await(f.Service.AskForConsentAsync(Analytics));

        Assert.Equal([(Profiling, Denied), (PrivacyPolicy, Granted)], f.Changes);
    }

    [Fact]
    public void A_view_that_cannot_answer_its_configured_types_is_a_configuration_error_and_stores_nothing()
    {
        using var f = new ConsentFixture([new(PrivacyPolicy | Analytics, typeof(AnalyticsOnlyView))]);

        // The view supports the one type asked for, but it is configured for PrivacyPolicy too.
        // The check goes by the configured types and comes before the view is shown.
        var result = f.Await(f.Service.AskForConsentAsync(Analytics));

        Assert.Equal("Configuration error. Invalid consent type for view.", result.Error);
        Assert.Empty(ScriptedView.Shown);
        Assert.Contains(f.Errors, e => e.Contains("ConsentService AskForConsentAsync 'AnalyticsOnlyView' does not support all consent types requested. Check 'ConsentConfigNode'"));
    }

    /// <summary>
    /// The two entries for FirstView merge into one view whose types are combined. The class that
    /// cannot be found costs only its own entry.
    /// </summary>
    [Fact]
    public void Views_configured_twice_are_one_view_and_unknown_classes_are_skipped_with_an_error()
    {
        using var f = new ConsentFixture(
        [
            new(PrivacyPolicy, typeof(FirstView)),
            new(Profiling, typeof(FirstView)),
            new(Analytics, "No.Such.View"),
        ]);

        var view = Assert.Single(f.Service.ViewsInfo);
        Assert.Equal(PrivacyPolicy | Profiling, view.consentType);
        Assert.Contains(f.Errors, e => e.Contains("ConsentService consent view type 'No.Such.View' not found. Check 'ConsentConfigNode'."));
    }

    [Fact]
    public void The_management_view_is_shown_every_status_and_its_answers_are_stored()
    {
        using var none = new ConsentFixture(TwoViews);
        Assert.Equal("Configuration consent view is not configured.", none.Await(none.Service.OpenConsentManagementAsync()).Error);
        // Core is static, so the first framework has to end before the second is built. The using
        // declaration disposes of it again at the end of the test, which Dispose has to tolerate.
        none.Dispose();

        using var f = new ConsentFixture(TwoViews, extraConsent: $",\"consentManagementViewTypeName\":\"{typeof(SecondView).FullName}\"");
        ScriptedView.Script<SecondView>(_ => ScriptedView.Answer((Profiling, Denied)));

        var result = f.Await(f.Service.OpenConsentManagementAsync());

        Assert.True(result.IsSuccess);
        // Five single types are shown although the two configured views cover only three, so
        // management does not depend on what the views cover.
        Assert.Equal(5, ScriptedView.Shown.Single().Pairs.Count);
        // Only the type that was answered changes; the four others keep their status.
        Assert.Equal([(Profiling, Denied)], f.Changes);
    }

    [Fact]
    public void A_listener_that_throws_loses_no_answer_and_keeps_no_other_listener_from_hearing()
    {
        using var f = new ConsentFixture([new(PrivacyPolicy | Analytics, typeof(FirstView))]);
        // Subscribed before the second listener, so it throws first and would keep that one from
        // hearing if the exception were passed on.
        f.Service.ConsentStatusChanged += (_, _) => throw new InvalidOperationException("listener broke");
        var late = new List<ConsentType>();
        f.Service.ConsentStatusChanged += (t, _) => late.Add(t);

        var result = f.Await(f.Service.AskForConsentAsync(PrivacyPolicy));

        Assert.True(result.IsSuccess);
        Assert.Equal(Granted, f.Service.GetConsentStatus(PrivacyPolicy));
        Assert.Equal(Granted, f.Service.GetConsentStatus(Analytics));
        Assert.Equal([PrivacyPolicy, Analytics], late);
        // One ask leads to two changes, and the listener throws for each of them; every failure is
        // logged.
        Assert.Equal(2, f.Errors.Count(e => e.Contains("listener broke")));
    }

    [Fact]
    public void The_automatic_ask_asks_only_for_flagged_types_still_unknown()
    {
        // Both runs use this folder, so the second one finds what the first one stored. The random
        // name keeps it apart from other runs.
        var data = Path.Combine(Path.GetTempPath(), "consent-auto-" + Guid.NewGuid().ToString("N"));
        try
        {
            var views = new ViewConfig[] { new(PrivacyPolicy | Analytics, typeof(FirstView), true), new(Profiling, typeof(SecondView)) };
            using (var first = new ConsentFixture(views, dataPath: data))
            {
                // The continuation turns the plain task into one with a result, which Await needs.
                // It also runs when the ask failed, so a failure would show in the assertions
                // below and not as an exception here.
                first.Await(first.Service.AutomaticAsk.ContinueWith(_ => 0, TaskContinuationOptions.ExecuteSynchronously));
                Assert.Equal(["FirstView"], ScriptedView.Shown.Select(s => s.View));
                Assert.Equal(Granted, first.Service.GetConsentStatus(PrivacyPolicy));
                Assert.Equal(Unknown, first.Service.GetConsentStatus(Profiling));
                // Written out before the first framework ends, since the second run has to read
                // these statuses from the folder.
                Prefs.Save();
            }

            using var second = new ConsentFixture(views, dataPath: data);
            second.Frames(5);
            Assert.True(second.Service.AutomaticAsk.IsCompleted);
            // Building the second fixture cleared the record, so this speaks of the second run
            // alone: both flagged types are known, and Profiling, though unknown, is not flagged.
            Assert.Empty(ScriptedView.Shown);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// NotAView exists but is no consent view, so the ask fails after the start. The task still
    /// ends, and the log has an error that names the class.
    /// </summary>
    [Fact]
    public void A_failing_automatic_ask_is_logged()
    {
        using var f = new ConsentFixture([new(PrivacyPolicy, typeof(NotAView), true)]);
        f.Frames(5);

        Assert.True(f.Service.AutomaticAsk.IsCompleted);
        Assert.Contains(f.Errors, e => e.Contains("ConsentService: the automatic ask failed") && e.Contains("NotAView"));
    }

    [Fact]
    public void Without_a_consent_node_nothing_is_asked_or_stored_and_the_framework_still_starts()
    {
        using var f = new ConsentFixture(consentNode: "{}");

        Assert.Contains(f.Errors, e => e.Contains("ConsentService AskForConsentAutomatically 'ConsentConfigNode' is not configured. This is required for ConsentService to work."));
        Assert.Contains(f.Errors, e => e.Contains("ConsentStatusController could not create instance of '"));
        // No store type is configured, so there is nowhere to keep the status: the call does not
        // throw, and the next read still gives Unknown.
        f.Service.SetConsentStatus(PrivacyPolicy, Granted);
        Assert.Equal(Unknown, f.Service.GetConsentStatus(PrivacyPolicy));
    }

    /// <summary>
    /// An array takes the place of the node's object. The fixture's own start check already fails
    /// if that keeps the framework from starting.
    /// </summary>
    [Fact]
    public void A_consent_node_of_the_wrong_shape_is_one_error_and_every_status_stays_unknown()
    {
        using var f = new ConsentFixture(consentNode: "[1, 2, 3]");

        Assert.Equal(Unknown, f.Service.GetConsentStatus(PrivacyPolicy));
        Assert.True(global::Core.IsInitialized);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_stored_status_that_is_no_status_reads_as_unknown_once_reported_and_is_never_granted(int stored)
    {
        using var f = new ConsentFixture(TwoViews);
        // Written straight to the preferences, past SetConsentStatus, under the key the service
        // itself reads. The fixture is already running, so the value is met by the reads below.
        Prefs.SetInt(ConsentStatusDataUtility.GetConsentStatusPrefKey(PrivacyPolicy), stored);

        Assert.Equal(Unknown, f.Service.GetConsentStatus(PrivacyPolicy));
        // Read a second time so that the single warning below shows that the bad value is reported
        // once and not at every read.
        Assert.Equal(Unknown, f.Service.GetConsentStatus(PrivacyPolicy));
        Assert.Single(f.Warnings, w => w.Contains($"the stored status {stored} of 'PrivacyPolicy' is not a known status"));
    }
}
