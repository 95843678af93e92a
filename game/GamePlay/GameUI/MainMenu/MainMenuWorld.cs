/*
 * Draws one world's card and reacts to the carousel's focus calls. Init must come first: it stores
 * the config and the two callbacks, fills in the texts and creates the flag that Focus checks.
 * Focus hands the config to WorldsConfigs, starts the celebration if it is due, opens the level
 * panel of an unlocked world and then calls back. The celebration is a routine that blocks the
 * menu through the game state and releases it at the end. The caption is drawn by Init and again
 * by the language follower.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using GameCore.UI;
using GameCore.Utils.UserData;
using GamePlay.Configs;
using GamePlay.Economy;
using GamePlay.Worlds;
using Kestrane.Localization;
using Loom;
using Loom.Tweens;
using Loom.UI;

namespace GamePlay.GameUI.MainMenu;

/// <summary>
/// One world's card in the carousel: its name, icon, level progress, upgrade levels and lock. Focusing it makes its
/// world the current one; a world completed for the first time is celebrated once.
/// </summary>
public sealed class MainMenuWorld : ScrollSnapRectItemBase
{
    public const string ShownCompletedAnimationSuffix = "shownCompletedAnimation";

    public Text? worldName;
    public Text? progressInfo;
    public Curve focusAlpha = new(new Keyframe(0f, 1f), new Keyframe(1000f, 0.35f));
    public Curve focusScale = new(new Keyframe(0f, 1f), new Keyframe(1000f, 0.8f));
    public CanvasGroup? canvasGroup;
    public Image? icon;
    public Image? progress;
    public UiAnimation? levelContent;
    public Transform? progressContent;
    public ParticleSystem? completedParticles;
    public Text? slingshotLevel;
    public Text? engineLevel;
    public Text? bonusLevel;
    public SceneObject? lockedObject;

    [NonSerializedField] private WorldConfig? _config;
    [NonSerializedField] private Action? _onFocused;
    [NonSerializedField] private Action? _onCompleted;
    [NonSerializedField] private UserDataBool? _shownCompletedAnimation;
    [NonSerializedField] private bool isFocused;
    [NonSerializedField] private LanguageFollower? _follower;

    public WorldConfig? Config => _config;

    public bool IsFocused => isFocused;

    /// <summary>True from the start of the celebration until it has ended.</summary>
    internal bool IsCelebrating { get; private set; }

    /// <summary>
    /// Binds the card to its world. Until this has run, Focus skips the world-related steps and
    /// ApplyCaption returns early.
    /// </summary>
    public void Init(WorldConfig config, Action onFocused, Action onCompleted)
    {
        _config = config;
        _onFocused = onFocused;
        _onCompleted = onCompleted;
        if (config.Icon is not { } sprite)
        {
            EngineLog.Warning($"MainMenuWorld: {config.Name} has no icon; its card keeps the template's picture.");
        }
        else if (icon is not null && !sprite.IsPlaceholder)
        {
            // A picture that failed to load was named by the loader already; the card keeps its own rather than magenta.
            icon.sprite = sprite;
        }

        // The follower may have called ApplyCaption on enable, when there was no config to name,
        // so the caption is drawn here as well.
        ApplyCaption(global::Core.Localization?.ActiveLanguage);
        // The key is the world's DataName followed by the suffix. Changing either one makes the
        // card look up a different flag, so a celebration already seen could play again.
        _shownCompletedAnimation = new UserDataBool(config.DataName + ShownCompletedAnimationSuffix, false);
        if (config.LevelsConfig is { } levels)
        {
            var completed = levels.CompletedLevelsCount;
            var count = levels.LevelsCount;
            if (count == 0)
            {
                EngineLog.Warning($"MainMenuWorld: {config.Name} has no levels; its card shows no progress.");
            }

            SetText(progressInfo, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", completed, count));
            if (progress is not null)
            {
                // The cast avoids integer division: 3 of 12 levels fills 0.25. The zero check
                // keeps 0/0, which is NaN, out of the fill.
                progress.fillAmount = count > 0 ? Mathx.Clamp01((float)completed / count) : 0f;
            }

            SetText(slingshotLevel, UpgradeLabel(UpgradableType.SlingShot, config));
            SetText(engineLevel, UpgradeLabel(UpgradableType.Engine, config));
            SetText(bonusLevel, UpgradeLabel(UpgradableType.Bonus, config));
        }
        else
        {
            SetText(progressInfo, string.Empty);
            progressInfo?.SceneObject.SetActive(false);
            progress?.SceneObject.SetActive(false);
            // Switches off the slingshot label's parent, so whatever else hangs under that parent
            // disappears with it.
            slingshotLevel?.Transform.Parent?.SceneObject.SetActive(false);
        }

        // A world without a levels config shows no lock, even when it is not unlocked.
        lockedObject?.SetActive(!config.IsUnlocked && config.LevelsConfig is not null);
        levelContent?.HideNow();
    }

    protected override void OnEnable() => (_follower ??= new LanguageFollower(ApplyCaption)).Start();

    protected override void OnDisable() => _follower?.Stop();

    /// <summary>
    /// SetWorld is called for a locked world too; only the level panel depends on the unlock. The
    /// callback comes after SetWorld, so its receiver runs once the world has been handed over.
    /// </summary>
    public override void Focus()
    {
        isFocused = true;
        if (_config is not null)
        {
            WorldsConfigs.Instance.SetWorld(_config);
            if (_config.IsCompleted && _shownCompletedAnimation is { Value: false } shown)
            {
                // The flag is set before the routine starts, so focusing the card again while the
                // celebration runs does not start a second one.
                shown.Value = true;
                ShowCompletedAnimation();
            }

            if (_config.IsUnlocked)
            {
                levelContent?.Show();
            }
        }

        _onFocused?.Invoke();
        base.Focus();
    }

    public override void Unfocus()
    {
        isFocused = false;
        levelContent?.Hide();
        base.Unfocus();
    }

    public override void DistanceToFocus(float value)
    {
        // With the default curves a focused card, at distance 0, has alpha 1 and scale 1, while
        // one at distance 1000 has 0.35 and 0.8.
        if (canvasGroup is not null)
        {
            canvasGroup.alpha = focusAlpha.Evaluate(value);
        }

        var s = focusScale.Evaluate(value);
        Transform.LocalScale = new Vector3(s, s, s);
        base.DistanceToFocus(value);
    }

    public void ShowCompletedAnimation() => StartRoutine(Celebrate());

    /// <summary>
    /// Holds the menu in MAIN_MENU_BLOCK while the progress content grows and shrinks back, then
    /// returns to MAIN_MENU_PLAY before telling the owner. ShopCollectionContainer3D reads the same
    /// blocking state to hide vehicle details, so both state changes have to stay paired.
    /// </summary>
    private IEnumerator Celebrate()
    {
        IsCelebrating = true;
        yield return new WaitForSeconds(0.1f);
        GameController.Instance?.SetGameState(GameState.MAIN_MENU_BLOCK, []);
        if (progressContent is not null)
        {
            // An earlier tween on this content is killed and the scale reset, so the pulse starts
            // from 1. SetTarget below ties the new tween to the same object, which is what a later
            // Kill looks for.
            Tween.Kill(progressContent);
            progressContent.LocalScale = Vector3.One;
            var done = false;
            // After a 2 second delay, two yoyo loops of 1 second each take the scale from 1 to 2
            // and back. OnKill sets done as well as OnComplete; otherwise a tween killed halfway
            // would leave the routine waiting and the menu blocked.
            progressContent.TweenScale(new Vector3(2f, 2f, 2f), 1f).SetEase(Ease.OutSine).SetLoops(2, LoopType.Yoyo).SetDelay(2f)
                .SetTarget(progressContent).OnStart(() => completedParticles?.Play()).OnComplete(() => done = true).OnKill(() => done = true);
            yield return new WaitUntil(() => done);
        }

        IsCelebrating = false;
        GameController.Instance?.SetGameState(GameState.MAIN_MENU_PLAY, []);
        _onCompleted?.Invoke();
    }

    private void ApplyCaption(ILanguage? language)
    {
        if (_config is null || worldName is null)
        {
            return;
        }

        if (language is not null && FontsConfig.Instance?.GetFont(language) is { } font)
        {
            worldName.FontAsset = font;
        }

        var word = LocalizedUiLabel.Translate("world", language);
        // The index counts from zero, so the world at index 0 is captioned with the number 1.
        worldName.text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", word, _config.index + 1);
    }

    private static string UpgradeLabel(UpgradableType type, WorldConfig world)
    {
        // Levels are stored from zero and shown from one: level 2 reads "3", and an upgradable
        // that is not found reads "1".
        var level = UpgradablesConfig.Instance.GetUpgradable(type)?.LevelForWorld(world) ?? 0;
        return (level + 1).ToString(CultureInfo.InvariantCulture);
    }

    private static void SetText(Text? label, string value)
    {
        if (label is not null)
        {
            label.text = value;
        }
    }

    /// <summary>A plain card for a carousel whose template is missing: a panel with the world's name.</summary>
    internal static MainMenuWorld CreateStandIn(Transform parent)
    {
        // Only the name text and the canvas group are set on this card. The other references stay
        // null, so code in this class that uses them has to keep its null checks.
        var card = new SceneObject("World card");
        var rect = card.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.sizeDelta = new Vector2(640f, 760f);
        var panel = card.AddComponent<Image>();
        panel.sprite = UiSprites.RoundedRect(48);
        panel.type = Image.Type.Sliced;
        panel.color = new Color(0.2f, 0.55f, 0.85f);
        var label = new SceneObject("Name");
        var labelRect = label.AddComponent<RectTransform>();
        labelRect.SetParent(rect, false);
        labelRect.sizeDelta = new Vector2(600f, 120f);
        var text = label.AddComponent<Text>();
        text.fontSize = 72;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.White;
        var item = card.AddComponent<MainMenuWorld>();
        item.worldName = text;
        item.canvasGroup = card.AddComponent<CanvasGroup>();
        return item;
    }
}
