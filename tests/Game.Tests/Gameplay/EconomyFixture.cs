/*
 * Builds a headless game on small, known JSON content, so that economy and world tests can count
 * on exact prices, names and indices. The constructor clears static state, then GameHost calls
 * back to have the content written before the game starts. Write produces the upgrades, cars,
 * levels and worlds through Asset, and links them by path with Ref. Tests then drive the game
 * through Host, RemoteFetched and LoadAndSettle. Dispose ends the host and clears the same static
 * state again, so that nothing carries over into the next test.
 */
using System.Text.Json;
using GamePlay;
using Loom;

namespace Game.Tests.Gameplay;

/// <summary>
/// A headless game over authored test data: three upgrades with short cost and value tables, a car shop of three items
/// over two tiers, and two worlds of three levels followed by a placeholder world. Scenes are written for every level
/// unless a test leaves some out.
/// </summary>
public sealed class EconomyGame : IDisposable
{
    /// <summary>
    /// The outer index is the world index and the inner one the level index. Write adds the
    /// placeholder world after these rows, so another row here would move it from index 2 to 3.
    /// </summary>
    public static readonly string[][] Levels =
    [
        ["A_Level1", "A_Level2", "A_Level3"],
        ["B_Level1", "B_Level2", "B_Level3"],
    ];

    public EconomyGame(string? root = null, Action<EconomyGame>? beforeStart = null, IEnumerable<string>? missingScenes = null,
        bool loadingPage = false, bool materialBurner = false, bool startCore = true, string? firstScene = null, Action<GameHost>? writeContent = null)
    {
        // Static state outlives a game, so it is cleared before the host starts and can read it.
        GameplayState.ResetForTests();
        Vantrel.Norva.FirebaseRemoteConfig.ResetState();
        Host = new GameHost(root, startCore: startCore, firstScene: firstScene, beforeStart: host =>
        {
            Write(host, missingScenes?.ToHashSet() ?? []);
            if (loadingPage)
            {
                host.WriteContent("UI/LoadingPage.template.json", LoadingPageTemplate);
            }

            if (materialBurner)
            {
                // The game's own warm-up object.
                host.WriteContent("Utils/MaterialBurner.template.json",
                    File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Utils", "MaterialBurner.template.json")));
            }

            // Runs after the fixture's own files are written, so a test can put its version over
            // one of them.
            writeContent?.Invoke(host);
        });
        // Invoked once the GameHost constructor has returned and Host is set. Content that the
        // host needs while starting must go through writeContent instead.
        beforeStart?.Invoke(this);
    }

    public GameHost Host { get; }

    /// <summary>A fetch of the remote values arrives, as the plug-in reports one: the keys with their texts.</summary>
    public void RemoteFetched(params (string Key, string Value)[] values)
    {
        // Reuses the bridge object if the game already has one, even an inactive one, and
        // otherwise creates it under the name the plug-in uses.
        var bridge = EngineObject.FindFirst<Vantrel.Norva.FirebaseRemoteConfig>(includeInactive: true)
                     ?? new SceneObject(Vantrel.Norva.FirebaseRemoteConfig.ObjectName).AddComponent<Vantrel.Norva.FirebaseRemoteConfig>();
        // The receiver gets one JSON object, such as {"key":"text"}. ToDictionary throws if a key
        // is passed twice.
        bridge.ConfigJsonReceiver(JsonSerializer.Serialize(values.ToDictionary(v => v.Key, v => v.Value)));
    }

    /// <summary>Loads a level and runs frames until its scene is the active one and one more frame has run.</summary>
    public void LoadAndSettle(Action load, string scene)
    {
        var loaded = false;
        // The flag latches: once the wanted scene has loaded, a later event for another scene does
        // not clear it.
        void OnLoaded(Scene s, LoadSceneMode mode) => loaded |= s.Name == scene;
        // Subscribed before load runs, so that an event raised during the call itself is not
        // missed.
        SceneManager.SceneLoaded += OnLoaded;
        try
        {
            load();
            // The loading page must be gone as well, because the scene can be loaded while the
            // overlay still covers it.
            Assert.True(Host.FramesUntilWithinSeconds(() => loaded && !GameCore.UI.LoadingPage.IsShowed), $"{scene} never opened");
        }
        finally
        {
            // SceneLoaded is static, so the handler is removed even when the wait fails; otherwise
            // it would stay attached for later tests.
            SceneManager.SceneLoaded -= OnLoaded;
        }

        Host.Frames(1);
        Assert.Equal(scene, SceneManager.ActiveScene.Name);
    }

    /// <summary>A small overlay: 0.1 s to show, 0.1 s to hide, with a background and a bar.</summary>
    public const string LoadingPageTemplate = """
        {"objects":[{"name":"LoadingPage","components":[
          {"type":"Loom.UI.Canvas"},
          {"type":"GameCore.UI.LoadingPage","fields":{"content":{"ref":"panel"},"backgroundContent":{"ref":"bg"},"progressFill":{"ref":"fill"}}}],
         "children":[{"name":"Panel","active":false,"components":[{"type":"Loom.UI.RectTransform"},{"type":"Loom.UI.CanvasGroup"},
            {"type":"GameCore.UI.UiAnimation","id":"panel","fields":{"ShowDuration":0.1,"HideDuration":-1,"fadeInOut":true,"UseGameStateToShowHide":false}}],
           "children":[{"name":"Bg","components":[{"type":"Loom.UI.RectTransform"},{"type":"Loom.UI.Image","id":"bg"}]},
                       {"name":"Fill","components":[{"type":"Loom.UI.RectTransform"},{"type":"Loom.UI.Image","id":"fill","fields":{"type":"Filled","fillMethod":"Horizontal","fillAmount":0}}]}]}]}]}
        """;

    /// <summary>
    /// Wraps the object as {"fields":{...}} and adds the asset extension to the path. Property
    /// names are written unchanged, so the anonymous objects must spell the configuration's field
    /// names exactly, case included.
    /// </summary>
    public static void Asset(GameHost host, string path, object fields) =>
        host.WriteContent(path + Resources.AssetExtension, JsonSerializer.Serialize(new { fields }));

    /// <summary>
    /// The path goes without the extension, in the same form that Asset takes.
    /// </summary>
    private static object Ref(string path) => new { asset = path };

    /// <summary>
    /// Turns values into rows of index, value and two zeros: Table(100, 150, 200) gives
    /// [0,100,0,0], [1,150,0,0], [2,200,0,0].
    /// </summary>
    private static float[][] Table(params float[] values) => values.Select((v, i) => new[] { i, v, 0f, 0f }).ToArray();

    private static void Write(GameHost host, HashSet<string> missingScenes)
    {
        // Cost and value tables have the same length within an upgrade: three rows for this one,
        // two for the others.
        Asset(host, "Configs/Upgradables/Sling", new { type = "SlingShot", upgradeCostType = "PLAYER_COINS", upgradeCost = Table(100, 150, 200), levelValue = Table(1f, 1.1f, 1.2f) });
        Asset(host, "Configs/Upgradables/Engine", new { type = "Engine", upgradeCostType = "PLAYER_COINS", upgradeCost = Table(120, 180), levelValue = Table(2f, 3f) });
        Asset(host, "Configs/Upgradables/Cash", new { type = "Bonus", upgradeCostType = "PLAYER_COINS", upgradeCost = Table(150, 250), levelValue = Table(0f, 10f) });
        Asset(host, "Configs/UpgradablesConfig", new { upgradables = new[] { Ref("Configs/Upgradables/Sling"), Ref("Configs/Upgradables/Engine"), Ref("Configs/Upgradables/Cash") } });

        host.WriteContent("Vehicles/TestCar.template.json", """{"objects":[{"name":"TestCar"}]}""");
        Item(host, "Starter", price: 0, bought: true, slingshot: 0, engine: 0, template: "Vehicles/TestCar");
        Item(host, "Racer", price: 300, bought: false, slingshot: 10, engine: 20, template: "Vehicles/TestCar");
        Item(host, "Rocket", price: 500, bought: false, slingshot: 15, engine: 0, template: "Vehicles/TestCar");
        Asset(host, "Configs/Shop/ShopItems_Cars", new
        {
            tiers = new object[]
            {
                new { items = new[] { Ref("Configs/Shop/Cars/Starter"), Ref("Configs/Shop/Cars/Racer") }, buyRandomPrice = 200, buyRandomPriceStep = 50 },
                new { items = new[] { Ref("Configs/Shop/Cars/Rocket") }, buyRandomPrice = 400, buyRandomPriceStep = 100 },
            },
        });

        var worlds = new List<object>();
        for (var w = 0; w < Levels.Length; w++)
        {
            // World 0 gets "A" and world 1 gets "B", which name the world's files and its data
            // key.
            var prefix = ((char)('A' + w)).ToString();
            var levels = new List<object>();
            for (var l = 0; l < Levels[w].Length; l++)
            {
                var scene = Levels[w][l];
                // The reward multiplier grows by half a step per level: 1, 1.5 and 2, so rewards
                // differ between levels of a world.
                Asset(host, $"Configs/Worlds/Levels/{scene}", new { sceneName = scene, displayName = scene, slingShotModifier = 1f, rewardMultiplier = 1f + 0.5f * l });
                levels.Add(Ref($"Configs/Worlds/Levels/{scene}"));
                if (!missingScenes.Contains(scene))
                {
                    host.WriteScene(scene, $$"""{"objects":[{"name":"{{scene}} root"}]}""");
                }
                else
                {
                    // A content root passed in by the test may already hold this scene from an
                    // earlier game. File.Delete accepts a file that is not there.
                    File.Delete(SceneManager.ScenePath(scene));
                }
            }

            Asset(host, $"Configs/Worlds/{prefix}Levels", new { configs = levels });
            // Only the first world starts unlocked.
            Asset(host, $"Configs/Worlds/{prefix}", new { dataName = prefix + "_data", name = prefix + "World", levelsConfig = Ref($"Configs/Worlds/{prefix}Levels"), defaultUnlocked = w == 0 });
            worlds.Add(Ref($"Configs/Worlds/{prefix}"));
        }

        // Written as raw text because this asset needs a "type" beside its "fields", which Asset
        // does not produce.
        host.WriteContent("Configs/Worlds/Soon.asset.json", """{"type":"GamePlay.Worlds.EmptyWorldConfig","fields":{"dataName":"Soon_data","name":"Soon"}}""");
        worlds.Add(Ref("Configs/Worlds/Soon"));
        // The order of the list sets the world indices that tests use: A is 0, B is 1, Soon is 2.
        Asset(host, "Configs/Worlds/WorldsConfigs", new { worlds });
    }

    /// <summary>
    /// No car is equipped by default, not even one already bought, and none gives a cash bonus.
    /// </summary>
    private static void Item(GameHost host, string name, int price, bool bought, int slingshot, int engine, string template) =>
        Asset(host, $"Configs/Shop/Cars/{name}", new
        {
            gamePlayTemplatePath = template,
            displayName = name,
            currencyType = "PLAYER_COINS",
            price,
            defaultBought = bought,
            defaultEquipped = false,
            bonus = new { noAds = false, enginePercentageBonus = engine, slingshotPercentageBonus = slingshot, cashPercentageBonus = 0 },
        });

    public void Dispose()
    {
        // The host goes first, so that the game is no longer running when its static state is
        // cleared.
        Host.Dispose();
        GameplayState.ResetForTests();
        Vantrel.Norva.FirebaseRemoteConfig.ResetState();
    }
}
