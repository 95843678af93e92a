/*
 * Plays the shipped levels, and a few objects built on the spot, to check what the motorcycle
 * meets on the course: slopes, boost and its prompt, refills, the spline road, gates, props,
 * traffic and the reality change. Most tests call Load, Launch and, where boost matters,
 * RollClearOfTheSlingshot, in that order, then step frames and read the state of the course
 * objects. LevelPlayer owns the game, the pointer and the vehicle. Load also records game states
 * in a list that the gate tests compare. Frame counts assume 60 frames a second.
 */
using System.Numerics;
using Game.Testing;
using GameCore.Utils.UserData;
using GamePlay.Boost;
using GamePlay.CameraRig;
using GamePlay.Cameras;
using GamePlay.Cars;
using GamePlay.Cinematics;
using GamePlay.Levels;
using GamePlay.Props;
using GamePlay.Roads;
using Loom;
using Loom.Tweens;
using Xunit.Abstractions;

namespace Game.Tests.Gameplay;

/// <summary>The course objects of the shipped levels met by the motorcycle: boost, spline road, gates, props, the reality change.</summary>
public sealed class CourseTests(ITestOutputHelper output) : IDisposable
{
    private readonly LevelPlayer _play = new();
    /// <summary>
    /// States entered since Load subscribed, in order.
    /// </summary>
    private readonly List<GameState> _states = new();

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// Looked up on each use, so it follows the player's current vehicle, and it fails the test if
    /// that is not a motorcycle.
    /// </summary>
    private PlayerMotorcycle Bike => Assert.IsType<PlayerMotorcycle>(_play.Car);

    private PlayerMotorcycleBoost Boost => Bike.GetComponent<PlayerMotorcycleBoost>()!;

    /// <summary>
    /// The camera rig's scale stands for the zoom: 1 at rest, larger when zoomed out.
    /// </summary>
    private static float Zoom => CameraHolder.INSTANCE!.Scale.X;

    private void Load(string scene, int checkpoint = 0)
    {
        _play.Load(scene, checkpoint);
        // Subscribed after the level has loaded, so states passed through while loading are not
        // recorded. Calling Load twice on the same controller would record each state twice.
        _play.Controller.OnGameStateChangedEvent += (s, _) => _states.Add(s);
    }

    private void Launch(float pull = 1f)
    {
        // Pull runs up to 1 for full power. The drag has to come before the release, and the state
        // check below stops a test whose launch did not take.
        _play.Drag(pull);
        _play.Release();
        Assert.Equal(GameState.GAMEPLAY, _play.Controller.CurrentGameState);
    }

    // The slingshot's bands hold the vehicle for a moment after the release; boost counts from the letting go.
    private void RollClearOfTheSlingshot()
    {
        Assert.True(_play.Game.FramesUntil(() => !Bike.IsConnected, 120), "the bands never let go");
    }

    /// <summary>
    /// Inactive objects are searched too, so callers that need a working one filter on
    /// IsActiveAndEnabled. First throws when nothing matches, which fails the test at the lookup.
    /// </summary>
    private static T Find<T>(Func<T, bool>? where = null) where T : Component =>
        EngineObject.FindAll<T>(includeInactive: true).First(c => where is null || where(c));

    [Fact]
    public void A_weak_launch_rolls_the_motorcycle_straight_and_upright_on_flat_ground_without_input()
    {
        Load("W1_Level1");
        // Checked before the launch, so that a lean seen later comes from the rolling and not from
        // the way the bike was placed.
        Assert.True(Mathx.Angle(Bike.Transform.Up, Vector3.UnitY) < 3f, "the bike does not stand in the slingshot");
        Launch(0.45f);
        var maxRoll = 0f;
        var maxX = 0f;
        // Measured on the flat road before the kicker.
        for (var i = 0; i < 60 * 20 && _play.Controller.CurrentGameState == GameState.GAMEPLAY && Bike.Transform.Position.Z < 34f; i++)
        {
            _play.Frames(1);
            var t = Bike.Transform;
            // The height of the right vector is the sine of the lean: 0.087 means about 5 degrees.
            // The clamp keeps a rounding error just above 1 from turning the arcsine into NaN,
            // which would spoil the maximum.
            maxRoll = MathF.Max(maxRoll, MathF.Abs(MathF.Asin(Math.Clamp(t.Right.Y, -1f, 1f))) * 180f / MathF.PI);
            maxX = MathF.Max(maxX, MathF.Abs(t.Position.X));
        }

        // The loop also stops when the run ends or after 20 seconds, so this makes sure the lean
        // and drift were measured over the whole stretch.
        Assert.True(Bike.Transform.Position.Z >= 34f, $"the bike did not roll to the kicker: {Bike.Transform.Position}");
        Assert.True(maxRoll < 5f, $"the bike leaned to {maxRoll} degrees rolling straight");
        Assert.True(maxX < 0.8f, $"the bike drifted {maxX} sideways");
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void On_a_slope_too_steep_to_climb_the_motorcycle_stalls_and_the_run_ends_there()
    {
        Load("W1_Level1");
        // A steep wall of a ramp across the road ahead of the slingshot.
        var ramp = new SceneObject("Steep Ramp") { Layer = 9 };
        // The ramp is 100 long and tilted 30 degrees, so its centre lies 50 along the slope from
        // its foot. The foot is then at Z 12 and at height 24.8 - 50 * sin 30 = -0.2, sunk by
        // about the slab's half thickness so that the wheels meet no step.
        ramp.Transform.SetPositionAndRotation(new Vector3(0f, 24.8f, 12f + 50f * MathF.Cos(MathF.PI / 6f)), Mathx.Euler(-30f, 0f, 0f));
        ramp.AddComponent<BoxCollider>().Size = new Vector3(8f, 0.4f, 100f);
        Launch(1f);
        Assert.True(_play.RunToGameOver(30f), $"the run did not end; the bike is at {Bike.Transform.Position}");
        output.WriteLine($"ended at {Bike.Transform.Position}");
        // A height above 1.5 shows that the run ended up on the slope and not after rolling back
        // to its foot.
        Assert.True(Bike.Transform.Position.Y > 1.5f, $"the bike did not stall on the slope: {Bike.Transform.Position}");
        Assert.True(_play.Level.PlayTime >= 0f);
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void Holding_the_pointer_boosts_drains_the_tank_and_zooms_out_and_an_empty_tank_lets_the_zoom_return()
    {
        Load("W1_Level1");
        Launch(1f);
        RollClearOfTheSlingshot();
        var capacity = Boost.Capacity;
        Assert.True(capacity > 0f, "the run started with an empty tank");
        // Measured after the bands let go and before the pointer is pressed, so the drain below
        // starts from a full tank.
        Assert.Equal(capacity, Boost.Amount);

        _play.Pointer.Press(new Vector2(360f, 900f));
        _play.Frames(30);

        Assert.True(Boost.IsBoosting);
        // Thirty frames are half a second, so half of drainPerSecond should be gone. The 0.05 on
        // either side allows for the frame in which the boost begins or ends.
        Assert.InRange(Boost.Amount, capacity - 0.5f * Boost.drainPerSecond - 0.05f, capacity - 0.5f * Boost.drainPerSecond + 0.05f);
        Assert.True(Zoom > 1.01f, $"no zoom while boosting: {Zoom}");
        Assert.True(Bike.back!.MotorTorque > 0f, "the back wheel got no torque");

        // Held on until the tank is empty: the zoom comes back at twice the speed it went out.
        Assert.True(_play.Game.FramesUntil(() => Boost.Amount <= 0f, 600), "the tank never emptied");
        var zoomAtEmpty = Zoom;
        // The pointer is still down here, so it is the empty tank and not a release that ends the
        // boost, cuts the torque and lets the zoom return to 1.
        _play.Frames(70);
        Assert.False(Boost.IsBoosting);
        Assert.True(zoomAtEmpty > 1.01f);
        Assert.Equal(1f, Zoom, 3);
        Assert.Equal(0f, Bike.back!.MotorTorque);
        _play.Pointer.Release();
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void A_boost_held_from_the_launch_carries_the_motorcycle_visibly_further_over_the_hill()
    {
        Load("W1_Level2");
        float Flight(bool boost)
        {
            // Both flights start the same way at full pull, so the held pointer is the one
            // difference between them.
            Launch(1f);
            RollClearOfTheSlingshot();
            if (boost)
            {
                _play.Pointer.Press(new Vector2(360f, 900f));
            }

            // Where the bike first touches down again after leaving the hill's top.
            var flown = false;
            for (var i = 0; i < 60 * 10; i++)
            {
                _play.Frames(1);
                var z = Bike.Transform.Position.Z;
                // Air time counts from Z 38 on, so a hop earlier on the road is not taken for the
                // flight over the hill.
                if (!Bike.IsGrounded && z > 38f)
                {
                    flown = true;
                }
                else if (flown && Bike.IsGrounded)
                {
                    break;
                }
            }

            _play.Pointer.Release();
            // Normally the landing point. If no landing came within 10 seconds, it is where the
            // bike was at that time.
            return Bike.Transform.Position.Z;
        }

        var plain = Flight(boost: false);
        Assert.True(_play.RunToGameOver());
        // Progress is stored under the level's data key. Setting it to 0 before the restart makes
        // the second flight start from the same place as the first, without which the two landing
        // points could not be compared.
        new UserDataInt(LevelChunksController.Instance!.DataKey, 0).Value = 0;
        _play.Level.Restart();
        _play.Frames(3);
        var boosted = Flight(boost: true);
        output.WriteLine($"landed at {plain} plain, {boosted} boosted");
        Assert.True(boosted > plain + 15f, $"the boost carried the bike only to {boosted} against {plain}");
        Assert.Empty(_play.Game.Errors);
    }

    // Level 1's first run: full power, until the vehicle passes where the boost prompt is armed.
    private BoostTutorial LaunchUntilTheBoostPromptShows()
    {
        Load("W1_Level1");
        var tutorial = Find<BoostTutorial>();
        Launch(1f);
        // Callers get the tutorial back with the prompt on show and the vehicle still under way,
        // which both tests build on.
        Assert.True(_play.Game.FramesUntil(() => tutorial.IsShowed, 120), "the prompt never showed");
        return tutorial;
    }

    [Fact]
    public void The_boost_prompt_shows_on_the_first_run_hides_at_the_first_boost_and_is_not_armed_again()
    {
        var tutorial = LaunchUntilTheBoostPromptShows();
        Assert.True(tutorial.overlay!.ActiveSelf);
        _play.Pointer.Press(new Vector2(360f, 900f));
        _play.Frames(2);
        Assert.False(tutorial.IsShowed);
        Assert.False(tutorial.overlay.ActiveSelf);
        // Time must run at normal speed again once the prompt is gone, or the rest of the run
        // would play slowed.
        Assert.Equal(1f, Time.TimeScale);
        _play.Pointer.Release();
        Assert.True(_play.RunToGameOver());

        // Back to the first launch point, so the second run passes the same place where the prompt
        // showed before.
        new UserDataInt(LevelChunksController.Instance!.DataKey, 0).Value = 0;
        _play.Level.Restart();
        _play.Frames(3);
        Launch(1f);
        // The first run was given 120 frames to show the prompt, so the same span without it shows
        // that it was not armed again.
        _play.Frames(120);
        Assert.False(BoostTutorial.IsPlaying);
        Assert.False(tutorial.IsShowed);
        Assert.Empty(_play.Game.Errors);
    }

    /// <summary>
    /// With results the run ends in GAME_OVER; without them the level goes straight back to
    /// TAP_TO_PLAY. The prompt has to clean up on both ways out.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_run_that_ends_without_a_boost_takes_the_prompt_away_and_arms_it_again_next_run(bool withResults)
    {
        var tutorial = LaunchUntilTheBoostPromptShows();
        // Skip ends the run with results, or drops it and restarts the level.
        _play.Car.ForceGameOver(0.3f, withResults);
        _play.Frames(2);
        Assert.Equal(withResults ? GameState.GAME_OVER : GameState.TAP_TO_PLAY, _play.Controller.CurrentGameState);
        Assert.False(tutorial.IsShowed);
        Assert.False(tutorial.overlay!.ActiveSelf);
        Assert.False(BoostTutorial.IsPlaying);
        Assert.Equal(1f, Time.TimeScale);
        // Not boosted, not learned: the next run prompts again.
        Assert.False(BoostTutorial.WasLearned);
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void A_refill_pickup_fills_the_tank_however_much_was_left()
    {
        Load("W1_Level2");
        Launch(1f);
        RollClearOfTheSlingshot();
        // A short boost on the flat only, so the bike still lands before the pick-up after the hill.
        _play.Pointer.Press(new Vector2(360f, 900f));
        // Twelve frames are a fifth of a second, enough to take something out of the tank.
        _play.Frames(12);
        _play.Pointer.Release();
        var left = Boost.Amount;
        // Without this the test could pass on a tank that was full all along.
        Assert.True(left < Boost.Capacity);
        var refill = Find<RefillTrigger>();
        // Stops in the frame in which the pick-up triggers, at the end of the run, or after 10
        // seconds. The pointer is up by then, so no boost drains the tank between the refill and
        // the comparison.
        for (var i = 0; i < 60 * 10 && !refill.Triggered && _play.Controller.CurrentGameState == GameState.GAMEPLAY; i++)
        {
            _play.Frames(1);
        }

        Assert.True(refill.Triggered, $"the bike never reached the refill; it is at {Bike.Transform.Position}");
        // Equality with the capacity shows that the pick-up fills the tank to the top and does not
        // add a fixed amount.
        Assert.Equal(Boost.Capacity, Boost.Amount);
        Assert.True(Boost.Amount > left);
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void The_spline_road_holds_the_motorcycle_through_its_bends()
    {
        Load("W1_Level2", checkpoint: 1);
        // The filter matters because Find also returns inactive roads, which would not hold the
        // bike.
        var road = Find<SplineRoad>(r => r.IsActiveAndEnabled);
        var path = road.path!;
        Launch(1f);
        var held = 0;
        var maxOff = 0f;
        var maxX = 0f;
        for (var i = 0; i < 60 * 6 && _play.Controller.CurrentGameState == GameState.GAMEPLAY; i++)
        {
            _play.Frames(1);
            // Frames before the road takes the bike and after it lets go are skipped, as the
            // distance from the line means nothing there.
            if (!road.haveCar)
            {
                continue;
            }

            held++;
            var p = Bike.Transform.Position;
            // Both points are flattened to height 0, so the bike's ride height above the road does
            // not count as being off the line.
            maxOff = MathF.Max(maxOff, Vector3.Distance(new Vector3(p.X, 0f, p.Z), Flat(path.GetClosestPointOnPath(p))));
            maxX = MathF.Max(maxX, MathF.Abs(p.X));
        }

        output.WriteLine($"held {held} frames, off the line by {maxOff} at most, out to x {maxX}");
        Assert.True(held > 30, $"the road held the bike for {held} frames");
        // If the bike had run straight on beside the bend, few offsets would be measured. Reaching
        // more than 1 unit sideways shows that the road really steered it.
        Assert.True(maxX > 1f, "the bike never followed the road's bend");
        Assert.True(maxOff < 1.8f, $"the bike left the road's line by {maxOff}");
        Assert.Empty(_play.Game.Errors);

        static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    }

    [Fact]
    public void A_gate_by_distance_opens_at_the_start_but_outside_a_run_leaves_the_game_state_alone()
    {
        Load("W1_Level3");
        // No launch is made: a second and a half of waiting is all the gate gets in which to
        // notice the vehicle and swing its doors.
        _play.Frames(90);
        var gate = Find<GateDoors>(g => g.IsActiveAndEnabled);
        Assert.True(gate.IsOpened, "the gate next to the slingshot did not open");
        Assert.Equal(GameState.TAP_TO_PLAY, _play.Controller.CurrentGameState);
        // The list covers the whole time since loading, so even a brief visit to either state
        // would be caught, where the current state alone would miss it.
        Assert.DoesNotContain(GameState.GATE_OPENING, _states);
        Assert.DoesNotContain(GameState.GAMEPLAY, _states);
        Assert.True(Mathx.Angle(gate._doorLeft!.Transform.LocalRotation, Quaternion.Identity) > 80f, "the left door did not swing");
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void A_gate_button_stages_the_opening_in_its_state_and_the_run_goes_on_through_the_gate()
    {
        Load("W2_Level2", checkpoint: 1);
        var button = Find<GateButton>(b => b.IsActiveAndEnabled);
        // The gate is taken from the button itself, so the test watches the doors that this button
        // opens.
        var gate = button._doors!;
        Assert.False(gate.IsOpened);
        Launch(1f);
        Assert.True(_play.RunToGameOver(40f), $"the run did not end; the bike is at {Bike.Transform.Position} in {_play.Controller.CurrentGameState}");
        Assert.True(button.Activated, "the bike never rolled over the button");
        Assert.True(gate.IsOpened);
        // The drag gives SLING_SHOT and the release GAMEPLAY. The button switches to GATE_OPENING,
        // after which the run must return to GAMEPLAY before it ends. An extra or missing change
        // fails the comparison.
        Assert.Equal([GameState.SLING_SHOT, GameState.GAMEPLAY, GameState.GATE_OPENING, GameState.GAMEPLAY, GameState.GAME_OVER], _states);
        Assert.True(Bike.Transform.Position.Z > gate.Transform.Position.Z, $"the bike stopped at {Bike.Transform.Position}, before the gate");
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void A_prop_hit_by_the_motorcycle_is_knocked_loose_and_a_reset_stands_it_back()
    {
        Load("W1_Level1");
        var prop = new SceneObject("Cone") { Layer = 11 };
        prop.Transform.Position = new Vector3(0f, 0.45f, 14f);
        prop.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.9f, 0.6f);
        var body = prop.AddComponent<Rigidbody>();
        body.Mass = 6f;
        // The prop stands as a kinematic body, which collisions do not push. The knock has to
        // switch this off, and the reset has to switch it on again.
        body.IsKinematic = true;
        var element = prop.AddComponent<PhysicElement>();
        // Added to the level so that the restart further down resets this prop along with the
        // level's own.
        _play.Level.AddElement(prop);
        _play.Frames(2);
        Launch(1f);
        _play.Frames(90);
        Assert.True(element.IsKnocked, "the bike did not knock the prop");
        Assert.False(body.IsKinematic);
        Assert.True(Vector3.Distance(prop.Transform.Position, new Vector3(0f, 0.45f, 14f)) > 1f, "the prop stayed where it stood");
        // The run is played to its end before the restart, so the reset is tested from a finished
        // run.
        Assert.True(_play.RunToGameOver());

        _play.Level.Restart();
        _play.Frames(3);
        Assert.False(element.IsKnocked);
        Assert.True(body.IsKinematic);
        Assert.True(Vector3.Distance(prop.Transform.Position, new Vector3(0f, 0.45f, 14f)) < 0.01f);
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void Traffic_climbs_a_sloped_path_with_it()
    {
        Load("W1_Level1");
        // Up a ramp beside the course, across, and down again.
        var path = new SceneObject("Hill Path").AddComponent<BezierPath>();
        // The first leg rises 10 over 40 units, about 14 degrees. It stands at X 40 to 50, clear
        // of the course, so the motorcycle cannot meet the traffic.
        path.controlPoints.AddRange([new(40f, 0f, 0f), new(40f, 10f, 40f), new(50f, 10f, 40f), new(50f, 0f, 0f)]);
        path.loop = true;
        // Points and loop are set first because Rebuild works the path out from them.
        path.Rebuild();
        var car = new SceneObject("Climbing Van") { Layer = LayerNames.Obstacle };
        car.Transform.Position = new Vector3(40f, 0f, 0f);
        car.AddComponent<BoxCollider>().Center = new Vector3(0f, 0.5f, 0f);
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 250f;
        body.Constraints = (RigidbodyConstraints)80;
        var traffic = car.AddComponent<RoadFallowingObject>();
        traffic.splinePath = path;
        traffic.speed = 7f;
        _play.Level.AddElement(car);

        // Two seconds at speed 7 cover about 14 units. On the rising leg that is roughly 3.4 up,
        // well over the 2 asked for below.
        _play.Frames(60 * 2);
        var p = car.Transform.Position;
        var onPath = path.GetClosestPointOnPath(p);
        output.WriteLine($"traffic at {p}, path there {onPath}, velocity {body.Velocity}");
        Assert.True(traffic.IsMoving);
        Assert.True(p.Y > 2f, $"the traffic stayed low at {p}");
        Assert.True(MathF.Abs(p.Y - onPath.Y) < 0.5f, $"the traffic at {p} left the path's height {onPath.Y}");
        Assert.True(body.Velocity.Y > 1f, $"the traffic's velocity {body.Velocity} does not climb");
        // The whole velocity stays near 7, so climbing turns the speed upwards and does not add to
        // it. On a slope of 14 degrees about 1.7 of it is vertical.
        Assert.InRange(body.Velocity.Length(), 6.5f, 7.5f);
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void The_reality_change_completes_and_returns_to_the_state_before_in_a_scene_without_an_anchor()
    {
        SceneManager.LoadScene("UiSmoke");
        _play.Frames(2);
        // Confirms the premise: this scene has no anchor to fly from, so the change must finish
        // without a flight.
        Assert.Null(RealityCamPos.Instance);
        var holder = new SceneObject("Reality");
        var reality = holder.AddComponent<RealityCamera>();
        var completed = 0;
        reality.Completed += () => completed++;
        // Puts the controller in a known state first, since the change is expected to return to
        // whatever state came before it.
        _play.Controller.SetGameState(GameState.MAIN_MENU);
        var before = _play.Controller.CurrentGameState;
        _play.Controller.SetGameState(GameState.REALITY_CHANGE);
        _play.Frames(12);
        Assert.Equal(1, completed);
        Assert.Equal(before, _play.Controller.CurrentGameState);
        // No picture may be left behind by a change that had no flight.
        Assert.Null(reality.Picture);
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void A_reality_change_replacing_a_running_one_without_an_anchor_completes_once()
    {
        SceneManager.LoadScene("UiSmoke");
        _play.Frames(2);
        Assert.Null(RealityCamPos.Instance);
        var reality = new SceneObject("Reality").AddComponent<RealityCamera>();
        var completed = 0;
        reality.Completed += () => completed++;
        _play.Controller.SetGameState(GameState.MAIN_MENU);
        _play.Controller.SetGameState(GameState.REALITY_CHANGE);
        // Two frames are too few for the first change to complete, so its completion is still
        // pending when the second request comes.
        _play.Frames(2);

        // The second request replaces the first, whose completion is still waiting.
        reality.TransitionIn();
        _play.Frames(30);
        // A count of 2 would mean that the replaced request still completed.
        Assert.Equal(1, completed);
        // The second request came while the state was already REALITY_CHANGE. The state to return
        // to must still be the one from before the first request, or the game would be stuck in
        // the change.
        Assert.Equal(GameState.MAIN_MENU, _play.Controller.CurrentGameState);
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void The_reality_change_fade_belongs_to_its_picture()
    {
        Load("W1_Level1");
        var reality = Find<RealityCamera>();
        _play.Controller.SetGameState(GameState.REALITY_CHANGE);
        _play.Frames(2);
        var image = reality.renderImage!;
        Assert.Equal(1f, image.color.A);

        // Kill returns how many tweens it stopped for that target. A result of 1 shows that the
        // fade is registered under the image, so killing the image's tweens ends it.
        Assert.Equal(1, Tween.Kill(image));
        _play.Frames(150);
        // With its fade gone the image stays opaque long after the fade would have run, so nothing
        // else drives its alpha.
        Assert.Equal(1f, image.color.A);
        Assert.Empty(_play.Game.Errors);
    }

    [Fact]
    public void A_reality_change_started_while_one_runs_replaces_it_and_releases_its_picture()
    {
        Load("W1_Level1");
        var reality = Find<RealityCamera>();
        _play.Controller.SetGameState(GameState.REALITY_CHANGE);
        _play.Frames(10);
        var first = reality.Picture;
        Assert.NotNull(first);
        Assert.Same(first, reality.camera!.TargetTexture);

        reality.TransitionIn();
        var second = reality.Picture;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        // The camera and the image on screen must both move to the new picture. If one kept the
        // first, the screen would show a texture that is no longer drawn to.
        Assert.Same(second, reality.camera.TargetTexture);
        Assert.Same(second, reality.renderImage!.Texture);

        var completed = 0;
        // Counted from after the replacement. The first change would add a second completion
        // within these three seconds if it were still running.
        reality.Completed += () => completed++;
        _play.Frames(60 * 3);
        Assert.Equal(1, completed);
        Assert.Null(reality.Picture);
        Assert.Equal(GameState.TAP_TO_PLAY, _play.Controller.CurrentGameState);
        Assert.Empty(_play.Game.Errors);
    }

    /// <summary>
    /// Flying in starts at the inCam pose and ends at the slingshot's rest pose; flying out ends at
    /// the outCam pose. The second flag decides whether the rig's position is animated along with
    /// rotation and zoom.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_reality_flight_turns_the_rigs_rotator_zooms_and_moves_only_while_position_animation_is_on(bool flyIn, bool usePosAnimation)
    {
        Load("W1_Level1");
        var anchor = Find<RealityCamPos>();
        var rig = CameraHolder.INSTANCE!;
        var pose = flyIn ? anchor.inCam! : anchor.outCam!;
        var rest = _play.Sling.carPos!;
        // Kept for flying out with position animation off, where the rig should end exactly where
        // it started.
        var before = rig.Transform.Position;
        var completed = 0;
        CameraHolder.UsePosAnimation = usePosAnimation;
        try
        {
            if (flyIn)
            {
                anchor.PlayIn(1f, () => completed++);
                // The in pose is taken at once, whatever the position switch says.
                Assert.True(Mathx.Angle(rig.GetRotation(), pose.Rotation) < 0.1f, $"the rotator is at {Mathx.ToEuler(rig.GetRotation())}");
                Assert.Equal(pose.LocalScale, rig.Scale);
                Assert.Equal(pose.Position, rig.Transform.Position);
            }
            else
            {
                anchor.PlayOut(1f, () => completed++);
            }

            // Half-way and at the end only the rotator has turned; the rig's own transform carries the position.
            _play.Frames(30);
            Assert.True(rig.IsPlaying, "the flight does not run on the rig's channels");
            // The rig's own transform must stay unturned all through the flight, since it carries
            // the position while a separate rotator does the turning.
            Assert.True(Mathx.Angle(rig.Transform.Rotation, Quaternion.Identity) < 0.01f,
                $"the rig's position carrier was turned to {Mathx.ToEuler(rig.Transform.Rotation)}");
            _play.Frames(45);
            Assert.Equal(1, completed);
            Assert.True(Mathx.Angle(rig.Transform.Rotation, Quaternion.Identity) < 0.01f,
                $"the rig's position carrier was turned to {Mathx.ToEuler(rig.Transform.Rotation)}");
            var rotation = flyIn ? rest.Rotation : pose.Rotation;
            Assert.True(Mathx.Angle(rig.GetRotation(), rotation) < 0.5f, $"the rotator ended at {Mathx.ToEuler(rig.GetRotation())}");
            Assert.True(Vector3.Distance(rig.Scale, flyIn ? Vector3.One : pose.LocalScale) < 0.01f, $"the zoom ended at {rig.Scale}");
            // With position animation on, the rig ends at the flight's target. With it off, flying
            // in stays at the pose it was put in at the start, and flying out does not move at
            // all.
            var position = (flyIn, usePosAnimation) switch
            {
                (true, true) => rest.Position,
                (true, false) => pose.Position,
                (false, true) => pose.Position,
                _ => before,
            };
            Assert.True(Vector3.Distance(rig.Transform.Position, position) < 0.01f, $"the rig ended at {rig.Transform.Position}, not {position}");
            Assert.Empty(_play.Game.Errors);
        }
        finally
        {
            // The switch is static, so a row that turned it off would change the camera in later
            // tests if it were not put back, even after a failed check.
            CameraHolder.UsePosAnimation = true;
        }
    }

    [Fact]
    public void The_reality_change_keeps_its_own_fog_so_its_picture_is_not_one_flat_fog_colour()
    {
        Load("W1_Level1");
        var anchor = Find<RealityCamPos>();
        _play.Controller.SetGameState(GameState.REALITY_CHANGE);
        // Starts at the largest float so that the first sampled frame sets it.
        var nearest = float.MaxValue;
        for (var i = 0; i < 60 * 3; i++)
        {
            _play.Frames(1);
            // Sampled on every frame because the fog could close in for a moment in the middle and
            // be open again by the end.
            nearest = MathF.Min(nearest, RenderSettings.FogEndDistance);
        }

        // Through the whole transition the fog ends no nearer than the transition's own fog.
        Assert.True(nearest >= MathF.Min(anchor.realityFogEnd, anchor.originFogEnd) - 0.01f, $"the fog closed to {nearest}");
        // The three seconds must cover the whole transition. If the state had not come back, the
        // fog would have been sampled over part of it.
        Assert.Equal(GameState.TAP_TO_PLAY, _play.Controller.CurrentGameState);
        Assert.Empty(_play.Game.Errors);
    }
}
