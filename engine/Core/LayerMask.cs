/*
 * Packs layers 0 to 31 into the bits of an int and converts implicitly both ways, so masks can
 * stand in for plain integers.
 */
namespace Loom;

/// <summary>A set of layers as a bit mask.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    /// <summary>
    /// Layer 31 is the sign bit, so the result is compared with zero rather than tested as
    /// positive.
    /// </summary>
    public bool Contains(int layer) => layer is >= 0 and <= 31 && (Value & (1 << layer)) != 0;

    public static LayerMask Of(params int[] layers)
    {
        var v = 0;
        foreach (var l in layers)
        {
            if (l is >= 0 and <= 31)
            {
                v |= 1 << l;
            }
        }

        return new LayerMask(v);
    }

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);
}
