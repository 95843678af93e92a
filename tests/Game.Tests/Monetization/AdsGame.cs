using System.Text.Json;
using System.Text.Json.Nodes;
using _Game.Gameplay.Level.UI;
using GameCore.Sounds;
using GamePlay;
using GamePlay.Analitics;
using GamePlay.Monetization;
using GamePlay.Worlds;
using Loom;

namespace Game.Tests.Monetization;

/// <summary>
/// A headless game on its second launch, with two worlds of three levels, the sound service, the toast and an
/// <see cref="AdsConfig"/> of the test's own, whose ad layer is a <see cref="RecordingAdsSdk"/>. The first world's
/// second level is current, so ads may show. Time moves on both the device's clock and the time since start.
/// </summary>
internal sealed class AdsGame : IDisposable
{
    /// <summary>The asset's fields unless a test gives others.</summary>
    public static JsonObject DefaultFields() => new()
    {
        ["bannerGameStates"] = new JsonArray("MAIN_MENU_PLAY", "GAME_OVER"),
        ["interstitialGameStates"] = new JsonArray("GAME_OVER", "TAP_TO_PLAY"),
        ["interstitialPlacement"] = "test_interstitial",
        ["videoAdsConfigs"] = new JsonArray(
            new JsonObject { ["placement"] = "engine_video", ["type"] = "Upgrade1" },
            new JsonObject { ["placement"] = "multiplier_video", ["type"] = "RewardMultiplier" },
            new JsonObject { ["placement"] = "second_multiplier_video", ["type"] = "RewardMultiplier" }),
        ["videoNotAvailableMessage"] = "video_not_available",
        ["videoNotAvailableMessageDuration"] = 2,
    };

    private readonly string _root = Path.Combine(Path.GetTempPath(), "game-tests", Guid.NewGuid().ToString("N"));

    /// <param name="fields">Replaces or adds to the default fields.</param>
    /// <param name="firstLaunch">The game runs for the first time on this device.</param>
    public AdsGame(JsonObject? fields = null, bool firstLaunch = false)
    {
        GameplayState.ResetForTests();
        Vantrel.Norva.FirebaseRemoteConfig.ResetState();
        var asset = DefaultFields();
        foreach (var (key, value) in fields ?? new JsonObject())
        {
            asset[key] = value?.DeepClone();
        }

        if (!firstLaunch)
        {
            using var earlier = new GameHost(_root, beforeStart: host => Write(host, asset));
        }

        Host = new GameHost(_root, beforeStart: host => Write(host, asset));
        AdsSdk.Current = Sdk;
        EventSender.Sent += OnSent;
        Sounds = new SceneObject("Sounds").AddComponent<SoundsController>();
        var toast = new SceneObject("Toast");
        Toast = toast.AddComponent<InfoMessage>();
        Toast.text = toast.AddComponent<Loom.UI.Text>();
        SetLevel(0, 1);
    }

    public GameHost Host { get; }

    public RecordingAdsSdk Sdk { get; } = new();

    public SoundsController Sounds { get; }

    public InfoMessage Toast { get; }

    public GameController Controller => Host.Controller;

    public AdsConfig Config => AdsConfig.Instance;

    public List<string> Events { get; } = new();

    /// <summary>Seconds since the remote values were read, on both clocks.</summary>
    public double Elapsed { get; private set; }

    public void SetLevel(int world, int level)
    {
        WorldsConfigs.Instance.SetWorld(world);
        WorldsConfigs.Instance.CurrentWorld!.LevelsConfig!.SetNextLevel(level);
    }

    /// <summary>The remote values arrive, as the plug-in reports a fetch: the keys with their texts.</summary>
    public void RemoteFetched(params (string Key, string Value)[] values)
    {
        var bridge = EngineObject.FindFirst<Vantrel.Norva.FirebaseRemoteConfig>(includeInactive: true)
                     ?? new SceneObject(Vantrel.Norva.FirebaseRemoteConfig.ObjectName).AddComponent<Vantrel.Norva.FirebaseRemoteConfig>();
        bridge.ConfigJsonReceiver(JsonSerializer.Serialize(values.ToDictionary(v => v.Key, v => v.Value)));
    }

    /// <summary>The asset in use with the remote values read (none unless given): pacing is on from now.</summary>
    public AdsConfig Start(params (string Key, string Value)[] values)
    {
        var config = Config;
        RemoteFetched(values);
        Elapsed = 0;
        return config;
    }

    /// <summary>Time passes on the device's clock and in the time since start alike.</summary>
    public void Wait(double seconds)
    {
        Host.Now += TimeSpan.FromSeconds(seconds);
        Host.Clock.Advance(seconds);
        Elapsed += seconds;
    }

    /// <summary>Waits until <paramref name="second"/> seconds have passed since the start.</summary>
    public void At(double second) => Wait(second - Elapsed);

    public bool Muted => Sounds.Muted;

    private void OnSent(string name, IReadOnlyDictionary<string, object>? _) => Events.Add(name);

    private static void Write(GameHost host, JsonObject asset)
    {
        TestWorlds.Asset(host, AdsConfig.ResourcePathName, (JsonObject)asset.DeepClone());
        TestWorlds.Write(host, 3, 3);
    }

    public void Dispose()
    {
        EventSender.Sent -= OnSent;
        Host.Dispose();
        GameplayState.ResetForTests();
        Vantrel.Norva.FirebaseRemoteConfig.ResetState();
        TestHost.DeleteFolder(_root);
    }
}
