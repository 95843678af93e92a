using System.Diagnostics;
using System.Reflection;

namespace Loom.Testing;

/// <summary>
/// A headless host over a fresh data folder and content folder, driven by a manual clock that moves with every frame.
/// It records every engine log line (and keeps the console quiet), runs frames, holds the scripted pointer, and is
/// shut down and cleaned up when disposed. The hosts of the layers above derive from it and add their own start-up.
/// </summary>
public class TestHost : IDisposable
{
    /// <summary>The length of a frame unless a test says otherwise.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>How many frames <see cref="FramesUntil"/> runs at most unless told.</summary>
    public const int DefaultMaxFrames = 600;

    private readonly bool _ownsRoot;
    private bool _quit;
    private bool _disposed;

    /// <param name="firstScene">The scene the host loads at start; an empty scene without it.</param>
    /// <param name="clock">The real-time clock; a fresh manual one without it.</param>
    /// <param name="start">Starts the host (hooks, first scene); a test that starts it itself passes false.</param>
    /// <param name="prepare">Runs once the folders exist and the log is recorded, before the engine host is made.</param>
    /// <param name="beforeStart">Runs after the engine host is made, before it starts.</param>
    /// <param name="runStartHooks">Runs the start hooks of <paramref name="hookAssemblies"/> (of every loaded assembly that references the engine without them).</param>
    /// <param name="repositoryContent">Reads the game's own content (copied beside the test binary) instead of a scratch folder.</param>
    /// <param name="contentPath">Reads this content folder instead of a scratch folder.</param>
    /// <param name="rootPath">A folder that outlives this host (it is not deleted), so a later host over it is the app's next start.</param>
    /// <param name="dataPath">A data folder of the test's own instead of one under the root.</param>
    /// <param name="scratchFolder">The folder under the system's temporary folder that fresh roots go to.</param>
    public TestHost(string? firstScene = null, ManualClock? clock = null, bool start = true, Action<TestHost>? beforeStart = null,
        bool runStartHooks = false, IReadOnlyList<Assembly>? hookAssemblies = null, bool repositoryContent = false, string? contentPath = null,
        string? rootPath = null, string? dataPath = null, Action<TestHost>? prepare = null, string scratchFolder = "loom-tests")
    {
        _ownsRoot = rootPath is null;
        RootPath = rootPath ?? Path.Combine(Path.GetTempPath(), scratchFolder, Guid.NewGuid().ToString("N"));
        DataPath = dataPath ?? Path.Combine(RootPath, "data");
        ContentPath = contentPath ?? (repositoryContent ? RepositoryContentPath : Path.Combine(RootPath, "content"));
        Directory.CreateDirectory(DataPath);
        if (!repositoryContent && contentPath is null)
        {
            Directory.CreateDirectory(Path.Combine(ContentPath, SceneManager.SceneFolder));
        }

        Journal.Clear();
        Log = new LogCapture();
        Clock = clock ?? new ManualClock();
        prepare?.Invoke(this);
        Host = new HeadlessHost(new HostOptions
        {
            FirstScene = firstScene,
            PersistentDataPath = DataPath,
            ContentPath = ContentPath,
            Clock = Clock,
            RunStartHooks = runStartHooks,
            HookAssemblies = hookAssemblies,
        });
        Pointer = new ScriptedPointer(Host.ScriptedInput, () => Frames(1));
        beforeStart?.Invoke(this);
        if (start)
        {
            Host.Start();
        }
    }

    /// <summary>The game's content as copied beside the test binary.</summary>
    public static string RepositoryContentPath => Path.Combine(AppContext.BaseDirectory, "content");

    public HeadlessHost Host { get; }
    public ManualClock Clock { get; }
    public string RootPath { get; }
    public string DataPath { get; }
    public string ContentPath { get; }
    public LogCapture Log { get; }
    public ScriptedInput Input => Host.ScriptedInput;

    /// <summary>The scripted pointer; each of its steps runs one frame of <see cref="FrameTime"/>.</summary>
    public ScriptedPointer Pointer { get; }

    /// <summary>Error, exception and assert lines logged so far.</summary>
    public IReadOnlyList<string> Errors => Log.Errors;

    public IReadOnlyList<string> Warnings => Log.Warnings;

    /// <summary>The lines of these severities; every line when none is given.</summary>
    public IReadOnlyList<string> LogLines(params LogSeverity[] severities) => Log.Of(severities);

    public bool Logged(string text) => Log.Logged(text);

    public int CountLogged(string text) => Log.CountLogged(text);

    public void ClearLogs() => Log.Clear();

    /// <summary>Runs frames and moves the real-time clock with them.</summary>
    public void Frames(int count, float dt = FrameTime)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(dt);
            Host.RunFrame(dt);
        }
    }

    /// <summary>
    /// Runs frames until the condition holds, checking it before each frame and once more after the last; at most
    /// <paramref name="maxFrames"/> frames. Returns whether it held.
    /// </summary>
    public bool FramesUntil(Func<bool> condition, int maxFrames = DefaultMaxFrames, float dt = FrameTime)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Frames(1, dt);
        }

        return condition();
    }

    /// <summary>
    /// Runs frames until the condition holds, checking it before each frame, for at most <paramref name="seconds"/> of
    /// wall-clock time; returns whether it held. For work on other threads (file reads, downloads, local servers):
    /// headless frames take microseconds, so each frame is followed by a short real pause.
    /// </summary>
    public bool FramesUntilWithinSeconds(Func<bool> condition, double seconds = 10, float dt = FrameTime)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Frames(1, dt);
            Thread.Sleep(2);
        }

        return true;
    }

    /// <summary>Writes content/Scenes/NAME.scene.json.</summary>
    public string WriteScene(string name, string json) =>
        WriteContent(Path.Combine(SceneManager.SceneFolder, name + SceneManager.SceneExtension), json);

    /// <summary>Writes content/PATH.template.json.</summary>
    public string WriteTemplate(string resourcePath, string json) => WriteContent(resourcePath + Resources.TemplateExtension, json);

    /// <summary>Writes a file under the content folder.</summary>
    public virtual string WriteContent(string relativePath, string text)
    {
        var full = Path.Combine(ContentPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    /// <summary>Ends the run as a quit does; the folders stay. Later lines are no longer recorded.</summary>
    public void Quit()
    {
        if (_quit)
        {
            return;
        }

        _quit = true;
        ShutDown();
        Log.Dispose();
        AfterQuit();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Quit();
        if (_ownsRoot)
        {
            DeleteFolder(RootPath);
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Deletes a folder and what it holds; one still in use is left behind.</summary>
    public static void DeleteFolder(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Stops the engine host; a layer above stops what it started around it, still while the log is recorded.</summary>
    protected virtual void ShutDown() => Host.Shutdown();

    /// <summary>Puts back what the layer above changed for this run, once the log is no longer recorded.</summary>
    protected virtual void AfterQuit()
    {
    }
}
