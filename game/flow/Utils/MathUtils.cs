/*
 * Gathers helpers for transforms, vectors, steering, ballistic jumps, log text, object layers and
 * animation events. Most are static functions that keep nothing between calls. VectorPid is
 * different: its integral and last error carry over from one Update to the next, so it needs one
 * instance per controlled quantity. DebugMessage holds one text buffer for the whole program and
 * expects Clear, then Add, then Flush. EnableObjectByLayer only picks a layer number and leaves
 * the walk over the hierarchy to SetLayerRecursively.
 */
using System.Numerics;
using Loom;

namespace GameCore.Utils
{
    public static class TransformUtils
    {
        /// <summary>World: position zero, identity rotation (scale kept). Self: local pose zero and unit scale.</summary>
        public static void ResetTransform(Transform target, Space space)
        {
            if (space == Space.World)
            {
                target.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                return;
            }

            target.LocalPosition = Vector3.Zero;
            target.LocalRotation = Quaternion.Identity;
            target.LocalScale = Vector3.One;
        }
    }

    public static class Vector3Utils
    {
        /// <summary>Drops the components smaller than <paramref name="Approx"/>, then normalises; zero stays zero.</summary>
        public static Vector3 NormalizeApproximately(Vector3 vector, float Approx)
        {
            // The test is strict, so a component equal to Approx stays. With Approx 0.1, (0.05, 3,
            // 4) becomes (0, 3, 4) and then (0, 0.6, 0.8). The vector is a copy, so the caller's
            // value is untouched.
            if (MathF.Abs(vector.X) < Approx)
            {
                vector.X = 0f;
            }

            if (MathF.Abs(vector.Y) < Approx)
            {
                vector.Y = 0f;
            }

            if (MathF.Abs(vector.Z) < Approx)
            {
                vector.Z = 0f;
            }

            return vector.Normalized();
        }

        /// <summary>
        /// The limits come before the value, unlike in Math.Clamp, and Math.Clamp throws if min
        /// exceeds max on an axis.
        /// </summary>
        public static Vector3 Clamp(Vector3 min, Vector3 max, Vector3 target) =>
            new(Math.Clamp(target.X, min.X, max.X), Math.Clamp(target.Y, min.Y, max.Y), Math.Clamp(target.Z, min.Z, max.Z));

        public static bool IsNaN(Vector3 vector) => float.IsNaN(vector.X) || float.IsNaN(vector.Y) || float.IsNaN(vector.Z);
    }

    /// <summary>A three-axis PID controller.</summary>
    public class VectorPid
    {
        public float pFactor;
        public float iFactor;
        public float dFactor;

        /// <summary>
        /// Sum of error times step over the life of the controller; starting afresh takes a new
        /// instance.
        /// </summary>
        private Vector3 integral;
        private Vector3 lastError;

        public VectorPid(float pFactor, float iFactor, float dFactor)
        {
            this.pFactor = pFactor;
            this.iFactor = iFactor;
            this.dFactor = dFactor;
        }

        /// <summary>The correction for this step; a zero or non-finite step has no derivative, so it gives zero and changes nothing.</summary>
        public Vector3 Update(Vector3 currentError, float timeFrame)
        {
            if (timeFrame == 0f || !float.IsFinite(timeFrame))
            {
                return Vector3.Zero;
            }

            integral += currentError * timeFrame;
            // lastError starts at zero, so the first call counts the whole error as change. With
            // all factors 1, a first error of 2 and a step of 0.5, the integral is 1, the
            // derivative 4 and the result 2 + 1 + 4 = 7.
            var derivative = (currentError - lastError) / timeFrame;
            lastError = currentError;
            return currentError * pFactor + integral * iFactor + derivative * dFactor;
        }
    }

    public static class PhysicsUtils
    {
        /// <summary>
        /// The launch velocity that carries a body from <paramref name="from"/> to <paramref name="to"/> on a ballistic arc
        /// leaving at <paramref name="jumpAngle"/> degrees. When no such arc exists the answer is zero (with a warning),
        /// never a NaN that would reach the physics.
        /// </summary>
        public static Vector3 JumpTo(Vector3 from, Vector3 to, float jumpAngle)
        {
            // Only the strength of gravity is used; the arc is worked out as if it pulled along
            // negative Y.
            var g = Physics.Gravity.Length();
            var flatFrom = new Vector3(from.X, 0f, from.Z);
            var flatTo = new Vector3(to.X, 0f, to.Z);
            var d = Vector3.Distance(flatFrom, flatTo);
            var a = jumpAngle * MathF.PI / 180f;
            var yOffset = from.Y - to.Y;
            var denominator = d * MathF.Tan(a) + yOffset;
            // The denominator is how far the target lies below the straight launch line, so zero
            // or less means no arc can come down to it. The comparisons are negated so that NaN
            // also ends up here.
            if (!(denominator > 0f) || !(g > 0f))
            {
                EngineLog.Warning($"PhysicsUtils.JumpTo: no arc at {jumpAngle} degrees reaches {to} from {from}; no velocity given.");
                return Vector3.Zero;
            }

            // Solves the height equation of a projectile for its speed. With g 10, a level target
            // 10 away and 45 degrees, the denominator is 10, the root is about 7.07, and dividing
            // by the cosine gives a speed of 10.
            var speed = 1f / MathF.Cos(a) * MathF.Sqrt(0.5f * g * d * d / denominator);
            var local = new Vector3(0f, speed * MathF.Sin(a), speed * MathF.Cos(a));
            var flatDirection = flatTo - flatFrom;
            // A target straight below has no flat direction, so the turn is 0; its distance is 0
            // too, which makes the speed and the result zero without a warning.
            var turn = flatDirection.LengthSquared() > 0f ? Mathx.Angle(Vector3.UnitZ, flatDirection) : 0f;
            // The angle from Z is taken as unsigned, so the side comes from X: a positive turn
            // about Y swings Z towards positive X, and targets on the other side need the negative
            // turn.
            if (!(to.X > from.X))
            {
                turn = -turn;
            }

            var result = Vector3.Transform(local, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f));
            // Very large distances can overflow to infinity or NaN and still pass the check on the
            // denominator.
            if (!Mathx.IsFinite(result))
            {
                EngineLog.Warning($"PhysicsUtils.JumpTo: the arc at {jumpAngle} degrees from {from} to {to} has no finite speed; no velocity given.");
                return Vector3.Zero;
            }

            return result;
        }
    }

    public static class ColorLog
    {
        /// <summary>
        /// The message goes in as a format argument, so braces inside it are kept as plain text.
        /// </summary>
        public const string ColorPattern = "<color={0}>{1}</color>";
        public const string RedText = "red";
        public const string YellowText = "yellow";
        public const string GreenText = "green";
        public const string BlueText = "blue";

        public static string RedMessage(string message) => string.Format(ColorPattern, RedText, message);
        public static string YellowMessage(string message) => string.Format(ColorPattern, YellowText, message);
        public static string GreenMessage(string message) => string.Format(ColorPattern, GreenText, message);
        public static string BlueMessage(string message) => string.Format(ColorPattern, BlueText, message);
    }

    /// <summary>Accumulates lines and writes them to the engine log in one entry.</summary>
    public static class DebugMessage
    {
        private static string msg = string.Empty;
        private static int counter;

        internal static string Text => msg;

        /// <summary>
        /// Drops the collected text and opens the next entry with the current id, so lines added
        /// before this call are lost.
        /// </summary>
        public static void Clear()
        {
            msg = string.Empty;
            Add("Msg id : " + counter);
        }

        public static void Add(string log) => msg = msg + log + Environment.NewLine;

        /// <summary>
        /// Raises the id but keeps the text; only Clear starts a new entry, and it then shows the
        /// raised id.
        /// </summary>
        public static void Flush()
        {
            EngineLog.Info(msg);
            counter++;
        }

        internal static void ResetForTests()
        {
            msg = string.Empty;
            counter = 0;
        }
    }
}

namespace Utils.SceneObjects
{
    public static class SceneObjectUtils
    {
        public static readonly int EnableLayer = 0;
        public static readonly int EnableUILayer = 5;
        public static readonly int DisableLayer = 12;

        /// <summary>Sets the layer on the hierarchy; objects carrying a component of <paramref name="type"/> keep theirs.</summary>
        public static void SetLayerRecursively(SceneObject? obj, int newLayer, Type? type = null)
        {
            if (obj is null || obj.IsDestroyed)
            {
                return;
            }

            // An object that keeps its layer doesn't shield its children; the walk below still
            // reaches them.
            if (type is null || obj.GetComponent(type) is null)
            {
                obj.Layer = newLayer;
            }

            foreach (var child in obj.Transform.Children.ToArray())
            {
                SetLayerRecursively(child.SceneObject, newLayer, type);
            }
        }

        /// <summary>
        /// UI matters only when enabling. Earlier layers aren't remembered, so enabling puts the
        /// whole hierarchy on one layer, whatever its objects had before.
        /// </summary>
        public static void EnableObjectByLayer(SceneObject? obj, bool enable, bool UI) =>
            SetLayerRecursively(obj, enable ? (UI ? EnableUILayer : EnableLayer) : DisableLayer);
    }
}

namespace Utils
{
    /// <summary>Relays animation events authored in animations to code.</summary>
    public class AnimatorEventReceiver : Loom.Component
    {
        public event Action<string>? OnAnimStartEvent;
        public event Action<string>? OnAnimEndEvent;

        public void AnimStartEvent(string animName) => OnAnimStartEvent?.Invoke(animName);

        public void AnimEndEvent(string animName) => OnAnimEndEvent?.Invoke(animName);
    }
}

public static class EngineExtensions
{
    /// <summary>The mask has the bit of <paramref name="layer"/> (shift count modulo 32).</summary>
    public static bool Contains(this Loom.LayerMask layerMask, int layer)
    {
        // Adding the bit changes nothing only if it was already set: mask 6 with layer 2 stays 6,
        // so true; with layer 3 it becomes 14, so false.
        var mask = layerMask.Value;
        return mask == (mask | (1 << layer));
    }
}
