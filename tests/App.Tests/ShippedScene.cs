using GameCore.UI;
using Loom;

namespace App.Tests;

/// <summary>
/// One of the game's own scenes run headless from the repository's content, with the framework and the game's start
/// hooks, as the app runs it; the errors it logs are collected. Frames are 1/60 s.
/// </summary>
public sealed class ShippedScene : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "app-tests", Guid.NewGuid().ToString("N"));
    private readonly LogMessageHandler _onLog;
    private readonly bool _sized;

    /// <param name="size">The window's size in pixels; the headless default without it.</param>
    /// <param name="content">Another content folder to run from (a copy of the repository's); the repository's without it.</param>
    public ShippedScene(string scene, (int Width, int Height)? size = null, string? content = null)
    {
        _onLog = (message, _, severity) =>
        {
            if (severity is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Assert)
            {
                Errors.Add(message);
            }
            else if (severity is LogSeverity.Warning)
            {
                Warnings.Add(message);
            }
        };
        EngineLog.PrintToConsole = false;
        EngineLog.MessageReceived += _onLog;
        Directory.CreateDirectory(_data);
        if (size is { } s)
        {
            _sized = true;
            Screen.SetHeadlessSize(s.Width, s.Height);
        }

        // scene types are found in loaded assemblies
        _ = typeof(StateSwitcher).Assembly;

        // The framework these scenes start asks for privacy consent; the player of a showcase accepts it at once.
        PrivacyPopup.AutoAcknowledge = true;
        Host = new HeadlessHost(new HostOptions
        {
            FirstScene = scene,
            PersistentDataPath = _data,
            ContentPath = content ?? RepositoryContent(scene),
            HookAssemblies = [typeof(GameController).Assembly, typeof(Core).Assembly],
        });
        Host.Start();
    }

    public HeadlessHost Host { get; }

    public List<string> Errors { get; } = new();

    public List<string> Warnings { get; } = new();

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Host.RunFrame(Dt);
        }
    }

    /// <summary>Runs frames until the condition holds, at most <paramref name="maxFrames"/>; false when it never did.</summary>
    public bool FramesUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Frames(1);
        }

        return condition();
    }

    public void Dispose()
    {
        PrivacyPopup.AutoAcknowledge = false;
        Host.Shutdown();
        if (Core.IsInitialized)
        {
            Core.Deinitialize();
        }

        EngineLog.MessageReceived -= _onLog;
        GameController.ResetForTests();
        Time.TimeScale = 1f;
        if (_sized)
        {
            Screen.SetHeadlessSize(720, 1280);
        }

        Directory.Delete(_data, recursive: true);
    }

    private static string RepositoryContent(string scene)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, "Scenes", scene + ".scene.json")))
            {
                return content;
            }
        }

        throw new DirectoryNotFoundException("the repository's content folder");
    }
}
