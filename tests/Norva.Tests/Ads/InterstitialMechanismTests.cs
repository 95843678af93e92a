/*
 * Checks how InterstitialMechanism chooses between the provider's interstitial and a
 * cross-promotion one, and which events it raises for either. A MechanismRun supplies the remote
 * table, a FakeAdsProvider and FakeAd instances; tests set what is available, request a show, and
 * play the ad's part by raising its events. The choice rests on the remote interval: a positive
 * one gives cross-promotion every n-th turn, any other leaves it as the fallback when the provider
 * is not ready. Show turns one request into "promo", "provider" or "none" by comparing counts
 * before and after.
 */
using Vantrel.Norva;

namespace Norva.Tests.Ads;

public sealed class InterstitialMechanismTests
{
    /// <summary>Which kind one show request brought up; a cross-promotion show is closed again as the player would.</summary>
    private static string Show(MechanismRun run, string placement = "level_end")
    {
        // Matches the start of the entry only, since the recorded call ends with its placement, as
        // in "ShowAdWithLocation(level_end)".
        var providerShows = run.Provider.Calls.Count(c => c.StartsWith("ShowAdWithLocation", StringComparison.Ordinal));
        var promoShows = run.PromoInterstitials.Sum(a => a.Shows);
        run.Interstitials.ShowInterstitial(placement);
        if (run.PromoInterstitials.Sum(a => a.Shows) > promoShows)
        {
            // The ad just shown is the last one handed out. Closing it lets the mechanism destroy
            // it, so the next request starts without an ad on screen.
            run.PromoInterstitials.Last().RaiseHidden();
            return "promo";
        }

        return run.Provider.Calls.Count(c => c.StartsWith("ShowAdWithLocation", StringComparison.Ordinal)) > providerShows ? "provider" : "none";
    }

    [Fact]
    public void With_interval_3_every_third_interstitial_is_the_cross_promotion_one()
    {
        using var run = new MechanismRun("""{"TrovInterstitialInterval":"3"}""");
        run.Provider.InterstitialReady = true;

        // ToList makes the six requests here, once and in order; left lazy, they would run only
        // when the sequence is read.
        var shows = Enumerable.Range(1, 6).Select(_ => Show(run)).ToList();

        Assert.Equal(["provider", "provider", "promo", "provider", "provider", "promo"], shows);
        Assert.All(run.PromoInterstitials, a => Assert.True(a.Destroyed));
    }

    [Fact]
    public void A_cross_promotion_fallback_for_a_provider_that_is_not_ready_restarts_the_count()
    {
        using var run = new MechanismRun("""{"TrovInterstitialInterval":"3"}""");

        // The provider is not ready yet, so this first turn falls to cross-promotion out of order.
        var first = Show(run);
        run.Provider.InterstitialReady = true;
        var rest = Enumerable.Range(1, 3).Select(_ => Show(run)).ToList();

        Assert.Equal("promo", first);
        // Had the fallback counted as turn one, the third turn, and with it the promo, would come
        // second in this list. A full provider, provider, promo shows that the count began again
        // at zero.
        Assert.Equal(["provider", "provider", "promo"], rest);
    }

    [Fact]
    public void With_interval_1_every_interstitial_is_the_cross_promotion_one_while_one_is_there()
    {
        using var run = new MechanismRun("""{"TrovInterstitialInterval":"1"}""");
        run.Provider.InterstitialReady = true;

        var withCampaigns = Enumerable.Range(1, 2).Select(_ => Show(run)).ToList();
        // Stops new ads from being handed out; the two earlier ones are already closed, so none is
        // left and the provider takes the turn.
        run.CrossPromoAvailable = false;
        var without = Show(run);

        Assert.Equal(["promo", "promo"], withCampaigns);
        Assert.Equal("provider", without);
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("0")]
    [InlineData("-3")]
    public void Without_a_positive_interval_the_provider_shows_and_cross_promotion_is_only_the_fallback(string interval)
    {
        // A language whose minus sign is not the ASCII one: the remote text is read the same.
        using var language = new CultureScope("ar-EG");
        using var run = new MechanismRun($$"""{"TrovInterstitialInterval":"{{interval}}"}""");
        run.Provider.InterstitialReady = true;

        Assert.Equal(["provider", "provider", "provider"], Enumerable.Range(1, 3).Select(_ => Show(run)).ToList());
        run.Provider.InterstitialReady = false;
        Assert.Equal("promo", Show(run));
        // Numbers are kept as read, even 0 and -3, while text that gives no number leaves -1.
        Assert.Equal(interval switch { "0" => 0, "-3" => -3, _ => -1 }, run.Interstitials.CpInterstitialInterval);
        // Only "abc" is complained about; an empty value is passed over silently.
        Assert.Equal(interval == "abc" ? 1 : 0, run.Run.CountLogged("TrovInterstitialInterval is not a whole number"));
    }

    [Fact]
    public void With_nothing_ready_the_failure_comes_after_the_frame_and_once()
    {
        using var run = new MechanismRun();
        run.CrossPromoAvailable = false;
        var failures = 0;
        run.Interstitials.InterstitialFailEvent += () => failures++;

        run.Interstitials.ShowInterstitial("level_end");
        // Nothing is raised inside the call, so a caller can finish its own work before the
        // failure arrives on the next frame.
        Assert.Equal(0, failures);

        run.Run.Frames(1);
        Assert.Equal(1, failures);
        run.Run.Frames(3);
        Assert.Equal(1, failures);
    }

    [Fact]
    public void A_cross_promotion_interstitial_reports_its_show_click_and_close_and_is_destroyed_after_use()
    {
        using var run = new MechanismRun("""{"TrovInterstitialInterval":"1"}""");
        var seen = new List<string>();
        run.Interstitials.InterstitialDisplayEvent += p => seen.Add("display " + p);
        run.Interstitials.InterstitialClickEvent += () => seen.Add("click");
        run.Interstitials.InterstitialCloseEvent += () => seen.Add("close");
        run.Interstitials.InterstitialFailEvent += () => seen.Add("fail");

        run.Interstitials.ShowInterstitial("pause");
        var ad = run.PromoInterstitials.Single();
        ad.RaiseShown();
        ad.Click();
        ad.RaiseHidden();

        Assert.Equal(["display pause", "click", "close"], seen);
        Assert.True(ad.Destroyed);
        // Zero listeners means the mechanism has detached from all four events of the used ad, so
        // a late report from it reaches nobody.
        Assert.Equal(0, ad.Listeners);
        Assert.Null(run.Interstitials.LoadedCrossPromoInterstitial);

        seen.Clear();
        run.Interstitials.ShowInterstitial("pause");
        var second = run.PromoInterstitials.Last();
        // Number 2 shows that a new ad was requested rather than the destroyed one used again.
        Assert.Equal(2, second.Number);
        second.RaiseShowFailed();
        // An ad that fails to show raises the failure alone, without a display or close.
        Assert.Equal(["fail"], seen);
        Assert.True(second.Destroyed);
    }

    [Fact]
    public void The_providers_reports_become_the_mechanisms_events()
    {
        using var run = new MechanismRun();
        var seen = new List<string>();
        run.Interstitials.InterstitialDisplayEvent += p => seen.Add("display " + p);
        run.Interstitials.InterstitialClickEvent += () => seen.Add("click");
        run.Interstitials.InterstitialCloseEvent += () => seen.Add("close");
        run.Interstitials.InterstitialFailEvent += () => seen.Add("fail");

        run.Provider.RaiseInterstitialDisplay("menu");
        run.Provider.RaiseInterstitialClicked();
        // The provider's EndOfAd becomes the close, and AdFail below becomes the failure.
        run.Provider.RaiseEndOfAd();
        run.Provider.RaiseAdFail();

        Assert.Equal(["display menu", "click", "close", "fail"], seen);
    }

    [Fact]
    public void Readiness_counts_a_cross_promotion_interstitial_that_can_be_loaded_now()
    {
        using var run = new MechanismRun();

        // The provider is not ready here, so the answer comes from cross-promotion, and asking is
        // enough to load an ad.
        Assert.True(run.Interstitials.IsInterstitialReady("level_end"));
        Assert.True(run.Interstitials.IsCpInterstitalReady());
        // Two questions, one ad: the loaded one is kept and reused.
        Assert.Single(run.PromoInterstitials);

        // Uses up the loaded ad. Together with the switch below, nothing is loaded and nothing can
        // be, so readiness depends on the provider alone.
        run.PromoInterstitials.Single().RaiseHidden();
        run.CrossPromoAvailable = false;
        Assert.False(run.Interstitials.IsInterstitialReady("level_end"));
        run.Provider.InterstitialReady = true;
        Assert.True(run.Interstitials.IsInterstitialReady("level_end"));
        Assert.False(run.Interstitials.IsCpInterstitalReady());
    }

    [Fact]
    public void The_interval_is_read_again_after_each_successful_fetch_and_an_empty_value_changes_nothing()
    {
        using var run = new MechanismRun("""{"TrovInterstitialInterval":"4"}""");
        Assert.Equal(4, run.Interstitials.CpInterstitialInterval);
        // A positive interval loads a campaign ahead of its turn.
        Assert.Single(run.PromoInterstitials);

        // This table lacks the key, so the fetch succeeds and the interval stays at 4.
        run.Remote("""{"other":"x"}""");
        Assert.Equal(4, run.Interstitials.CpInterstitialInterval);

        run.Remote("""{"TrovInterstitialInterval":"2"}""");
        Assert.Equal(2, run.Interstitials.CpInterstitialInterval);
    }

    [Fact]
    public void Caching_is_passed_to_the_provider()
    {
        using var run = new MechanismRun();

        run.Interstitials.StartCachingInterstitial();

        Assert.Equal(1, run.Provider.Count("StartCachingInterstitial"));
    }
}
