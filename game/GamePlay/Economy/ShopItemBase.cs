using System.Globalization;
using GameCore.Utils.UserData;
using GamePlay.Analytics;
using Kestrane.Serialization.Json;
using Loom;
using Loom.UI;

namespace GamePlay.Economy;

/// <summary>One item of a shop: a vehicle or a slingshot with its price, stored bought and equipped flags and bonus.</summary>
public class ShopItemBase : DataAsset
{
    public const string RemoteBonusesKey = "cars_bonuses";

    [NonSerialized] public Action<ShopItemBase>? onBought;
    [NonSerialized] public Action<ShopItemBase>? onEquipped;

    public string gamePlayTemplatePath = string.Empty;
    public string shopTemplate = string.Empty;
    [NonSerialized] public UserDataBool? bought;
    [NonSerialized] public UserDataBool? equipped;
    public bool defaultBought;
    public bool defaultEquipped;
    public string displayName = string.Empty;
    public CurrencyType currencyType = CurrencyType.PLAYER_COINS;
    public int price;
    public Bonus bonus;
    public Sprite? icon;
    [NonSerialized] public Currency? currency;
    [NonSerialized] private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    private bool waitsForRemote;

    public bool IsBought => Bought.Value;

    public bool IsEquipped
    {
        get => Equipped.Value;
        set
        {
            Equipped.Value = value;
            onEquipped?.Invoke(this);
        }
    }

    public bool CanAfford => Wallet.Amount >= price;

    public string DisplayName => displayName;

    public int Price => price;

    public Sprite? Icon => icon;

    public Bonus BonusValues => bonus;

    private UserDataBool Bought => bought ??= new UserDataBool(this.AssetName() + "bought", defaultBought);

    private UserDataBool Equipped => equipped ??= new UserDataBool(this.AssetName() + "equipped", defaultEquipped);

    private Currency Wallet => currency ??= Currency.GetCurrency(currencyType);

    /// <summary>Binds the stored flags and the currency and takes the remote bonuses; its shop calls it on load.</summary>
    public void Init()
    {
        _ = Bought;
        _ = Equipped;
        currency = Currency.GetCurrency(currencyType);
        ReportMissingTemplate(gamePlayTemplatePath, "gamePlayTemplatePath");
        if (RemoteConfig.IsReady)
        {
            ApplyRemoteBonuses();
        }
        else if (!waitsForRemote)
        {
            waitsForRemote = true;
            RemoteConfig.RemoteConfigReady += OnRemoteConfigReady;
        }
    }

    /// <summary>Buys a coin item: false, changing nothing, when it is owned already or the balance is short.</summary>
    public bool Buy()
    {
        if (IsBought || Wallet.Amount < price)
        {
            return false;
        }

        Wallet.Amount -= price;
        Bought.Value = true;
        onBought?.Invoke(this);
        return true;
    }

    /// <summary>Gives the item without taking its price, as a prize already paid for: false when it is owned already.</summary>
    public bool Grant()
    {
        if (IsBought)
        {
            return false;
        }

        Bought.Value = true;
        onBought?.Invoke(this);
        return true;
    }

    public SceneObject? LoadGamePlayTemplate() => Instantiate(gamePlayTemplatePath, "gamePlayTemplatePath");

    public SceneObject? LoadShopTemplate() => Instantiate(shopTemplate, "shopTemplate");

    private SceneObject? Instantiate(string path, string field)
    {
        var template = string.IsNullOrWhiteSpace(path) ? null : Resources.LoadTemplate(path);
        if (template is null)
        {
            ReportMissingTemplate(path, field);
            return null;
        }

        return template.Instantiate();
    }

    private void ReportMissingTemplate(string path, string field)
    {
        // The shop and the garage both place every vehicle: one line per missing template is enough.
        if (!reportedMissing.Add(field))
        {
            return;
        }

        if (!GameplayAssets.TemplateExists(path))
        {
            EngineLog.Error($"{this.FileName()}: {field} names \"{path}\", but {GameplayAssets.TemplateFileName(path)} does not exist.");
        }
    }

    private void OnRemoteConfigReady()
    {
        RemoteConfig.RemoteConfigReady -= OnRemoteConfigReady;
        waitsForRemote = false;
        ApplyRemoteBonuses();
    }

    /// <summary>Takes this item's entry of the remote "cars_bonuses" text; what is absent or does not parse stays as authored.</summary>
    internal void ApplyRemoteBonuses()
    {
        var text = RemoteConfig.GetRemoteValue(RemoteBonusesKey);
        if (string.IsNullOrWhiteSpace(text))
        {
            return;
        }

        Kestrane.PropertyTree tree;
        try
        {
            tree = Json.GetPropertyTreeFromJson(text);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"The remote value \"{RemoteBonusesKey}\" is not readable JSON ({e.Message}); the authored bonuses stay.");
            return;
        }

        var entry = tree.GetPropertyTree("cars")?.PropertyTrees.GetValueOrDefault(this.AssetName());
        if (entry is null)
        {
            return;
        }

        if (Read(entry, "noAds") is { } noAds && bool.TryParse(noAds, out var flag))
        {
            bonus.noAds = flag;
        }

        ReadInt(entry, "enginePercentageBonus", ref bonus.enginePercentageBonus);
        ReadInt(entry, "slingshotPercentageBonus", ref bonus.slingshotPercentageBonus);
        ReadInt(entry, "cashPercentageBonus", ref bonus.cashPercentageBonus);
    }

    private static string? Read(Kestrane.PropertyTree tree, string key) => tree.Properties.GetValueOrDefault(key)?.Value;

    private static void ReadInt(Kestrane.PropertyTree tree, string key, ref int value)
    {
        if (Read(tree, key) is { } text && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
        {
            value = parsed;
        }
    }
}
