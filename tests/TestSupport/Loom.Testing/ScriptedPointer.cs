using System.Numerics;
using Loom.UI;

namespace Loom.Testing;

/// <summary>
/// The player's finger over the headless host's scripted input: every press, move and release is followed by one
/// frame, so the event system sees each step as a device would report it. Positions are window pixels from the
/// top-left corner.
/// </summary>
public sealed class ScriptedPointer(ScriptedInput input, Action frame)
{
    /// <summary>How far a swipe moves before its measured part, past the event system's drag threshold.</summary>
    public const float SwipeLead = 12f;

    public ScriptedInput Input { get; } = input;

    public Vector2 Position => Input.PointerPosition;

    public void Press(Vector2 at)
    {
        Input.Press(at);
        frame();
    }

    /// <summary>Moves in <paramref name="steps"/> equal steps from where the pointer is, one frame each.</summary>
    public void MoveTo(Vector2 to, int steps = 1)
    {
        var from = Input.PointerPosition;
        for (var i = 1; i <= steps; i++)
        {
            Input.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            frame();
        }
    }

    public void Release()
    {
        Input.Release();
        frame();
    }

    public void Click(Vector2 at)
    {
        Press(at);
        Release();
    }

    /// <summary>
    /// Presses at <paramref name="from"/>, starts a drag just past the threshold, then moves the pointer by
    /// <paramref name="delta"/> so that the release comes <paramref name="seconds"/> (frames of <paramref name="frameTime"/>)
    /// after the first drag event. Content under a canvas of one unit per pixel moves by exactly <paramref name="delta"/>, Y flipped.
    /// </summary>
    public void Swipe(Vector2 from, Vector2 delta, float seconds, float frameTime = TestHost.FrameTime)
    {
        var lead = Vector2.Normalize(delta) * SwipeLead;
        Press(from);
        MoveTo(from + lead);
        MoveTo(from + lead + delta, Math.Max(1, (int)MathF.Round(seconds / frameTime) - 1));
        Release();
    }

    /// <summary>The window pixel at the centre of a rect transform (plus an offset), once the canvases are placed.</summary>
    public static Vector2 ScreenOf(RectTransform rt, Vector2 offset = default)
    {
        Canvas.ForceUpdateCanvases();
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(c.X + offset.X, Screen.Height - c.Y + offset.Y);
    }

    /// <summary>The window pixels a rect transform covers, top-left and bottom-right, once the canvases are placed.</summary>
    public static (Vector2 Min, Vector2 Max) ScreenRect(RectTransform rt)
    {
        Canvas.ForceUpdateCanvases();
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var a = new Vector2(corners[0].X, Screen.Height - corners[2].Y);
        var b = new Vector2(corners[2].X, Screen.Height - corners[0].Y);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
