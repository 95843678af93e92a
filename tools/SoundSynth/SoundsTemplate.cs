using System.Text.Json.Nodes;
using GameCore.Sounds;
using Loom;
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
        ("upgrade", 0.9, 0.1, 2),
        ("count", 0.5, 0.07, 2),
        ("clock_win", 0.9, null, 1),
        ("sling_release", 1.0, null, 2),
        ("win", 1.0, null, 1),
        ("lose", 1.0, null, 1),
        ("car_buy", 0.9, null, 1),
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
                Comp<SoundsController>(new JsonObject
                {
                    [nameof(SoundsController.randomSounds)] = new JsonArray(Fields<SoundsController.RandomSounds>(new JsonObject
                    {
                        [nameof(SoundsController.RandomSounds.name)] = "hit",
                        [nameof(SoundsController.RandomSounds.names)] = new JsonArray("hit_1", "hit_2", "hit_3"),
                    })),
                }),
            ], children: children)),
        };
    }

    private static JsonObject Effect(string name, double volume, double? coolDown, int players)
    {
        var source = new JsonObject();
        if (coolDown is { } c)
        {
            source[nameof(SoundSource.coolDown)] = c;
        }

        return Obj(name, comps:
        [
            Comp<AudioSource>(new JsonObject
            {
                [Camel(nameof(AudioSource.Clip))] = Asset("Sounds/" + name),
                [Camel(nameof(AudioSource.Volume))] = volume,
                [Camel(nameof(AudioSource.PlayOnAwake))] = false,
            }),
            Comp<SoundSource>(source),
        ], children: Enumerable.Range(0, players).Select(i => Obj($"{name}_player{i}", comps:
        [
            Comp<AudioSource>(new JsonObject { [Camel(nameof(AudioSource.PlayOnAwake))] = false }),
            Comp<SoundSourceItem>(),
        ])));
    }

    private static JsonObject MusicLayers() =>
        Obj("Music", comps:
        [
            Comp<StateAmbientSource>(new JsonObject
            {
                [nameof(StateAmbientSource.setups)] = new JsonArray(
                    Setup("IDLE", "menuMusic", "Sounds/music_menu", MenuMusicVolume),
                    Setup("ACTION", "levelMusic", "Sounds/music_level", LevelMusicVolume)),
            }),
        ]);

    private static JsonObject Setup(string state, string player, string clip, double volume) =>
        Fields<StateAmbientSource.AmbientSourceSetup>(new JsonObject
        {
            [nameof(StateAmbientSource.AmbientSourceSetup.state)] = state,
            [nameof(StateAmbientSource.AmbientSourceSetup.source)] = Ref(player),
            [nameof(StateAmbientSource.AmbientSourceSetup.clip)] = Asset(clip),
            [nameof(StateAmbientSource.AmbientSourceSetup.fadeInDuration)] = 1.5,
            [nameof(StateAmbientSource.AmbientSourceSetup.fadeOutDuration)] = 1.0,
            [nameof(StateAmbientSource.AmbientSourceSetup.maxVolume)] = volume,
            [nameof(StateAmbientSource.AmbientSourceSetup.minVolume)] = 0,
        });

    // An ambient player stays where it is authored and keeps running, silent while its layer is faded out.
    private static JsonObject Player(string name, string id) =>
        Obj(name, comps:
        [
            Comp<AudioSource>(new JsonObject
            {
                [Camel(nameof(AudioSource.Volume))] = 0,
                [Camel(nameof(AudioSource.Loop))] = true,
                [Camel(nameof(AudioSource.PlayOnAwake))] = false,
            }),
            Comp<SoundSourceItem>(new JsonObject { [nameof(SoundSourceItem.disableOnAwake)] = false }, id: id),
        ]);
}
