using System.Numerics;

namespace Loom.UI;

/// <summary>One graphic the pointer is over.</summary>
public struct RaycastResult
{
    public SceneObject? GameObject;
    public GraphicRaycaster? Module;
    public Graphic? Graphic;

    /// <summary>Distance from the camera for camera and world canvases; 0 on overlays.</summary>
    public float Distance;

    /// <summary>Place in the list of results, top-most first.</summary>
    public int Index;

    public int SortingOrder;

    /// <summary>Window pixels from the top-left.</summary>
    public Vector2 ScreenPosition;

    public readonly bool IsValid => GameObject is not null && !GameObject.IsDestroyed;
}
