/*
 * Looks for the vehicle once, one fixed step after the start, then copies its X each frame; Y and
 * Z stay the balloon's own.
 */
using System.Collections;
using System.Numerics;
using GamePlay.Cars;
using Loom;

namespace GamePlay.Props
{
    /// <summary>A balloon that keeps level with the vehicle across the course.</summary>
    public class BallonMovement : Component
    {
        [NonSerializedField] public PlayerCar? car;

        protected override void Start() => StartRoutine(FindCar());

        protected override void LateUpdate()
        {
            if (car is null)
            {
                return;
            }

            var p = Transform.Position;
            // Done in LateUpdate, after the frame's ordinary updates, so it follows where those
            // have put the vehicle.
            Transform.Position = new Vector3(car.Transform.Position.X, p.Y, p.Z);
        }

        private IEnumerator FindCar()
        {
            yield return new WaitForFixedUpdate();
            car = FindFirst<PlayerCar>();
        }
    }
}
