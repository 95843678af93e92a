public static class EngineExtensions
{
    /// <summary>The mask has the bit of <paramref name="layer"/> (shift count modulo 32).</summary>
    public static bool Contains(this Loom.LayerMask layerMask, int layer)
    {
        var mask = layerMask.Value;
        return mask == (mask | (1 << layer));
    }
}
