using Loom;

namespace GameEditor
{
    /// <summary>No behaviour.</summary>
    public class EnvLodGenerator : Component
    {
    }
}
