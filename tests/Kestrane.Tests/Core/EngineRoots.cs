using Loom;

namespace Kestrane.Tests.Core;

/// <summary>
/// Points the engine's content and data folders at a temporary root and refreshes the framework's cached copies, as
/// the start hook does; puts both back and deletes the root when disposed.
/// </summary>
public sealed class EngineRoots : IDisposable
{
    private readonly string previousContent = EngineApp.DataPath;
    private readonly string previousPersistent = EngineApp.PersistentDataPath;

    public EngineRoots()
    {
        Root = Path.Combine(Path.GetTempPath(), "kestrane-files", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "content", "StreamingAssets"));
        MoveEngineTo(Root);
        Kestrane.Engine.Application.CacheRuntimeValues();
    }

    public string Root { get; }

    /// <summary>Moves the engine's folders under <paramref name="root"/> without refreshing the cached copies.</summary>
    public static void MoveEngineTo(string root)
    {
        EngineApp.SetContentPath(Path.Combine(root, "content"));
        EngineApp.SetPersistentDataPath(Path.Combine(root, "persistent"));
    }

    public void Dispose()
    {
        EngineApp.SetContentPath(previousContent);
        EngineApp.SetPersistentDataPath(previousPersistent);
        Kestrane.Engine.Application.CacheRuntimeValues();
        TestHost.DeleteFolder(Root);
    }
}
