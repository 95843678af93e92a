using System.Numerics;
using Loom;

namespace Game.Garage;

/// <summary>One of the garage's three platforms: holds at most one vehicle and turns slowly about its own up axis.</summary>
public sealed class GaragePlatform : Component
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 1f;

    [NonSerializedField] public SceneObject? currentVehicle;

    /// <summary>Takes the vehicle onto the platform's centre, facing the platform's way.</summary>
    public void PlaceVehicle(SceneObject? vehicle)
    {
        currentVehicle = vehicle;
        if (vehicle is null)
        {
            return;
        }

        vehicle.Transform.SetParent(Transform, worldPositionStays: false);
        vehicle.Transform.LocalPosition = Vector3.Zero;
        vehicle.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Hands the vehicle it holds, if any, to <paramref name="newParent"/>; the platform is empty then.</summary>
    public void ReleaseVehicle(Transform? newParent)
    {
        if (currentVehicle is null)
        {
            return;
        }

        var vehicle = currentVehicle;
        currentVehicle = null;
        vehicle.Transform.SetParent(newParent, worldPositionStays: false);
        vehicle.Transform.LocalPosition = Vector3.Zero;
        vehicle.Transform.LocalRotation = Quaternion.Identity;
    }

    protected override void Update() => Transform.Rotate(new Vector3(0f, rotationSpeed * Time.DeltaTime, 0f), Space.Self);
}
