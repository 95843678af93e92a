using System.Numerics;

namespace App.Tests;

/// <summary>Checks on where a screen's parts were laid out, in window pixels (top-left origin).</summary>
public static class ScreenLayout
{
    /// <summary>Every part lies inside the window down to <paramref name="bottom"/>, and no two overlap (half a pixel of slack).</summary>
    public static void AssertWholeAndApart(IReadOnlyList<(string Name, (Vector2 Min, Vector2 Max) Rect)> parts, int width, int height, float bottom)
    {
        foreach (var (name, (min, max)) in parts)
        {
            Assert.True(min.X >= -0.5f && min.Y >= -0.5f && max.X <= width + 0.5f && max.Y <= bottom,
                $"{name} at {min}..{max} leaves the {width}x{height} window" + (bottom < height ? $" or reaches below {bottom}" : string.Empty));
        }

        for (var i = 0; i < parts.Count; i++)
        {
            for (var j = i + 1; j < parts.Count; j++)
            {
                var (a, b) = (parts[i].Rect, parts[j].Rect);
                var overlap = MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X) > 0.5f &&
                              MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Min.Y, b.Min.Y) > 0.5f;
                Assert.False(overlap, $"{parts[i].Name} overlaps {parts[j].Name}");
            }
        }
    }
}
