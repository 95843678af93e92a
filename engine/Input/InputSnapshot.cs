using System.Numerics;

namespace Loom;

/// <summary>What an input device reports for one frame.</summary>
public struct InputSnapshot
{
    /// <summary>Pointer position in window pixels, origin at the top left, y down.</summary>
    public Vector2 PointerPosition;
    public bool PointerDown;
    public Vector2 Scroll;
}
