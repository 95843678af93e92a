/*
 * Builds a road from a BezierPath at Awake, and again whenever Build is called. BuildRibbon
 * samples the path into rows of world-space vertices, ToLocal moves them into this object's space,
 * and the result feeds the road's filter, its collider and a box-shaped trigger child. Two
 * narrower ribbons, joined by Merge, become the edge stripes. The trigger child hands its contacts
 * to the WheelsInteraction on this same object through WheelsInteractionRelay.
 */
using System.Numerics;
using Loom;

namespace GamePlay.Roads
{
    /// <summary>
    /// The road along a path: a ribbon mesh of the road's width with white edge stripes, and the same surface as the
    /// road's mesh collider; built when the object wakes.
    /// </summary>
    public class RoadMeshCreator : Component
    {
        public BezierPath? path;
        public float roadWidth = 7f;
        public float thickness = 0.3f;
        public float stripeWidth = 0.25f;
        public float stripeInset = 0.35f;
        public float spacing = 1f;
        public MeshFilter? roadFilter;
        public MeshFilter? stripeFilter;
        public MeshCollider? roadCollider;
        public int zoneLayer = 13;

        public float RoadWidth => roadWidth;

        protected override void Awake() => Build();

        public void Build()
        {
            path ??= GetComponent<BezierPath>();
            // Without a usable path nothing is built, and a mesh, collider shape or zone that is
            // already there stays as it was.
            if (path is null || !path.IsValid)
            {
                return;
            }

            var road = BuildRibbon(path, roadWidth, 0f, spacing, thickness);
            // The ribbon comes in world points, while the filter, the collider and the zone's box
            // need local ones. Normals and bounds are computed from the vertices, so they have to
            // follow the conversion.
            var local = ToLocal(road.Vertices);
            road.Vertices = local;
            road.RecalculateNormals();
            road.RecalculateBounds();
            if (roadFilter is not null)
            {
                roadFilter.Mesh = road;
            }

            roadCollider?.SetMesh(local, road.Triangles);
            AddZoneVolume(road.Bounds);
            if (stripeFilter is not null)
            {
                // Centres each stripe stripeInset in from the road's edge: 7 / 2 - 0.35 = 3.15 to
                // either side, so a stripe 0.25 wide spans 3.025 to 3.275. The lift keeps the
                // stripes out of the road's own plane.
                var offset = roadWidth / 2f - stripeInset;
                var left = BuildRibbon(path, stripeWidth, -offset, spacing, 0f, lift: 0.02f);
                var right = BuildRibbon(path, stripeWidth, offset, spacing, 0f, lift: 0.02f);
                var stripes = Merge(left, right);
                stripes.Vertices = ToLocal(stripes.Vertices);
                stripes.RecalculateNormals();
                stripes.RecalculateBounds();
                stripeFilter.Mesh = stripes;
            }
        }

        // The zone that tells the road a vehicle is on it: the road's bounds, tall enough for the vehicle's body. It
        // sits on a trigger layer of its own child, so the probes against the road's layer never meet it.
        private void AddZoneVolume(Bounds bounds)
        {
            var zone = Transform.Find("Zone")?.SceneObject;
            // A zone left by an earlier Build is reused and only resized below, so building again
            // does not pile up children.
            if (zone is null)
            {
                zone = new SceneObject("Zone") { Layer = zoneLayer };
                zone.Transform.SetParent(Transform, worldPositionStays: false);
                zone.AddComponent<BoxCollider>();
                zone.AddComponent<WheelsInteractionRelay>().owner = GetComponent<WheelsInteraction>();
            }

            var box = zone.GetComponent<BoxCollider>()!;
            box.IsTrigger = true;
            // Raising the centre by 1.5 and the height by 3 leaves the bottom of the bounds where
            // it is and moves the top up by 3.
            box.Center = bounds.Center + new Vector3(0f, 1.5f, 0f);
            box.Size = bounds.Size + new Vector3(0f, 3f, 0f);
        }

        /// <summary>A strip along the path, centred at a sideways offset, optionally with sides down to a thickness.</summary>
        public static Mesh BuildRibbon(BezierPath path, float width, float offset, float spacing, float thickness, float lift = 0f)
        {
            var length = path.Length;
            // Rounds up so that rows lie no further apart than spacing, which counts as at least
            // 0.1: length 10.5 at spacing 1 gives 11 segments and 12 rows. The minimum of one
            // segment keeps the division by n valid.
            var n = Math.Max(1, (int)MathF.Ceiling(length / Math.Max(0.1f, spacing)));
            // A row holds its left and right top vertices and, with a thickness, the two below
            // them in the same order. The triangle indices further down rely on this layout.
            var perRow = thickness > 0f ? 4 : 2;
            var vertices = new Vector3[(n + 1) * perRow];
            var uv = new Vector2[vertices.Length];
            var tris = new List<int>(n * (thickness > 0f ? 18 : 6));
            for (var i = 0; i <= n; i++)
            {
                var d = length * i / n;
                var p = path.GetPointAtDistance(d) + Vector3.UnitY * lift;
                var side = path.GetNormalAtDistance(d);
                var c = p + side * offset;
                var l = c - side * (width / 2f);
                var r = c + side * (width / 2f);
                vertices[i * perRow] = l;
                vertices[i * perRow + 1] = r;
                uv[i * perRow] = new Vector2(0f, d);
                uv[i * perRow + 1] = new Vector2(1f, d);
                if (thickness > 0f)
                {
                    vertices[i * perRow + 2] = l - Vector3.UnitY * thickness;
                    vertices[i * perRow + 3] = r - Vector3.UnitY * thickness;
                }

                if (i == 0)
                {
                    continue;
                }

                var a = (i - 1) * perRow;
                var b = i * perRow;
                // Top, wound so its face points up.
                tris.AddRange([a, b, a + 1, a + 1, b, b + 1]);
                if (thickness > 0f)
                {
                    // The left side, then the right. Both reuse the top's vertices, and no
                    // underside or end caps are made.
                    tris.AddRange([a, a + 2, b, b, a + 2, b + 2]);
                    tris.AddRange([a + 1, b + 1, a + 3, a + 3, b + 1, b + 3]);
                }
            }

            var mesh = new Mesh("Road") { Vertices = vertices, Uv = uv, Triangles = tris.ToArray() };
            return mesh;
        }

        private Vector3[] ToLocal(Vector3[] world)
        {
            var local = new Vector3[world.Length];
            for (var i = 0; i < world.Length; i++)
            {
                local[i] = Transform.InverseTransformPoint(world[i]);
            }

            return local;
        }

        private static Mesh Merge(Mesh a, Mesh b)
        {
            var v = a.Vertices.Concat(b.Vertices).ToArray();
            // The second mesh's vertices follow the first's, so its indices move up by the first's
            // vertex count: with 24 vertices in a, index 0 of b becomes 24.
            var t = a.Triangles.Concat(b.Triangles.Select(i => i + a.VertexCount)).ToArray();
            return new Mesh("Stripes") { Vertices = v, Triangles = t, Uv = a.Uv.Concat(b.Uv).ToArray() };
        }
    }
}
