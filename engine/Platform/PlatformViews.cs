using System.Numerics;

namespace Loom;

/// <summary>
/// The platform's views over the game (<see cref="IPlatformView"/>). <see cref="Input"/> hides from the game a press
/// that starts on one of them and the back key one of them takes; the interface reads <see cref="BottomCover"/> to keep
/// its buttons clear of a banner.
/// </summary>
public static class PlatformViews
{
    private static readonly List<IPlatformView> Views = [];

    public static void Add(IPlatformView view)
    {
        if (!Views.Contains(view))
        {
            Views.Add(view);
        }
    }

    public static void Remove(IPlatformView view) => Views.Remove(view);

    /// <summary>The highest band along the window's bottom edge that a view covers now, in window pixels.</summary>
    public static float BottomCover
    {
        get
        {
            var cover = 0f;
            for (var i = 0; i < Views.Count; i++)
            {
                var c = Views[i].BottomCover;
                if (c > cover && float.IsFinite(c))
                {
                    cover = c;
                }
            }

            return cover;
        }
    }

    internal static bool TakesPress(Vector2 windowPoint)
    {
        for (var i = 0; i < Views.Count; i++)
        {
            if (Views[i].TakesPress(windowPoint))
            {
                return true;
            }
        }

        return false;
    }

    internal static bool TakesBackKey()
    {
        // One view at most acts on a press of the key.
        for (var i = 0; i < Views.Count; i++)
        {
            if (Views[i].TakesBackKey())
            {
                return true;
            }
        }

        return false;
    }

    internal static void Reset() => Views.Clear();
}
