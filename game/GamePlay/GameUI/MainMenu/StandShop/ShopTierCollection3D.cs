/*
 * Builds one turntable of shop vehicles from a tier and keeps track of which of them is focused.
 * Init clones the template once per tier item and spreads the clones around the circle. Arrows,
 * drag release and random buy then all end in FocusOn, which turns the table and announces the
 * focus through focusChanged. During a drag, StandRotator sets IsDragging and DragDelta, and
 * FixedUpdate turns them into spin on the rigidbody. Purchases come back through each shop item's
 * onBought event and refresh the markers.
 */
using System.Numerics;
using GameCore.Utils;
using GamePlay.Economy;
using Loom;
using Loom.Tweens;

namespace GamePlay.GameUI.MainMenu.StandShop;

/// <summary>
/// One tier of the shop as a turntable: its vehicles stand in a circle, the focused one at the front. A drag spins it
/// (in physics steps), the arrows turn it one vehicle on, and a random buy spins it five times onto the drawn vehicle.
/// </summary>
public class ShopTierCollection3D : Component
{
    public const int RandomBuyRounds = 5;
    public const float RandomBuySeconds = 5f;

    public ShopItem3D? origin;
    public Transform? container;
    public Rigidbody? rigidbody;
    public float dragPower = 0.02f;
    public SceneObject? allBoughtContent;
    public SceneObject? emptyContent;
    [NonSerializedField] public Vector3 DragDelta;
    public float AngularDrag = 4f;
    public Action<ShopItem3D?>? focusChanged;
    [NonSerializedField] public TierCollection collectionTier;
    [NonSerializedField] public List<ShopItem3D> items = new();
    public Vector3 rigidRotation = new(0f, 1f, 0f);
    public Vector3 focusOffsetRotation = new(0f, -90f, 0f);
    [NonSerializedField] public ShopItem3D? focusedItem;
    private bool _isDragging;
    [NonSerializedField] public Sequence rotationFocus;
    [NonSerializedField] public Quaternion originInitRot = Quaternion.Identity;

    /// <summary>Draws an index in [min, max); tests put a chooser of their own here.</summary>
    internal static Func<int, int, int> RandomRange = (min, max) => Random.Shared.Next(min, max);

    /// <summary>
    /// Both edges of a drag kill the running turn, so tween and physics do not both drive the
    /// table. Letting go sorts the items by their angle to the front and turns the nearest one
    /// fully into place.
    /// </summary>
    public bool IsDragging
    {
        get => _isDragging;
        set
        {
            _isDragging = value;
            rotationFocus.Kill();
            if (!value && items.Count > 0)
            {
                SortByFocus();
                FocusOn(items[0], 1f, 0, null);
            }
        }
    }

    public int ItemsCount => items.Count;

    /// <summary>
    /// Read from the marker object, so it is as fresh as the last Redraw and stays false when no
    /// such object is set.
    /// </summary>
    public bool AllBought => allBoughtContent is not null && allBoughtContent.ActiveSelf;

    public int BuyRandomPrice => collectionTier.BuyRandomPrice;

    public IReadOnlyList<ShopItem3D> Items => items;

    public TierCollection TierCollection => collectionTier;

    private Transform Turntable => rigidbody is not null ? rigidbody.Transform : Transform;

    /// <summary>
    /// Meant to run once per table: items are appended and event handlers added without clearing
    /// earlier ones. Listeners of focusChanged must be attached beforehand to hear the initial
    /// focus.
    /// </summary>
    public void Init(TierCollection tier)
    {
        collectionTier = tier;
        origin?.SceneObject.SetActive(false);
        originInitRot = Mathx.Euler(focusOffsetRotation);
        var list = tier.Items;
        if (list.Count == 0)
        {
            EngineLog.Warning($"ShopTierCollection3D \"{Name}\": the tier has no items; its turntable stands empty.");
        }

        for (var i = 0; i < list.Count; i++)
        {
            var shopItem = list[i];
            if (origin is null)
            {
                EngineLog.Error($"ShopTierCollection3D \"{Name}\": no item template; the tier's {list.Count} items are not shown.");
                break;
            }

            var item = Instantiate(origin);
            item.Init(shopItem);
            item.SceneObject.SetActive(true);
            item.Transform.SetParent(container ?? Turntable, false);
            items.Add(item);
            shopItem.onBought += OnBought;
            TransformUtils.ResetTransform(item.Transform, Space.Self);
            // Comes after the reset, which would otherwise wipe the angle. The step is an integer
            // division: 4 items stand at 0, 90, 180 and 270 degrees, while 7 items stand 51
            // degrees apart.
            item.Transform.Rotate(new Vector3(0f, 360 / list.Count * i, 0f));
        }

        ShopItem3D? equipped = null;
        foreach (var item in items)
        {
            if (item.Item is { IsEquipped: true })
            {
                // With several equipped items the last one wins.
                equipped = item;
            }
        }

        if (equipped is not null)
        {
            FocusOn(equipped, 0.1f, 0, null);
        }
        else
        {
            // The first item was placed at angle 0, so no turn is started for it; an empty tier
            // announces null.
            focusedItem = items.Count > 0 ? items[0] : null;
            focusChanged?.Invoke(focusedItem);
        }

        Redraw();
    }

    public void ShowNextItem() => Step(1);

    public void ShowPrevItem() => Step(-1);

    private void Step(int direction)
    {
        if (items.Count == 0)
        {
            return;
        }

        var at = focusedItem is null ? 0 : items.IndexOf(focusedItem);
        // Adding the count before the second remainder keeps a backward step positive: with 3
        // items, going back from 0 gives (-1 + 3) % 3 = 2. A focused item that is not in the list
        // leads to the first one.
        var next = at < 0 ? 0 : ((at + direction) % items.Count + items.Count) % items.Count;
        FocusOn(items[next], 1f, 0, null);
    }

    public void Focus()
    {
        focusChanged?.Invoke(focusedItem);
        Redraw();
    }

    public void Redraw()
    {
        if (items.Count == 0)
        {
            emptyContent?.SetActive(true);
        }
        else
        {
            emptyContent?.SetActive(false);
            // Kept out of the empty case because All is true for an empty list, which would
            // announce a tier without vehicles as fully bought.
            allBoughtContent?.SetActive(items.All(i => i.Item?.IsBought ?? false));
        }

        foreach (var item in items)
        {
            item.Redraw();
        }
    }

    public void OnBought(ShopItemBase item) => Redraw();

    public void FocusOn(ShopItem3D item, float duration, int rounds, Action? onCompleted)
    {
        rotationFocus.Kill();
        if (rigidbody is not null)
        {
            // Leftover spin from a drag would keep turning the body against the tween.
            rigidbody.AngularVelocity = Vector3.Zero;
        }

        var table = Turntable;
        rotationFocus = Tween.Sequence();
        focusedItem = item;
        focusChanged?.Invoke(item);
        // The table takes the inverse of the item's own angle, so the two cancel out: an item
        // placed at 90 degrees needs the table at -90.
        var target = Quaternion.Inverse(item.Transform.LocalRotation);
        Tween turn;
        if (rounds <= 0)
        {
            // A plain turn takes half the given duration, so the arrows' 1f lasts 0.5 seconds; a
            // turn with rounds uses all of it.
            turn = table.TweenLocalRotation(target, duration * 0.5f).SetEase(Ease.OutSine);
        }
        else
        {
            // Whole turns and then the way to the item, followed literally: the table spins rounds times and stops on it.
            var end = Mathx.ToEuler(target) + new Vector3(0f, rounds * 360f, 0f);
            // A target of 90 degrees with 5 rounds ends at 1890. The angles are tweened as
            // numbers, since a quaternion cannot tell whole turns apart.
            turn = Tween.ToEuler(() => table.LocalRotation, r => table.LocalRotation = r, end, duration, RotateMode.FullTurns);
        }

        rotationFocus.Append(turn);
        if (onCompleted is not null)
        {
            rotationFocus.AppendCallback(onCompleted);
        }
    }

    /// <summary>Spins onto a vehicle drawn among the unbought ones, which then plays its buy; false when none is left.</summary>
    public bool BuyRandom(Action? onBought)
    {
        var candidates = items.Where(i => i.Item is { IsBought: false }).ToList();
        if (candidates.Count == 0)
        {
            return false;
        }

        // Blocks the menu while the table spins; the drawn item's buy animation later moves the
        // game on to its own state and back to the store.
        GameController.Instance?.SetGameState(GameState.MAIN_MENU_BLOCK, []);
        // Every candidate, the last one too, is equally likely.
        var drawn = candidates[Math.Clamp(RandomRange(0, candidates.Count), 0, candidates.Count - 1)];
        // Returns at once; the vehicle is granted only when the spin has finished and the sequence
        // reaches this callback.
        FocusOn(drawn, RandomBuySeconds, RandomBuyRounds, () => drawn.Buy(onBought));
        return true;
    }

    protected override void FixedUpdate()
    {
        if (!_isDragging || rigidbody is null)
        {
            return;
        }

        // Only the sideways part counts: a delta of 10 at a power of 0.02 adds 0.2 to the spin
        // around Y in each physics step.
        rigidbody.AngularVelocity += rigidRotation * (DragDelta.X * dragPower);
        // Fades the push while the pointer rests, as StandRotator overwrites the delta only on
        // drag events.
        DragDelta = Vector3.Lerp(DragDelta, Vector3.Zero, Time.FixedDeltaTime * AngularDrag);
    }

    protected override void OnDestroy()
    {
        rotationFocus.Kill();
        foreach (var item in items)
        {
            if (item.Item is { } shopItem)
            {
                // The tier's items would otherwise keep a reference to this table and call Redraw
                // on it after its end.
                shopItem.onBought -= OnBought;
            }
        }
    }

    // Closest to the front first: the order the arrows and the random buy follow from now on.
    private void SortByFocus()
    {
        var front = originInitRot;
        items.Sort((a, b) => Mathx.Angle(a.Transform.Rotation, front).CompareTo(Mathx.Angle(b.Transform.Rotation, front)));
    }
}
