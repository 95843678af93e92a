using GameCore.Utils.UserData;
using GamePlay.Analytics;
using GamePlay.Economy;
using Loom;
using Loom.UI;

namespace GamePlay.GameUI;

/// <summary>
/// Walks a new player through the first slingshot upgrade: while the upgrade is at level 0 (and the remote switch is
/// on) a hand points at its button, the other controls fade out and the player is given exactly the price if short of
/// it. The upgrade marks the tutorial done for good and moves the game on to the slingshot.
/// </summary>
public class UpgradeTutorial : Component
{
    public const string CompletedKey = "UpgradeTutorialCompleted";

    public Animator? animator;
    public List<CanvasGroup> other = new();
    public SceneObject? hand;
    public bool showTutorial = true;

    [NonSerializedField] private UserDataBool? _tutorialCompleted;
    [NonSerializedField] private Upgradable? _listening;

    /// <summary>The stored player value: the tutorial never runs again once it is set.</summary>
    public bool TutorialCompleted
    {
        get => Completed.Value;
        private set => Completed.Value = value;
    }

    /// <summary>The hand points and the other controls are hidden.</summary>
    public bool IsRunning => _listening is not null;

    private UserDataBool Completed => _tutorialCompleted ??= new UserDataBool(CompletedKey, false);

    public void UpgradableChanged()
    {
        TutorialCompleted = true;
        GameController.Instance?.SetGameState(GameState.SLING_SHOT);
        Stop();
    }

    protected override void Awake()
    {
        if (RemoteConfig.IsReady)
        {
            ReadRemote();
        }
        else
        {
            RemoteConfig.RemoteConfigReady += ReadRemote;
        }
    }

    protected override void OnEnable()
    {
        Stop();
        if (!showTutorial || TutorialCompleted)
        {
            TutorialCompleted = true;
            return;
        }

        if (UpgradablesConfig.Instance.GetUpgradable(UpgradableType.SlingShot) is not { } slingShot)
        {
            EngineLog.Warning($"UpgradeTutorial \"{Name}\": {UpgradablesConfig.ResourcePathName} has no SlingShot upgrade; the tutorial does not run.");
            return;
        }

        var first = slingShot.Level == 0;
        if (animator is not null)
        {
            animator.Enabled = first;
        }

        if (!first)
        {
            return;
        }

        if (!slingShot.CanUpgrade)
        {
            Currency.GetCurrency(slingShot.upgradeCostType).Amount = slingShot.UpgradeCost;
        }

        hand?.SetActive(true);
        _listening = slingShot;
        slingShot.OnUpgradableChanged += UpgradableChanged;
        SetOthers(visible: false);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        RemoteConfig.RemoteConfigReady -= ReadRemote;
        Stop();
    }

    private void ReadRemote()
    {
        RemoteConfig.RemoteConfigReady -= ReadRemote;
        RemoteConfig.GetRemoteValue("show_upgrade_tutorial", ref showTutorial);
    }

    private void Stop()
    {
        hand?.SetActive(false);
        if (_listening is not null)
        {
            _listening.OnUpgradableChanged -= UpgradableChanged;
            _listening = null;
        }

        if (animator is not null)
        {
            animator.Enabled = false;
        }

        SetOthers(visible: true);
    }

    private void SetOthers(bool visible)
    {
        foreach (var group in other)
        {
            if (group == null)
            {
                continue;
            }

            group.alpha = visible ? 1f : 0f;
            group.Interactable = visible;
        }
    }
}
