using System.Diagnostics;
using Loom;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;

namespace Norva.Tests;

/// <summary>
/// One run of the game for the ad layer: a headless host over a scratch content folder and a data folder (which a
/// second host may share, as the next start of the app), the desktop plug-ins installed with the given settings, and
/// every engine log line recorded.
/// </summary>
public sealed class SdkHost : IDisposable
{
    public const string PlistHead = """<?xml version="1.0" encoding="UTF-8"?><!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd"><plist version="1.0">""";

    private readonly bool _ownsRoot;
    private readonly List<(LogSeverity Severity, string Message)> _logs = [];
    private readonly LogMessageHandler _onLog;

    /// <param name="root">A folder that outlives this run, so the next host is the next start of the app.</param>
    public SdkHost(DesktopPluginSettings? settings = null, string? root = null, Dictionary<string, string>? localConfiguration = null,
        bool installPlugins = true)
    {
        _ownsRoot = root is null;
        Root = root ?? Path.Combine(Path.GetTempPath(), "norva-tests", Guid.NewGuid().ToString("N"));
        ContentPath = Path.Combine(Root, "content");
        DataPath = Path.Combine(Root, "data");
        Directory.CreateDirectory(Path.Combine(ContentPath, SceneManager.SceneFolder));
        Directory.CreateDirectory(DataPath);
        if (localConfiguration is not null)
        {
            WriteLocalConfiguration(localConfiguration);
        }

        ResetLayer();
        EngineLog.PrintToConsole = false;
        _onLog = (message, _, severity) =>
        {
            lock (_logs)
            {
                _logs.Add((severity, message));
            }
        };
        EngineLog.MessageReceived += _onLog;
        Clock = new ManualClock();
        Host = new HeadlessHost(new HostOptions { PersistentDataPath = DataPath, ContentPath = ContentPath, Clock = Clock, RunStartHooks = false });
        Host.Start();
        Settings = settings ?? new DesktopPluginSettings();
        if (installPlugins)
        {
            DesktopPlugins.Install(Settings);
        }
    }

    public string Root { get; }
    public string ContentPath { get; }
    public string DataPath { get; }
    public ManualClock Clock { get; }
    public HeadlessHost Host { get; }
    public DesktopPluginSettings Settings { get; }

    public IReadOnlyList<(LogSeverity Severity, string Message)> Logs
    {
        get
        {
            lock (_logs)
            {
                return _logs.ToList();
            }
        }
    }

    public IEnumerable<string> Lines => Logs.Select(l => l.Message);

    public bool Logged(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public int CountLogged(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    public void WriteContent(string relativePath, string text)
    {
        var path = Path.Combine(ContentPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        Resources.ClearCache();
    }

    public void WriteLocalConfiguration(Dictionary<string, string> values)
    {
        var entries = string.Concat(values.Select(p => $"<key>{p.Key}</key><string>{p.Value}</string>"));
        WriteContent(NorvaSDK.LocalConfigurationResource + ".xml", PlistHead + "<dict>" + entries + "</dict></plist>");
    }

    /// <summary>Runs frames of the given length, moving the real-time clock with them.</summary>
    public void Frames(int count, float dt = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(dt);
            Host.RunFrame(dt);
        }
    }

    /// <summary>Runs short frames until the condition holds, giving worker threads real time; false after the wall-clock limit.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10, float dt = 1f / 60f)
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

    public string DataFile(string relativePath) => Path.Combine(DataPath, relativePath);

    public void Dispose()
    {
        Host.Shutdown();
        EngineLog.MessageReceived -= _onLog;
        ResetLayer();
        if (_ownsRoot)
        {
            DeleteRoot(Root);
        }
    }

    public static void DeleteRoot(string root)
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void ResetLayer()
    {
        NorvaSDK.ResetState();
        FirebaseRemoteConfig.ResetState();
        FirebaseManager.ResetState();
        AnalyticsConsent.ResetState();
        NativeCalls.ResetState();
        AdImpressionTracker.ResetState();
        AndroidUtils.hmsOnlyCached = false;
        AndroidUtils.hmsOnlyValue = false;
        WhitelistMechanism.instance = null;
    }
}

/// <summary>A folder that outlives one run, so a second <see cref="SdkHost"/> over it is the next start of the app.</summary>
public sealed class TempRoot : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "norva-tests", Guid.NewGuid().ToString("N"));

    public void Dispose() => SdkHost.DeleteRoot(Path);
}
