using Kestrane.Data;
using Kestrane.Engine;
using Kestrane.Tests.Host;
using Loom;

namespace Kestrane.Tests.Data;

/// <summary>
/// The framework with the component host and the data service over a temporary preference store. A restart drops
/// the store's memory and reads its file again, as a new run of the app would.
/// </summary>
public sealed class DataFixture : IDisposable
{
    public DataFixture(string? dataNode = null, bool start = true)
    {
        Framework = new FrameworkFixture(ConfigWith(dataNode), [typeof(IComponentHostService), typeof(IDataService)]);
        if (start)
        {
            Start();
        }
    }

    public FrameworkFixture Framework { get; }
    public DataService Service => (DataService)global::Core.Data!;
    public string StorePath => Prefs.FilePath;

    public static string ConfigWith(string? dataNode) =>
        "{\"servicesFacade\":{\"initializeCoreAutomatically\":false},\"diagnostics\":{\"throwExceptions\":true}"
        + (dataNode == null ? string.Empty : ",\"data\":" + dataNode) + "}";

    public void Start()
    {
        var done = false;
        global::Core.Initialize(ok => done = ok);
        Assert.True(done, "the framework did not start");
        Assert.True(global::Core.Data!.IsInitialized);
    }

    /// <summary>Stops the framework, forgets the store's memory and starts again over the same file.</summary>
    public void RestartFromDisk()
    {
        var stopped = false;
        global::Core.Deinitialize(() => stopped = true);
        Assert.True(stopped);
        Prefs.Open(StorePath);
        Start();
    }

    public void Frames(int count) => Framework.Frames(count);

    public bool Logged(string text) => Framework.Logged(text);

    public void Dispose()
    {
        SaveRequestBatcher.Clock = () => Time.RealtimeSinceStartup;
        Framework.Dispose();
    }
}
