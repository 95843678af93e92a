using System.Numerics;

namespace Loom.UI;

/// <summary>What one root canvas shows and can be hit at, rebuilt each frame in hierarchy order.</summary>
internal sealed class CanvasFrame
{
    internal struct Item
    {
        public Graphic Graphic;
        public float Alpha;
        public int Clip;
        public GraphicRaycaster? Raycaster;
    }

    internal struct Batch
    {
        public uint Texture;
        public int Clip;
        public int Start;
        public int Count;

        /// <summary>Glyphs from a distance-field atlas, drawn through the text shader.</summary>
        public bool DistanceField;
    }

    public Item[] Items = new Item[64];
    public int ItemCount;

    /// <summary>The graphics the pointer can hit, bottom first.</summary>
    public Item[] Hits = new Item[64];
    public int HitCount;

    /// <summary>Clip rectangles in the canvas's screen space: window points from the bottom-left, +Y up.</summary>
    public readonly List<Rect> Clips = new();

    // The frame's vertices, batched by texture and clip, ready to hand to the GPU.
    public Vector3[] Positions = new Vector3[256];
    public Vector2[] Uvs = new Vector2[256];
    public uint[] Colors = new uint[256];

    /// <summary>Extra glyph thickness per vertex, read only for distance-field batches.</summary>
    public float[] Weights = new float[256];
    public int VertexCount;
    public readonly List<Batch> Batches = new();

    public void Add(ref Item[] list, ref int count, Item item)
    {
        if (count == list.Length)
        {
            Array.Resize(ref list, list.Length * 2);
        }

        list[count++] = item;
    }

    public void ReserveVertices(int count)
    {
        if (Positions.Length >= count)
        {
            return;
        }

        var size = Math.Max(count, Positions.Length * 2);
        Array.Resize(ref Positions, size);
        Array.Resize(ref Uvs, size);
        Array.Resize(ref Colors, size);
        Array.Resize(ref Weights, size);
    }
}
