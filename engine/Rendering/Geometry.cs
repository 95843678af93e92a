/*
 * Supplies the value types that cameras and culling compute with, plus the pixel size of the
 * drawing surface. A camera without a target texture takes its size from Screen, scales its
 * viewport Rect by it to get a pixel Rect, and builds a Ray through a point in that. Bounds keeps
 * centre and half sizes, and derives its corners whenever a test or a growth step needs them.
 */
using System.Numerics;

namespace Loom;

/// <summary>A half-line from <see cref="Origin"/> along a unit <see cref="Direction"/>.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var len = direction.Length();
        // Unit length makes the distance in GetPoint a world distance. A direction too short to
        // normalise becomes +Z rather than dividing by almost zero.
        Direction = len > 1e-12f ? direction / len : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray(origin {Origin}, direction {Direction})";
}

/// <summary>An axis-aligned box given by its centre and extents (half sizes).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Center;
    public Vector3 Extents;

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// Corners (0, 0, 0) and (4, 2, 2) become centre (2, 1, 1) and extents (2, 1, 1). Min must not
    /// exceed max on any axis, or that extent turns negative.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds other)
    {
        SetMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));
    }

    public readonly bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        var aMin = Min;
        var aMax = Max;
        var bMin = other.Min;
        var bMax = other.Max;
        // Boxes overlap only if their ranges meet on all three axes; a shared face is enough,
        // since the comparisons include equality.
        return aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
    }

    /// <summary>The box around this one after an affine transform.</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        // Absolute values stop a rotation's negative terms from cancelling, so the result encloses
        // all eight turned corners. It can be looser than the shape: extents (1, 1, 1) turned 45
        // degrees about Z become about (1.41, 1.41, 1). Translation moves only the centre.
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = c, Extents = ext };
    }

    /// <summary>
    /// Compares exactly, without tolerance, so boxes reached by different arithmetic may differ.
    /// </summary>
    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {Center}, extents {Extents})";
}

/// <summary>
/// A rectangle: for viewports in [0, 1] of the target, origin at the top left; for interface rects in local units,
/// (X, Y) is the bottom-left corner with +Y up.
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static readonly Rect Unit = new(0, 0, 1, 1);

    public float XMax => X + Width;
    /// <summary>
    /// The lower edge on screen for viewports, where Y runs down, but the upper edge for interface
    /// rects.
    /// </summary>
    public float YMax => Y + Height;

    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// The far edges are excluded, so a point on the border between two adjoining rects belongs to
    /// just one. An empty rect contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>The drawing surface's size in pixels: the window's, or a set size when running headless.</summary>
public static class Screen
{
    private static int _headlessWidth = 720;
    private static int _headlessHeight = 1280;

    /// <summary>
    /// The native size is asked for only once the window is ready; until then, and when headless,
    /// the stored size answers.
    /// </summary>
    public static int Width => EngineApp.IsWindowed && RenderSystem.WindowReady ? Raylib_cs.Raylib.GetScreenWidth() : _headlessWidth;

    public static int Height => EngineApp.IsWindowed && RenderSystem.WindowReady ? Raylib_cs.Raylib.GetScreenHeight() : _headlessHeight;

    /// <summary>The size cameras assume without a window (tests set it).</summary>
    public static void SetHeadlessSize(int width, int height)
    {
        // Zero or negative sizes become 1, which keeps the headless width and height positive.
        _headlessWidth = Math.Max(1, width);
        _headlessHeight = Math.Max(1, height);
    }
}
