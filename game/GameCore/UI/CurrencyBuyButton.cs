/*
 * Sells something for in-game currency: a click takes the price from the wallet and raises
 * OnSuccess, or raises OnFail when the balance is too low. Redraw compares balance and price and
 * sets both the label's colour and the button's interactable flag. It runs on Awake, on enable, on
 * a price change and whenever the matching currency reports a change. The wallet is looked up on
 * demand, since Price can be set before Awake has run.
 */
using GamePlay.Economy;
using Loom;
using Loom.UI;

namespace GameCore.UI
{
    /// <summary>A pay-with-coins button: usable exactly while the balance covers the price.</summary>
    public sealed class CurrencyBuyButton : Component
    {
        public SceneEvent OnSuccess = new();
        public SceneEvent OnFail = new();
        public Button? button;
        public CurrencyType currencyType = CurrencyType.PLAYER_COINS;
        public Text? priceText;
        public string priceTextFormat = "{0}";
        public int price;
        public Color available = Color.White;
        public Color notAvailable = new(1f, 0.45f, 0.4f);

        [NonSerializedField] private Currency? currency;

        public int Price
        {
            get => price;
            set
            {
                // The label's text is written only through this setter; assigning the price field
                // directly changes neither text nor colour.
                price = value;
                if (priceText is not null)
                {
                    priceText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, priceTextFormat, price);
                }

                Redraw();
            }
        }

        protected override void Awake()
        {
            button ??= GetComponent<Button>();
            currency = Currency.GetCurrency(currencyType);
            button?.onClick.AddListener(Clicked);
            Redraw();
        }

        protected override void OnEnable()
        {
            Currency.OnCurrencyChanged += CurrencyChanged;
            // Balance changes are not heard while the button is disabled, so it catches up here.
            Redraw();
        }

        protected override void OnDisable() => Currency.OnCurrencyChanged -= CurrencyChanged;

        protected override void OnDestroy() => button?.onClick.RemoveListener(Clicked);

        public void Clicked()
        {
            var wallet = currency ??= Currency.GetCurrency(currencyType);
            // Checked again because Clicked is public and can be called without the button. A
            // balance equal to the price is enough: 100 coins buy a price of 100 and leave 0.
            if (wallet.Amount < price)
            {
                OnFail.Invoke();
                return;
            }

            // The price is taken before OnSuccess, so its listeners already see the reduced
            // balance.
            wallet.Amount -= price;
            OnSuccess.Invoke();
        }

        public void Redraw()
        {
            var affordable = (currency ??= Currency.GetCurrency(currencyType)).Amount >= price;
            if (priceText is not null)
            {
                priceText.color = affordable ? available : notAvailable;
            }

            if (button is not null)
            {
                button.interactable = affordable;
            }
        }

        public void CurrencyChanged(CurrencyType type, int fromvalue, int tovalue)
        {
            // The reported amounts are not used; Redraw reads the wallet again.
            if (type == currencyType)
            {
                Redraw();
            }
        }
    }
}
