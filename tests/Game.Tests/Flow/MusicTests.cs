/*
 * Plays the shipped menu and level music in small scenes and measures the shipped clips and scene
 * files themselves. The playing tests advance the host by frames and read volumes from the audio
 * sources, and one of them launches a second host on the same folder to see the music switch
 * remembered. The others need no scene change: they compare samples, loudness, length and file
 * size, or search the scene files for the component that sets the ambient state.
 */
using System.Text.Json.Nodes;
using GameCore.Sounds;
using GamePlay.GameUI;
using Loom;

namespace Game.Tests.Flow;

/// <summary>The music: a loop for the menu and one for the levels in the shipped sound controller, under the music switch.</summary>
public sealed class MusicTests : IDisposable
{
    /// <summary>
    /// Both scenes bring the same controller template and differ only in the state they ask for, as
    /// the menu and a level do.
    /// </summary>
    private static string Scene(string state) => $$$"""
        {"objects":[{"name":"SoundsController","template":"Sounds/SoundsController"},
          {"name":"Music State","components":[{"type":"GameCore.Sounds.AmbientStateSetter","fields":{"state":"{{{state}}}"}}]}]}
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "game-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Not readonly, because the switch test replaces the host with a second launch; Dispose then
    /// ends whichever one is current.
    /// </summary>
    private GameHost _game;

    public MusicTests() => _game = Launch();

    public void Dispose()
    {
        _game.Dispose();
        // The folder goes last, after the host that uses it has ended.
        Directory.Delete(_root, recursive: true);
    }

    private GameHost Launch() => new(_root, sounds: true, firstScene: "Menu", beforeStart: g =>
    {
        g.WriteScene("Menu", Scene("IDLE"));
        g.WriteScene("Level", Scene("ACTION"));
    });

    private static AudioSource Player(string name) => SceneObject.Find(name)!.GetComponent<AudioSource>()!;

    /// <summary>
    /// Turns seconds into whole frames at 60 per second, so half a second is 30 frames.
    /// </summary>
    private void Seconds(float s) => _game.Frames((int)MathF.Round(s * 60f));

    [Fact]
    public void The_menu_and_the_levels_each_play_their_own_loop_cross_faded_as_the_scenes_change()
    {
        Seconds(2f);
        var menu = Player("Menu Music");
        var level = Player("Level Music");
        Assert.Equal(("Sounds/music_menu", "Sounds/music_level"), (menu.Clip!.Name, level.Clip!.Name));
        Assert.True(menu.IsPlaying && menu.Loop);
        Assert.Equal(0.3f, menu.Volume, 3);
        Assert.True(level.IsPlaying); // silent, in step, until its layer fades in
        Assert.Equal(0f, level.Volume);

        SceneManager.LoadScene("Level");
        Seconds(0.5f);
        // Half a second in, the volume must lie strictly between silence and its full 0.3, which a
        // hard cut would fail.
        Assert.InRange(menu.Volume, 0.01f, 0.29f); // fading, not cut
        Seconds(1.5f);
        // The new scene carries a controller of its own, so a single one left means that the
        // duplicate gave way.
        Assert.Single(EngineObject.FindAll<SoundsController>());
        // Tuples are compared exactly, so the level that has faded in is rounded first; the one
        // that has faded out has to be exactly zero.
        Assert.Equal((0f, 0.25f), (menu.Volume, MathF.Round(level.Volume, 3)));
        Assert.Equal(AmbientSoundState.ACTION, SoundsController.Instance!.CurrentAmbientSoundState);

        SceneManager.LoadScene("Menu");
        Seconds(2f);
        Assert.Equal((0.3f, 0f), (MathF.Round(menu.Volume, 3), level.Volume));
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void The_music_switch_silences_the_music_where_it_is_brings_it_back_and_is_kept_for_the_next_launch()
    {
        Seconds(2f);
        var toggle = new SceneObject("Switch").AddComponent<MusicToggle>();
        toggle.Clicked();
        Seconds(1f);
        var menu = Player("Menu Music");
        Assert.Equal(0f, AudioListener.Volume);
        // The switch turns down the listener and leaves the source running, so the loop is not
        // sent back to its start.
        Assert.True(menu.IsPlaying);
        var held = menu.Time;

        toggle.Clicked();
        Assert.Equal(1f, AudioListener.Volume);
        // Three clicks give off, on, off. The last one has to be stored before the host ends, for
        // the next launch to read.
        toggle.Clicked();
        _game.Dispose();

        _game = Launch();
        Seconds(2f);
        Assert.False(SoundsController.Instance!.IsAudioOn);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(Player("Menu Music").IsPlaying);
        Assert.True(held > 0f);
    }

    // Clips the shipped content plays in a loop.
    [Theory]
    [InlineData("music_menu")]
    [InlineData("music_level")]
    [InlineData("engine")]
    [InlineData("whoosh")]
    [InlineData("boost")]
    [InlineData("sling_stretch")]
    public void A_loop_goes_round_without_a_click_at_its_seam(string name)
    {
        var s = ShippedSound.Load(name).Samples;
        var steps = Enumerable.Range(1, s.Length - 1).Select(i => MathF.Abs(s[i] - s[i - 1])).OrderBy(x => x).ToArray();
        // The steps are sorted, so this is the one that 99.9% stay under: with 100,000 steps it is
        // entry 99,900. The largest step would be too lenient, since one sharp attack could hide a
        // click.
        var usual = steps[(int)(steps.Length * 0.999)];
        // In a loop the last sample is followed by the first, so this is the step heard at the
        // seam.
        var seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= usual, $"{name}: the seam jumps by {seam:F4}, where 99.9% of its steps are under {usual:F4}");
    }

    [Fact]
    public void The_music_is_quiet_under_the_effects_yet_heard_and_its_files_are_small()
    {
        var template = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Sounds", "SoundsController.template.json")))!;
        // Single fails if the Music child is missing or doubled, so the test cannot measure the
        // wrong setups.
        var setups = template["objects"]![0]!["children"]!.AsArray().Single(c => (string?)c!["name"] == "Music")!["components"]![0]!["fields"]!["setups"]!.AsArray();
        // Volumes are turned into decibels so that they can be added to a peak instead of
        // multiplied.
        var click = ShippedSound.Load("button").Peak + ShippedSound.Db(0.8);
        foreach (var setup in setups)
        {
            // Cuts the folder off the asset name: Sounds/music_menu becomes music_menu.
            var clip = ((string)setup!["clip"]!["asset"]!)["Sounds/".Length..];
            var volume = ShippedSound.Db((double)setup["maxVolume"]!);
            var music = ShippedSound.Load(clip);
            // A gap of 6 dB means about half the amplitude.
            Assert.True(music.Peak + volume <= click - 6f, $"{clip}: its loudest moment ({music.Peak + volume:F1} dB) is not well under a click ({click:F1} dB)");
            // The upper bound keeps the music behind the effects, the lower one keeps it audible.
            Assert.InRange(music.Rms + volume, -36f, -26f);
            Assert.InRange(music.Samples.Length / (float)music.Rate, 8f, 20f);
            Assert.True(new FileInfo(music.Path).Length < 400 * 1024, $"{clip} is {new FileInfo(music.Path).Length / 1024} KB");
        }

        // An empty list would pass the loop without a single check, so the count is part of the
        // test.
        Assert.Equal(2, setups.Count);
    }

    [Fact]
    public void The_menu_sets_the_idle_state_and_every_level_the_action_state()
    {
        var scenes = Path.Combine(AppContext.BaseDirectory, "content", SceneManager.SceneFolder);
        var states = Directory.GetFiles(scenes, "*" + SceneManager.SceneExtension).ToDictionary(
            f => Path.GetFileName(f)[..^SceneManager.SceneExtension.Length],
            f => AmbientStates(JsonNode.Parse(File.ReadAllText(f))!).ToList());
        Assert.Equal(["IDLE"], states["MainMenu"]);
        var levels = states.Where(s => s.Key.StartsWith('W') && s.Key.Contains("_Level", StringComparison.Ordinal)).ToList();
        // Assert.All accepts an empty collection, so a changed naming scheme would otherwise pass
        // unnoticed.
        Assert.NotEmpty(levels);
        Assert.All(levels, l => Assert.Equal(["ACTION"], l.Value));
    }

    /// <summary>
    /// Walks the JSON tree and yields the state of each setter found. The setter case must stand
    /// before the general object case, which would otherwise swallow it. Null nodes are skipped,
    /// and plain values end the walk.
    /// </summary>
    private static IEnumerable<string> AmbientStates(JsonNode node) => node switch
    {
        JsonObject o when (string?)o["type"] == typeof(AmbientStateSetter).FullName => [(string)o["fields"]!["state"]!],
        JsonObject o => o.SelectMany(kv => kv.Value is null ? [] : AmbientStates(kv.Value)),
        JsonArray a => a.SelectMany(n => n is null ? [] : AmbientStates(n)),
        _ => [],
    };
}
