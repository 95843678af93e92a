using System.Numerics;
using GameCore.Sounds;
using GameCore.Utils;
using GamePlay.Economy;
using Loom;
using Loom.Tweens;
using Utils;
using Utils.SceneObjects;

namespace GamePlay.GameUI.MainMenu.StandShop;

/// <summary>
/// One vehicle on a turntable: its display object, the bought, not-bought and equipped markers, and the buy animation,
/// whose start and end events hold the game in the buy state and let it go again.
/// </summary>
public class ShopItem3D : Component
{
    public const string BuyState = "Buy";
    public const int DisplayLayer = 17;

    public Transform? container;
    public SceneObject? bought;
    public SceneObject? notbought;
    public SceneObject? equipped;
    public string BoughtSound = "car_buy";
    public Animator? animator;
    [NonSerializedField] public CarPackage? package;
    public Rigidbody? Rigidbody;
    public AnimatorEventReceiver? AnimatorEventReceiver;

    private ShopItemBase? _item;
    private Action? _onBought;
    private SceneObject? _display;

    // Between the animation's start event and its end event: state changes are held off until the end.
    private bool _holdsGameState;

    // How the body rested before the animation took it: its layer and whether physics moved it. The stand's bodies
    // rest kinematic on their table; a body handed back dynamic with gravity would fall through it.
    private int _restLayer = SceneObjectUtils.EnableLayer;
    private bool _restKinematic;
    private bool _restGravity = true;

    public ShopItemBase? Item => _item;

    /// <summary>The buy animation has started and not yet ended.</summary>
    public bool IsBuying => _holdsGameState;

    protected override void Awake()
    {
        if (AnimatorEventReceiver is not null)
        {
            AnimatorEventReceiver.OnAnimStartEvent += OnAnimStartEvent;
            AnimatorEventReceiver.OnAnimEndEvent += OnAnimEndEvent;
        }

        if (animator is not null)
        {
            animator.Enabled = false;
        }
    }

    public void Init(ShopItemBase item)
    {
        _item = item;
        item.onEquipped += OnEquipped;
        OnEquipped(item);
        _display = item.LoadShopTemplate();
        // Without its display object (the shop item has said why) the item keeps its slot on the table with its markers.
        if (_display is not null)
        {
            package = _display.GetComponentInChildren<CarPackage>(includeInactive: true);
            if (container is not null)
            {
                _display.Transform.SetParent(container, false);
            }

            TransformUtils.ResetTransform(_display.Transform, Space.Self);
            // The display is drawn with the stand it stands on.
            SceneObjectUtils.SetLayerRecursively(_display, (container ?? Transform).SceneObject.Layer);
        }

        Redraw();
        package?.ChangeSkin(Skin.Standard);
    }

    public void Buy(Action? onBought)
    {
        _onBought = onBought;
        if (Rigidbody is not null)
        {
            Rigidbody.Transform.TweenRotation(Quaternion.Identity, 1f);
        }

        // The random buy has been paid for already: the drawn vehicle comes without its own price.
        _item?.Grant();
        if (animator is not null)
        {
            animator.Enabled = true;
            animator.Play(BuyState, 0, 0f);
        }
        else
        {
            // Nothing to play: the buy ends at once.
            EngineLog.Warning($"ShopItem3D \"{Name}\": no buy animation; the purchase completes without one.");
            OnAnimEndEvent(BuyState);
        }

        SoundsController.Instance?.Play(BoughtSound, 0f, 1f, Vector3.Zero);
    }

    /// <summary>Shows the bought or the not-bought look.</summary>
    public void Redraw()
    {
        var owned = _item?.IsBought ?? false;
        bought?.SetActive(owned);
        notbought?.SetActive(!owned);
        package?.ShowOwned(owned);
    }

    public void OnEquipped(ShopItemBase item) => equipped?.SetActive(item.IsEquipped);

    public void OnAnimStartEvent(string animName)
    {
        if (Rigidbody is not null)
        {
            if (!_holdsGameState)
            {
                _restKinematic = Rigidbody.IsKinematic;
                _restGravity = Rigidbody.UseGravity;
            }

            Rigidbody.IsKinematic = true;
            Rigidbody.UseGravity = false;
        }

        if (GameController.Instance is { } game)
        {
            game.SetGameState(GameState.SHOP_BUY_ITEM, []);
            game.GameStateChangeEnabled = false;
        }

        _holdsGameState = true;
        var body = Rigidbody is not null ? Rigidbody.SceneObject : SceneObject;
        if (body.Layer != DisplayLayer)
        {
            _restLayer = body.Layer;
        }

        SceneObjectUtils.SetLayerRecursively(body, DisplayLayer);
    }

    public void OnAnimEndEvent(string animName)
    {
        if (Rigidbody is not null)
        {
            Rigidbody.IsKinematic = _restKinematic;
            Rigidbody.UseGravity = _restGravity;
        }

        Redraw();
        if (animator is not null)
        {
            animator.Enabled = false;
        }

        Release(GameState.MAIN_MENU_CARS_STORE, always: true);
        SceneObjectUtils.SetLayerRecursively(Rigidbody is not null ? Rigidbody.SceneObject : SceneObject, _restLayer);
        var done = _onBought;
        _onBought = null;
        done?.Invoke();
    }

    // A buy animation cut off before its end (the item switched off, or the menu unloaded) would leave the game unable
    // to change state: the hold is let go, and a menu still in the buy state goes back to the shop.
    protected override void OnDisable()
    {
        if (_holdsGameState)
        {
            EngineLog.Warning($"ShopItem3D \"{Name}\": switched off during its buy animation; state changes are enabled again.");
            Release(GameState.MAIN_MENU_CARS_STORE);
            if (animator is not null)
            {
                animator.Enabled = false;
            }

            SceneObjectUtils.SetLayerRecursively(Rigidbody is not null ? Rigidbody.SceneObject : SceneObject, _restLayer);
        }
    }

    protected override void OnDestroy()
    {
        if (_holdsGameState)
        {
            Release(null);
        }

        if (_item is not null)
        {
            _item.onEquipped -= OnEquipped;
        }

        if (AnimatorEventReceiver is not null)
        {
            AnimatorEventReceiver.OnAnimStartEvent -= OnAnimStartEvent;
            AnimatorEventReceiver.OnAnimEndEvent -= OnAnimEndEvent;
        }
    }

    private void Release(GameState? backTo, bool always = false)
    {
        _holdsGameState = false;
        if (GameController.GameWasDestroyed || GameController.Instance is not { } game)
        {
            return;
        }

        game.GameStateChangeEnabled = true;
        if (backTo is { } state && (always || game.CurrentGameState is GameState.SHOP_BUY_ITEM or GameState.MAIN_MENU_BLOCK))
        {
            game.SetGameState(state, []);
        }
    }
}
