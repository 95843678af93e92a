using System.Numerics;
using GamePlay.Cars;
using GamePlay.SlingShot;

namespace Game.Testing;

/// <summary>
/// A finger pulling the vehicle back into the slingshot: the window point that touches the vehicle, then one point a
/// frame drawn back along the launch line (turned by an angle off it) by a share of the full pull, reaching it at
/// three fifths of the hold. Each point is worked out only when asked for, after the frame before it has run.
/// </summary>
public static class SlingDrag
{
    public static IEnumerable<Vector2> Points(PlayerCar car, SlingShotController sling, float pull, float angleDegrees, int hold)
    {
        var cam = CarInputManager.Instance?.cam ?? throw new InvalidOperationException("no input camera");
        Vector2 ScreenOf(Vector3 p)
        {
            var s = cam.WorldToScreenPoint(p);
            return new Vector2(s.X, s.Y);
        }

        yield return ScreenOf(car.Transform.Position + new Vector3(0f, 0.9f, 0f));
        var rest = sling.carPos!.Position;
        var back = Vector3.Transform(-sling.Transform.Forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angleDegrees * MathF.PI / 180f));
        // The pointer's ray lands on the road, so the point aimed at lies on the road below the rest point.
        var ground = sling.Transform.Position.Y;
        for (var i = 1; i <= hold; i++)
        {
            var k = Math.Min(1f, i / (hold * 0.6f));
            var target = rest + back * (pull * sling.MaxSlingShotDistance * k);
            target.Y = ground;
            yield return ScreenOf(target);
        }
    }
}
