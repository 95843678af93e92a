using Loom;

namespace GameCore.Utils
{
    /// <summary>No behaviour.</summary>
    public class WheelColliderEditor : Component
    {
    }
}
