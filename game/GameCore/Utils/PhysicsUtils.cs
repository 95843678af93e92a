using System.Numerics;
using Loom;

namespace GameCore.Utils
{
    public static class PhysicsUtils
    {
        /// <summary>
        /// The launch velocity that carries a body from <paramref name="from"/> to <paramref name="to"/> on a ballistic arc
        /// leaving at <paramref name="jumpAngle"/> degrees. When no such arc exists the answer is zero (with a warning),
        /// never a NaN that would reach the physics.
        /// </summary>
        public static Vector3 JumpTo(Vector3 from, Vector3 to, float jumpAngle)
        {
            var g = Physics.Gravity.Length();
            var flatFrom = new Vector3(from.X, 0f, from.Z);
            var flatTo = new Vector3(to.X, 0f, to.Z);
            var d = Vector3.Distance(flatFrom, flatTo);
            var a = jumpAngle * MathF.PI / 180f;
            var yOffset = from.Y - to.Y;
            var denominator = d * MathF.Tan(a) + yOffset;
            if (!(denominator > 0f) || !(g > 0f))
            {
                EngineLog.Warning($"PhysicsUtils.JumpTo: no arc at {jumpAngle} degrees reaches {to} from {from}; no velocity given.");
                return Vector3.Zero;
            }

            var speed = 1f / MathF.Cos(a) * MathF.Sqrt(0.5f * g * d * d / denominator);
            var local = new Vector3(0f, speed * MathF.Sin(a), speed * MathF.Cos(a));
            var flatDirection = flatTo - flatFrom;
            var turn = flatDirection.LengthSquared() > 0f ? Mathx.Angle(Vector3.UnitZ, flatDirection) : 0f;
            if (!(to.X > from.X))
            {
                turn = -turn;
            }

            var result = Vector3.Transform(local, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f));
            if (!Mathx.IsFinite(result))
            {
                EngineLog.Warning($"PhysicsUtils.JumpTo: the arc at {jumpAngle} degrees from {from} to {to} has no finite speed; no velocity given.");
                return Vector3.Zero;
            }

            return result;
        }
    }
}
