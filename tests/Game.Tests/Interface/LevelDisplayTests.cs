/*
 * Tests the displays shown during and after a run: the progress bar, the distance to the next
 * checkpoint, the multiplier badge and the flight of coins to the balance. No level is loaded;
 * helpers build the checkpoints and the views by hand under one canvas, and the tests then set
 * results or balances and run frames. Level statistics and gameplay state are static, so the
 * constructor resets them before the host starts, and statistics are reset again on disposal.
 * Positions are compared as shares of the bar's length, not in pixels.
 */
using System.Numerics;
using GamePlay.Economy;
using GamePlay.GameUI;
using GamePlay.GameUI.LevelProgress;
using GamePlay.Levels;
using GamePlay.Statistics;
using Loom;
using Loom.UI;

namespace Game.Tests.Interface;

/// <summary>The in-level display over checkpoints and balances made in the test, on a 1:1 canvas.</summary>
public sealed class LevelDisplayTests : IDisposable
{
    /// <summary>
    /// Owns the running engine; frames advance only when a test asks for them.
    /// </summary>
    private readonly GameHost game;
    private readonly RectTransform canvas;

    public LevelDisplayTests()
    {
        // Static state outlives a test instance, so it is cleared before anything can read it.
        GamePlay.GameplayState.ResetForTests();
        LevelStatistics.ResetForTests();
        // Set before the canvas exists, so that one canvas unit is one screen unit.
        Screen.SetHeadlessSize(ScrollUi.Width, ScrollUi.Height);
        game = new GameHost();
        var root = new SceneObject("Canvas", typeof(Canvas));
        canvas = (RectTransform)root.Transform;
    }

    public void Dispose()
    {
        LevelStatistics.ResetForTests();
        game.Dispose();
    }

    /// <summary>
    /// Adds a 40 by 40 object with the wanted component. The object already has a RectTransform, so
    /// asking for that type returns the existing one; the cast goes through Component because the
    /// compiler allows no direct cast to T.
    /// </summary>
    private static T Ui<T>(Transform parent, string name, float x = 0f, float y = 0f) where T : Component, new()
    {
        var rect = ScrollUi.Add<RectTransform>(parent, name, new Vector2(x, y), new Vector2(40, 40));
        return typeof(T) == typeof(RectTransform) ? (T)(Component)rect : rect.SceneObject.AddComponent<T>();
    }

    // A checkpoint chain with the given distances between neighbours, set up from its stored current checkpoint.
    private static LevelChunksController Checkpoints(params int[] gaps)
    {
        // There is one checkpoint more than there are gaps: 100 and 300 give checkpoints at z 0,
        // 100 and 400, and no gaps give a single one at 0.
        var controller = new SceneObject("Checkpoints").AddComponent<LevelChunksController>();
        var z = 0f;
        for (var i = 0; i <= gaps.Length; i++)
        {
            var chunk = new SceneObject("Checkpoint " + i).AddComponent<LevelChunk>();
            chunk.Transform.SetParent(controller.Transform, false);
            chunk.Transform.LocalPosition = new Vector3(0f, 0f, z);
            z += i < gaps.Length ? gaps[i] : 0f;
        }

        // Called only once all the children are in place, as the chain is set up from them.
        controller.InitElement(null!);
        return controller;
    }

    /// <summary>
    /// Builds a bar 800 units long, from -400 to 400, with the pointer at its start. The number of
    /// markers is chosen apart from the number of checkpoints, so tests can have too many or too
    /// few.
    /// </summary>
    private (LevelProgressBar Bar, RectTransform Start, RectTransform End) Bar(int markers)
    {
        var bar = Ui<LevelProgressBar>(canvas, "Bar");
        bar.start = Ui<RectTransform>(bar.Transform, "Start", -400f);
        bar.end = Ui<RectTransform>(bar.Transform, "End", 400f);
        bar.indicator = Ui<RectTransform>(bar.Transform, "Pointer", -400f);
        bar.progressFill = Ui<Image>(bar.Transform, "Fill");
        bar.levelText = Ui<Text>(bar.Transform, "Caption");
        for (var i = 0; i < markers; i++)
        {
            var marker = Ui<ProgressChunk>(bar.Transform, "Marker " + i);
            marker.icon = marker.SceneObject.AddComponent<Image>();
        }

        return (bar, bar.start, bar.end);
    }

    /// <summary>
    /// The share of the way from start to end: 0 at the start, 1 at the end, and above 1 if
    /// something overshoots.
    /// </summary>
    private static float Along(Vector3 p, RectTransform start, RectTransform end) =>
        (p.X - start.Position.X) / (end.Position.X - start.Position.X);

    /// <summary>
    /// The last checkpoint stands at 0.7 of the bar and the others in proportion. For 100, 300, 400
    /// the checkpoints lie at 100, 400 and 800, giving 0.7 times 1/8, 1/2 and 1: 0.0875, 0.35 and
    /// 0.7. A chain of zero length has no markers.
    /// </summary>
    public static TheoryData<int[], float[]> MarkerCases => new()
    {
        { [], [] },
        { [0], [] },
        { [250], [0.7f] },
        { [100, 300], [0.175f, 0.7f] },
        { [100, 300, 400], [0.0875f, 0.35f, 0.7f] },
    };

    [Theory]
    [MemberData(nameof(MarkerCases))]
    public void Markers_stand_where_each_checkpoint_run_ends_and_later_ones_are_drawn_disabled(int[] gaps, float[] expected)
    {
        Checkpoints(gaps);
        var (bar, start, end) = Bar(markers: 4);
        bar.Redraw();

        var shown = bar.Markers.Where(m => m.SceneObject.ActiveSelf).ToList();
        Assert.Equal(expected, shown.Select(m => MathF.Round(Along(m.Transform.Position, start, end), 4)));
        // Only the first marker is drawn enabled.
        Assert.Equal(expected.Select((_, i) => i == 0), shown.Select(m => m.DrawnEnabled));
        Assert.Equal(0f, Along(bar.indicator!.Position, start, end), 4);
        Assert.Equal(0f, bar.progressFill!.fillAmount);
        // Guards against a division by the zero length of the empty and the [0] chains.
        Assert.True(float.IsFinite(bar.indicator.Position.X) && float.IsFinite(bar.indicator.Position.Y));
    }

    /// <summary>
    /// A run of 200 on a chain of 400 is half of the marked stretch, so pointer and fill end at
    /// half of 0.7, which is 0.35.
    /// </summary>
    [Fact]
    public void A_run_moves_the_pointer_and_the_fill_by_its_share_and_the_marker_answers_it()
    {
        Checkpoints(100, 300);
        var (bar, start, end) = Bar(markers: 2);
        LevelStatistics.SetResultForTests(200);
        game.Frames(1);
        bar.Redraw();
        // Stops partway, while the marker's flash can still be seen; the further frames below let
        // everything come to rest.
        game.Frames(125);
        // Without a car in the finish the marker of the run flashes the lose colour, fading back.
        Assert.True(bar.Markers[0].icon!.color.G < 0.9f, "the run's marker did not answer the run");
        game.Frames(100);

        Assert.Equal(0.35f, Along(bar.indicator!.Position, start, end), 3);
        Assert.Equal(0.35f, bar.progressFill!.fillAmount, 3);
        Assert.Same(bar.Markers[0], bar.TargetMarker);
        // A W of 1 is no rotation at all: the pointer stands straight again after its move.
        Assert.Equal(1f, bar.indicator.LocalRotation.W, 3);
    }

    /// <summary>
    /// A run of 5000 over 400 would land far beyond the bar and must stop at share 1. Where the
    /// gaps add up to 0 there is nothing to measure against, so the pointer stays at 0 whatever was
    /// reached.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 300 }, 5000)]
    [InlineData(new[] { 0 }, 300)]
    [InlineData(new int[0], 300)]
    public void A_long_run_stops_at_the_end_and_no_checkpoint_run_means_no_animation(int[] gaps, int reached)
    {
        Checkpoints(gaps);
        var (bar, start, end) = Bar(markers: 2);
        LevelStatistics.SetResultForTests(reached);
        game.Frames(1);
        bar.Redraw();
        game.Frames(200);

        var at = Along(bar.indicator!.Position, start, end);
        Assert.True(float.IsFinite(at));
        Assert.Equal(gaps.Sum() > 0 ? 1f : 0f, at, 3);
        Assert.InRange(bar.progressFill!.fillAmount, 0f, 1f);
    }

    [Fact]
    public void More_checkpoint_runs_than_markers_are_named_once_and_the_rest_is_drawn()
    {
        // Three runs against two markers leave exactly one without, which is the count named in
        // the warning.
        Checkpoints(100, 100, 100);
        var (bar, _, _) = Bar(markers: 2);
        bar.Redraw();
        Assert.Equal(2, bar.Markers.Count(m => m.SceneObject.ActiveSelf));
        Assert.Single(game.Warnings, w => w.Contains("1 checkpoint run(s) have no marker", StringComparison.Ordinal));
    }

    [Fact]
    public void The_distance_reads_metres_to_the_next_checkpoint_and_a_dash_on_the_last()
    {
        var view = Ui<DistanceView>(canvas, "Distance");
        // The text must be in place before the chain is built, as the view writes to it during
        // that setup, with no frame in between.
        view.value = view.SceneObject.AddComponent<Text>();
        var chain = Checkpoints(120);
        Assert.Equal("120 m", view.value.text);
        // The second of the two checkpoints is the last; set up with null, it has no distance to
        // show.
        chain.Chunks[1].Setup(null);
        Assert.Equal("-", view.value.text);
    }

    /// <summary>
    /// Text and visibility must agree on the rounded value: 1.0000001 reads as 1 and stays hidden,
    /// though as a raw number it is above one.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, "x 1 <sprite=0>")]
    [InlineData(1.5f, 1f, "x 1.5 <sprite=0>")]
    // Multipliers made by adding tenths carry float noise; the badge shows them as a player reads them.
    [InlineData(1.4000001f, 1f, "x 1.4 <sprite=0>")]
    [InlineData(1.2f + 0.1f + 0.1f + 0.1f, 1f, "x 1.5 <sprite=0>")]
    [InlineData(2.25f, 1f, "x 2.25 <sprite=0>")]
    [InlineData(1.9999999f, 1f, "x 2 <sprite=0>")]
    [InlineData(1.0000001f, 0f, "x 1 <sprite=0>")]
    public void The_multiplier_badge_shows_only_above_one(float multiplier, float alpha, string text)
    {
        var view = Ui<CoinsMultiplierView>(canvas, "Badge");
        view.CanvasGroup = view.SceneObject.AddComponent<CanvasGroup>();
        view.multiplier = Ui<Text>(view.Transform, "Value");
        // The view was enabled before its fields were assigned, so it is switched off and on to
        // start again with them set.
        view.Enabled = false;
        view.Enabled = true;
        LevelStatistics.SetCoinsMultiplier(multiplier);
        Assert.Equal(alpha, view.CanvasGroup.alpha);
        Assert.Equal(text, view.multiplier.text);
    }

    /// <summary>
    /// Places the balance away from the coins' start and prepares a stopped, empty particle system,
    /// so the only coins are those the flight emits. The limit of 1000 is above the coins of every
    /// case, so it cuts none off.
    /// </summary>
    private (CurrencyAnimation Flight, CurrencyView View) Coins(float multiplier)
    {
        var view = Ui<CurrencyView>(canvas, "Balance", 250f, 600f);
        view.value = view.SceneObject.AddComponent<Text>();
        var host = Ui<RectTransform>(canvas, "Coins");
        var system = host.SceneObject.AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        system.Stop(clear: true);
        system.MaxParticles = 1000;
        system.StartLifetime = 1f;
        system.StartSpeed = 300f;
        system.SimulationSpace = ParticleSimulationSpace.World;
        var flight = host.SceneObject.AddComponent<CurrencyAnimation>();
        flight.ParticlesCountMultipler = multiplier;
        return (flight, view);
    }

    /// <summary>
    /// The coins emitted are the credit times the multiplier as a whole number: 500 at 0.1 gives
    /// 50, and 81 at 0.5 is 40.5 and gives 40.
    /// </summary>
    [Theory]
    [InlineData(50, 1f, 50)]
    [InlineData(500, 0.1f, 50)]
    [InlineData(80, 1f, 80)]
    [InlineData(81, 0.5f, 40)]
    public void A_credit_flies_its_coins_to_the_balance_and_counts_up_to_it(int credit, float multiplier, int coins)
    {
        var (flight, view) = Coins(multiplier);
        var wallet = Currency.GetCurrency(CurrencyType.PLAYER_COINS);
        wallet.Amount = 20;
        var counted = new List<int>();
        var completed = -1;
        flight.OnUpdate = counted.Add;
        flight.OnCompleted = v => completed = v;

        flight.PlayAnimation(credit, new Vector3(100f, 100f, 0f));
        Assert.Equal(coins, flight.LastEmitted);
        // The wallet holds the full sum before any frame has run, so the credit does not depend on
        // the animation reaching its end.
        Assert.Equal(20 + credit, wallet.Amount);
        Assert.Equal((20 + credit).ToString(System.Globalization.CultureInfo.InvariantCulture), view.value!.text);

        game.Frames(90);
        Assert.False(flight.IsPlaying);
        Assert.Equal(20 + credit, completed);
        // The reported values never go down, and the last one is the new balance.
        Assert.Equal(counted.Order(), counted);
        Assert.Equal(20 + credit, counted[^1]);
        Assert.InRange(counted[0], 20, 20 + credit);
    }

    [Fact]
    public void A_credit_without_a_balance_on_screen_is_credited_and_flies_nothing()
    {
        var (flight, view) = Coins(1f);
        // A disabled view gives the coins nowhere to fly, but the credit must still arrive: 5 and
        // 30 make 35.
        view.Enabled = false;
        Currency.GetCurrency(CurrencyType.PLAYER_COINS).Amount = 5;
        flight.PlayAnimation(30, Vector3.Zero);
        Assert.Equal(35, Currency.GetCurrency(CurrencyType.PLAYER_COINS).Amount);
        Assert.False(flight.IsPlaying);
        Assert.Equal(0, flight.LastEmitted);
        // The flight can still be looked up by its currency, although it had nothing to play.
        Assert.Same(flight, CurrencyAnimation.GetCurrencyAnimation(CurrencyType.PLAYER_COINS));
    }
}
