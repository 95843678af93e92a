/*
 * Drives the banner logic through MechanismRun, which takes remote settings as JSON, lets
 * simulated seconds pass and exposes the ads provider and the cross-promotion banners for
 * counting. A shown banner is one turn, and TrovBannerInterval decides whether that turn goes to
 * the provider or to cross-promotion. BannerRefreshTime sets how long a banner stays before a
 * refresh. The tests also cover what happens around the turns: a late or replaced provider,
 * full-screen ads and reports that arrive during the other side's turn.
 */
using Vantrel.Norva;

namespace Norva.Tests.Ads;

/// <summary>
/// Turn plays one short turn and names its winner by which count rose. Tests that need time to pass
/// or events to arrive while a banner is up call ShowBanner and HideBanner themselves.
/// </summary>
public sealed class BannerMechanismTests
{
    /// <summary>Who came on screen at a turn: the provider, the cross-promotion banner, or nothing.</summary>
    private static string Turn(MechanismRun run)
    {
        var providerShows = run.Provider.Count("ShowBanner");
        var promoShows = run.Banners.Sum(a => a.Shows);
        // The counts are taken before and after this call. The second sum goes through the banners
        // again, so one created by the call is included.
        run.Banner.ShowBanner();
        var kind = run.Provider.Count("ShowBanner") > providerShows ? "provider" : run.Banners.Sum(a => a.Shows) > promoShows ? "promo" : "none";
        // Ends the turn. Without it the next ShowBanner would find a banner still up and change
        // nothing, and the following turn would read as "none".
        run.Banner.HideBanner(true);
        return kind;
    }

    [Fact]
    public void With_interval_3_turns_1_4_and_7_are_cross_promotion_turns_and_the_rest_the_providers()
    {
        using var run = new MechanismRun("""{"TrovBannerInterval":"3"}""");

        var turns = Enumerable.Range(1, 7).Select(_ => Turn(run)).ToList();

        Assert.Equal(["promo", "provider", "provider", "promo", "provider", "provider", "promo"], turns);
        // The campaign had little screen time, so the same banner comes back at each of its turns.
        var banner = Assert.Single(run.Banners);
        Assert.Equal(3, banner.Shows);
        Assert.False(banner.Destroyed);
        // Count takes in both kinds of turn: three for cross-promotion and four for the provider.
        Assert.Equal(7, run.Banner.Count);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_banner_the_game_asked_for_before_the_ads_started_comes_up_when_the_provider_arrives_and_one_taken_back_does_not(
        bool stillWanted, int shows)
    {
        using var run = new MechanismRun();
        var provider = run.Provider;
        // The provider is kept in a local and taken away to imitate ads that have not started.
        // ShowBanner then only leaves a wish behind, HideBanner(true) withdraws it, and setting
        // the provider again acts on what is left.
        run.Banner.AdsProvider = null;

        run.Banner.ShowBanner();
        if (!stillWanted)
        {
            run.Banner.HideBanner(true);
        }

        run.Banner.AdsProvider = provider;

        Assert.Equal(shows, provider.Count("ShowBanner"));
        Assert.Equal(stillWanted, run.Banner.BannerOnScreen);
    }

    [Fact]
    public void A_cross_promotion_turn_without_a_campaign_still_counts_and_shows_nothing()
    {
        using var run = new MechanismRun("""{"TrovBannerInterval":"2"}""") { CrossPromoAvailable = false };

        // Turns 1 and 3 belong to cross-promotion and stay empty; they are not handed to the
        // provider. If they did not count, the provider's turns 2 and 4 would never come.
        Assert.Equal(["none", "provider", "none", "provider"], Enumerable.Range(1, 4).Select(_ => Turn(run)).ToList());
    }

    [Theory]
    [InlineData("", 1, false)]
    [InlineData("abc", 1, true)]
    [InlineData("0", 1, false)]
    // A negative interval never gives a cross-promotion turn but refreshes the provider's banner every period.
    [InlineData("-2", 2, false)]
    public void Without_a_positive_interval_every_turn_is_the_providers(string interval, int showsAfterOnePeriod, bool warned)
    {
        // A language whose minus sign is not the ASCII one: the remote text is read the same.
        using var language = new CultureScope("ar-EG");
        // With two dollar signs only the doubled braces are filled in, so the single ones remain
        // part of the JSON. The run is declared after the culture and so is disposed before the
        // old culture returns.
        using var run = new MechanismRun($$"""{"TrovBannerInterval":"{{interval}}"}""");

        Assert.Equal(["provider", "provider", "provider"], Enumerable.Range(1, 3).Select(_ => Turn(run)).ToList());
        Assert.Equal(warned, run.Run.Logged("dru banner config parse error: "));

        // The three turns above already called the provider, so only the difference counts. After
        // 21 seconds, just past the default period of 20, interval -2 has two shows, the first and
        // a refresh, while the others have one.
        var before = run.Provider.Count("ShowBanner");
        run.Banner.ShowBanner();
        run.Seconds(21);
        Assert.Equal(showsAfterOnePeriod, run.Provider.Count("ShowBanner") - before);
        Assert.Empty(run.Ads);
    }

    [Theory]
    [InlineData("", 20)]
    [InlineData("0", 20)]
    [InlineData("abc", 20)]
    [InlineData("7.5", 7.5)]
    [InlineData("12", 12)]
    public void The_refresh_period_comes_from_BannerRefreshTime_written_with_a_point_in_any_language(string refresh, double seconds)
    {
        // German writes decimals with a comma, so reading "7.5" by the current culture would not
        // give 7.5.
        using (new CultureScope("de-DE"))
        {
            using var run = new MechanismRun($$"""{"TrovBannerInterval":"-1","BannerRefreshTime":"{{refresh}}"}""");

            run.Banner.ShowBanner();
            Assert.Equal((float)seconds, run.Banner.RefreshTimer);
            // Stops at the last whole second that must not yet refresh, then goes one further. For
            // 7.5 that is 7 and 8 seconds; for 12, the banner is still the first at 12 and
            // refreshed by 13.
            run.Seconds((int)Math.Floor(seconds));
            Assert.Equal(1, run.Provider.Count("ShowBanner"));
            run.Seconds(1);
            Assert.Equal(2, run.Provider.Count("ShowBanner"));
            Assert.Equal(refresh == "abc", run.Run.Logged("trov banner time refresh parse error: "));
        }
    }

    [Fact]
    public void An_unreadable_refresh_time_keeps_the_period_read_before()
    {
        using var run = new MechanismRun("""{"BannerRefreshTime":"12"}""");
        // This turn makes the banner read 12 before the remote value is replaced. The second turn
        // meets "abc" and must stay at 12, not drop to the 20 used when nothing was read before.
        Turn(run);
        run.Remote("""{"BannerRefreshTime":"abc"}""");

        Turn(run);

        Assert.Equal(12f, run.Banner.RefreshTimer);
    }

    [Fact]
    public void A_cross_promotion_banner_gives_way_to_a_fresh_one_after_a_refresh_period_on_screen()
    {
        // With interval 1 each turn is a cross-promotion turn, so the refresh after 5 seconds
        // brings another such banner and also raises Count to 2.
        using var run = new MechanismRun("""{"TrovBannerInterval":"1","BannerRefreshTime":"5"}""");

        run.Banner.ShowBanner();
        run.Seconds(6);

        Assert.Equal(2, run.Banners.Count());
        Assert.True(run.Banners.First().Destroyed);
        Assert.Equal(1, run.Banners.Last().Shows);
        Assert.True(run.Banner.BannerShouldBeShowed);
        Assert.Equal(2, run.Banner.Count);
    }

    [Fact]
    public void A_campaign_hidden_before_its_period_is_up_is_kept_for_the_next_turn_and_its_time_adds_up()
    {
        using var run = new MechanismRun("""{"TrovBannerInterval":"1","BannerRefreshTime":"10"}""");

        run.Banner.ShowBanner();
        run.Seconds(6);
        run.Banner.HideBanner(true);
        Assert.False(run.Banners.Single().Destroyed);

        run.Banner.ShowBanner();
        // Neither showing reaches the period of 10 seconds alone, but 6 + 5 = 11 does. Single
        // below also shows that the used-up banner goes when hidden, and that its successor comes
        // only with the next ShowBanner.
        run.Seconds(5);
        run.Banner.HideBanner(true);

        Assert.True(run.Banners.Single().Destroyed);
        run.Banner.ShowBanner();
        Assert.Equal(2, run.Banners.Count());
    }

    [Fact]
    public void Showing_during_a_turn_or_a_full_screen_ad_changes_nothing_and_the_banner_returns_only_when_still_wanted()
    {
        using var run = new MechanismRun();

        run.Banner.ShowBanner();
        run.Banner.ShowBanner();
        Assert.Equal(1, run.Provider.Count("ShowBanner"));
        Assert.Equal(1, run.Banner.Count);

        // A full-screen ad takes the banner off the screen but keeps the wish for it, which is why
        // AfterFullscreenAd shows it again. HideBanner(true) clears the wish, so the same pair of
        // calls further down brings nothing back.
        run.Banner.FullscreenAdShowed();
        Assert.False(run.Banner.BannerOnScreen);
        Assert.True(run.Banner.BannerShouldBeShowed);
        run.Banner.ShowBanner();
        Assert.Equal(1, run.Provider.Count("ShowBanner"));

        run.Banner.AfterFullscreenAd();
        Assert.Equal(2, run.Provider.Count("ShowBanner"));

        run.Banner.HideBanner(true);
        run.Banner.FullscreenAdShowed();
        run.Banner.AfterFullscreenAd();
        Assert.Equal(2, run.Provider.Count("ShowBanner"));
        Assert.False(run.Banner.BannerOnScreen);
    }

    [Fact]
    public void A_provider_banner_that_comes_up_during_a_cross_promotion_turn_is_taken_off()
    {
        using var run = new MechanismRun("""{"TrovBannerInterval":"2"}""");

        run.Banner.ShowBanner();
        var hides = run.Provider.Count("HideBanner");
        run.Provider.RaiseBannerShow();
        Assert.Equal(hides + 1, run.Provider.Count("HideBanner"));

        run.Banner.HideBanner(true);
        run.Banner.ShowBanner();
        // Read again because ending one turn and starting the next may have called the provider's
        // HideBanner too. This second turn is the provider's own, so its report must not lead to a
        // hide.
        hides = run.Provider.Count("HideBanner");
        run.Provider.RaiseBannerShow();
        Assert.Equal(hides, run.Provider.Count("HideBanner"));
    }

    [Fact]
    public void The_cross_promotion_banners_shown_report_is_passed_on_only_during_its_turn()
    {
        using var run = new MechanismRun("""{"TrovBannerInterval":"1"}""");
        var shown = 0;
        run.Banner.BannerShowedEvent += () => shown++;

        run.Banner.ShowBanner();
        run.Banners.Single().RaiseShown();
        run.Banner.HideBanner(true);
        // The turn is over and the banner no longer has a listener, so this report goes nowhere
        // and the total stays at 1.
        run.Banners.Single().RaiseShown();

        Assert.Equal(1, shown);
        Assert.Equal(0, run.Banners.Single().Listeners);
    }

    [Fact]
    public void A_new_provider_takes_over_the_banner_report_from_the_old_one()
    {
        // Interval 1 makes the turn a cross-promotion one, in which a provider's report is
        // answered with HideBanner. That answer reveals who is being listened to: both providers
        // report, but only the newer one gets a hide, and exactly one.
        using var run = new MechanismRun("""{"TrovBannerInterval":"1"}""");
        var newer = new FakeAdsProvider();
        var before = run.Provider.Listeners;

        run.Banner.AdsProvider = newer;
        run.Banner.ShowBanner();
        var hides = newer.Count("HideBanner");
        newer.RaiseBannerShow();
        run.Provider.RaiseBannerShow();

        Assert.Equal(before - 1, run.Provider.Listeners);
        Assert.Equal(1, newer.Listeners);
        Assert.Equal(hides + 1, newer.Count("HideBanner"));
        Assert.Equal(0, run.Provider.Count("HideBanner"));
    }
}
