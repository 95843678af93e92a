/*
 * Draws the pull gauge: a caller passes the world position of the pulled end and the pull as a
 * fraction. UpdateVisuals tints the material and label, writes the percentage, then moves the end
 * marker and fits the two arms and the label between the markers. Missing parts are skipped, but
 * without both markers no layout is done.
 */
using System.Numerics;
using Loom;

namespace GamePlay.SlingShot
{
    /// <summary>The pull gauge: two arms along the pull and the pull in per cent.</summary>
    public class PowerInputVisuals : Component
    {
        public Transform? start;
        public Transform? startArm;
        public Transform? end;
        public Transform? endArm;
        public TextMesh? percentText;
        public Material? mat;
        public Color neutral = Color.White;

        /// <summary>
        /// Last percentage written, so the string is rebuilt when the whole number changes;
        /// int.MinValue forces the first write.
        /// </summary>
        private int _shownPercent = int.MinValue;

        public void UpdateVisuals(Vector3 endPos, float pull)
        {
            if (mat is not null)
            {
                mat.Color = neutral;
            }

            if (percentText is not null)
            {
                percentText.Color = neutral;
                // Pulls under 0.1 and non-finite ones read 0, so the label jumps from 0% to 10%.
                // There is no upper cap: 1.2 shows 120%.
                var value = pull < 0.1f || !float.IsFinite(pull) ? 0 : (int)MathF.Round(pull * 100f, MidpointRounding.ToEven);
                if (value != _shownPercent)
                {
                    _shownPercent = value;
                    percentText.Text = value.ToString("D", System.Globalization.CultureInfo.InvariantCulture) + "%";
                }
            }

            if (start is null || end is null)
            {
                return;
            }

            var local = Transform.InverseTransformPoint(endPos);
            var e = end.LocalPosition;
            end.LocalPosition = new Vector3(e.X, e.Y, local.Z);
            var startZ = start.LocalPosition.Z;
            var length = end.LocalPosition.Z - startZ;
            if (percentText is not null)
            {
                var t = percentText.Transform.LocalPosition;
                percentText.Transform.LocalPosition = new Vector3(t.X, t.Y, startZ + length * 0.5f);
            }

            if (startArm is not null && endArm is not null)
            {
                var s = startArm.LocalScale;
                // With startZ 0 and length 6, both arms get X scale 2 and sit at Z 1 and 5,
                // leaving the middle to the label at 3.
                var scale = new Vector3(length / 3f, s.Y, s.Z);
                startArm.LocalScale = scale;
                endArm.LocalScale = scale;
                var sp = startArm.LocalPosition;
                startArm.LocalPosition = new Vector3(sp.X, sp.Y, startZ + length / 6f);
                var ep = endArm.LocalPosition;
                endArm.LocalPosition = new Vector3(ep.X, ep.Y, end.LocalPosition.Z - length / 6f);
            }
        }
    }
}
