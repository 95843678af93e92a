using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Tests.Monetization;
using GamePlay.Economy;
using GamePlay.GameUI;
using GamePlay.Monetization;
using Loom;
using Loom.UI;

namespace Game.Tests.Interface;

/// <summary>
/// The ads game (second launch, world A level 1, a recording ad layer) with upgrades of short cost tables: the slingshot
/// costs 40, 60, 80, the engine 120, 180 and the bonus 150, 250; one owned vehicle whose bonuses the test gives; and a
/// rewarded placement per upgrade video ("video_1", "video_2", "video_3"). Buttons are built under an inactive holder,
/// as a scene would have them, and start at <see cref="Go"/>.
/// </summary>
internal sealed class UpgradeGame : IDisposable
{
    public static readonly Dictionary<AdsConfig.VideoAdEnum, string> Placements = new()
    {
        [AdsConfig.VideoAdEnum.Upgrade1] = "video_1",
        [AdsConfig.VideoAdEnum.Upgrade2] = "video_2",
        [AdsConfig.VideoAdEnum.Upgrade3] = "video_3",
    };

    public UpgradeGame(Bonus? vehicle = null, bool withBonusUpgrade = true, bool firstLaunch = false)
    {
        var videos = new JsonArray(Placements.Select(p => (JsonNode)new JsonObject { ["placement"] = p.Value, ["type"] = p.Key.ToString() }).ToArray());
        Ads = new AdsGame(new JsonObject { ["videoAdsConfigs"] = videos }, firstLaunch);
        var upgrades = new List<object>
        {
            Upgrade("Sling", "SlingShot", 40, 60, 80),
            Upgrade("Engine", "Engine", 120, 180),
        };
        if (withBonusUpgrade)
        {
            upgrades.Add(Upgrade("Cash", "Bonus", 150, 250));
        }

        Asset("Configs/UpgradablesConfig", new { upgradables = upgrades });
        var bonus = vehicle ?? new Bonus();
        Host.WriteContent("Vehicles/TestCar.template.json", """{"objects":[{"name":"TestCar"}]}""");
        Asset("Configs/Shop/Cars/Owned", new
        {
            gamePlayTemplatePath = "Vehicles/TestCar",
            displayName = "Owned",
            currencyType = "PLAYER_COINS",
            price = 0,
            defaultBought = true,
            bonus = new { noAds = false, bonus.enginePercentageBonus, bonus.slingshotPercentageBonus, bonus.cashPercentageBonus },
        });
        Asset("Configs/Shop/ShopItems_Cars", new { tiers = new object[] { new { items = new[] { new { asset = "Configs/Shop/Cars/Owned" } }, buyRandomPrice = 100, buyRandomPriceStep = 10 } } });
        // Whatever was read of the assets before they were written is forgotten.
        UpgradablesConfig.ResetForTests();
        ShopItems.ResetForTests();
        Resources.ClearCache();
        Config = Ads.Start();
        // Past the creation of the placements, which counts as a started video.
        Ads.Wait(3);
        Holder = new SceneObject("Holder");
        Holder.SetActive(false);
        Canvas = new SceneObject("Canvas", typeof(Canvas));
        Canvas.Transform.SetParent(Holder.Transform, false);
    }

    public AdsGame Ads { get; }

    public AdsConfig Config { get; }

    public GameHost Host => Ads.Host;

    public RecordingAdsSdk Sdk => Ads.Sdk;

    public SceneObject Holder { get; }

    public SceneObject Canvas { get; }

    public static Currency Wallet => Currency.GetCurrency(CurrencyType.PLAYER_COINS);

    public static Upgradable Sling => UpgradablesConfig.Instance.GetUpgradable(UpgradableType.SlingShot)!;

    public static Upgradable Get(UpgradableType type) => UpgradablesConfig.Instance.GetUpgradable(type)!;

    /// <summary>A button as the level interface lays one out: a clickable card with the level, the price, the video offer and the badge.</summary>
    public UpgradableButton Button(UpgradableType type, AdsConfig.VideoAdEnum video = AdsConfig.VideoAdEnum.Upgrade2, string sound = "upgrade")
    {
        var card = Child(Canvas, type + " Card");
        // Its fields are in place before it wakes, as a scene's are.
        card.SetActive(false);
        card.AddComponent<Image>().raycastTarget = true;
        card.AddComponent<Button>();
        var button = card.AddComponent<UpgradableButton>();
        button.type = type;
        button.videoType = video;
        button.upgradeSound = sound;
        button.level = Child(card, "Level").AddComponent<Text>();
        var prize = Child(card, "Price");
        button.prize = prize;
        button.price = prize.AddComponent<Text>();
        var offer = Child(card, "Video");
        offer.SetActive(false);
        button.video = offer.AddComponent<Text>();
        var badge = Child(card, "Badge");
        badge.SetActive(false);
        button.bonusLabel = badge;
        button.bonusText = badge.AddComponent<Text>();
        card.SetActive(true);
        return button;
    }

    /// <summary>Activates what was built and runs the frame in which it starts.</summary>
    public void Go()
    {
        Holder.SetActive(true);
        Host.Frames(1);
    }

    public void Seconds(float seconds) => Host.Frames((int)MathF.Round(seconds * 60f));

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>().SetParent(parent.Transform, false);
        return o;
    }

    public void Dispose() => Ads.Dispose();

    // Each upgrade is an asset of its own, referenced by the list.
    private object Upgrade(string name, string type, params float[] costs)
    {
        var asset = "Configs/Upgradables/" + name;
        Asset(asset, new
        {
            type,
            upgradeCostType = "PLAYER_COINS",
            upgradeCost = costs.Select((v, i) => new[] { i, v, 0f, 0f }).ToArray(),
            levelValue = new[] { new[] { 0f, 1f, 0f, 0f }, new[] { 1f, 1.1f, 0f, 0f } },
        });
        return new { asset };
    }

    private void Asset(string path, object fields) => Host.WriteContent(path + Resources.AssetExtension, JsonSerializer.Serialize(new { fields }));
}
