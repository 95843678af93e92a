namespace Loom.UI;

/// <summary>
/// Clips what lies below it to its rectangle, for drawing and for the pointer alike (a scroll view's viewport).
/// The clip is the rectangle's box on screen, so a rotated mask clips to the box around it.
/// </summary>
public sealed class RectMask2D : UIBehaviour
{
}
