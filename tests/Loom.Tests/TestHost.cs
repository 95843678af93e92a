using Loom;

namespace Loom.Tests;

/// <summary>A headless host over a fresh data folder, shut down and cleaned up when disposed.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(string? firstScene = null, ManualClock? clock = null, bool start = true)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "loom-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Clock = clock ?? new ManualClock();
        Host = new HeadlessHost(new HostOptions
        {
            FirstScene = firstScene,
            PersistentDataPath = DataPath,
            Clock = Clock,
            RunStartHooks = false,
        });
        if (start)
        {
            Host.Start();
        }
    }

    public HeadlessHost Host { get; }
    public ManualClock Clock { get; }
    public string DataPath { get; }
    public ScriptedInput Input => Host.ScriptedInput;

    /// <summary>Runs frames and moves the real-time clock with them.</summary>
    public void Frames(int count, float dt = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(dt);
            Host.RunFrame(dt);
        }
    }

    public void Dispose()
    {
        Host.Shutdown();
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
