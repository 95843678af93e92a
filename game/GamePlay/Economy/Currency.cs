using GameCore.Utils.UserData;
using GamePlay.GameUI;

namespace GamePlay.Economy;

public enum CurrencyType
{
    /// <summary>Coins picked up in the current run.</summary>
    LEVEL_COINS = 0,

    /// <summary>The wallet.</summary>
    PLAYER_COINS = 1,
}

public delegate void CurrencyChangedDelegate(CurrencyType type, int fromValue, int toValue);

/// <summary>One persisted coin balance per currency type, created on first request.</summary>
public class Currency
{
    public const string KeySuffix = "Currency";

    private static readonly Dictionary<CurrencyType, Currency> currencies = new();
    private static readonly Dictionary<CurrencyType, CurrencyView> currencyViews = new();

    public readonly UserDataInt amount;
    public readonly CurrencyType type;

    private Currency(CurrencyType type)
    {
        this.type = type;
        amount = new UserDataInt(type + KeySuffix, 0);
    }

    /// <summary>Raised after every set of any balance, also one that keeps the value.</summary>
    public static event CurrencyChangedDelegate? OnCurrencyChanged;

    /// <summary>The stored balance; a set stores exactly the value given, a negative one too.</summary>
    public int Amount
    {
        get => amount.Value;
        set
        {
            var from = amount.Value;
            amount.Value = value;
            OnCurrencyChanged?.Invoke(type, from, value);
        }
    }

    public CurrencyType Type => type;

    public static Currency GetCurrency(CurrencyType type)
    {
        if (!currencies.TryGetValue(type, out var currency))
        {
            currency = new Currency(type);
            currencies[type] = currency;
        }

        return currency;
    }

    /// <summary>The view becomes the one of its type; a later registration replaces it.</summary>
    public static void RegisterCurrencyView(CurrencyView view) => currencyViews[view.type] = view;

    /// <summary>Empties the slot of the view's type, whichever view holds it.</summary>
    public static void UnRegisterCurrencyView(CurrencyView view) => currencyViews.Remove(view.type);

    public static CurrencyView? GetCurrencyView(CurrencyType type) => currencyViews.GetValueOrDefault(type);

    internal static void ResetForTests()
    {
        currencies.Clear();
        currencyViews.Clear();
        OnCurrencyChanged = null;
    }
}
