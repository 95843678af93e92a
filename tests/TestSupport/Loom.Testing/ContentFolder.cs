/*
 * Points the engine at a new, uniquely named folder and back again on disposal. The content path
 * is shared static state, so overlapping instances must be disposed in reverse order of creation.
 */
using System.Text;

namespace Loom.Testing;

/// <summary>A temporary content folder that the engine reads instead of the game's, put back when disposed.</summary>
public sealed class ContentFolder : IDisposable
{
    private readonly string _previous;

    public ContentFolder()
    {
        _previous = EngineApp.DataPath;
        Root = Path.Combine(Path.GetTempPath(), "loom-content", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Scenes"));
        EngineApp.SetContentPath(Root);
        // Anything cached from the previous folder would otherwise still be served.
        Resources.ClearCache();
    }

    public string Root { get; }

    public string Write(string relative, byte[] bytes)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        // The old path returns before the folder is deleted, so the engine never points at a
        // missing one.
        EngineApp.SetContentPath(_previous);
        Resources.ClearCache();
        TestHost.DeleteFolder(Root);
    }
}
