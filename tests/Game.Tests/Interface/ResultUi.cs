using System.Numerics;
using System.Text.Json;
using _Game.Gameplay.Level.UI;
using Game.Tests.Monetization;
using GameCore.Sounds;
using GamePlay;
using GamePlay.Economy;
using GamePlay.GameUI;
using GamePlay.Monetization;
using GamePlay.Statistics;
using GamePlay.Worlds;
using Loom;
using Loom.Tweens;
using Loom.UI;

namespace Game.Tests.Interface;

/// <summary>
/// The result screen's parts built in code over a headless game: two worlds of three levels (the first world's second
/// level current, so the clock is not the first run's), the ad layer played by a <see cref="RecordingAdsSdk"/> with the
/// test placements of <see cref="AdsGame"/>, the toast, and a sound controller whose "count", "clock_win" and "button"
/// starts stay counted. Parts are built under an inactive holder so their fields are set before their creation step
/// runs, as a scene file would have them; <see cref="Go"/> activates the holder. The run's reward is 100 coins.
/// </summary>
internal sealed class ResultUi : IDisposable
{
    public const int Reward = 100;

    private const string Scene = """
        {"objects":[{"name":"Sounds","components":[{"type":"GameCore.Sounds.SoundsController"}],
          "children":[
            {"name":"count","components":[{"type":"Loom.AudioSource","fields":{"clip":{"asset":"Sounds/win"},"loop":true,"playOnAwake":false}},{"type":"GameCore.Sounds.SoundSource","fields":{"coolDown":0}}],
              "children":[{"name":"c0","components":[{"type":"Loom.AudioSource","fields":{"playOnAwake":false}},{"type":"GameCore.Sounds.SoundSourceItem"}]}]},
            {"name":"clock_win","components":[{"type":"Loom.AudioSource","fields":{"clip":{"asset":"Sounds/win"},"loop":true,"playOnAwake":false}},{"type":"GameCore.Sounds.SoundSource","fields":{"coolDown":0}}],
              "children":[{"name":"w0","components":[{"type":"Loom.AudioSource","fields":{"playOnAwake":false}},{"type":"GameCore.Sounds.SoundSourceItem"}]}]}
          ]}]}
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "game-tests", Guid.NewGuid().ToString("N"));

    /// <param name="remote">Remote values that arrive before anything is built; null leaves the remote values not ready.</param>
    public ResultUi((string Key, string Value)[]? remote = null, bool localized = false)
    {
        GameplayState.ResetForTests();
        LevelStatistics.ResetForTests();
        CollectRewardButton.ResetForTests();
        Vantrel.Norva.FirebaseRemoteConfig.ResetState();
        Screen.SetHeadlessSize(1080, 1920);
        Host = new GameHost(_root, sounds: true, firstScene: "Result", beforeStart: host =>
        {
            TestWorlds.Asset(host, AdsConfig.ResourcePathName, AdsGame.DefaultFields());
            TestWorlds.Write(host, 3, 3);
            TestWorlds.Asset(host, "Configs/UpgradablesConfig", new System.Text.Json.Nodes.JsonObject());
            host.WriteScene("Result", Scene);
            if (localized)
            {
                File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "Core", "config.json"), Path.Combine(host.ContentPath, "Core", "config.json"), overwrite: true);
                Kestrane.Initialization.CoreInitializer.ServiceTypesProvider = () =>
                    [typeof(Kestrane.Engine.IComponentHostService), typeof(Kestrane.Data.IDataService), typeof(Kestrane.Localization.ILocalizationService)];
            }
        });
        AdsSdk.Current = Sdk;
        GameOverPanel.notificationRegistration = () => Registrations++;
        var toast = new SceneObject("Toast");
        Toast = toast.AddComponent<InfoMessage>();
        Toast.text = toast.AddComponent<Text>();
        WorldsConfigs.Instance.SetWorld(0);
        WorldsConfigs.Instance.CurrentWorld!.LevelsConfig!.SetNextLevel(1);
        // Past the creation of the video placements, which counts as a started video.
        _ = AdsConfig.Instance;
        Host.Clock.Advance(3);
        if (remote is not null)
        {
            RemoteFetched(remote);
        }

        LevelStatistics.SetResultForTests(2 * Reward);
        Holder = new SceneObject("Holder");
        Holder.SetActive(false);
        var canvas = new SceneObject("Canvas", typeof(Canvas));
        canvas.Transform.SetParent(Holder.Transform, false);
        Canvas = canvas.Transform;
    }

    public GameHost Host { get; }

    public RecordingAdsSdk Sdk { get; } = new();

    public InfoMessage Toast { get; }

    public SceneObject Holder { get; }

    public Transform Canvas { get; }

    /// <summary>How often the game registered for push notifications.</summary>
    public int Registrations { get; private set; }

    public static int Wallet
    {
        get => Currency.GetCurrency(CurrencyType.PLAYER_COINS).Amount;
        set => Currency.GetCurrency(CurrencyType.PLAYER_COINS).Amount = value;
    }

    /// <summary>How often a sound of the test controller was started.</summary>
    public static int Starts(string sound) => SceneObject.Find(sound)!.GetComponent<SoundSource>()!.Released.Count;

    /// <summary>The remote values arrive, as the plug-in reports a fetch.</summary>
    public void RemoteFetched(params (string Key, string Value)[] values)
    {
        var bridge = EngineObject.FindFirst<Vantrel.Norva.FirebaseRemoteConfig>(includeInactive: true)
                     ?? new SceneObject(Vantrel.Norva.FirebaseRemoteConfig.ObjectName).AddComponent<Vantrel.Norva.FirebaseRemoteConfig>();
        bridge.ConfigJsonReceiver(JsonSerializer.Serialize(values.ToDictionary(v => v.Key, v => v.Value)));
    }

    public void SetLevel(int world, int level)
    {
        WorldsConfigs.Instance.SetWorld(world);
        WorldsConfigs.Instance.CurrentWorld!.LevelsConfig!.SetNextLevel(level);
    }

    public static RectTransform Rect(Transform parent, string name, Vector2? size = null)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.sizeDelta = size ?? new Vector2(100, 100);
        return rect;
    }

    /// <summary>A plain collect button; by default it pays once the reward (multiplier 1) at once.</summary>
    public CollectRewardButton Plain(string name = "Plain", Transform? parent = null, Action<CollectRewardButton>? set = null)
    {
        var rect = Rect(parent ?? Canvas, name);
        rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        var collect = rect.SceneObject.AddComponent<CollectRewardButton>();
        collect.button = button;
        collect.reward = Rect(rect, "Reward").SceneObject.AddComponent<Text>();
        collect.rewardMultipliers = [1];
        collect.rewardMultiplier = 1;
        var view = Rect(rect, "Video Reward");
        view.SceneObject.AddComponent<CanvasGroup>().alpha = 0f;
        collect.rewardView = view.SceneObject.AddComponent<RewardView>();
        collect.rewardView.rewardText = Rect(view, "Amount").SceneObject.AddComponent<Text>();
        set?.Invoke(collect);
        return collect;
    }

    /// <summary>
    /// A clock with a 200 x 200 sector template, its needle, its pop-up and the plain button beside it; a tenth of a turn
    /// is free at each end, the sectors are of equal size.
    /// </summary>
    public ClockRewardButton Clock(Action<ClockRewardButton>? set = null)
    {
        var rect = Rect(Canvas, "Clock", new Vector2(400, 400));
        var group = rect.SceneObject.AddComponent<CanvasGroup>();
        var stop = Rect(rect, "Stop");
        stop.SceneObject.AddComponent<Image>();
        var stopButton = stop.SceneObject.AddComponent<Button>();
        var clock = rect.SceneObject.AddComponent<ClockRewardButton>();
        clock.canvasGroup = group;
        clock.button = stopButton;
        clock.boundsOffset = 0.1f;
        clock.areaSize = Curve.Constant(0f, 1f, 1f);
        var dial = Rect(rect, "Dial", new Vector2(200, 200));
        var sectors = Rect(dial, "Sectors", new Vector2(200, 200));
        clock.areaContainer = sectors;
        var sector = Rect(sectors, "Sector", new Vector2(200, 200));
        var fill = sector.SceneObject.AddComponent<Image>();
        fill.type = Image.Type.Filled;
        var area = sector.SceneObject.AddComponent<ClockRewardArea>();
        area.fill = fill;
        area.winSound = "clock_win";
        area.multiplierContainer = Rect(sector, "Label Pivot", new Vector2(200, 200));
        area.multiplier = Rect(area.multiplierContainer, "Label", new Vector2(60, 40)).SceneObject.AddComponent<Text>();
        ((RectTransform)area.multiplier.Transform).anchoredPosition = new Vector2(0, 80);
        clock.origin = area;
        clock.indicator = Rect(dial, "Needle", new Vector2(10, 10));
        var won = Rect(rect, "Won");
        won.SceneObject.SetActive(false);
        clock.rewardContent = won;
        clock.reward = Rect(won, "Amount").SceneObject.AddComponent<Text>();
        clock.multiplier = Rect(won, "Multiplier").SceneObject.AddComponent<Text>();
        clock.get = Rect(stop, "Caption").SceneObject.AddComponent<Text>();
        var view = Rect(rect, "Video Reward");
        view.SceneObject.AddComponent<CanvasGroup>().alpha = 0f;
        clock.rewardView = view.SceneObject.AddComponent<RewardView>();
        clock.rewardView.rewardText = Rect(view, "Amount").SceneObject.AddComponent<Text>();
        clock.normalRewardButton = Plain("Plain", Canvas).Transform;
        set?.Invoke(clock);
        return clock;
    }

    /// <summary>Activates what was built and runs the frame in which it starts.</summary>
    public void Go()
    {
        Holder.SetActive(true);
        Host.Frames(1);
    }

    public void Seconds(float seconds) => Host.Frames((int)MathF.Round(seconds * 60f));

    /// <summary>Sets the needle at an angle (degrees, clockwise negative) of its dial, the swing stopped first.</summary>
    public static void Needle(ClockRewardButton clock, float degrees)
    {
        clock.indicatorTween.Kill();
        clock.indicator!.LocalRotation = Mathx.Euler(0f, 0f, degrees);
    }

    public void Dispose()
    {
        RateMePopUpLink.UseForTests(null, null);
        AdsSdk.Current = new AdsSdk();
        GameOverPanel.notificationRegistration = Vantrel.Norva.NorvaSDK.RegisterNotification;
        Host.Dispose();
        CollectRewardButton.ResetForTests();
        LevelStatistics.ResetForTests();
        GameplayState.ResetForTests();
        Vantrel.Norva.FirebaseRemoteConfig.ResetState();
        Screen.SetHeadlessSize(720, 1280);
        TestHost.DeleteFolder(_root);
    }
}
