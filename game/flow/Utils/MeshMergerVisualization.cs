/*
 * Keeps the recorded rectangles in static lists, because the component destroys its own object on
 * Awake. AddChunk and AddItemToChank differ only in the list they fill; their Vector4 forms unpack
 * into the float forms, which end in Add. Add also raises the shared highest group number.
 */
using System.Numerics;
using Loom;

/// <summary>Records rectangles of merged mesh chunks for the editor; it never lives in the running game.</summary>
public class MeshMergerVisualization : Component
{
    public struct FourPoint
    {
        public float max_x;
        public float min_x;
        public float max_z;
        public float min_z;
        public int group;
        /// <summary>
        /// One value shared by chunks and items; Add only raises it, and DeleteChunks leaves it as
        /// it is.
        /// </summary>
        public static int maxGroup;
    }

    public static readonly List<FourPoint> chunks = new();
    public static readonly List<FourPoint> items = new();
    public static Color firstColour = new(0.2f, 0.8f, 0.3f);
    public static Color secondColour = new(0.9f, 0.3f, 0.2f);
    public static bool darkText;

    protected override void Awake() => Destroy(SceneObject);

    public static void AddChunk(float maxX, float minX, float maxZ, float minZ, int group) => Add(chunks, maxX, minX, maxZ, minZ, group);

    /// <summary>
    /// The vector is packed as max x, min x, max z, min z, so X and Y are both limits on the x
    /// axis.
    /// </summary>
    public static void AddChunk(Vector4 bounds, int group) => AddChunk(bounds.X, bounds.Y, bounds.Z, bounds.W, group);

    public static void AddItemToChank(float maxX, float minX, float maxZ, float minZ, int group) => Add(items, maxX, minX, maxZ, minZ, group);

    public static void AddItemToChank(Vector4 bounds, int group) => AddItemToChank(bounds.X, bounds.Y, bounds.Z, bounds.W, group);

    public static void DeleteChunks()
    {
        chunks.Clear();
        items.Clear();
    }

    public static void SwapColour()
    {
        (firstColour, secondColour) = (secondColour, firstColour);
        darkText = !darkText;
    }

    private static void Add(List<FourPoint> list, float maxX, float minX, float maxZ, float minZ, int group)
    {
        list.Add(new FourPoint { max_x = maxX, min_x = minX, max_z = maxZ, min_z = minZ, group = group });
        FourPoint.maxGroup = Math.Max(FourPoint.maxGroup, group);
    }
}
