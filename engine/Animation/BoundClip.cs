namespace Loom;

/// <summary>A clip bound to one player's objects: for each of its curves, the slot of the value it drives (-1: skipped).</summary>
internal sealed class BoundClip(AnimationClip clip, int[] slots)
{
    public readonly AnimationClip Clip = clip;
    public readonly int[] Slots = slots;
}
