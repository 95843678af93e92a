using System.Numerics;
using GamePlay;
using GamePlay.Economy;
using Loom;
using Loom.Tweens;
using Utils;

namespace Game.Garage;

/// <summary>
/// The 3D garage behind the menu's garage page: every vehicle of the car shop is spawned once, and three platforms
/// present them. The middle one shows the current vehicle; a change slides the next one in from the right while the
/// middle one leaves to the left, and then the three platforms take their new roles.
/// </summary>
public sealed class GarageFacade : ComponentSingleton<GarageFacade>
{
    /// <summary>A shop item and its display object in the garage.</summary>
    public sealed class VehicleData
    {
        public ShopItemBase? item;
        public SceneObject? vehicle;
    }

    public float changeDuration = 0.5f;
    public Transform? leftPlatformPoint;
    public Transform? middlePlatformPoint;
    public Transform? rightPlatformPoint;
    public GaragePlatform? leftPlatform;
    public GaragePlatform? middlePlatform;
    public GaragePlatform? rightPlatform;

    /// <summary>Where the vehicles that stand on no platform wait; it is kept inactive, so they are not drawn.</summary>
    public Transform? vehiclesContainer;

    [NonSerializedField] public List<VehicleData> vehicles = new(20);
    [NonSerializedField] public GarageDoors? doors;
    [NonSerializedField] public ShopItems? items;

    private Sequence changeSequence;

    /// <summary>A platform change is under way.</summary>
    public bool IsChanging => changeSequence.IsActive;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        doors = GetComponentInChildren<GarageDoors>(includeInactive: true);
        items = ShopItems.GetShop(ShopItemsType.Cars);
        SpawnVehicles();
        ShowCurrentVehicle();
    }

    protected override void OnDestroy()
    {
        changeSequence.Kill();
        base.OnDestroy();
    }

    public void Open() => doors?.Open();

    public void Close() => doors?.Close();

    /// <summary>The last tier's vehicles come first, each tier's in its own order.</summary>
    public void SpawnVehicles()
    {
        if (items is null)
        {
            return;
        }

        for (var t = items.Tiers.Count - 1; t >= 0; t--)
        {
            foreach (var item in items.Tiers[t].Items)
            {
                SpawnVehicle(item);
            }
        }
    }

    /// <summary>
    /// Makes the item's display object and parks it in the container. An item without a usable display object gets an
    /// empty slot of its name (the item logs what it misses, once), so its entry of the list still works.
    /// </summary>
    public void SpawnVehicle(ShopItemBase item)
    {
        var vehicle = item.LoadShopTemplate();
        if (vehicle is null)
        {
            vehicle = new SceneObject(item.AssetName() + " (no display)");
        }

        vehicle.Transform.SetParent(vehiclesContainer, worldPositionStays: false);
        vehicle.Transform.LocalPosition = Vector3.Zero;
        vehicle.Transform.LocalRotation = Quaternion.Identity;
        vehicles.Add(new VehicleData { item = item, vehicle = vehicle });
    }

    public VehicleData? FindVehicle(ShopItemBase? item)
    {
        foreach (var v in vehicles)
        {
            if (ReferenceEquals(v.item, item))
            {
                return v;
            }
        }

        return null;
    }

    public VehicleData? GetEquippedVehicle() => items?.Equipped is { } equipped ? FindVehicle(equipped) : null;

    /// <summary>Puts the equipped vehicle on the middle platform; with nothing bought the platform stays empty.</summary>
    public void ShowCurrentVehicle()
    {
        if (GetEquippedVehicle() is { } current)
        {
            middlePlatform?.PlaceVehicle(current.vehicle);
        }
    }

    /// <summary>Slides the item's vehicle in on the right platform to the middle; <paramref name="onComplete"/> follows the new roles.</summary>
    public void ChangeVehicle(ShopItemBase item, Action? onComplete)
    {
        if (leftPlatform is null || middlePlatform is null || rightPlatform is null
            || leftPlatformPoint is null || middlePlatformPoint is null || rightPlatformPoint is null)
        {
            EngineLog.Error("GarageFacade: a platform or a platform point is not set; the vehicle is not changed.");
            onComplete?.Invoke();
            return;
        }

        rightPlatform.PlaceVehicle(FindVehicle(item)?.vehicle);
        changeSequence.Kill();
        changeSequence = Tween.Sequence().SetTarget(this);
        changeSequence.OnComplete(() =>
        {
            OnChangeCompleted();
            onComplete?.Invoke();
        });
        changeSequence.Join(middlePlatform.Transform.TweenPosition(leftPlatformPoint.Position, changeDuration));
        rightPlatform.Transform.LocalRotation = Quaternion.Identity;
        changeSequence.Join(rightPlatform.Transform.TweenPosition(middlePlatformPoint.Position, changeDuration));
        leftPlatform.Transform.Position = rightPlatformPoint.Position;
    }

    /// <summary>The platforms take their new roles, and the one that left releases its vehicle to the container.</summary>
    public void OnChangeCompleted()
    {
        var oldLeft = leftPlatform;
        leftPlatform = middlePlatform;
        middlePlatform = rightPlatform;
        rightPlatform = oldLeft;
        leftPlatform?.ReleaseVehicle(vehiclesContainer);
    }
}
