/*
 * Lays a line renderer over a road's surface and scrolls its texture. Setup, called by
 * SplineRoad.InitElement, steps along the path, casts a ray onto the road at each step and passes
 * the hits on as the line's points. It also takes the renderer's material, and Update does nothing
 * until that has happened.
 */
using System.Numerics;
using Loom;

namespace GamePlay.Roads
{
    /// <summary>A scrolling hint line laid along a road.</summary>
    public class SplineRoadHint : Component
    {
        public class PathHintSettings
        {
            public BezierPath? path;
            public LayerMask colliderLayer;
            public float normalRotOffset = 90f;
            public float direction = 1f;
            public float normalOffset = 1f;
            public bool flipRayNormal;
        }

        public LineRenderer? LineRenderer;
        public float vertexStep = 2f;
        public float offsetSpeed = 1f;
        [NonSerializedField] public Material? mat;

        private readonly List<Vector3> _points = new();

        public void Setup(PathHintSettings settings)
        {
            var path = settings.path;
            if (LineRenderer is null || path is null || !path.IsValid || vertexStep <= 0f)
            {
                return;
            }

            _points.Clear();
            // Points run from 0 to (n - 1) steps, with halves rounded to even: length 21 at step 2
            // gives 10.5, so 10 points, the last at 18.
            var n = (int)MathF.Round(path.Length / vertexStep, MidpointRounding.ToEven);
            for (var i = 0; i < n; i++)
            {
                var w = path.GetPointAtDistance(vertexStep * i);
                var along = path.GetClosestPointOnPath(path.GetPointAtDistance(vertexStep * i + 1f)) - w;
                var m = Mathx.AngleAxis(settings.normalRotOffset, along).Rotate(path.GetNormalAtDistance(path.GetClosestDistanceAlongPath(w))).Normalized();
                if (settings.flipRayNormal)
                {
                    m = -m;
                }

                // The ray starts 1 off the path along m. A miss adds no point, so the line then
                // joins the neighbouring hits directly.
                if (Physics.Raycast(w + m, -m, out var hit, 10f, settings.colliderLayer.Value, QueryTriggerInteraction.Ignore))
                {
                    _points.Add(hit.Point + hit.Normal * settings.normalOffset / 5f);
                }
            }

            LineRenderer.SetPositions(_points);
            // The scale is multiplied by direction only when the material is first taken; doing it
            // at each Setup would flip a negative direction back.
            if (mat is null)
            {
                mat = LineRenderer.InstanceMaterial;
                mat.MainTextureScale *= settings.direction;
            }
        }

        protected override void Update()
        {
            if (mat is null)
            {
                return;
            }

            var o = mat.MainTextureOffset;
            // The remainder keeps the offset small however long it scrolls: 0.99 + 0.02 becomes
            // 0.01. A negative speed leaves it between -1 and 0.
            mat.MainTextureOffset = new Vector2((o.X + offsetSpeed * Time.DeltaTime) % 1f, o.Y);
        }
    }
}
