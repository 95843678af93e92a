/*
 * Checks the result screen piece by piece on a small interface that ResultUi builds in code, with
 * a scripted ad SDK in place of real videos. A test typically calls Start, adds its buttons, clock
 * or panel, prepares the SDK and the statistics, and then brings them to life with Ui.Go. After
 * that it steps simulated time and compares the wallet, the locks and the texts. Many waits fall
 * just before or just after a delay, so a changed timing in the buttons or the clock needs changed
 * waits here. Dispose tears the fixture down after the test.
 */
using System.Numerics;
using GameCore.UI;
using GameCore.Utils.UserData;
using GamePlay.Analitics;
using GamePlay.GameUI;
using GamePlay.Levels;
using GamePlay.Statistics;
using GamePlay.Worlds;
using Levels;
using Loom;
using Loom.Tweens;
using Loom.UI;
using Color = Loom.Color;

namespace Game.Tests.Interface;

/// <summary>The result screen's parts: the count-up, the collect buttons, the reward clock and the panel, built in code.</summary>
public sealed class ResultScreenTests : IDisposable
{
    /// <summary>
    /// An empty list stands for remote values that have arrived without overriding anything, so the
    /// clock builds itself from its defaults. A null list given straight to ResultUi means that
    /// none have arrived, and then the clock stays unbuilt.
    /// </summary>
    private static readonly (string, string)[] Ready = [];

    private ResultUi? _ui;

    private ResultUi Ui => _ui ?? throw new InvalidOperationException("no fixture");

    public void Dispose() => _ui?.Dispose();

    /// <summary>
    /// Keeps the fixture in _ui so that Dispose releases it even when an assertion fails midway. A
    /// null remote is turned into Ready here, so a test of absent remote values has to construct
    /// ResultUi itself.
    /// </summary>
    private ResultUi Start((string Key, string Value)[]? remote = null, bool localized = false) => _ui = new ResultUi(remote ?? Ready, localized);

    private static bool Locked(CollectRewardButton b) => !b.button!.interactable;

    private static int CompletedCounter => WorldsConfigs.Instance.CurrentLevel!.CompletedCounter;

    // The count-up.

    [Fact]
    public void The_figures_count_up_from_zero_halfway_at_one_second_and_whole_after_two_with_the_counting_sound_only_meanwhile()
    {
        // The view gets its texts and its sound name before the holder is activated, because the
        // activation starts the count: the zeros are checked straight after it, before any frame
        // has run.
        Start();
        LevelStatistics.SetResultForTests(150);
        var holder = ResultUi.Rect(Ui.Canvas, "Figures");
        var view = holder.SceneObject.AddComponent<LevelStatisticsView>();
        view.distance = ResultUi.Rect(holder, "Distance").SceneObject.AddComponent<Text>();
        view.bonus = ResultUi.Rect(holder, "Bonus").SceneObject.AddComponent<Text>();
        view.coins = ResultUi.Rect(holder, "Coins").SceneObject.AddComponent<Text>();
        view.updateSound = "count";

        Ui.Holder.SetActive(true);
        Assert.Equal(["0M", "0 <sprite=0>", "0 <sprite=0>"], new[] { view.distance.text, view.bonus.text, view.coins.text });
        // Sixty frames make one second, half of the two-second count, so 150 reads 75. The sound
        // starts about once a frame, hence a range just under sixty instead of an exact number.
        Ui.Host.Frames(60);
        Assert.Equal("75m", view.distance.text);
        Assert.True(view.isAnimating);
        Assert.InRange(ResultUi.Starts("count"), 55, 60);

        // With the 60 frames before, this makes 122, two past the end of the count, which leaves
        // room for rounding in the frame times.
        Ui.Host.Frames(62);
        Assert.False(view.isAnimating);
        Assert.Equal(1f, view.progress);
        Assert.Equal("150m", view.distance.text);
        // The number of starts so far is the reference: thirty more frames must not raise it,
        // which shows that the sound ends with the count.
        var heard = ResultUi.Starts("count");
        Ui.Host.Frames(30);
        Assert.Equal(heard, ResultUi.Starts("count"));
        Assert.Equal("0 <sprite=0>", view.coins.text);
    }

    /// <summary>
    /// Rows cover rounding and size: 7 at half is 3.5 and reads 4, while 100000 at a quarter is
    /// 25000 and must keep all its digits.
    /// </summary>
    [Theory]
    [InlineData(7, 0.5f, "4m")]
    [InlineData(1000, 0.5f, "500m")]
    [InlineData(100000, 0.25f, "25000m")]
    [InlineData(100000, 1f, "100000m")]
    public void A_figure_of_any_size_reads_the_nearest_whole_number_at_its_share_of_the_count(int distance, float share, string expected)
    {
        Start();
        LevelStatistics.SetResultForTests(distance);
        var holder = ResultUi.Rect(Ui.Canvas, "Figures");
        var view = holder.SceneObject.AddComponent<LevelStatisticsView>();
        view.distance = ResultUi.Rect(holder, "Distance").SceneObject.AddComponent<Text>();
        view.animationDuration = 1f;
        Ui.Holder.SetActive(true);

        // The duration was set to one second, so the share times 60 is the number of frames to
        // run: 0.25 gives 15 frames and 1 gives 60.
        Ui.Host.Frames((int)MathF.Round(share * 60f));
        Assert.Equal(expected, view.distance.text);
    }

    // Collecting with the plain and the rewarded buttons.

    [Fact]
    public void A_direct_collection_credits_and_unlocks_in_the_same_step_and_raises_the_collected_event()
    {
        Start();
        var plain = Ui.Plain();
        var other = Ui.Plain("Other");
        var collected = 0;
        plain.OnRewardCollected.AddListener(() => collected++);
        Ui.Go();
        Assert.Equal("100<sprite=0>", plain.reward!.text);
        // The lock of a direct collection is over before Collect returns, so it can be seen just
        // from inside. The start event gives that view, and it looks at the other button to show
        // that the lock covers more than the tapped one.
        var lockedDuring = false;
        CollectRewardButton.onCollectStarted += () => lockedDuring = Locked(other);
        var before = ResultUi.Wallet;

        plain.Collect();

        Assert.True(lockedDuring);
        Assert.Equal(before + ResultUi.Reward, ResultUi.Wallet);
        Assert.Equal(1, collected);
        Assert.False(Locked(plain));
        Assert.False(Locked(other));
        Assert.True(Ui.Host.Errors.Count == 0, string.Join(" | ", Ui.Host.Errors));
    }

    /// <summary>
    /// The waits close in on both delays: they add up to 0.70 s and 0.80 s around the payment at
    /// 0.75 s, then to 2.45 s and 2.55 s around the unlocking at 2.5 s.
    /// </summary>
    [Fact]
    public void In_the_ads_disabled_state_a_rewarded_collection_succeeds_at_once_pays_after_0_75_s_and_unlocks_after_2_5_s()
    {
        Start();
        Ui.Sdk.AdsDisabled = true;
        var rewarded = Ui.Plain("Rewarded", set: b =>
        {
            b.isRewardedVideo = true;
            b.rewardMultipliers = [3];
        });
        var other = Ui.Plain("Other");
        var collected = 0;
        rewarded.OnRewardCollected.AddListener(() => collected++);
        var events = new List<string>();
        void Sent(string name, IReadOnlyDictionary<string, object>? _) => events.Add(name);
        // Sent is a static event, so the handler is taken off again in the finally block; left on,
        // it would go on collecting events from later tests in the same process.
        EventSender.Sent += Sent;
        try
        {
            Ui.Go();
            var before = ResultUi.Wallet;
            var group = rewarded.rewardView!.GetComponent<CanvasGroup>()!;

            rewarded.Collect();
            // The reward view already shows the multiplied sum, 3 times 100, while the wallet
            // still holds the old amount. The text is therefore no proof of payment, and the
            // wallet is compared separately.
            Assert.Equal("300<sprite=0>", rewarded.rewardView.rewardText!.text);
            Assert.Equal(["world_0_level_1_checkpoint_0_upgr_currency"], events);
            Ui.Seconds(0.55f);
            Assert.Equal(1f, group.alpha, 3);
            Ui.Seconds(0.15f);
            Assert.Equal(before, ResultUi.Wallet);
            Ui.Seconds(0.1f);
            Assert.Equal(before + 3 * ResultUi.Reward, ResultUi.Wallet);
            Assert.True(Locked(rewarded) && Locked(other));
            Ui.Seconds(1.65f);
            Assert.True(Locked(other));
            Assert.Equal(0, collected);
            Ui.Seconds(0.1f);
            Assert.False(Locked(rewarded) || Locked(other));
            Assert.Equal(1, collected);
            // No call reached the SDK, so the reward was paid without asking for a video.
            Assert.Empty(Ui.Sdk.Calls);
        }
        finally
        {
            EventSender.Sent -= Sent;
        }
    }

    [Fact]
    public void A_failed_video_credits_nothing_shows_the_toast_and_unlocks_for_another_try()
    {
        Start();
        // Marks the placement as having a video to show, so that Collect reaches ShowRewarded and
        // then waits for the test to report how the video went.
        Ui.Sdk.Ready.Add("multiplier_video");
        var rewarded = Ui.Plain("Rewarded", set: b =>
        {
            b.isRewardedVideo = true;
            b.rewardMultipliers = [2];
        });
        var collected = 0;
        rewarded.OnRewardCollected.AddListener(() => collected++);
        Ui.Go();
        var before = ResultUi.Wallet;

        rewarded.Collect();
        Assert.Equal(["ShowRewarded(multiplier_video)"], Ui.Sdk.Calls);
        Assert.True(Locked(rewarded));
        Ui.Sdk.VideoDisplayed();
        Ui.Sdk.VideoFailed();

        Assert.False(Locked(rewarded));
        Assert.True(Ui.Toast.IsShowing);
        // Three seconds are longer than the 0.75 s payment delay and the 2.5 s lock of a
        // successful collection, so a payment wrongly scheduled by the failure would have arrived
        // by now.
        Ui.Seconds(3f);
        Assert.Equal(before, ResultUi.Wallet);
        Assert.Equal(0, collected);

        // Another try, watched this time.
        Ui.Seconds(2f);
        rewarded.Collect();
        Ui.Sdk.VideoDisplayed();
        Ui.Sdk.VideoSucceeded();
        // Runs past the 2.5 s after which a paid collection unlocks and raises its event, so both
        // the credit and the single event can be checked at once.
        Ui.Seconds(2.6f);
        Assert.Equal(before + 2 * ResultUi.Reward, ResultUi.Wallet);
        Assert.Equal(1, collected);
    }

    // The clock's dial.

    [Fact]
    public void The_default_dial_has_four_equal_sectors_of_x2_to_x5_coloured_from_red_towards_green()
    {
        Start();
        var clock = Ui.Clock();
        Ui.Go();

        Assert.True(clock.isReady);
        Assert.Equal([2, 3, 4, 5], clock.Areas.Select(a => a.Multiplier));
        Assert.Equal(["x2", "x3", "x4", "x5"], clock.Areas.Select(a => a.multiplier!.text));
        for (var i = 0; i < 4; i++)
        {
            var area = clock.Areas[i];
            Assert.Equal(0.2f, area.fill!.fillAmount, 5);
            Assert.Equal(-72f, area.LocalEndRot, 3);
            Assert.Equal(360f - (36f + 72f * i), area.Transform.LocalEulerAngles.Z, 2);
            // The blend starts one step in and not at pure red: x2 has a quarter of green, (0.75,
            // 0.25, 0), and x5 is fully green.
            Assert.Equal(Color.Lerp(new Color(1f, 0f, 0f, 1f), new Color(0f, 1f, 0f, 1f), (i + 1) / 4f), area.fill.color);
            // The label in the middle of the sector, upright.
            Assert.Equal(360f - 36f, area.multiplierContainer!.LocalEulerAngles.Z, 2);
            // World rotation is used because the label has to undo the turns of its parents. A
            // tiny negative angle reads as almost 360, so the distance to the nearer of 0 and 360
            // is measured.
            var z = Mathx.ToEuler(area.multiplier!.Transform.Rotation).Z;
            Assert.True(MathF.Min(z, 360f - z) < 0.01f, $"the label of x{area.Multiplier} is turned by {z} degrees");
        }

        Assert.False(clock.origin!.SceneObject.ActiveSelf);
        Assert.Equal(1f, clock.canvasGroup!.alpha);
        Assert.True(clock.indicatorTween.IsActive);
        Assert.Empty(Ui.Host.Warnings);
    }

    /// <summary>
    /// Entries that are not positive whole numbers are dropped, and one warning covers the whole
    /// text however many are bad: "0,-2,7" leaves 7 with a single line. If nothing usable remains
    /// the default dial comes back, with a line for "x,,y" but none for the empty text.
    /// </summary>
    [Theory]
    [InlineData("3,x,5", new[] { 3, 5 }, 1)]
    [InlineData(" 2 , 4 ", new[] { 2, 4 }, 0)]
    [InlineData("10", new[] { 10 }, 0)]
    [InlineData("0,-2,7", new[] { 7 }, 1)]
    [InlineData("x,,y", new[] { 2, 3, 4, 5 }, 1)]
    [InlineData("", new[] { 2, 3, 4, 5 }, 0)]
    public void The_remote_multipliers_give_a_sector_for_each_whole_number_and_a_text_with_none_the_default_dial(string text, int[] expected, int lines)
    {
        Start([("clock_reward_multipliers", text)]);
        var clock = Ui.Clock();
        Ui.Go();

        Assert.Equal(expected, clock.Areas.Select(a => a.Multiplier));
        // The sectors share the same 0.8 of the circle whatever their number, so a lone x10 fills
        // all of it and two sectors take 0.4 each.
        Assert.Equal(1f - 2f * 0.1f, clock.Areas.Sum(a => a.fill!.fillAmount), 4);
        Assert.Equal(lines, Ui.Host.Warnings.Count(w => w.Contains("clock_reward_multipliers", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With sectors of 72 degrees from minus 36, x2 ends and x3 begins at minus 108, x4 begins at
    /// minus 180 and x5 at minus 252. An edge belongs to the sector that starts there; minus 324
    /// starts none, so it still counts for x5.
    /// </summary>
    [Theory]
    [InlineData(-36f, 2)]
    [InlineData(-107.9f, 2)]
    [InlineData(-108f, 3)] // on the edge between two sectors: the later one
    [InlineData(-180f, 4)]
    [InlineData(-252f, 5)]
    [InlineData(-323.9f, 5)]
    [InlineData(-324f, 5)] // on the end edge of the last sector
    public void A_stopped_needle_wins_the_sector_it_stands_in_from_its_start_edge_and_the_last_one_up_to_its_end_edge(float degrees, int multiplier)
    {
        Start();
        Ui.Sdk.AdsDisabled = true;
        var clock = Ui.Clock();
        Ui.Go();

        // The needle swings by its tween, so the test sets the angle itself right before the
        // click, with no frame in between that could move it on.
        ResultUi.Needle(clock, degrees);
        clock.Clicked();

        Assert.Equal(multiplier, clock.rewardMultiplier);
        Assert.Equal(1, ResultUi.Starts("clock_win"));
        Assert.Equal("x" + multiplier, clock.multiplier!.text);
        Assert.True(clock.rewardContent!.SceneObject.ActiveSelf);
        Assert.False(clock.indicatorTween.IsActive);
    }

    [Fact]
    public void Stopping_the_clock_pops_up_what_it_won_and_after_the_win_animation_collects_it_in_the_ads_disabled_state()
    {
        Start();
        Ui.Sdk.AdsDisabled = true;
        var clock = Ui.Clock();
        var plain = (CollectRewardButton)clock.normalRewardButton!.GetComponent<CollectRewardButton>()!;
        var collected = 0;
        clock.OnRewardCollected.AddListener(() => collected++);
        Ui.Go();
        // Without localization the caption is the bare key. The coin sprite stands before it when
        // a video has to be watched and is left out when the reward is free.
        Assert.Equal(ClockCaption("free"), clock.get!.text);
        var before = ResultUi.Wallet;

        // Minus 200 lies between minus 180 and minus 252, the x4 sector, so the reward of 100
        // becomes 400.
        ResultUi.Needle(clock, -200f);
        clock.Clicked();
        Assert.True(Locked(clock) && Locked(plain));
        Assert.Equal("400<sprite=0>", clock.reward!.text);
        // After one second the win animation is still running: the pop-up is visible at a bouncing
        // scale and nothing is paid yet. The next wait brings the total to 2.1 s, past the
        // animation's end, where payment, event and unlocking have all happened.
        Ui.Seconds(1f);
        Assert.InRange(clock.rewardContent!.LocalScale.X, 0.5f, 1.2f);
        Assert.Equal(before, ResultUi.Wallet);

        Ui.Seconds(1.1f);
        Assert.Equal(before + 4 * ResultUi.Reward, ResultUi.Wallet);
        Assert.Equal(1, collected);
        Assert.False(clock.rewardContent.SceneObject.ActiveSelf);
        Assert.False(Locked(clock) || Locked(plain));
        // The needle stays where it stopped.
        Assert.False(clock.indicatorTween.IsActive);
        Assert.Equal(360f - 200f, clock.indicator!.LocalEulerAngles.Z, 2);
    }

    /// <summary>
    /// Minus 40 stops in x2 and its video fails, which must unlock the clock and restart the swing;
    /// minus 300 then stops in x5 and is paid after the video. The 2.1 s after a click outlast the
    /// win animation, since the video is requested after it.
    /// </summary>
    [Fact]
    public void With_ads_the_stopped_clock_collects_through_the_video_and_a_failed_video_sets_the_needle_swinging_again()
    {
        Start();
        Ui.Sdk.Ready.Add("multiplier_video");
        var clock = Ui.Clock();
        Ui.Go();
        Assert.Equal(ClockCaption("get", coin: true), clock.get!.text);
        var before = ResultUi.Wallet;

        ResultUi.Needle(clock, -40f);
        clock.Clicked();
        Ui.Seconds(2.1f);
        Assert.Equal(["ShowRewarded(multiplier_video)"], Ui.Sdk.Calls);
        Ui.Sdk.VideoDisplayed();
        Ui.Sdk.VideoFailed();
        Assert.True(clock.indicatorTween.IsActive);
        Assert.False(Locked(clock));

        Ui.Seconds(2f);
        ResultUi.Needle(clock, -300f);
        clock.Clicked();
        Ui.Seconds(2.1f);
        Ui.Sdk.VideoDisplayed();
        Ui.Sdk.VideoSucceeded();
        Assert.Equal("500<sprite=0>", clock.rewardView!.rewardText!.text);
        // The payment follows 0.75 s after the video's success while the lock lasts for 2.5 s, so
        // at 0.8 s the coins are in the wallet and the clock is still locked; 1.8 s later it is
        // free.
        Ui.Seconds(0.8f);
        Assert.Equal(before + 5 * ResultUi.Reward, ResultUi.Wallet);
        Assert.True(Locked(clock));
        Ui.Seconds(1.8f);
        Assert.False(Locked(clock));
    }

    /// <summary>
    /// A remote REVIEW_MODE equal to the running version turns the mode on. It changes the caption,
    /// while a stopped needle still leads to the same rewarded placement.
    /// </summary>
    [Fact]
    public void In_review_mode_the_clock_offers_a_video_ad_and_still_collects_through_the_video()
    {
        Start([("REVIEW_MODE", EngineApp.Version)]);
        Ui.Sdk.Ready.Add("multiplier_video");
        var clock = Ui.Clock();
        Ui.Go();

        Assert.True(GamePlay.Monetization.AdsConfig.ReviewMode);
        Assert.Equal(ClockCaption("video ad", coin: true), clock.get!.text);
        ResultUi.Needle(clock, -40f);
        clock.Clicked();
        Ui.Seconds(2.1f);
        Assert.Equal(["ShowRewarded(multiplier_video)"], Ui.Sdk.Calls);
    }

    /// <summary>
    /// Being built and being visible are separate: the clock is ready here, yet transparent, closed
    /// to input and without a swinging needle. The plain button grows to twice its size in its
    /// place.
    /// </summary>
    [Fact]
    public void On_the_games_first_checkpoint_run_the_clock_is_hidden_and_the_plain_button_stands_twice_as_large()
    {
        Start();
        Ui.SetLevel(0, 0);
        var clock = Ui.Clock();
        Ui.Go();

        Assert.True(clock.isReady);
        Assert.Equal(0f, clock.canvasGroup!.alpha);
        Assert.False(clock.canvasGroup.Interactable);
        Assert.False(clock.canvasGroup.BlocksRaycasts);
        Assert.Equal(new Vector3(2f, 2f, 1f), clock.normalRewardButton!.LocalScale);
        Assert.False(clock.indicatorTween.IsActive);

        // The next level's first run shows it again, with the plain button back at its size.
        Ui.SetLevel(0, 1);
        // Whether the clock shows is decided when it is enabled, so switching it off and on makes
        // it look at the new level. This also proves that the enlarged plain button is put back to
        // its normal size.
        clock.SceneObject.SetActive(false);
        clock.SceneObject.SetActive(true);
        Assert.Equal(1f, clock.canvasGroup.alpha);
        Assert.Equal(Vector3.One, clock.normalRewardButton.LocalScale);
    }

    [Fact]
    public void The_first_run_shows_the_clock_when_the_remote_switch_says_so()
    {
        Start([("hide_clock_for_first_chunk", "false")]);
        Ui.SetLevel(0, 0);
        var clock = Ui.Clock();
        Ui.Go();

        Assert.Equal(1f, clock.canvasGroup!.alpha);
        Assert.True(clock.canvasGroup.Interactable);
    }

    [Fact]
    public void Remote_values_that_arrive_while_the_clock_shows_unbuilt_build_it_hidden_until_it_is_enabled_again()
    {
        // Built directly, because Start would turn the null into an empty set of arrived values
        // and the clock would be ready from the beginning.
        _ui = new ResultUi(remote: null);
        var clock = Ui.Clock();
        Ui.Go();
        Assert.False(clock.isReady);
        Assert.Equal(0f, clock.canvasGroup!.alpha);
        // A tap on an unbuilt clock must do nothing. Had it begun a collection, the button would
        // now be locked.
        clock.Clicked();
        Assert.False(Locked(clock));

        Ui.RemoteFetched(("clock_reward_multipliers", "2,6"));
        Assert.True(clock.isReady);
        Assert.Equal([2, 6], clock.Areas.Select(a => a.Multiplier));
        // The dial is built at once but stays invisible until the next enabling, so it does not
        // pop up in the middle of a result on display.
        Assert.Equal(0f, clock.canvasGroup.alpha);

        // A second fetch builds nothing more.
        Ui.RemoteFetched(("clock_reward_multipliers", "3,4,5"));
        // The first fetch gave two sectors; a rebuild or an addition from "3,4,5" would have
        // changed that count.
        Assert.Equal(2, clock.Areas.Count);

        clock.SceneObject.SetActive(false);
        clock.SceneObject.SetActive(true);
        Assert.Equal(1f, clock.canvasGroup.alpha);
    }

    /// <summary>
    /// The two times are judged as a pair: a negative or zero bound, or a lower one above the
    /// upper, throws both away. With 0.5 and 0.3 each is valid alone, but the range is reversed, so
    /// 0.2 and 0.4 are used.
    /// </summary>
    [Theory]
    [InlineData("-1", "0.4")]
    [InlineData("0", "0.4")]
    [InlineData("0.2", "0")]
    [InlineData("0.5", "0.3")]
    public void Sweep_times_that_are_no_range_of_positive_durations_give_the_default_sweep_with_one_line(string bottom, string upper)
    {
        Start([("clock_reward_bottom_time", bottom), ("clock_reward_upper_time", upper)]);
        var clock = Ui.Clock();
        Ui.Go();

        Assert.Equal(0.2f, clock.clock_reward_bottom_time);
        Assert.Equal(0.4f, clock.clock_reward_upper_time);
        Assert.InRange(clock.animDuration, 0.2f, 0.4f);
        Assert.Single(Ui.Host.Warnings, w => w.Contains("sweep times", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("clock_reward_bottom_time", "fast")]
    [InlineData("clock_reward_upper_time", "[0.4]")]
    [InlineData("hide_clock_for_first_chunk", "maybe")]
    public void A_remote_value_of_the_wrong_kind_keeps_its_default_with_one_line(string key, string value)
    {
        Start([(key, value)]);
        // The first level is chosen so that the hide switch has an effect: with its default of
        // true kept, the clock must come out transparent.
        Ui.SetLevel(0, 0);
        var clock = Ui.Clock();
        Ui.Go();

        Assert.Equal(0.2f, clock.clock_reward_bottom_time);
        Assert.Equal(0.4f, clock.clock_reward_upper_time);
        Assert.True(clock.hide_clock_for_first_chunk);
        Assert.Equal([2, 3, 4, 5], clock.Areas.Select(a => a.Multiplier));
        Assert.Equal(1, Ui.Host.CountLogged($"Can't parse {key}"));
        Assert.Equal(0f, clock.canvasGroup!.alpha);
    }

    /// <summary>
    /// The offset is cut from both ends of the circle, so 0.5 leaves nothing and 1.2 less than
    /// nothing; zero and negative values are refused as well. The replacement leaves half the
    /// circle, which makes four sectors of an eighth or 45 degrees each.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    [InlineData(0.5f)]
    [InlineData(1.2f)]
    public void A_bounds_offset_that_leaves_no_dial_is_replaced_by_the_working_one_with_one_line(float offset)
    {
        Start();
        var clock = Ui.Clock(c => c.boundsOffset = offset);
        Ui.Go();

        Assert.Equal(ClockRewardButton.WorkingBoundsOffset, clock.Bounds);
        Assert.Equal(0.5f / 4f, clock.Areas[0].fill!.fillAmount, 4);
        Assert.Single(Ui.Host.Warnings, w => w.Contains("bounds offset", StringComparison.Ordinal));
        // With the replacement offset the dial ends at minus 270 degrees, so the needle stands on
        // the last sector's end edge and must still win x5.
        ResultUi.Needle(clock, -270f);
        Ui.Sdk.AdsDisabled = true;
        clock.Clicked();
        Assert.Equal(5, clock.rewardMultiplier);
    }

    // One result pays once.

    public static TheoryData<string> TapOrders => new()
    {
        "plain tapped again after its collection",
        "clock stopped after the plain collection",
        "plain tapped while the clock's win animation runs",
        "clock stopped twice",
        "rewarded tapped twice while its video shows",
        "video success reported twice",
        "video success then a late failure",
        "clock stopped again after its paid video",
    };

    [Theory]
    [MemberData(nameof(TapOrders))]
    public void The_reward_of_one_result_is_credited_once_whatever_is_tapped_and_however_the_video_reports(string order)
    {
        Start();
        // Marks the run as the level's last, so that a paid collection also raises the level's
        // completed counter. The final check on it catches a second collection even if it were to
        // add no coins.
        LevelStatistics.IsLevelEnding = true;
        // The wording of the order decides the mode: a text with "video" or "rewarded" runs with
        // ads, the others in the ads-disabled state. Renaming an entry of TapOrders can therefore
        // change the mode as well as its case in the switch.
        var videos = order.Contains("video", StringComparison.Ordinal) || order.Contains("rewarded", StringComparison.Ordinal);
        Ui.Sdk.AdsDisabled = !videos;
        Ui.Sdk.Ready.Add("multiplier_video");
        var clock = Ui.Clock();
        var plain = clock.normalRewardButton!.GetComponent<CollectRewardButton>()!;
        Ui.Go();
        var wallet = ResultUi.Wallet;
        var completed = CompletedCounter;
        // The needle stopped in a sector, its win animation over.
        void Stop(float degrees)
        {
            // The 2.2 s outlast the win animation, so on return the collection has been paid or
            // its video requested, unless the click was refused.
            ResultUi.Needle(clock, degrees);
            clock.Clicked();
            Ui.Seconds(2.2f);
        }

        void Watched(bool twice = false)
        {
            Ui.Sdk.VideoDisplayed();
            Ui.Sdk.VideoSucceeded();
            if (twice)
            {
                // The second success comes before any time passes, while the first payment is
                // still waiting for its delay; it must not schedule another.
                Ui.Sdk.VideoSucceeded();
            }

            Ui.Seconds(2.6f);
        }

        int expected;
        switch (order)
        {
            case "plain tapped again after its collection":
                plain.Collect();
                plain.Collect();
                expected = 1;
                break;
            case "clock stopped after the plain collection":
                plain.Collect();
                Stop(-300f);
                expected = 1;
                break;
            // The clock's stop locks the plain button too, so a tap one second into the animation
            // is ignored and x5 alone is paid.
            case "plain tapped while the clock's win animation runs":
                ResultUi.Needle(clock, -300f);
                clock.Clicked();
                Ui.Seconds(1f);
                plain.Collect();
                Ui.Seconds(1.2f);
                expected = 5;
                break;
            // The second click comes during the first win's animation. Although the needle has
            // been moved to x5 by then, the x4 that was won first is what gets paid.
            case "clock stopped twice":
                ResultUi.Needle(clock, -200f);
                clock.Clicked();
                Stop(-300f);
                expected = 4;
                break;
            case "rewarded tapped twice while its video shows":
                // The plain button is turned into a rewarded one worth double; the single SDK call
                // shows that its second tap was ignored while the video was open.
                plain.isRewardedVideo = true;
                plain.rewardMultiplier = 2;
                plain.Collect();
                plain.Collect();
                Assert.Single(Ui.Sdk.Calls);
                Watched();
                expected = 2;
                break;
            case "video success reported twice":
                Stop(-200f);
                Watched(twice: true);
                expected = 4;
                break;
            case "video success then a late failure":
                Stop(-200f);
                // The failure arrives after the success has already been accepted. It must neither
                // cancel the payment nor lift the lock, which a failed video would otherwise do at
                // once.
                Ui.Sdk.VideoDisplayed();
                Ui.Sdk.VideoSucceeded();
                Ui.Sdk.VideoFailed();
                // The buttons stay locked until the coins have flown.
                Assert.True(Locked(plain));
                Ui.Seconds(2.6f);
                expected = 4;
                break;
            // Takes "clock stopped again after its paid video", and also an order added to
            // TapOrders without a case of its own. The clock is unlocked again after the payment,
            // so here the lock cannot be what prevents a second one.
            default:
                Stop(-200f);
                Watched();
                Assert.False(Locked(clock));
                Ui.Seconds(2f);
                Stop(-300f);
                Watched();
                expected = 4;
                break;
        }

        Assert.Equal(wallet + expected * ResultUi.Reward, ResultUi.Wallet);
        Assert.Equal(completed + 1, CompletedCounter);
        Assert.False(Locked(plain));
    }

    [Fact]
    public void A_new_result_on_the_panel_may_be_collected_again()
    {
        Start();
        var panelObject = ResultUi.Rect(Ui.Canvas, "Result");
        var panel = panelObject.SceneObject.AddComponent<GameOverPanel>();
        panel.ShowGameStates = [GameState.GAME_OVER];
        var plain = Ui.Plain(parent: panelObject);
        Ui.Go();
        // Entering GAME_OVER shows the panel and opens a new result for collection; the two taps
        // after it prove that it pays once.
        Ui.Host.Controller.SetGameState(GameState.GAME_OVER, []);
        var wallet = ResultUi.Wallet;
        plain.Collect();
        plain.Collect();
        Assert.Equal(wallet + ResultUi.Reward, ResultUi.Wallet);

        Ui.Host.Controller.SetGameState(GameState.TAP_TO_PLAY, []);
        Ui.Seconds(1f);
        // The second result is set to twice the Reward, yet its collection adds just one more
        // Reward to the wallet, which ends at two in total.
        LevelStatistics.SetResultForTests(2 * ResultUi.Reward);
        Ui.Host.Controller.SetGameState(GameState.GAME_OVER, []);
        plain.Collect();
        Assert.Equal(wallet + 2 * ResultUi.Reward, ResultUi.Wallet);
    }

    // The panel.

    private (GameOverPanel Panel, LevelChunksController Chunks) Panel()
    {
        // Builds a level of two checkpoints 100 units apart, so index 0 is not the last and index
        // 1 is. The panel's link to the game state is set here too; the caller still has to run
        // Ui.Go.
        var level = new SceneObject("Level");
        level.Transform.SetParent(Ui.Holder.Transform, false);
        level.AddComponent<LevelBase>();
        var chunks = new SceneObject("Checkpoints").AddComponent<LevelChunksController>();
        chunks.Transform.SetParent(level.Transform, false);
        for (var i = 0; i < 2; i++)
        {
            var chunk = new SceneObject("Checkpoint " + i).AddComponent<LevelChunk>();
            chunk.Transform.SetParent(chunks.Transform, false);
            chunk.Transform.LocalPosition = new Vector3(0f, 0f, 100f * i);
        }

        var rect = ResultUi.Rect(Ui.Canvas, "Result");
        var panel = rect.SceneObject.AddComponent<GameOverPanel>();
        panel.ShowGameStates = [GameState.GAME_OVER];
        return (panel, chunks);
    }

    [Fact]
    public void After_a_run_that_was_not_the_levels_last_the_panel_tries_no_rate_popup_registers_nothing_and_Next_restarts_the_level()
    {
        Start();
        var (panel, chunks) = Panel();
        var attempts = new List<int>();
        // The first argument supplies the popup and the second receives the number of attempts, so
        // an unwanted try would show up in the list.
        RateMePopUpLink.UseForTests(() => null, attempts.Add);
        Ui.Go();
        Assert.Equal(0, chunks.CurrentChunk);
        LevelStatistics.IsLevelEnding = false;

        Ui.Host.Controller.SetGameState(GameState.GAME_OVER, []);
        Assert.True(panel.IsShowed);
        Assert.False(panel.isEndingLevel);
        Assert.Empty(attempts);
        Assert.Equal(0, Ui.Registrations);

        panel.NextClicked();
        Assert.Equal(GameState.TAP_TO_PLAY, Ui.Host.Controller.CurrentGameState);
        Assert.False(panel.IsShowed);
    }

    /// <summary>
    /// The attempt gets a count of 3, and the panel registers for notifications just when the popup
    /// is not showing afterwards. The two rows cover both outcomes.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_levels_last_run_the_rate_popup_gets_three_attempts_and_without_it_showing_the_game_registers_for_notifications(bool popupShows)
    {
        Start();
        var (panel, _) = Panel();
        var popupObject = ResultUi.Rect(Ui.Canvas, "Rate");
        var popup = popupObject.SceneObject.AddComponent<UiAnimation>();
        // Keeps the change to GAME_OVER from showing or hiding the popup by itself, so that the
        // attempt's callback alone decides whether it is visible.
        popup.UseGameStateToShowHide = false;
        var attempts = new List<int>();
        RateMePopUpLink.UseForTests(() => popup, count =>
        {
            attempts.Add(count);
            if (popupShows)
            {
                popup.Show();
            }
        });
        Ui.Go();
        LevelStatistics.IsLevelEnding = true;

        Ui.Host.Controller.SetGameState(GameState.GAME_OVER, []);

        Assert.True(panel.isEndingLevel);
        Assert.Equal([3], attempts);
        Assert.Equal(popupShows ? 0 : 1, Ui.Registrations);
        Assert.DoesNotContain(Ui.Host.LogLines(LogSeverity.Log), l => l.Contains("rate-the-game", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_rate_popup_the_levels_end_skips_the_attempt_with_a_line_registers_and_Next_leads_through_the_reality_change()
    {
        Start();
        var (panel, chunks) = Panel();
        Ui.Go();
        // Writes the saved checkpoint under the controller's own key, which CurrentChunk reads,
        // and so puts the level on its last checkpoint without playing the first.
        new UserDataInt(chunks.DataKey, 0).Value = 1;
        Assert.Equal(1, chunks.CurrentChunk);
        LevelStatistics.IsLevelEnding = true;

        Ui.Host.Controller.SetGameState(GameState.GAME_OVER, []);
        Assert.Equal(1, Ui.Registrations);
        Assert.Equal(1, Ui.Host.CountLogged("there is no rate-the-game popup"));

        // After a level's last run Next goes back to checkpoint 0 and into REALITY_CHANGE, where
        // an ordinary run would lead straight to TAP_TO_PLAY.
        panel.NextClicked();
        Assert.Equal(0, chunks.CurrentChunk);
        Assert.Equal(GameState.REALITY_CHANGE, Ui.Host.Controller.CurrentGameState);
        Assert.Empty(Ui.Host.Errors);
    }

    // Words and directions.

    private static string ClockCaption(string key, bool coin = false) => (coin ? "<sprite=0> " : string.Empty) + key;

    [Fact]
    public void The_clocks_caption_follows_the_language_at_once_and_the_figures_rows_lead_from_the_right_in_Arabic()
    {
        Start(localized: true);
        Ui.Sdk.Ready.Add("multiplier_video");
        var clock = Ui.Clock();
        var row = ResultUi.Rect(Ui.Canvas, "Row", new Vector2(800, 80));
        row.SceneObject.AddComponent<RightToLeftLayout>();
        var caption = ResultUi.Rect(row, "Caption", new Vector2(400, 80));
        caption.anchorMin = new Vector2(0f, 0f);
        caption.anchorMax = new Vector2(0.5f, 1f);
        caption.pivot = new Vector2(0f, 0.5f);
        caption.anchoredPosition = new Vector2(20f, 0f);
        var text = caption.SceneObject.AddComponent<Text>();
        text.alignment = TextAnchor.MiddleLeft;
        Ui.Go();
        var localization = global::Core.Localization!;
        localization.SetActiveLanguage("English");
        Assert.Equal("<sprite=0> GET", clock.get!.text);

        localization.SetActiveLanguage("French");
        Assert.Equal("<sprite=0> OBTENIR", clock.get.text);
        Assert.Equal(TextAnchor.MiddleLeft, text.alignment);

        // Arabic mirrors the row's child: the anchors from 0 to 0.5 become 0.5 to 1, the pivot
        // moves from 0 to 1, and the 20 units from the left edge become minus 20 from the right.
        localization.SetActiveLanguage("Arabic");
        Assert.Equal("<sprite=0> احصل", clock.get.text);
        Assert.Equal(TextAnchor.MiddleRight, text.alignment);
        Assert.Equal(new Vector2(0.5f, 0f), caption.anchorMin);
        Assert.Equal(new Vector2(1f, 1f), caption.anchorMax);
        Assert.Equal(1f, caption.pivot.X);
        Assert.Equal(-20f, caption.anchoredPosition.X);

        // The caption's choice between paid and free is renewed when the clock is enabled, hence
        // the switch off and on; a change of language needs none.
        Ui.Sdk.AdsDisabled = true;
        clock.SceneObject.SetActive(false);
        clock.SceneObject.SetActive(true);
        Assert.Equal("مجاناً", clock.get.text);

        // Going back must undo the mirroring exactly. A layout that mirrored its current values a
        // second time, or kept them, could leave the text on the wrong side.
        localization.SetActiveLanguage("English");
        Assert.Equal("FREE", clock.get.text);
        Assert.Equal(TextAnchor.MiddleLeft, text.alignment);
        Assert.Equal(new Vector2(20f, 0f), caption.anchoredPosition);
    }

    [Theory]
    [InlineData("distance")]
    [InlineData("coins")]
    [InlineData("free")]
    [InlineData("bonus")]
    [InlineData("collect")]
    [InlineData("next")]
    [InlineData("get")]
    [InlineData("video ad")]
    public void Every_text_of_the_result_screen_is_translated_in_every_language(string key)
    {
        Start(localized: true);
        var localization = global::Core.Localization!;
        var languages = localization.GetAllLanguages();
        // A language added to or removed from the content has to be reflected in this number.
        Assert.Equal(13, languages.Count);
        var translations = languages.Select(l => localization.GetString(key, l)).ToList();
        // A translation equal to its key counts as missing. The comparison respects case, so the
        // English "GET" passes for the key "get".
        Assert.All(translations, t => Assert.False(string.IsNullOrWhiteSpace(t) || t == key, $"\"{key}\" is not translated"));
        // Languages may share a word, so eight different texts out of thirteen are enough; fewer
        // would suggest one text copied across the languages.
        Assert.True(translations.Distinct().Count() >= 8, string.Join(", ", translations));
    }
}
