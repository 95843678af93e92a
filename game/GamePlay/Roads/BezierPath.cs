/*
 * Samples a spline through the control points and answers queries by distance, by time and by
 * nearest point. The first query runs Build, which fills the samples and their running distances;
 * later ones reuse them until Rebuild is called. Locate turns a distance into a segment and a
 * fraction, and the result is converted to world space. With fewer than two distinct control
 * points there is no path, and queries fall back to zero or to this object's own transform.
 */
using System.Numerics;
using Loom;

namespace GamePlay.Roads
{
    /// <summary>
    /// A smooth path through authored control points (local to this object), a Catmull-Rom spline sampled into an
    /// arc-length table: points and normals by distance (clamped to the ends) or by looping time, closest points.
    /// </summary>
    public class BezierPath : Component
    {
        public List<Vector3> controlPoints = new();
        public float sampleSpacing = 0.5f;
        public bool loop;

        /// <summary>
        /// Samples in local space. When the path is valid, _distances has one entry per sample,
        /// holding the length from the start up to it, so it never decreases.
        /// </summary>
        private Vector3[] _points = [];
        private float[] _distances = [];
        /// <summary>
        /// Shared by all callers: on a zero span the answer is whatever direction was last found,
        /// or +Z when there has been none.
        /// </summary>
        private Vector3 _lastTangent = Vector3.UnitZ;
        /// <summary>
        /// Says that Build has run, not that it succeeded; the number of samples tells that.
        /// </summary>
        private bool _built;

        /// <summary>
        /// Measured between the local samples, before the object's transform is applied.
        /// </summary>
        public float Length => Build() ? _distances[^1] : 0f;

        public bool IsValid => Build();

        public int SampleCount => Build() ? _points.Length : 0;

        /// <summary>Re-reads the control points after they were changed.</summary>
        public void Rebuild()
        {
            _built = false;
            Build();
        }

        public Vector3 GetPointAtDistance(float distance)
        {
            if (!Build())
            {
                return Transform.Position;
            }

            var (i, t) = Locate(distance);
            // The next sample exists, because Locate returns at most the last but one index.
            return Transform.TransformPoint(Vector3.Lerp(_points[i], _points[i + 1], t));
        }

        /// <summary>The path's direction at a distance; a zero span keeps the last good direction.</summary>
        public Vector3 GetDirectionAtDistance(float distance)
        {
            if (!Build())
            {
                return Transform.Forward;
            }

            var (i, _) = Locate(distance);
            var d = Transform.TransformDirection(_points[i + 1] - _points[i]).Normalized();
            if (d == Vector3.Zero)
            {
                return _lastTangent;
            }

            _lastTangent = d;
            return d;
        }

        /// <summary>The path's normal: the horizontal side of its direction (turned by the road to get its up).</summary>
        public Vector3 GetNormalAtDistance(float distance)
        {
            var d = GetDirectionAtDistance(distance);
            // A direction of +Z gives +X. A vertical direction has no horizontal side and gives
            // zero, hence the fallback to the object's right.
            var n = Vector3.Cross(Vector3.UnitY, d).Normalized();
            return n == Vector3.Zero ? Transform.Right : n;
        }

        /// <summary>A point by path time in [0, 1); times outside wrap around.</summary>
        public Vector3 GetPointAtTime(float time) => GetPointAtDistance(Mathx.Repeat(time, 1f) * Length);

        public Vector3 GetClosestPointOnPath(Vector3 world) => GetPointAtDistance(GetClosestDistanceAlongPath(world));

        public float GetClosestTimeOnPath(Vector3 world)
        {
            var length = Length;
            // Runs from 0 to 1, with 1 at the very end; a path without length gives 0 instead of
            // dividing by zero.
            return length > 0f ? GetClosestDistanceAlongPath(world) / length : 0f;
        }

        /// <summary>
        /// Checks every segment, so the cost grows with the number of samples. Among equally near
        /// segments the earliest wins, because the comparison is strict.
        /// </summary>
        public float GetClosestDistanceAlongPath(Vector3 world)
        {
            if (!Build())
            {
                return 0f;
            }

            var p = Transform.InverseTransformPoint(world);
            var best = float.MaxValue;
            var bestDistance = 0f;
            for (var i = 0; i < _points.Length - 1; i++)
            {
                var a = _points[i];
                var ab = _points[i + 1] - a;
                var len2 = ab.LengthSquared();
                // Projects the point on the segment and clamps to its ends. For a segment from
                // (0,0,0) to (2,0,0) and the point (0.5,1,0), t is 1/4 = 0.25; if the segment
                // starts at distance 10, the result is 10.5.
                var t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
                var q = a + ab * t;
                var d2 = Vector3.DistanceSquared(p, q);
                if (d2 < best)
                {
                    best = d2;
                    bestDistance = _distances[i] + (_distances[i + 1] - _distances[i]) * t;
                }
            }

            return bestDistance;
        }

        private (int Index, float T) Locate(float distance)
        {
            var d = Math.Clamp(distance, 0f, _distances[^1]);
            var lo = 0;
            var hi = _distances.Length - 1;
            // Halves the range while keeping _distances[lo] at or below d. For distances 0, 2, 5,
            // 9 and d = 6, lo goes from 0 to 1 to 2, and the result is segment 2 with fraction (6
            // - 5) / 4 = 0.25.
            while (hi - lo > 1)
            {
                var mid = (lo + hi) / 2;
                if (_distances[mid] <= d)
                {
                    lo = mid;
                }
                else
                {
                    hi = mid;
                }
            }

            var span = _distances[hi] - _distances[lo];
            // A segment without length gives fraction 0, its start, instead of dividing by zero.
            return (lo, span > 1e-9f ? (d - _distances[lo]) / span : 0f);
        }

        private bool Build()
        {
            if (_built)
            {
                return _points.Length >= 2;
            }

            // Set before the work, so an invalid path is reported once and not again at each
            // query, until Rebuild clears it.
            _built = true;
            var cps = new List<Vector3>();
            foreach (var c in controlPoints)
            {
                // A repeated point has no direction of its own; it would only put a zero span into the spline.
                if (cps.Count == 0 || Vector3.DistanceSquared(cps[^1], c) > 1e-8f)
                {
                    cps.Add(c);
                }
            }

            if (cps.Count < 2)
            {
                EngineLog.Error($"BezierPath '{SceneObject.Name}': a path needs at least two distinct control points, it has {cps.Count}; it has no length.");
                _points = [];
                // One zero entry keeps reading the last distance valid although there are no
                // samples.
                _distances = [0f];
                return false;
            }

            var points = new List<Vector3> { cps[0] };
            // A loop has one more segment, from the last point back to the first: four points give
            // four segments, an open path three.
            var count = loop ? cps.Count : cps.Count - 1;
            for (var s = 0; s < count; s++)
            {
                var p0 = cps[Index(s - 1, cps.Count)];
                var p1 = cps[Index(s, cps.Count)];
                var p2 = cps[Index(s + 1, cps.Count)];
                var p3 = cps[Index(s + 2, cps.Count)];
                // Enough steps that the straight distance between the control points is cut no
                // coarser than the spacing: 1.2 at 0.5 gives 2.4, so 3 steps. The floor of 0.05
                // bounds the number of samples when the spacing is zero or negative.
                var steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / Math.Max(0.05f, sampleSpacing)));
                // Starts at 1, because the segment's first point is already there as the end of
                // the previous one or as the initial sample.
                for (var k = 1; k <= steps; k++)
                {
                    points.Add(CatmullRom(p0, p1, p2, p3, (float)k / steps));
                }
            }

            _points = points.ToArray();
            _distances = new float[_points.Length];
            for (var i = 1; i < _points.Length; i++)
            {
                _distances[i] = _distances[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
            }

            return true;

            // Neighbours beyond the ends wrap on a loop and repeat the end point otherwise: with
            // four points, -1 becomes 3 or 0, and 4 becomes 0 or 3. The second modulo is needed
            // because % keeps the sign of a negative index.
            int Index(int i, int n) => loop ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);
        }

        /// <summary>
        /// Gives p1 at t = 0 and p2 at t = 1, so the curve passes through the control points. The
        /// outer points only bend it: the slope at p1 is (p2 - p0) / 2, which the previous segment
        /// also has at its end, so the joint is smooth.
        /// </summary>
        private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
        {
            var t2 = t * t;
            var t3 = t2 * t;
            return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
        }
    }
}
