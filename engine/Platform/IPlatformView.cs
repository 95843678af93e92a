using System.Numerics;

namespace Loom;

/// <summary>
/// A view of the platform's own drawn over the game, as a phone's native ad views are: the presses that start on it
/// and the back key while it wants it are its own, never the game's, and it may keep a band along the bottom edge of
/// the window covered. Registered with <see cref="PlatformViews"/>.
/// </summary>
public interface IPlatformView
{
    /// <summary>Whether a press starting at <paramref name="windowPoint"/> (window pixels from the top-left) lands on the view now.</summary>
    bool TakesPress(Vector2 windowPoint);

    /// <summary>The back key went down: whether the view takes it (and acts on it later in the frame).</summary>
    bool TakesBackKey();

    /// <summary>How many pixels of the window's bottom edge the view covers now: 0 when none, or when it covers the whole window.</summary>
    float BottomCover { get; }
}
