using GamePlay.Economy;
using Loom;
using Loom.UI;

namespace GameCore.UI;

/// <summary>The balance label of one currency; the coins of a reward fly to the registered one.</summary>
public sealed class CurrencyView : Component
{
    public CurrencyType type = CurrencyType.PLAYER_COINS;

    public Text? label;

    private int? shownOverride;

    protected override void Awake() => label ??= GetComponent<Text>();

    protected override void OnEnable()
    {
        Currency.RegisterCurrencyView(this);
        Currency.OnCurrencyChanged += OnChanged;
        Refresh();
    }

    protected override void OnDisable()
    {
        Currency.OnCurrencyChanged -= OnChanged;
        if (ReferenceEquals(Currency.GetCurrencyView(type), this))
        {
            Currency.UnRegisterCurrencyView(this);
        }
    }

    /// <summary>Shows a counted-up value while coins are on their way; none shows the balance again.</summary>
    public void ShowValue(int? value)
    {
        shownOverride = value;
        Refresh();
    }

    private void OnChanged(CurrencyType changed, int fromValue, int toValue)
    {
        if (changed == type)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        if (label is not null)
        {
            label.text = (shownOverride ?? Currency.GetCurrency(type).Amount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
