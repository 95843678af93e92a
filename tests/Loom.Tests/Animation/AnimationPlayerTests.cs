/*
 * Exercises the Loom.Animation component by driving it through a loaded scene instead of building
 * it in code. Each test makes its own AnimationRig, and LoadHint writes two clips and a scene into
 * its content folder, loads the scene and hands back the player. The test then steps frames of a
 * fixed length and reads IsPlaying, the object's local position and the event lines in Journal.
 * Click moves only x and Slide only y, so the position tells which clip ran and for how long.
 */
using Loom;
using static Loom.Tests.Animation.ClipJson;

namespace Loom.Tests.Animation;

/// <summary>The legacy single-clip player, set up from a scene file as the game's hints are.</summary>
public class AnimationPlayerTests
{
    /// <summary>
    /// The clip files are written before the scene that names them is loaded. No frame has run on
    /// return, so a test steps one itself before it checks automatic play.
    /// </summary>
    private static Loom.Animation LoadHint(AnimationRig rig, bool playAutomatically, string defaultClip = "")
    {
        // x equals the seconds played, and the events sit exactly on the first and last moment,
        // the two edges that are easiest to miss or fire twice.
        rig.Clip("Click", Of(1f, false, [Linear("localPosition.x", 0f, 1f)],
            Event(0f, "Named", "\"string\": \"start\""), Event(1f, "Named", "\"string\": \"end\"")));
        rig.Clip("Slide", Of(0.5f, true, [Constant("localPosition.y", 3f, 0.5f)]));
        // The comma belongs to the fragment, so an empty name leaves valid JSON with no "clip"
        // field at all.
        var clip = defaultClip.Length > 0 ? $$""", "clip": {"asset": "Animations/{{defaultClip}}"}""" : "";
        rig.Host.WriteScene("Hint", $$$"""
            {"objects": [{"name": "Hint", "components": [
              {"type": "Loom.Tests.Animation.EventProbe"},
              {"type": "Loom.Animation", "fields": {"clips": [{"asset": "Animations/Click"}, {"asset": "Animations/Slide"}],
                "playAutomatically": {{{(playAutomatically ? "true" : "false")}}}{{{clip}}}}}]}]}
            """);
        Assert.NotNull(SceneManager.LoadScene("Hint"));
        return SceneObject.Find("Hint")!.GetComponent<Loom.Animation>()!;
    }

    [Fact]
    public void Play_by_name_runs_a_clip_to_its_end_and_holds_its_last_frame()
    {
        using var rig = new AnimationRig();
        var player = LoadHint(rig, playAutomatically: false);
        Assert.False(player.IsPlaying);

        Assert.True(player.Play("Click"));
        rig.Frames(4, 0.125f);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.5f, player.Transform.LocalPosition.X, 4);

        // Eight frames of 0.125 s land exactly on the clip's length of 1 s, which must both end
        // play and fire the event at 1 s.
        rig.Frames(4, 0.125f);
        Assert.False(player.IsPlaying);
        Assert.Equal(1f, player.Transform.LocalPosition.X, 4);
        rig.Frames(2, 0.125f);
        Assert.Equal(1f, player.Transform.LocalPosition.X, 4);
        Assert.Equal(["Events.Named:start", "Events.Named:end"], Journal.Of("Events"));
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped_and_a_new_play_starts_over()
    {
        using var rig = new AnimationRig();
        var player = LoadHint(rig, playAutomatically: false);

        Assert.True(player.Play("Slide"));
        // 2.5 s is five passes of the 0.5 s clip.
        rig.Frames(10, 0.25f);
        Assert.True(player.IsPlaying);
        Assert.Equal(3f, player.Transform.LocalPosition.Y);

        player.Stop();
        Assert.False(player.IsPlaying);

        player.Play("Click");
        rig.Frames(1, 0.25f);
        player.Play("Click");
        rig.Frames(1, 0.25f);
        // A second Play that carried on would give 0.5; restarting gives 0.25 and fires the start
        // event again.
        Assert.Equal(0.25f, player.Transform.LocalPosition.X, 4);
        Assert.Equal(["Events.Named:start", "Events.Named:start"], Journal.Of("Events"));
    }

    [Fact]
    public void Playing_a_clip_it_does_not_have_is_refused_with_one_warning()
    {
        using var rig = new AnimationRig();
        var player = LoadHint(rig, playAutomatically: false);

        Assert.False(player.Play("Nope"));
        Assert.False(player.Play("Nope"));

        Assert.False(player.IsPlaying);
        Assert.Contains("\"Nope\"", Assert.Single(rig.Host.Warnings));
    }

    [Theory]
    [InlineData(true, "", true)]
    [InlineData(true, "Slide", true)]
    [InlineData(false, "Slide", false)]
    public void Play_automatically_starts_the_default_clip_when_the_player_goes_live(bool automatically, string defaultClip, bool playing)
    {
        using var rig = new AnimationRig();
        var player = LoadHint(rig, automatically, defaultClip);
        rig.Frames(1, 0.125f);

        Assert.Equal(playing, player.IsPlaying);
        if (playing)
        {
            // Without a default clip the first of the list plays.
            Assert.Equal(defaultClip.Length == 0 ? 0.125f : 0f, player.Transform.LocalPosition.X, 4);
            Assert.Equal(defaultClip.Length == 0 ? 0f : 3f, player.Transform.LocalPosition.Y);
        }
    }

    [Fact]
    public void Disabling_the_player_stops_it()
    {
        using var rig = new AnimationRig();
        var player = LoadHint(rig, playAutomatically: true);
        rig.Frames(1, 0.125f);

        player.Enabled = false;

        Assert.False(player.IsPlaying);
        rig.Frames(2, 0.125f);
        // The pose reached in the one live frame stays: disabling neither rewinds it nor lets the
        // next two frames move it.
        Assert.Equal(0.125f, player.Transform.LocalPosition.X, 4);
    }
}
