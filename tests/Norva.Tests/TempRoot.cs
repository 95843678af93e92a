namespace Norva.Tests;

/// <summary>A folder that outlives one run, so a second <see cref="SdkHost"/> over it is the next start of the app.</summary>
public sealed class TempRoot : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "norva-tests", Guid.NewGuid().ToString("N"));

    public void Dispose() => TestHost.DeleteFolder(Path);
}
