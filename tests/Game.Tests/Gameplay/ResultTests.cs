/*
 * Checks how a run is scored and how the parts of a level and its cameras behave at their edges.
 * The reward formula is tested on plain numbers, while the other two classes load the first level
 * in their constructors and call strips, finish triggers, checkpoints, the slingshot and the
 * camera rig directly. Those parts are reached through singletons such as
 * LevelChunksController.Instance and CameraHolder.INSTANCE, which are set only once the level is
 * loaded. Frames are stepped only where a tween, a delay or physics needs time to pass.
 */
using System.Globalization;
using System.Numerics;
using GamePlay.CameraRig;
using GamePlay.Cameras;
using GamePlay.Cars;
using GamePlay.Levels;
using GamePlay.SlingShot;
using GamePlay.Statistics;
using Loom;

namespace Game.Tests.Gameplay;

/// <summary>
/// ComputeReward takes its inputs as arguments and returns the reward, so these cases need no level
/// and no host.
/// </summary>
public sealed class RewardFormulaTests
{
    /// <summary>
    /// The first case works out as (38 / 2 + 12 + 50) * 1.5 = 121.5, which gives 122. Times 0.3 it
    /// is 36.45, which gives 36, so the result is rounded to the nearest whole number and not up.
    /// Halving is whole-number division: 37 gives 18. In the cases with slingshot level 0 and cost
    /// 100, 18 is raised to 100 while 300 stays as it is.
    /// </summary>
    [Theory]
    // The worked example: 37.6 from the slingshot outside the finish, bonus 12, five coins, level multiplier 1.5.
    [InlineData(38, false, 12, 50, 1f, 1.5f, 1, 150, 122)]
    // The same run skipped after 3 seconds.
    [InlineData(38, false, 12, 50, 0.3f, 1.5f, 1, 150, 36)]
    // Odd distances outside the zone lose their half unit; in the zone the full length counts.
    [InlineData(37, false, 0, 0, 1f, 1f, 1, 150, 18)]
    [InlineData(37, true, 0, 0, 1f, 1f, 1, 150, 37)]
    // While the slingshot has never been upgraded, a reward below its first cost is raised to that cost.
    [InlineData(37, false, 0, 0, 1f, 1f, 0, 100, 100)]
    [InlineData(300, true, 0, 0, 1f, 1f, 0, 100, 300)]
    // A result read before any run.
    [InlineData(0, false, 0, 0, 1f, 1f, 1, 150, 0)]
    public void The_reward_follows_the_formula(int distance, bool inZone, int bonus, int coins, float rewardMultiplier, float levelMultiplier,
        int slingShotLevel, int slingShotCost, int expected) =>
        Assert.Equal(expected, LevelStatistics.ComputeReward(distance, inZone, bonus, coins, rewardMultiplier, levelMultiplier, slingShotLevel, slingShotCost));
}

/// <summary>Results, strips, triggers and guards against a loaded level, without playing a whole run.</summary>
public sealed class LevelPartsTests : IDisposable
{
    private readonly LevelPlayer _play = new();

    /// <summary>
    /// Each case starts from a freshly loaded level in which no run has begun; tests that need one
    /// call PlayLevel themselves.
    /// </summary>
    public LevelPartsTests() => _play.Load("W1_Level1");

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// With the stored checkpoint at 0, the finish to reach is the one held by chunk 1. Both null
    /// checks are waived, so this must not be read before the level is loaded.
    /// </summary>
    private MetaTrigger ActiveFinish => LevelChunksController.Instance!.Chunks[1].FinishTrigger!;

    /// <summary>
    /// With a gap of 0.1, a maximum of 2.0 gives (2.0 - 1) / 0.1 = 10 strips, the first of them at
    /// 1 + 0.1 = 1.1. A maximum of 1 or less leaves no bonus to share out, so no strip is made.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0f, 0)]
    [InlineData(1.04f, 1.1f, 1)] // n = 0.4 rounds to no strip at all; one is made so the width stays finite
    [InlineData(2.0f, 1.1f, 10)]
    [InlineData(2.05f, 1.1f, 11)]
    [InlineData(0.9f, 0f, 0)]
    public void Strips_cover_the_run_and_a_fraction_of_one_still_makes_one(float maxBonus, float firstMultiplier, int expected)
    {
        var bonus = MakeBonusRun(maxBonus, 0.1f, length: 40f);
        Assert.Equal(expected, bonus.Strips.Count);
        if (expected == 0)
        {
            // Without strips there is no first one to look at, so the checks below must not be
            // reached.
            return;
        }

        Assert.Equal(firstMultiplier, bonus.Strips[0].multiplier, 4);
        foreach (var strip in bonus.Strips)
        {
            // A width divided by a strip count of zero would show up here as an infinite or
            // undefined position or scale.
            Assert.True(Mathx.IsFinite(strip.Transform.Position), $"strip at {strip.Transform.Position}");
            Assert.True(Mathx.IsFinite(strip.trigger!.Transform.LocalScale));
        }

        // The label must use a decimal point whatever the culture of the machine is, hence the
        // invariant format on the expected side.
        Assert.Equal("x " + firstMultiplier.ToString(CultureInfo.InvariantCulture), bonus.Strips[0].multiplierText!.Text);
    }

    [Fact]
    public void A_bonus_run_without_a_gap_makes_no_strip_and_says_so()
    {
        // A gap of zero cannot serve as a divisor for the strip count, so the run has to stay
        // empty and log an error that mentions the gap.
        var bonus = MakeBonusRun(2f, 0f, length: 40f);
        Assert.Empty(bonus.Strips);
        Assert.Contains(_play.Game.Errors, e => e.Contains("gap", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds a bonus run of the given length, 200 units to the side of the level's centre line.
    /// The strips can be read as soon as it returns, with no frame in between.
    /// </summary>
    private static BonusContent MakeBonusRun(float maxBonus, float gap, float length)
    {
        var root = new SceneObject("Test Bonus");
        root.Transform.Position = new Vector3(200f, 0f, 0f);
        new SceneObject("Start").Transform.SetParent(root.Transform, false);
        var end = new SceneObject("End");
        end.Transform.SetParent(root.Transform, false);
        end.Transform.LocalPosition = new Vector3(0f, 0f, length);
        // The component is added while the object is inactive, so maxBonus and gap are already set
        // when activation brings it to life. Added to an active object, it would wake with its
        // default values.
        root.SetActive(false);
        var bonus = root.AddComponent<BonusContent>();
        bonus.maxBonus = maxBonus;
        bonus.gap = gap;
        root.SetActive(true);
        return bonus;
    }

    [Fact]
    public void A_strip_counts_once_per_run_and_again_after_a_reset()
    {
        // The strips are made when the last checkpoint, the bonus run, is first set up.
        new GameCore.Utils.UserData.UserDataInt(LevelChunksController.Instance!.DataKey, 0).Value = 1;
        // The stored index is only a number until the level is set up again; Restart makes the
        // level act on it.
        _play.Level.Restart();
        var strips = FindAll<BonusMultiplierTrigger>(includeInactive: true);
        Assert.NotEmpty(strips);
        // Any strip would serve; taking the fourth also requires that at least four were made.
        var strip = strips[3];
        var carCollider = _play.Car.GetComponent<Collider>()!;
        _play.Level.PlayLevel();
        strip.HandleEnter(carCollider);
        Assert.Equal(strip.multiplier, LevelStatistics.GetCoinsMultipier());
        // Put back to 1 by hand so that a second count would be visible: it would set the strip's
        // own multiplier again.
        LevelStatistics.SetCoinsMultiplier(1f);
        strip.HandleEnter(carCollider);
        Assert.Equal(1f, LevelStatistics.GetCoinsMultipier());

        // The same strip object is entered once more, so it is Restart that arms it again and not
        // a newly built strip.
        _play.Level.Restart();
        _play.Level.PlayLevel();
        strip.HandleEnter(carCollider);
        Assert.Equal(strip.multiplier, LevelStatistics.GetCoinsMultipier());
    }

    private static List<T> FindAll<T>(bool includeInactive) where T : class => EngineObject.FindAll<T>(includeInactive);

    /// <summary>A body that is not the player's vehicle, as a knocked-over prop would be.</summary>
    private static Collider Prop()
    {
        var prop = new SceneObject("Prop");
        prop.Transform.Position = new Vector3(100f, 5f, 0f);
        var collider = prop.AddComponent<BoxCollider>();
        // Kinematic, so the prop stays in place instead of falling or being pushed while the test
        // runs.
        prop.AddComponent<Rigidbody>().IsKinematic = true;
        return collider;
    }

    /// <summary>
    /// The names are handed to the trigger in order. A prop after the car must not undo the finish,
    /// and a prop before it must not use the trigger up.
    /// </summary>
    [Theory]
    [InlineData("car", true)]
    [InlineData("car,prop", true)]
    [InlineData("prop", false)]
    [InlineData("prop,car,prop", true)]
    public void Only_the_players_car_decides_the_finish(string entering, bool completes)
    {
        var finish = ActiveFinish;
        Assert.True(finish.SceneObject.ActiveSelf);
        var chunks = LevelChunksController.Instance!;
        // The run has to be on before anything enters, because a finish outside a run is treated
        // differently, as the next test shows.
        _play.Level.PlayLevel();
        foreach (var who in entering.Split(','))
        {
            finish.HandleEnter(who == "car" ? _play.Car.GetComponent<Collider>()! : Prop());
        }

        Assert.Equal(entering.Contains("car", StringComparison.Ordinal), finish.Car is not null);
        _play.Level.GameOver();
        // GameOver is what moves the checkpoint: from 0 to 1 if the car reached the finish,
        // otherwise it stays at 0.
        Assert.Equal(completes ? 1 : 0, chunks.CurrentChunk);
    }

    [Fact]
    public void A_car_entering_the_finish_outside_a_run_is_marked_but_not_braked()
    {
        var finish = ActiveFinish;
        // Starts the trigger directly, without PlayLevel, so that the car can enter while no run
        // is on.
        finish.StartElement();
        finish.HandleEnter(_play.Car.GetComponent<Collider>()!);
        Assert.True(_play.Car.isInWinZone);
        Assert.False(_play.Car.IsBraking);
    }

    [Fact]
    public void A_stored_checkpoint_index_outside_the_chain_is_clamped_and_written_back()
    {
        var chunks = LevelChunksController.Instance!;
        // Written straight to the store under the controller's key. CurrentChunk returns the raw
        // 7; only GetCurrentChunk clamps it to the last chunk and stores the corrected index, so
        // the order of these checks matters.
        new GameCore.Utils.UserData.UserDataInt(chunks.DataKey, 0).Value = 7;
        Assert.Equal(7, chunks.CurrentChunk);
        Assert.Same(chunks.Chunks[^1], chunks.GetCurrentChunk());
        Assert.Equal(chunks.Chunks.Count - 1, chunks.CurrentChunk);

        new GameCore.Utils.UserData.UserDataInt(chunks.DataKey, 0).Value = -3;
        Assert.Same(chunks.Chunks[0], chunks.GetCurrentChunk());
        Assert.Equal(0, chunks.CurrentChunk);
        // The last chunk has no next one: its distance property answers -1, while the distance
        // from a position answers 0.
        Assert.Equal(-1, chunks.Chunks[^1].DistanceToNext);
        Assert.Equal(0, chunks.Chunks[^1].DistanceToNextFromPos(Vector3.Zero));
    }

    [Fact]
    public void The_camera_follows_a_resting_car_without_a_direction_to_look_along()
    {
        var rig = CameraHolder.INSTANCE!;
        var before = rig.GetRotation();
        _play.Level.PlayLevel();
        // A free body with no speed offers no direction of travel, which is the case the following
        // camera has to survive.
        _play.Car.Body!.IsKinematic = false;
        _play.Car.Body.Velocity = Vector3.Zero;
        CarInputManager.Instance!.StarTracking();
        _play.Frames(10);
        Assert.True(Mathx.IsFinite(rig.GetRotation()), $"rig rotation {rig.GetRotation()}");
        Assert.True(Mathx.IsFinite(rig.Transform.Position));
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.99 allows a turn of about 16 degrees.
        Assert.True(Quaternion.Dot(before, rig.GetRotation()) > 0.99f);
    }

    [Fact]
    public void A_zero_pull_radius_and_a_gauge_without_a_number_stay_finite()
    {
        var sling = _play.Sling;
        // A curve that is zero throughout would make the pull limit zero, and dividing by it would
        // spoil Percent; the limit must therefore stay above zero.
        sling.MaxSlingshotDistanceCurve = Curve.Constant(0f, 10f, 0f);
        Assert.True(sling.MaxSlingShotDistance > 0f);
        _play.Drag(0.5f, holdFrames: 6);
        Assert.True(float.IsFinite(sling.Percent));

        // Not-a-number compares false with everything, so a plain range check could let it through
        // to the label; the gauge must show 0% instead.
        sling.powerInputVisuals!.UpdateVisuals(_play.Car.Transform.Position, float.NaN);
        Assert.Equal("0%", sling.powerInputVisuals.percentText!.Text);
    }
}

/// <summary>The camera rig's channels and text forms, and the small camera parts.</summary>
public sealed class CameraPartsTests : IDisposable
{
    private readonly LevelPlayer _play = new();

    public CameraPartsTests() => _play.Load("W1_Level1");

    public void Dispose() => _play.Dispose();

    private CameraHolder Rig => CameraHolder.INSTANCE!;

    [Fact]
    public void A_new_position_tween_kills_the_running_one_without_its_completion()
    {
        var first = 0;
        var second = 0;
        // The tween lasts one second and only 10 frames pass, so it is still running when the
        // second one replaces it.
        Rig.AnimateLocalPos(new Vector3(10f, 0f, 0f), 1f, Loom.Tweens.Ease.Linear, true, () => first++, -1f);
        _play.Frames(10);
        Rig.AnimateLocalPos(new Vector3(0f, 0f, 20f), 0.2f, Loom.Tweens.Ease.Linear, true, () => second++, -1f);
        _play.Frames(30);
        // Being replaced must not fire the first callback, or code waiting for the end of that
        // move would go on too early.
        Assert.Equal(0, first);
        Assert.Equal(1, second);
        Assert.Equal(20f, Rig.Transform.LocalPosition.Z, 3);
    }

    /// <summary>
    /// The text must hold exactly two numbers parted by a comma, with spaces allowed around them.
    /// Three numbers, another separator or a word leave the rig still.
    /// </summary>
    [Theory]
    [InlineData("0.5,1", true)]
    [InlineData(" 0.5 , 1 ", true)]
    [InlineData("1,2,3", false)]
    [InlineData("0,5;1", false)]
    [InlineData("half,1", false)]
    public void The_quake_text_form_reads_numbers_the_same_in_every_culture(string text, bool quakes)
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes a decimal comma and groups digits with a point, so parsing 0.5 by the
        // current culture would misread it. The culture is put back in the finally block even if
        // an assertion fails.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Rig.AnimateQuake(text);
            // A quarter of a second in, the quake must be felt; 60 frames later its power and the
            // container's offset must both be back at zero.
            _play.Frames(15);
            var peak = Rig.quakePower;
            Assert.Equal(quakes, peak > 0.1f);
            _play.Frames(60);
            Assert.Equal(0f, Rig.quakePower, 3);
            Assert.Equal(Vector3.Zero, Rig.MainContainer!.Transform.LocalPosition);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void The_pull_pose_eases_the_rig_back_and_a_pre_render_without_a_camera_calls_back_at_once()
    {
        var rest = Rig.Transform.Position;
        _play.Controller.SetGameState(GameState.SLING_SHOT, [new CameraGameStateChangeSettings(0.5f)]);
        // Sampled after 3 frames and again 40 later: the early position must lie strictly between
        // rest and the settled pose, which a jump on the first frame would not give.
        _play.Frames(3);
        var early = Rig.Transform.Position;
        _play.Frames(40);
        var settled = Rig.Transform.Position;
        Assert.True(settled.Z < rest.Z - 5f, $"the rig did not move back: {rest} -> {settled}");
        Assert.True(early.Z > settled.Z && early.Z < rest.Z, "the move jumped instead of easing");

        var called = 0;
        // No frame is stepped here, so the callback has to run inside the call; a caller waiting
        // for a render that cannot happen would otherwise be stuck.
        Rig.PreRenderScene(() => called++);
        Assert.Equal(1, called);
    }

    [Fact]
    public void The_gameplay_camera_puts_the_screen_centre_at_the_canvas_origin_and_a_zero_move_calls_back_at_once()
    {
        var cam = GamePlayCamera.Instance!;
        // A point 10 units in front of the camera at the middle of the screen, which ScreenPos
        // must map to the canvas origin within a decimal place.
        var centre = cam.Camera!.ScreenToWorldPoint(new Vector3(Screen.Width / 2f, Screen.Height / 2f, 10f));
        var pos = cam.ScreenPos(centre);
        Assert.Equal(0f, pos.X, 1);
        Assert.Equal(0f, pos.Y, 1);

        var at = cam.Transform.Position;
        var called = 0;
        // With 0 as its third argument the call reports back once and leaves the camera where it
        // was, although the target lies 30 units higher.
        cam.PlayAnimcation(at + new Vector3(0f, 30f, 0f), Vector3.Zero, 0f, () => called++);
        _play.Frames(2);
        Assert.Equal(1, called);
        Assert.Equal(at, cam.Transform.Position);
    }

    [Fact]
    public void A_camera_switched_off_by_state_waits_its_delay_and_a_change_back_cancels_it()
    {
        var obj = new SceneObject("Extra Camera");
        var camera = obj.AddComponent<Camera>();
        var activator = obj.AddComponent<CameraActivator>();
        activator.cam = camera;
        activator.inValidGameStates = [GameState.GAME_OVER];
        // Half a second, or 30 frames: the camera must still be on after 15 frames and off after
        // 40.
        activator.DisableTimeOffset = 0.5f;
        _play.Frames(1);

        _play.Controller.SetGameState(GameState.GAME_OVER);
        _play.Frames(15);
        Assert.True(camera.Enabled);
        _play.Controller.SetGameState(GameState.TAP_TO_PLAY);
        // 15 and 40 frames are well past the delay, so a camera that is still on shows that the
        // pending switch-off was cancelled and not just late.
        _play.Frames(40);
        Assert.True(camera.Enabled);

        _play.Controller.SetGameState(GameState.GAME_OVER);
        _play.Frames(40);
        Assert.False(camera.Enabled);
    }

    [Fact]
    public void The_interface_camera_holders_are_found_and_a_missing_one_is_reported()
    {
        var gui = CameraGUI.Instance;
        Assert.NotNull(gui);
        Assert.Same(gui.GetComponent<Camera>(), gui.CameraGui);
        // Asking for the absent holder is what logs the error, so this read has to come before the
        // look at the error list.
        Assert.Null(CameraGui3D.Instance);
        Assert.Contains("CameraGui3D not found!", _play.Game.Errors);
    }

    [Fact]
    public void A_cameras_own_fog_applies_only_while_it_draws()
    {
        // RenderSettings is shared by the whole scene, so a camera's own fog has to be put in
        // before it draws and the white restored afterwards.
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Color.White;
        var obj = new SceneObject("Fog Camera");
        var camera = obj.AddComponent<Camera>();
        var settings = obj.AddComponent<CameraRenderSettings>();
        settings.fogEnabled = true;
        settings.fogColor = Color.Red;
        var other = new SceneObject("Other Camera").AddComponent<Camera>();

        // Another camera is about to draw, so the component must leave the shared fog alone.
        settings.OnPreRender(other);
        Assert.Equal(Color.White, RenderSettings.FogColor);
        settings.OnPreRender(camera);
        Assert.Equal(Color.Red, RenderSettings.FogColor);
        settings.OnPostRender(camera);
        Assert.Equal(Color.White, RenderSettings.FogColor);
        Assert.NotNull(LayerConfig.Instance);
    }
}
