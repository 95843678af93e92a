using System.Numerics;

namespace Loom.UI;

/// <summary>One graphic the pointer is over.</summary>
public struct RaycastResult
{
    public SceneObject? gameObject;
    public GraphicRaycaster? module;
    public Graphic? graphic;

    /// <summary>Distance from the camera for camera and world canvases; 0 on overlays.</summary>
    public float distance;

    /// <summary>Place in the list of results, top-most first.</summary>
    public int index;

    public int sortingOrder;

    /// <summary>Window pixels from the top-left.</summary>
    public Vector2 screenPosition;

    public readonly bool isValid => gameObject is not null && !gameObject.IsDestroyed;
}
