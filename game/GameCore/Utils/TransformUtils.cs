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
}
