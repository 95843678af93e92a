/*
 * Checks how the cross-promotion service starts and stops, answers ad queries by unit, filters ads
 * and passes impressions and clicks along its targets. Each test calls Start with a configuration
 * node and the target types that take part, drives the service, and then reads the log and the
 * static lists of ScriptedTarget: Lifecycle for starts and stops, Journal for the targets asked,
 * with Answers deciding what each one replies. Those statics are cleared when the fixture is built
 * and again when it is disposed. Where the dispatch resumes later, a test has to run frames before
 * it asserts.
 */
using Kestrane.CrossPromo;
using Loom;
using Loom.Java;

namespace Kestrane.Tests.CrossPromo;

/// <summary>The cross-promotion service's start, its ad queries by unit and the dispatch of impressions and clicks.</summary>
public sealed class ServiceCoreTests : IDisposable
{
    /// <summary>
    /// Null until Start runs. Start stores the fixture here so that Dispose can put back the static
    /// hooks it replaced; a second Start in one test would leave the first fixture undisposed.
    /// </summary>
    private CrossPromoFixture? _fixture;

    public void Dispose() => _fixture?.Dispose();

    private CrossPromoFixture Start(string? node = CrossPromoFixture.ScriptedSourceNode, params Type[] targets) =>
        _fixture = new CrossPromoFixture(node, targets);

    [Fact]
    public void Without_a_waterfall_source_the_service_stays_off_and_the_framework_starts_anyway()
    {
        // A target is passed in so that the empty Lifecycle below means something: targets were
        // available but were not started.
        var fixture = Start("""{"waterfallsSource":""}""", typeof(TargetAt10));

        Assert.True(global::Core.IsInitialized);
        Assert.Contains(CrossPromoService.NoSourceError, fixture.Errors);
        Assert.False(fixture.Service.IsInitialized);
        Assert.Null(fixture.Service.GetAd(AdUnit.Banner));
        Assert.False(fixture.Service.IsAdAvailable(AdUnit.Banner));
        Assert.Empty(ScriptedTarget.Lifecycle);
        Assert.Null(SceneObject.Find(BannerController.ReceiverObjectName));
    }

    [Theory]
    [InlineData("No.Such.SourceType")]
    [InlineData("Kestrane.CrossPromo.EditorAdFilter")]
    [InlineData("Kestrane.CrossPromo.IWaterfallsSource")]
    public void A_source_name_that_is_no_source_class_is_refused_and_nothing_else_starts(string typeName)
    {
        // The rows are a name with no type behind it, another type of the product, and the source
        // interface itself, which cannot be instantiated.
        var fixture = Start($$"""{"waterfallsSource":"{{typeName}}"}""", typeof(TargetAt10));

        Assert.Contains(CrossPromoService.WrongSourceError, fixture.Errors);
        Assert.False(fixture.Service.IsInitialized);
        Assert.Null(fixture.Service.WaterfallsSource);
        Assert.Empty(ScriptedTarget.Lifecycle);
        Assert.Empty(fixture.Service.ClickTargets);
    }

    [Fact]
    public void The_source_gets_the_controller_lookup_and_the_node_sets_the_download_bound()
    {
        // The bound of 5 differs from the 3 in the fixture's default node, so the value checked
        // below can only come from this node.
        var fixture = Start("""{"waterfallsSource":"Kestrane.Tests.CrossPromo.ScriptedSource","maximumConcurrentDownloads":5}""");

        Assert.True(fixture.Service.IsInitialized);
        Assert.Equal(1, fixture.Source.Initialized);
        // The lookup handed to the source returns the service's own controller instance, so
        // campaigns delivered through it reach the controller that answers the ad queries.
        Assert.Same(fixture.Service.GetAdUnitController(AdUnit.Banner), fixture.Source.GetAdController!(AdUnit.Banner));
        Assert.IsType<EmbeddedSquareController>(fixture.Source.GetAdController!(AdUnit.EmbeddedSquare));
        Assert.IsType<InterstitialController>(fixture.Service.GetAdUnitController(AdUnit.Interstitial));
        Assert.Equal(5, fixture.Service.AssetsDownloadManager.MaximumActiveDownloads);
        // The node says nothing about units, so these are the defaults the service falls back on.
        Assert.Equal("default", fixture.Service.GetAdUnitConfiguration(AdUnit.Banner)!.defaultPlacementIdentifier);
        Assert.Equal(EmbeddedSquareBehaviourOnClick.ShowNextVideo,
            ((EmbeddedSquareAdUnitConfiguration)fixture.Service.GetAdUnitConfiguration(AdUnit.EmbeddedSquare)!).behaviourOnClick);
    }

    [Fact]
    public void Stopping_stops_the_source_and_the_targets_and_keeps_the_controllers()
    {
        var fixture = Start(CrossPromoFixture.ScriptedSourceNode, typeof(TargetAt10), typeof(TargetAt50));
        var controller = fixture.Service.GetAdUnitController(AdUnit.Banner);
        var manager = fixture.Service.AssetsDownloadManager;
        // Kept in a local because the fixture's Service property asks the framework on each read
        // and throws when it gets none.
        var service = fixture.Service;

        global::Core.Deinitialize();
        fixture.Frames(1);

        // Targets start as 10 then 50 and stop as 50 then 10, once for the impression list and
        // once for the click list.
        Assert.Equal(1, ScriptedSource.Last!.Deinitialized);
        // One instance in each list: the class is an impression target and a click target.
        Assert.Equal(["init TargetAt10", "init TargetAt50", "init TargetAt10", "init TargetAt50", "deinit TargetAt50", "deinit TargetAt10", "deinit TargetAt50", "deinit TargetAt10"],
            ScriptedTarget.Lifecycle);
        Assert.False(service.IsInitialized);
        Assert.Null(service.ConfigNode);
        // The target lists and the configuration node are dropped on stopping, while the
        // controllers and the download manager survive as the same instances.
        Assert.Empty(service.ImpressionTargets);
        Assert.Same(controller, service.GetAdUnitController(AdUnit.Banner));
        Assert.Same(manager, service.AssetsDownloadManager);
        Assert.Null(SceneObject.Find(BannerController.ReceiverObjectName));
    }

    [Fact]
    public void An_empty_placement_has_no_ad_and_an_unknown_unit_is_refused_with_one_line()
    {
        var fixture = Start();

        Assert.False(fixture.Service.IsAdAvailable(AdUnit.Banner, string.Empty));
        Assert.Null(fixture.Service.GetAd((AdUnit)3));
        Assert.False(fixture.Service.IsAdAvailable((AdUnit)3));
        // One line each from GetAd and IsAdAvailable; the query with the empty placement adds
        // none.
        Assert.Equal(2, fixture.Errors.Count(e => e.Contains("adUnit", StringComparison.Ordinal) && e.Contains("3", StringComparison.Ordinal)));

        // The direct lookups throw for an unknown unit, whereas the ad queries above log an error
        // and answer null or false.
        var thrown = Assert.Throws<ArgumentOutOfRangeException>(() => fixture.Service.GetAdUnitController((AdUnit)3));
        Assert.Equal("adUnit", thrown.ParamName);
        Assert.Equal((AdUnit)3, thrown.ActualValue);
        Assert.Throws<ArgumentOutOfRangeException>(() => fixture.Service.GetAdUnitConfiguration((AdUnit)(-1)));
    }

    [Fact]
    public void Targets_run_by_priority_and_a_failing_one_is_logged_and_passed_over()
    {
        // The types are given in ascending order, so the descending order in the journal must come
        // from the service's own sorting.
        var fixture = Start(CrossPromoFixture.ScriptedSourceNode, typeof(TargetAt10), typeof(TargetAt30), typeof(TargetAt50));
        // This throws before any task exists; a task that fails after it was returned is covered
        // by the next test.
        ScriptedTarget.Answers[typeof(TargetAt30)] = () => throw new InvalidOperationException("target 30 broke");
        ScriptedTarget.Answers[typeof(TargetAt10)] = () => Task.FromResult(true);

        fixture.Service.ExecuteImpression(AdUnit.Banner, new DisplayedAdInfo { placementIdentifier = "default" });
        fixture.Frames(1);

        // 50 has no scripted answer and declines, 30 throws, and 10 accepts, which ends the walk
        // without the "no suitable target" line.
        Assert.Equal(["TargetAt50", "TargetAt30", "TargetAt10"], ScriptedTarget.Journal);
        var warning = Assert.Single(fixture.Warnings, w => w.StartsWith("[cp] Error when processing impression.\n", StringComparison.Ordinal));
        Assert.Contains("target 30 broke", warning, StringComparison.Ordinal);
        Assert.False(fixture.Logged("[cp] Could not find suitable target for impression!"));
    }

    [Fact]
    public void A_target_whose_task_fails_later_is_passed_over_and_the_walk_goes_on_on_the_main_thread()
    {
        var fixture = Start(CrossPromoFixture.ScriptedSourceNode, typeof(TargetAt30), typeof(TargetAt50));
        var later = new TaskCompletionSource<bool>();
        var mainThread = Environment.CurrentManagedThreadId;
        int? answeredOn = null;
        ScriptedTarget.Answers[typeof(TargetAt50)] = () => later.Task;
        ScriptedTarget.Answers[typeof(TargetAt30)] = () =>
        {
            answeredOn = Environment.CurrentManagedThreadId;
            return Task.FromResult(true);
        };

        // The default info carries no placement, and the click still reaches the targets; an
        // impression without one does not.
        fixture.Service.ExecuteClick(AdUnit.Interstitial, default);
        // The walk waits on the pending task, so 30 is not asked until 50 has settled.
        Assert.Equal(["TargetAt50"], ScriptedTarget.Journal);
        // Failing the task on a worker would let a plain continuation run there. After the join
        // the failure is certain to be set, and the frames that follow let the walk resume on the
        // main thread.
        var worker = new Thread(() => later.SetException(new TimeoutException("late failure")));
        worker.Start();
        worker.Join();
        fixture.Frames(2);

        Assert.Equal(["TargetAt50", "TargetAt30"], ScriptedTarget.Journal);
        Assert.Equal(mainThread, answeredOn);
        Assert.Contains(fixture.Warnings, w => w.StartsWith("[cp] Error when processing click.\n", StringComparison.Ordinal) && w.Contains("late failure", StringComparison.Ordinal));
    }

    [Fact]
    public void When_every_target_declines_the_queue_still_moves_on_and_the_service_says_no_target_took_it()
    {
        var fixture = Start(CrossPromoFixture.ScriptedSourceNode, typeof(TargetAt10), typeof(TargetAt50));
        // Both campaigns must be ready, since the queue can only move on to "b" if its file has
        // arrived. Neither target has a scripted answer, so both decline.
        fixture.DeliverReady(AdUnit.EmbeddedSquare, fixture.Campaign("a"), fixture.Campaign("b"));
        var first = (EmbeddedSquare)fixture.Service.GetAd(AdUnit.EmbeddedSquare)!;

        fixture.Service.ExecuteImpression(AdUnit.EmbeddedSquare, first.DisplayedAdInfo);
        fixture.Frames(1);

        Assert.Equal(["TargetAt50", "TargetAt10"], ScriptedTarget.Journal);
        Assert.Equal(1, fixture.Count("[cp] Could not find suitable target for impression!"));
        // The ad already handed out still shows "a"; only the next GetAd returns "b".
        Assert.Equal("a", first.DisplayedAdInfo.promotedAppId);
        Assert.Equal("b", ((EmbeddedSquare)fixture.Service.GetAd(AdUnit.EmbeddedSquare)!).DisplayedAdInfo.promotedAppId);
    }

    [Fact]
    public void An_impression_without_a_placement_is_an_unexpected_error_of_the_dispatch_and_reaches_no_target()
    {
        var fixture = Start(CrossPromoFixture.ScriptedSourceNode, typeof(TargetAt10));

        fixture.Service.ExecuteImpression(AdUnit.Banner, new DisplayedAdInfo { placementIdentifier = string.Empty });

        // No frame runs before these checks, so the error is logged within the call and does not
        // reach the caller as an exception.
        Assert.Empty(ScriptedTarget.Journal);
        var error = Assert.Single(fixture.Errors, e => e.StartsWith("[cp] Unexpected error while processing impression.\n ", StringComparison.Ordinal));
        Assert.Contains("placement", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_click_targets_of_the_system_run_the_redirect_target_first_and_the_default_one_last()
    {
        var fixture = Start(CrossPromoFixture.ScriptedSourceNode, typeof(DefaultClickTarget), typeof(TargetAt90), typeof(RedirectAndOpenStoreClickTarget));

        Assert.Equal([typeof(TargetAt90), typeof(RedirectAndOpenStoreClickTarget), typeof(DefaultClickTarget)], fixture.Service.ClickTargets.Select(t => t.GetType()));
        // With priority 80 the redirect target still comes after TargetAt90, so a target above 80
        // can take a click before it.
        Assert.Equal([80, -1000], fixture.Service.ClickTargets.Skip(1).Select(t => t.Priority));
        // Only TargetAt90 is in both lists; the other two handle clicks alone.
        Assert.Equal([typeof(TargetAt90)], fixture.Service.ImpressionTargets.Select(t => t.GetType()));
    }

    [Fact]
    public void The_local_filter_refuses_an_installed_app_and_allows_one_when_the_bridge_fails()
    {
        var fixture = Start();
        HostActivity.Current!.InstalledPackages.Add("com.vantrel.installed");

        Assert.False(fixture.Service.CanShowAd(new AdFilterArgs { bundleId = "com.vantrel.installed" }));
        Assert.True(fixture.Service.CanShowAd(new AdFilterArgs { bundleId = "com.vantrel.other" }));

        // A fresh filter has no remembered answer for the package, so it has to ask the bridge,
        // which fails once the class is unregistered. A failed question counts as allowed, even
        // though the package is installed.
        var filter = new LocalAdFilter();
        JavaPlugins.Unregister(HostActivity.ClassNameValue);
        Assert.True(filter.CanShowAd(new AdFilterArgs { bundleId = "com.vantrel.installed" }));
    }

    [Fact]
    public void The_local_filter_asks_again_once_the_game_comes_back_from_the_background()
    {
        var fixture = Start();
        var args = new AdFilterArgs { bundleId = "com.vantrel.later" };
        Assert.True(fixture.Service.CanShowAd(args));

        HostActivity.Current!.InstalledPackages.Add("com.vantrel.later");
        // Still true although the app is now installed, because the first answer is remembered
        // until the game has been in the background.
        Assert.True(fixture.Service.CanShowAd(args));
        fixture.Framework.Host.SetPaused(true);
        fixture.Framework.Host.SetPaused(false);

        Assert.False(fixture.Service.CanShowAd(args));
    }
}
