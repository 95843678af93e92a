using Loom;

namespace GamePlay.Worlds;

/// <summary>A component of the old loading scene; it does nothing.</summary>
public sealed class LoadingScene : Component
{
}
