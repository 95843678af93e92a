namespace Loom;

public enum LineAlignment
{
    /// <summary>The ribbon turns to face the camera.</summary>
    View,
    /// <summary>The ribbon lies flat in the plane across its transform's +Z (turn the object so +Z points up for a line on the ground).</summary>
    TransformZ,
}
