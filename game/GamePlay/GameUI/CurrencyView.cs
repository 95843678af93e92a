/*
 * Keeps a text equal to one currency's balance while the component is enabled: it draws the stored
 * amount on enabling, then redraws on each change event of its own type. Over the same span it is
 * registered with Currency, where CurrencyAnimation looks up the label its coins fly to.
 */
using System.Globalization;
using GamePlay.Economy;
using Loom;
using Loom.UI;

namespace GamePlay.GameUI;

/// <summary>The balance label of one currency: the target the coins of a credit fly to.</summary>
public sealed class CurrencyView : Component
{
    public CurrencyType type = CurrencyType.PLAYER_COINS;

    public Text? value;

    protected override void Awake() => value ??= GetComponent<Text>();

    protected override void OnEnable()
    {
        Currency.OnCurrencyChanged += OnCurrencyChanged;
        Currency.RegisterCurrencyView(this);
        Redraw(Currency.GetCurrency(type).Amount);
    }

    protected override void OnDisable()
    {
        Currency.OnCurrencyChanged -= OnCurrencyChanged;
        // Another view of this type may have registered since, and its registration must survive
        // this one being disabled.
        if (ReferenceEquals(Currency.GetCurrencyView(type), this))
        {
            Currency.UnRegisterCurrencyView(this);
        }
    }

    public void Redraw(int currencyValue)
    {
        if (value is not null)
        {
            value.text = currencyValue.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void OnCurrencyChanged(CurrencyType changed, int fromValue, int toValue)
    {
        if (changed == type)
        {
            Redraw(toValue);
        }
    }
}
