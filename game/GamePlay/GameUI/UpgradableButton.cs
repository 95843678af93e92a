using System.Globalization;
using System.Numerics;
using GameCore.Sounds;
using GameCore.UI;
using GamePlay.Analytics;
using GamePlay.Configs;
using GamePlay.Economy;
using GamePlay.Monetization;
using Kestrane.Localization;
using Loom;
using Loom.Tweens;
using Loom.UI;

namespace GamePlay.GameUI;

/// <summary>
/// One upgrade of the current world: its level, its price and the bonus owned vehicles add to it. A tap pays the price,
/// or, when the player cannot pay and a video is ready, offers a rewarded video of the button's own kind instead.
/// </summary>
public class UpgradableButton : Component
{
    public const string CoinSprite = "<sprite=0>";
    public const string BonusFormat = "+{0}%";

    /// <summary>How often the button looks whether a video became ready or went away, in seconds of real time.</summary>
    public const float VideoCheckInterval = 0.5f;

    /// <summary>Raised after any button performed an upgrade: every button redraws.</summary>
    public static Action? upgradableUpgraded;

    /// <summary>Raised when a button is created: every button redraws, the new one included.</summary>
    public static Action? buttonAdded;

    public UpgradableType type;
    public AdsConfig.VideoAdEnum videoType;
    public Text? level;
    public Text? price;
    public Color available = Color.White;
    public Color notAvailable = new(1f, 0.42f, 0.42f);
    public Vector3 upgradeAnimScale = new(1.2f, 1.2f, 1.2f);
    public float upgradeAnimDuration = 1f;
    public SceneObject? prize;
    public Text? video;
    public string upgradeSound = string.Empty;
    [NonSerializedField] public Bonus totalBonus;
    public SceneObject? bonusLabel;
    public Text? bonusText;

    [NonSerializedField] private Upgradable? _upgradable;
    [NonSerializedField] private Tween upgradeTween;
    [NonSerializedField] private bool _missingReported;
    [NonSerializedField] private Upgradable? _listening;
    [NonSerializedField] private LanguageFollower? _language;
    [NonSerializedField] private Action? _redraw;
    [NonSerializedField] private bool _drawnWithVideo;
    [NonSerializedField] private float _nextVideoCheck;

    /// <summary>A video of the button's kind is ready and ads are enabled.</summary>
    public bool CanShowVideo => AdsConfig.AdsEnabled && AdsConfig.Instance.IsAvailable(videoType);

    /// <summary>The upgrade of <see cref="type"/>; none when the configuration has no such upgrade.</summary>
    public Upgradable? Upgradable
    {
        get
        {
            if (_upgradable is null)
            {
                _upgradable = UpgradablesConfig.Instance.GetUpgradable(type);
                if (_upgradable is null && !_missingReported)
                {
                    _missingReported = true;
                    EngineLog.Warning($"UpgradableButton \"{Name}\": {UpgradablesConfig.ResourcePathName} has no {type} upgrade; the button shows no price and does nothing.");
                }
            }

            return _upgradable;
        }
    }

    /// <summary>The click: pays the price, or starts the video when its offer shows, or does nothing.</summary>
    public void Upgrade()
    {
        UIButton.ButtonClickedEvent(UIButton.DefaultSound);
        if (Upgradable is not { } upgradable)
        {
            return;
        }

        if (upgradable.CanUpgrade)
        {
            CurrencyUpgrade();
        }
        else if (video is not null && video.SceneObject.ActiveSelf)
        {
            RewardedUpgrade();
        }
    }

    public void Redraw()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (Upgradable is not { } upgradable)
        {
            prize?.SetActive(false);
            video?.SceneObject.SetActive(false);
            bonusLabel?.SetActive(false);
            return;
        }

        var canPay = upgradable.CanUpgrade;
        if (level is not null)
        {
            level.text = (upgradable.Level + 1).ToString(CultureInfo.InvariantCulture);
        }

        if (price is not null)
        {
            price.text = upgradable.UpgradeCost.ToString(CultureInfo.InvariantCulture) + CoinSprite;
            price.color = canPay ? available : notAvailable;
        }

        SetBonusValue(type switch
        {
            UpgradableType.SlingShot => totalBonus.slingshotPercentageBonus,
            UpgradableType.Engine => totalBonus.enginePercentageBonus,
            UpgradableType.Bonus => totalBonus.cashPercentageBonus,
            _ => 0,
        });

        _drawnWithVideo = CanShowVideo;
        if (_drawnWithVideo)
        {
            prize?.SetActive(canPay);
            if (video is not null)
            {
                video.SceneObject.SetActive(!canPay);
                video.text = CoinSprite + " " + Translate(AdsConfig.ReviewMode ? "video ad" : "get");
            }
        }
        else
        {
            prize?.SetActive(true);
            video?.SceneObject.SetActive(false);
        }
    }

    /// <summary>Sets the level by a step (no caller in code; a control may be bound to it); never below 0.</summary>
    public void AddUpgrade(int value)
    {
        if (Upgradable is not { } upgradable || upgradable.Level + value < 0)
        {
            return;
        }

        upgradable.SetLevel(upgradable.Level + value);
        Upgraded();
    }

    internal static void ResetForTests()
    {
        upgradableUpgraded = null;
        buttonAdded = null;
    }

    protected override void Awake()
    {
        totalBonus = ShopItems.GetTotalBonus();
        foreach (var button in GetComponentsInChildren<Button>(includeInactive: true))
        {
            button.onClick.AddListener(Upgrade);
        }

        _redraw = Redraw;
        upgradableUpgraded += _redraw;
        buttonAdded += _redraw;
        buttonAdded?.Invoke();
    }

    protected override void OnEnable()
    {
        _listening = Upgradable;
        if (_listening is not null)
        {
            _listening.OnUpgradableChanged += Redraw;
        }

        Currency.OnCurrencyChanged += OnCurrencyChanged;
        // The video offer's words follow the language; a first follow draws the button.
        (_language ??= new LanguageFollower(OnLanguage)).Start();
        Redraw();
    }

    // The ad layer raises nothing the button hears when a video loads or is used up: it looks now and then, so the
    // offer comes back once the next video is ready.
    protected override void Update()
    {
        if (Time.UnscaledTime < _nextVideoCheck)
        {
            return;
        }

        _nextVideoCheck = Time.UnscaledTime + VideoCheckInterval;
        if (CanShowVideo != _drawnWithVideo)
        {
            Redraw();
        }
    }

    protected override void OnDisable()
    {
        if (_listening is not null)
        {
            _listening.OnUpgradableChanged -= Redraw;
            _listening = null;
        }

        Currency.OnCurrencyChanged -= OnCurrencyChanged;
        _language?.Stop();
    }

    protected override void OnDestroy()
    {
        upgradableUpgraded -= _redraw;
        buttonAdded -= _redraw;
        upgradeTween.Kill();
    }

    private void CurrencyUpgrade()
    {
        if (Upgradable?.Upgrade(false) == true)
        {
            Upgraded();
        }
    }

    private void RewardedUpgrade() => AdsConfig.Instance.ShowVideoAd(videoType, OnRewardedDisplayed, OnRewardedSuccess, OnRewardedFailed);

    private void OnRewardedDisplayed()
    {
    }

    // The video was watched: the level is the player's even when the screen went away meanwhile.
    private void OnRewardedSuccess()
    {
        if (Upgradable?.Upgrade(true) != true)
        {
            return;
        }

        BranticGameEvents.UpgradeByAd();
        Upgraded();
    }

    // The ad layer shows its own toast.
    private void OnRewardedFailed()
    {
    }

    // The new level is saved at once: the player paid or watched for it, and the game may be closed before the next
    // change of state would save it.
    private void Upgraded()
    {
        UserDataManager.Instance.SaveData();
        if (!IsDestroyed)
        {
            PlayUpgradeAnim();
        }
    }

    private void PlayUpgradeAnim()
    {
        if (SoundsController.Instance is { } sounds)
        {
            sounds.Play(upgradeSound, 0f, 1f, Vector3.Zero);
        }

        upgradeTween.Kill();
        Transform.LocalScale = upgradeAnimScale;
        upgradeTween = Transform.TweenScale(Vector3.One, upgradeAnimDuration).SetEase(Ease.OutBack).SetUnscaled();
        upgradableUpgraded?.Invoke();
    }

    private void SetBonusValue(int value)
    {
        if (value <= 0)
        {
            bonusLabel?.SetActive(false);
            return;
        }

        bonusLabel?.SetActive(true);
        if (bonusText is not null)
        {
            bonusText.text = string.Format(CultureInfo.InvariantCulture, BonusFormat, value);
        }
    }

    private void OnCurrencyChanged(CurrencyType changed, int fromValue, int toValue)
    {
        if (Upgradable is { } upgradable && changed == upgradable.upgradeCostType)
        {
            Redraw();
        }
    }

    private void OnLanguage(ILanguage? language)
    {
        if (video is not null && language is not null && FontsConfig.Instance?.GetFont(language) is { } font)
        {
            video.FontAsset = font;
        }

        Redraw();
    }

    private static string Translate(string key) =>
        global::Core.Localization is { } service && service.ActiveLanguage is { } language ? service.GetString(key, language) : key;
}
