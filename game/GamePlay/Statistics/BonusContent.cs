/*
 * Builds a row of bonus strips when it awakes and registers each with the level. Generate measures
 * the stretch between its first and last child, divides it into equal widths, and gives each strip
 * a position, a colour and a rising multiplier. From then on the strips work by themselves through
 * BonusMultiplierTrigger.
 */
using System.Numerics;
using GamePlay.Cameras;
using Levels;
using Loom;

namespace GamePlay.Statistics
{
    /// <summary>
    /// Generates the multiplier strips between its first and last child, coloured along its gradient; the strip
    /// reached last sets the coin multiplier.
    /// </summary>
    public class BonusContent : Component
    {
        public const string StripTemplatePath = "Templates/BonusTrigger";

        public float maxBonus = 2f;
        public float gap = 0.1f;
        public Gradient gradient = new();

        private readonly List<BonusMultiplierTrigger> _strips = new();

        internal IReadOnlyList<BonusMultiplierTrigger> Strips => _strips;

        protected override void Awake()
        {
            Generate();
            var level = LevelBase.instance;
            foreach (var strip in _strips)
            {
                level?.AddElement(strip.SceneObject);
            }
        }

        internal void Generate()
        {
            var t = Transform;
            // Written as a negated comparison so that a NaN gap is refused too.
            if (t.ChildCount < 2 || !(gap > 0f))
            {
                EngineLog.Error($"BonusContent '{Name}': needs a start and an end child and a gap above 0; no strips.");
                return;
            }

            // Both ends are read before any strip is created under this transform, since a new
            // child could become the last one.
            var zStart = t.GetChild(0).LocalPosition.Z;
            var zEnd = t.GetChild(t.ChildCount - 1).LocalPosition.Z;
            // With maxBonus 2 and gap 0.1 this is 10: ten strips, each a tenth of the stretch. A
            // maxBonus of 1 or less gives none.
            var n = (maxBonus - 1f) / gap;
            if (!(n > 0f) || !float.IsFinite(n))
            {
                return;
            }

            // A fraction of one strip still gets one strip, so the width is never a division by zero.
            var c = Math.Max(1, (int)MathF.Round(n, MidpointRounding.ToEven));
            var width = (zEnd - zStart) / c;
            var template = Resources.LoadTemplate(StripTemplatePath);
            if (template is null)
            {
                EngineLog.Error($"BonusContent '{Name}': the strip template \"{StripTemplatePath}\" is missing; no strips.");
                return;
            }

            for (var k = 0; k < n; k++)
            {
                var strip = template.Instantiate<BonusMultiplierTrigger>(t);
                if (strip is null)
                {
                    EngineLog.Error($"BonusContent '{Name}': \"{StripTemplatePath}\" has no BonusMultiplierTrigger.");
                    return;
                }

                var st = strip.Transform;
                st.SetLocalPositionAndRotation(new Vector3(0f, 0f, zStart + k * width), Quaternion.Identity);
                // k / n runs from 0 to 0.9 for ten strips, so the gradient's very end is not used.
                var colour = gradient.Evaluate(k / n);
                // Searches from 5 above to 5 below the strip; on a miss it stays on the straight
                // line between the ends.
                if (Loom.Physics.Raycast(st.Position + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, LayerConfig.PathMask))
                {
                    st.Position = hit.Point;
                }

                // Setup comes after placement because it fits the mesh to the ground at the
                // strip's world position. With gap 0.1, k = 0 gives 1.1 and k = 9 gives 2.0.
                strip.Setup(1.1f + k * gap, width, colour);
                _strips.Add(strip);
            }
        }
    }
}
