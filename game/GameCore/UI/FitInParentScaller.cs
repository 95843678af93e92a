/*
 * Stretches this object every frame so that a layout of originSize covers the parent's rect, and
 * keeps its local position at zero. The parent is read once in Awake, so a later change of parent
 * is not followed.
 */
using System.Numerics;
using Loom;
using Loom.UI;

namespace GameCore.UI
{
    /// <summary>Scales itself so that its authored size fills its parent.</summary>
    public sealed class FitInParentScaller : Component
    {
        public Vector2 originSize = new(100f, 100f);

        [NonSerializedField] private RectTransform? rect;
        [NonSerializedField] private RectTransform? parent;

        protected override void Awake()
        {
            rect = Transform as RectTransform;
            parent = Transform.Parent as RectTransform;
        }

        protected override void Update()
        {
            // Written as a negated comparison so that NaN is rejected along with zero and negative
            // sizes, before the divisions below.
            if (parent is null || !(originSize.X > 0f) || !(originSize.Y > 0f))
            {
                return;
            }

            var size = parent.Rect;
            // Each axis is scaled separately, so proportions can change: an origin of 100 by 100
            // in a 200 by 50 parent gives 2 and 0.5.
            Transform.LocalScale = new Vector3(size.Width / originSize.X, size.Height / originSize.Y, 0f);
            Transform.LocalPosition = Vector3.Zero;
        }
    }
}
