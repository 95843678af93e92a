using System.Text.Json.Nodes;
using static LevelBuilder.J;

namespace SoundSynth;

/// <summary>
/// The sound controller every scene gets ("Sounds/SoundsController"): a named one-shot source for each effect, with a few
/// players so that a sound can overlap itself, the random group of hits, and the music: one looping player for the menu
/// and one for the levels that cross-fade by the ambient state the scenes set (idle in the menu, action in a level).
/// </summary>
public static class SoundsTemplate
{
    /// <summary>Music volumes: quiet under the effects, its loudest moments well below the softest of them (the click).</summary>
    public const double MenuMusicVolume = 0.3;

    public const double LevelMusicVolume = 0.25;

    private static readonly (string Name, double Volume, double? CoolDown, int Players)[] Effects =
    [
        ("button", 0.8, 0.05, 2),
        ("hit_1", 1.0, 0.1, 2),
        ("hit_2", 1.0, 0.1, 2),
        ("hit_3", 1.0, 0.1, 2),
        ("coin", 0.7, 0.05, 4),
        ("sling_release", 1.0, null, 2),
        ("win", 1.0, null, 1),
        ("lose", 1.0, null, 1),
    ];

    public static JsonObject Build()
    {
        var children = Effects.Select(e => Effect(e.Name, e.Volume, e.CoolDown, e.Players)).ToList();
        // The players come before the layers that start them as they are created: an audio source plays once it is awake.
        children.Add(Player("Menu Music", "menuMusic"));
        children.Add(Player("Level Music", "levelMusic"));
        children.Add(MusicLayers());
        return new JsonObject
        {
            ["objects"] = new JsonArray(Obj("SoundsController", comps:
            [
                Comp("GameCore.Sounds.SoundsController", new JsonObject
                {
                    ["randomSounds"] = new JsonArray(new JsonObject { ["name"] = "hit", ["names"] = new JsonArray("hit_1", "hit_2", "hit_3") }),
                }),
            ], children: children)),
        };
    }

    private static JsonObject Effect(string name, double volume, double? coolDown, int players)
    {
        var source = new JsonObject();
        if (coolDown is { } c)
        {
            source["coolDown"] = c;
        }

        return Obj(name, comps:
        [
            Comp("Loom.AudioSource", new JsonObject { ["clip"] = Asset("Sounds/" + name), ["volume"] = volume, ["playOnAwake"] = false }),
            Comp("GameCore.Sounds.SoundSource", source),
        ], children: Enumerable.Range(0, players).Select(i => Obj($"{name}_player{i}", comps:
        [
            Comp("Loom.AudioSource", new JsonObject { ["playOnAwake"] = false }),
            Comp("GameCore.Sounds.SoundSourceItem"),
        ])));
    }

    private static JsonObject MusicLayers() =>
        Obj("Music", comps:
        [
            Comp("GameCore.Sounds.StateAmbientSource", new JsonObject
            {
                ["setups"] = new JsonArray(
                    Setup("IDLE", "menuMusic", "Sounds/music_menu", MenuMusicVolume),
                    Setup("ACTION", "levelMusic", "Sounds/music_level", LevelMusicVolume)),
            }),
        ]);

    private static JsonObject Setup(string state, string player, string clip, double volume) =>
        new()
        {
            ["state"] = state,
            ["source"] = Ref(player),
            ["clip"] = Asset(clip),
            ["fadeInDuration"] = 1.5,
            ["fadeOutDuration"] = 1.0,
            ["maxVolume"] = volume,
            ["minVolume"] = 0,
        };

    // An ambient player stays where it is authored and keeps running, silent while its layer is faded out.
    private static JsonObject Player(string name, string id) =>
        Obj(name, comps:
        [
            Comp("Loom.AudioSource", new JsonObject { ["volume"] = 0, ["loop"] = true, ["playOnAwake"] = false }),
            Comp("GameCore.Sounds.SoundSourceItem", new JsonObject { ["disableOnAwake"] = false }, id: id),
        ]);
}
