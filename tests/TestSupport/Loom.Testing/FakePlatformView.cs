using System.Numerics;

namespace Loom.Testing;

/// <summary>
/// A platform view over a rectangle of the window (pixels from the top-left), as a native banner or a full-window ad
/// would be, shown until told otherwise; <see cref="Band"/> makes a banner's band along the bottom of the window.
/// </summary>
public sealed class FakePlatformView(Rect area, float bottomCover = 0f, bool takesBack = false) : IPlatformView
{
    public bool Shown { get; set; } = true;
    public bool WantsBack { get; set; } = takesBack;
    public float Cover { get; set; } = bottomCover;
    public int BackKeys { get; private set; }

    public bool TakesPress(Vector2 windowPoint) => Shown && area.Contains(windowPoint);

    public bool TakesBackKey()
    {
        if (!Shown || !WantsBack)
        {
            return false;
        }

        BackKeys++;
        return true;
    }

    public float BottomCover => Shown ? Cover : 0f;

    /// <summary>A band <paramref name="height"/> pixels high along the bottom of the window, registered.</summary>
    public static FakePlatformView Band(float height)
    {
        var view = new FakePlatformView(new Rect(0, Screen.Height - height, Screen.Width, height), height);
        PlatformViews.Add(view);
        return view;
    }
}
