/*
 * Computes edges, containment and overlap for whole-pixel rectangles, which window placement uses
 * to test stored places against monitors.
 */
using System.Globalization;

namespace Loom;

/// <summary>A rectangle on the desktop in screen pixels: the top-left corner and the size.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    /// <summary>
    /// Exclusive edge: X 10 and Width 5 give 15, the first column outside.
    /// </summary>
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool Contains(ScreenRect other) => other.X >= X && other.Y >= Y && other.Right <= Right && other.Bottom <= Bottom;

    public ScreenRect Intersect(ScreenRect other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var right = Math.Min(Right, other.Right);
        var bottom = Math.Min(Bottom, other.Bottom);
        // Rectangles that only touch give the all-zero rectangle, so callers can test Width.
        return right > x && bottom > y ? new ScreenRect(x, y, right - x, bottom - y) : default;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height} at {X},{Y}");
}
