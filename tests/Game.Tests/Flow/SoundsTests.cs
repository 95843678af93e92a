/*
 * Exercises the sound system through scenes written as JSON: the controller looks up sources by
 * name, sources lend out pooled players, and ambient, state and trigger components drive them.
 * SoundsTests starts a host on the shared scene and runs it past the first cooldown before each
 * test. The other classes build their own hosts, because they need the moments right after
 * start-up, two runs on one folder, or another scene. Tests reach the controller through its
 * static instance, so a host must be running, and they judge playback mostly by how many players a
 * source has lent out.
 */
using System.Numerics;
using GameCore.Sounds;
using Loom;

namespace Game.Tests.Flow;

public sealed class SoundsTests : IDisposable
{
    /// <summary>
    /// Shared with the other test classes below. "jump" owns two players so that sounds can
    /// overlap, and "JUMP" differs from it only in case to provoke the duplicate warning. "a", "b"
    /// and "chain" own one player each and have no cooldown, so they can restart at once. "wind" is
    /// a loop with an ambient source in place of a pooled one.
    /// </summary>
    internal const string Scene = """
        {"objects":[{"name":"Sounds","components":[{"type":"GameCore.Sounds.SoundsController","fields":{"randomSounds":[
            {"name":"pair","names":["a","b"]},{"name":"single","names":["a"]},{"name":"none","names":[]}]}}],
          "children":[
            {"name":"jump","components":[{"type":"Loom.AudioSource","fields":{"clip":{"asset":"Sounds/win"},"volume":0.5,"playOnAwake":false}},{"type":"GameCore.Sounds.SoundSource"}],
              "children":[
                {"name":"p0","components":[{"type":"Loom.AudioSource","fields":{"playOnAwake":false}},{"type":"GameCore.Sounds.SoundSourceItem"}]},
                {"name":"p1","components":[{"type":"Loom.AudioSource","fields":{"playOnAwake":false}},{"type":"GameCore.Sounds.SoundSourceItem"}]}]},
            {"name":"JUMP","components":[{"type":"Loom.AudioSource","fields":{"clip":{"asset":"Sounds/win"},"playOnAwake":false}},{"type":"GameCore.Sounds.SoundSource"}]},
            {"name":"a","components":[{"type":"Loom.AudioSource","fields":{"clip":{"asset":"Sounds/button"},"playOnAwake":false}},{"type":"GameCore.Sounds.SoundSource","fields":{"coolDown":0}}],
              "children":[{"name":"pa","components":[{"type":"Loom.AudioSource","fields":{"playOnAwake":false}},{"type":"GameCore.Sounds.SoundSourceItem"}]}]},
            {"name":"b","components":[{"type":"Loom.AudioSource","fields":{"clip":{"asset":"Sounds/coin"},"playOnAwake":false}},{"type":"GameCore.Sounds.SoundSource","fields":{"coolDown":0}}],
              "children":[{"name":"pb","components":[{"type":"Loom.AudioSource","fields":{"playOnAwake":false}},{"type":"GameCore.Sounds.SoundSourceItem"}]}]},
            {"name":"chain","components":[{"type":"Loom.AudioSource","fields":{"clip":{"asset":"Sounds/win"},"playOnAwake":false}},{"type":"GameCore.Sounds.SoundSource","fields":{"coolDown":0,"nextSounds":["a","b"]}}],
              "children":[{"name":"pc","components":[{"type":"Loom.AudioSource","fields":{"playOnAwake":false}},{"type":"GameCore.Sounds.SoundSourceItem"}]}]},
            {"name":"wind","components":[{"type":"Loom.AudioSource","fields":{"clip":{"asset":"Sounds/engine"},"loop":true,"playOnAwake":false}},{"type":"GameCore.Sounds.AmbientSource"}],
              "children":[{"name":"pw","components":[{"type":"Loom.AudioSource","fields":{"loop":true,"playOnAwake":false}},{"type":"GameCore.Sounds.SoundSourceItem","fields":{"disableOnAwake":false}}]}]}
          ]}]}
        """;

    private readonly GameHost _game;

    public SoundsTests()
    {
        // The scene must be on disk before the host starts, because it is loaded as the first
        // scene.
        _game = new GameHost(sounds: true, firstScene: "Sounds", beforeStart: g => g.WriteScene("Sounds", Scene));
        // the last start time begins at 0: get past the first cooldown
        _game.Frames(60);
    }

    public void Dispose() => _game.Dispose();

    private static SoundsController Controller => SoundsController.Instance!;

    private static SoundSource Source(string name) =>
        SceneObject.Find(name)!.GetComponent<SoundSource>()!;

    /// <summary>
    /// Counts the players currently lent out of the pool. A paused sound still counts; a stopped
    /// one counts until a frame returns its player.
    /// </summary>
    private static int Playing(string name) => Source(name).Released.Count;

    [Fact]
    public void Names_match_without_regard_to_case_and_a_duplicate_name_is_logged_and_skipped()
    {
        Controller.Play("Jump", 0f, 1f, Vector3.Zero);
        Assert.Equal(1, Playing("jump"));
        Assert.Contains(_game.Warnings, w => w.Contains("\"JUMP\"", StringComparison.Ordinal));

        Controller.Pause("JUMP");
        // Taken before the stop, since the released list is empty once the player has gone back.
        var item = Source("jump").Released[0];
        Assert.True(SceneObject.Find("jump")!.Transform.GetChild(0) is not null);
        Controller.UnPause("JUMP");
        Controller.Stop("JUMP", 0f);
        // Stopping doesn't return the player at once; the next frame does that and switches its
        // object off.
        _game.Frames(1);
        Assert.Equal(0, Playing("jump"));
        Assert.False(item.SceneObject.ActiveSelf);

        // unknown names are ignored
        Controller.Play("nothing", 0f, 1f, Vector3.Zero);
        Controller.Stop("nothing", 0f);
    }

    [Theory]
    [InlineData(0.1, 1)]
    [InlineData(0.25, 2)]
    public void Starts_within_the_cooldown_of_real_time_are_dropped(double secondsApart, int started)
    {
        Controller.Play("jump", 0f, 1f, Vector3.Zero);
        // Moves only the real-time clock and runs no frame, so the first sound can't end and
        // return its player in between. The default cooldown lies between the two values: 0.1 s is
        // too early, 0.25 s is enough.
        _game.Clock.Advance(secondsApart);
        Controller.Play("jump", 0f, 1f, Vector3.Zero);
        Assert.Equal(started, Playing("jump"));
        // overlapping sounds use separate players
        Assert.Equal(started, Source("jump").Released.Distinct().Count());
    }

    [Fact]
    public void A_started_sound_takes_the_template_volume_times_the_request_and_plays_where_asked()
    {
        Controller.Play("jump", 0f, 0.5f, new Vector3(1, 2, 3));
        var item = Source("jump").Released[0];
        // The scene gives "jump" a volume of 0.5 and the request asks for 0.5, so the player gets
        // 0.25.
        Assert.Equal(0.25f, item.Volume, 4);
        Assert.Equal(new Vector3(1, 2, 3), item.Transform.Position);
        Assert.True(item.IsPlaying);
    }

    [Fact]
    public void A_paused_sound_keeps_its_player_and_it_returns_once_the_sound_ends()
    {
        Controller.Play("jump", 0f, 1f, Vector3.Zero);
        Controller.Pause("jump");
        // 200 frames are over three seconds, longer than the clip. The player is still out because
        // it is paused, not because the sound has time left.
        _game.Frames(200);
        Assert.Equal(1, Playing("jump"));
        Controller.UnPause("jump");
        _game.Frames(120);
        Assert.Equal(0, Playing("jump"));
        // Both players of "jump" are free again, so the pool has got back the one it lent.
        Assert.Equal(2, Source("jump").ItemPool.FreeItems);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void A_finished_sound_plays_its_follow_ups_in_order_also_when_stopped(float fade)
    {
        Controller.Play("chain", 0f, 1f, Vector3.Zero);
        // A stop counts as an ending, so the follow-ups still play. They start when the player
        // finishes in a later frame, which is why both counts are zero right after this call.
        Controller.Stop("chain", fade);
        Assert.Equal((0, 0), (Playing("a"), Playing("b")));
        var frames = 0;
        // The limit of 60 frames ends the loop if the sound never finishes, so the test fails on
        // the range check and doesn't hang.
        while (Playing("chain") > 0 && frames++ < 60)
        {
            _game.Frames(1);
        }

        // Without a fade the sound ends in exactly one frame. A fade of 0.3 s is about 18 frames
        // at 1/60 s, and the range from 15 to 22 leaves room for rounding.
        Assert.InRange(frames, fade == 0f ? 1 : 15, fade == 0f ? 1 : 22);
        Assert.Equal((1, 1), (Playing("a"), Playing("b")));
    }

    [Fact]
    public void Random_groups_match_their_name_exactly_and_pick_among_their_names()
    {
        var picked = new HashSet<string>();
        // With two equally likely names, the chance that 40 picks miss one of them is 2 / 2^40, so
        // a random failure is practically ruled out.
        for (var i = 0; i < 40; i++)
        {
            Controller.PlayRandom("pair", 0f, 1f, Vector3.Zero);
            if (Playing("a") > 0)
            {
                picked.Add("a");
            }

            if (Playing("b") > 0)
            {
                picked.Add("b");
            }

            // Both are stopped because the pick is unknown. The frame after that brings the player
            // back, which the next round needs as each source has only one.
            Controller.Stop("a", 0f);
            Controller.Stop("b", 0f);
            _game.Frames(1);
        }

        Assert.Equal(["a", "b"], picked.Order());

        // Group names are compared with their case, unlike sound names, so "Single" finds nothing.
        // The group "none" is found but has no names to pick from.
        Controller.PlayRandom("Single", 0f, 1f, Vector3.Zero);
        Controller.PlayRandom("none", 0f, 1f, Vector3.Zero);
        Assert.Equal((0, 0), (Playing("a"), Playing("b")));
        Controller.PlayRandom("single", 0f, 1f, Vector3.Zero);
        Assert.Equal(1, Playing("a"));
        Assert.Equal(string.Empty, new SoundsController.RandomSounds().GetRandom());
    }

    // Steps: "on"/"off" set the switch, "mute"/"unmute" the temporary mute; then the listener volume.
    [Theory]
    [InlineData(new[] { "off" }, 0f)]
    [InlineData(new[] { "off", "unmute" }, 0f)]
    [InlineData(new[] { "on" }, 1f)]
    [InlineData(new[] { "mute" }, 0f)]
    [InlineData(new[] { "mute", "unmute" }, 1f)]
    [InlineData(new[] { "mute", "on" }, 1f)]
    [InlineData(new[] { "off", "mute", "on" }, 1f)]
    [InlineData(new[] { "on", "mute" }, 0f)]
    public void The_switch_and_the_mute_set_the_listener_volume(string[] steps, float volume)
    {
        // Lifting the mute doesn't override a switch that is off, while turning the switch on also
        // ends a mute.
        foreach (var step in steps)
        {
            switch (step)
            {
                case "on": Controller.IsAudioOn = true; break;
                case "off": Controller.IsAudioOn = false; break;
                case "mute": Controller.Muted = true; break;
                case "unmute": Controller.Muted = false; break;
            }
        }

        Assert.Equal(volume, AudioListener.Volume);
        // Muted reads as true when the switch is off as well, not only after a temporary mute.
        Assert.Equal(volume == 0f, Controller.Muted);
    }

    [Fact]
    public void Playing_the_clip_a_player_already_plays_changes_neither_volume_nor_fade()
    {
        var player = SceneObject.Find("pw")!.GetComponent<SoundSourceItem>()!;
        var clip = Resources.Load<AudioClip>("Sounds/engine");
        player.Play(clip, 0.4f, 0f);
        // Asks for another volume and a two-second fade so that either one taking effect would
        // show. The clip is the one already playing, so the whole request is dropped.
        player.Play(clip, 0.9f, 2f);
        Assert.Equal(0.4f, player.Volume);
        Assert.False(player.IsFading);
    }

    [Fact]
    public void Ambient_loops_cross_fade_and_the_current_name_or_an_unknown_one_changes_nothing()
    {
        var player = SceneObject.Find("pw")!.GetComponent<SoundSourceItem>()!;
        Controller.PlayAmbient("wind", 0f);
        Assert.True(player.IsPlaying);
        // Asks for a one-second fade on the loop already playing; a restart would show up as a
        // running fade.
        Controller.PlayAmbient("wind", 1f);
        Assert.False(player.IsFading);
        // An unknown name is logged and the current loop goes on, so a wrong name doesn't silence
        // the ambience.
        Controller.PlayAmbient("storm", 1f);
        Assert.Contains(_game.Warnings, w => w.Contains("\"storm\"", StringComparison.Ordinal));
        Assert.True(player.IsPlaying);

        // an ambient player belongs to no pool: it stays where it is authored after it stops
        player.Stop(0f);
        _game.Frames(2);
        Assert.Equal("wind", player.Transform.Parent!.Name);
    }

    [Fact]
    public void The_ambient_state_is_announced_on_every_set()
    {
        var heard = new List<AmbientSoundState>();
        Controller.OnAmbientStateChanged += heard.Add;
        Controller.SetAmbientState(AmbientSoundState.IDLE);
        // The same state is set twice on purpose: listeners hear both, so they must cope with
        // repeats.
        Controller.SetAmbientState(AmbientSoundState.IDLE);
        Assert.Equal([AmbientSoundState.IDLE, AmbientSoundState.IDLE], heard);
        Assert.Equal(AmbientSoundState.IDLE, Controller.CurrentAmbientSoundState);
    }

    [Fact]
    public void A_state_sound_plays_on_its_states_and_stops_on_others()
    {
        var c = _game.Controller;
        var stateSound = new SceneObject("StateSound").AddComponent<GameStateSound>();
        stateSound.sound = "jump";
        stateSound.validStates = [GameState.GAME_OVER];
        stateSound.StopOnInvalidState = true;
        // No frame runs between adding the component and this call, so it has to react to state
        // changes from the moment it is added. GAMEPLAY isn't among its valid states and starts
        // nothing.
        c.SetGameState(GameState.GAMEPLAY, []);
        Assert.Equal(0, Playing("jump"));
        c.SetGameState(GameState.GAME_OVER, []);
        Assert.Equal(1, Playing("jump"));
        // Leaving the valid states stops the sound because StopOnInvalidState is set; the frame
        // below then returns the player.
        c.SetGameState(GameState.TAP_TO_PLAY, []);
        _game.Frames(1);
        Assert.Equal(0, Playing("jump"));
    }
}

/// <summary>Sound cases that need a host of their own.</summary>
public sealed class SoundsStartTests
{
    private static SoundsController Controller => SoundsController.Instance!;

    private static int Playing(string name) => SceneObject.Find(name)!.GetComponent<SoundSource>()!.Released.Count;

    private static SoundSource Source(string name) => SceneObject.Find(name)!.GetComponent<SoundSource>()!;

    [Fact]
    public void A_request_in_the_first_cooldown_after_start_up_is_dropped()
    {
        using var other = new GameHost(sounds: true, firstScene: "Sounds", beforeStart: g => g.WriteScene("Sounds", SoundsTests.Scene));
        // No warm-up frames run here, as the first cooldown is what is tested. The request at 0.1
        // s is dropped and doesn't restart the wait: after 0.15 s more, 0.25 s in all, the next
        // one plays.
        other.Clock.Advance(0.1);
        Controller.Play("jump", 0f, 1f, Vector3.Zero);
        Assert.Equal(0, Playing("jump"));
        other.Clock.Advance(0.15);
        Controller.Play("jump", 0f, 1f, Vector3.Zero);
        Assert.Equal(1, Playing("jump"));
    }

    [Fact]
    public void The_switch_is_stored_and_applied_when_a_later_run_finds_the_controller()
    {
        // Both hosts use this one folder, so the stored switch passes from the first run to the
        // second. The random name keeps test runs from sharing it.
        var root = Path.Combine(Path.GetTempPath(), "game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the first host before the second one starts, so the two
            // runs never overlap.
            using (var first = new GameHost(root, sounds: true, firstScene: "Sounds", beforeStart: g => g.WriteScene("Sounds", SoundsTests.Scene)))
            {
                _ = first.Controller;
                Controller.IsAudioOn = false;
            }

            // the controller is in the first scene, before the framework has started
            using var second = new GameHost(root, sounds: true, startCore: false, firstScene: "Sounds", beforeStart: g => g.WriteScene("Sounds", SoundsTests.Scene));
            // The stored "off" isn't applied yet: the volume stays at 1 until the core starts.
            Assert.Equal(1f, AudioListener.Volume);
            second.StartCore();
            Assert.Equal(0f, AudioListener.Volume);
            Assert.False(Controller.IsAudioOn);
            // Lifting a mute must not bring the sound back while the stored switch is off.
            Controller.Muted = false;
            Assert.Equal(0f, AudioListener.Volume);
        }
        finally
        {
            // The second host is declared inside the try block and is therefore disposed before
            // this runs, so the folder is no longer in use when it is deleted.
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_sound_controller_has_the_button_sound_and_the_hit_group()
    {
        using var shipped = new GameHost(sounds: true);
        // Copies the real template into the host's content folder, where LoadTemplate below looks
        // for it.
        shipped.WriteContent("Sounds/SoundsController.template.json",
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Sounds", "SoundsController.template.json")));
        Resources.LoadTemplate("Sounds/SoundsController")!.Instantiate();
        // Gets past the first cooldown, or the requests below would be dropped.
        shipped.Frames(60);
        Controller.Play("Button", 0f, 1f, Vector3.Zero);
        Assert.Single(Source("button").Released);
        Controller.PlayRandom("hit", 0f, 1f, Vector3.Zero);
        // The group picks one name at random, so only the sum over the three sources is known.
        Assert.Equal(1, new[] { "hit_1", "hit_2", "hit_3" }.Sum(n => Source(n).Released.Count));
        Assert.Empty(shipped.Errors);
    }
}

public sealed class StateAmbientSourceTests
{
    /// <summary>
    /// Two looping layers with volume 0 and a mixer that refers to them by id. The "idle" setup
    /// sets its own volume range of 0.1 to 0.8; the "action" setup leaves it out and gets the
    /// defaults, which the checks below show to be 0 and 1.
    /// </summary>
    private const string Scene = """
        {"objects":[
          {"name":"Sounds","components":[{"type":"GameCore.Sounds.SoundsController"}]},
          {"name":"Layers","children":[
            {"id":"idle","name":"idle","components":[{"type":"Loom.AudioSource","fields":{"loop":true,"playOnAwake":false,"volume":0}},{"type":"GameCore.Sounds.SoundSourceItem","fields":{"disableOnAwake":false}}]},
            {"id":"action","name":"action","components":[{"type":"Loom.AudioSource","fields":{"loop":true,"playOnAwake":false,"volume":0}},{"type":"GameCore.Sounds.SoundSourceItem","fields":{"disableOnAwake":false}}]},
            {"name":"mixer","components":[{"type":"GameCore.Sounds.StateAmbientSource","fields":{"setups":[
              {"state":"IDLE","source":{"ref":"idle"},"clip":{"asset":"Sounds/engine"},"fadeInDuration":0.5,"fadeOutDuration":0.25,"maxVolume":0.8,"minVolume":0.1},
              {"state":"ACTION","source":{"ref":"action"},"clip":{"asset":"Sounds/boost"},"fadeInDuration":0.5,"fadeOutDuration":0.25}]}}]}]}]}
        """;

    [Fact]
    public void Layers_start_at_the_volume_of_the_current_state_and_cross_fade_on_every_state_set()
    {
        using var game = new GameHost(sounds: true, firstScene: "Ambient", beforeStart: g => g.WriteScene("Ambient", Scene));
        var idle = SceneObject.Find("idle")!.GetComponent<SoundSourceItem>()!;
        var action = SceneObject.Find("action")!.GetComponent<SoundSourceItem>()!;
        // 40 frames are about 0.67 s, longer than the 0.5 s fade-in, so the volumes have settled.
        game.Frames(40);
        // the current state is NONE: both layers play at their minimum
        Assert.True(idle.IsPlaying && action.IsPlaying);
        Assert.Equal((0.1f, 0f), (idle.Volume, action.Volume));

        SoundsController.Instance!.SetAmbientState(AmbientSoundState.ACTION);
        // 15 frames are 0.25 s, half of the 0.5 s fade-in. The volume should be near 0.5, and the
        // wide range accepts small timing differences.
        game.Frames(15);
        Assert.True(action.Volume is > 0.3f and < 0.8f, action.Volume.ToString());
        // Makes 45 frames or 0.75 s in all, so the fade-in is complete.
        game.Frames(30);
        Assert.Equal((0.1f, 1f), (idle.Volume, action.Volume));

        SoundsController.Instance!.SetAmbientState(AmbientSoundState.IDLE);
        // Covers both directions: the fade-out of "action" takes 0.25 s and the fade-in of "idle"
        // 0.5 s, while 40 frames give about 0.67 s.
        game.Frames(40);
        Assert.Equal((0.8f, 0f), (idle.Volume, action.Volume));
    }
}

public sealed class PhysicSoundTests
{
    [Fact]
    public void A_trigger_sound_starts_once_while_a_body_stays_and_stops_after_it_left()
    {
        using var game = new GameHost(sounds: true, firstScene: "Sounds", beforeStart: g => g.WriteScene("Sounds", SoundsTests.Scene));
        // Without these frames the trigger's first request could fall into the start-up cooldown.
        game.Frames(60);
        // Keeps the ball on a straight line along Z, so its position depends on its speed alone.
        Physics.Gravity = Vector3.Zero;
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 0, 5);
        var box = zone.AddComponent<BoxCollider>();
        // With a depth of 2 around Z = 5 the zone spans 4 to 6. The ball has a radius of 0.5, so
        // it touches the zone from Z = 3.5 to Z = 6.5.
        box.Size = new Vector3(4, 4, 2);
        box.IsTrigger = true;
        zone.AddComponent<PhysicSound>().stayInTriggerSound = "Jump";

        var ball = new SceneObject("Ball");
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = ball.AddComponent<Rigidbody>();
        body.Velocity = new Vector3(0, 0, 5);
        var jump = SceneObject.Find("jump")!.GetComponent<SoundSource>()!;

        var most = 0;
        // At 5 units per second a 0.02 s step moves the ball by 0.1. It is inside for about 0.3 s
        // when it reaches Z = 5, longer than the cooldown, so a repeated start would not be hidden
        // by it.
        while (ball.Transform.Position.Z < 5f)
        {
            game.Frames(1, 0.02f);
            // Keeps the highest count seen, because a second player lent out briefly could be gone
            // again by the end of the loop.
            most = Math.Max(most, jump.Released.Count);
        }

        Assert.Equal(1, most);
        Assert.Single(jump.Released);
        // Z = 7.5 is a full unit beyond the last contact at 6.5, so the ball has clearly left the
        // zone.
        while (ball.Transform.Position.Z < 7.5f)
        {
            game.Frames(1, 0.02f);
        }

        // Gives the trigger time to notice the exit and the stopped player time to return to its
        // pool.
        game.Frames(3, 0.02f);
        Assert.Empty(jump.Released);
    }
}
