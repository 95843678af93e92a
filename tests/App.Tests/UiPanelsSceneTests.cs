using GameCore.UI;
using Loom;

namespace App.Tests;

/// <summary>The panels showcase scene, run headless from the repository's content: it walks its states with the game paused.</summary>
public sealed class UiPanelsSceneTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "app-tests", Guid.NewGuid().ToString("N"));
    private readonly List<string> _errors = new();
    private readonly LogMessageHandler _onLog;
    private readonly HeadlessHost _host;

    public UiPanelsSceneTests()
    {
        _onLog = (message, _, severity) =>
        {
            if (severity is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Assert)
            {
                _errors.Add(message);
            }
        };
        EngineLog.PrintToConsole = false;
        EngineLog.MessageReceived += _onLog;
        Directory.CreateDirectory(_data);
        // scene types are found in loaded assemblies
        _ = typeof(StateSwitcher).Assembly;
        _host = new HeadlessHost(new HostOptions
        {
            FirstScene = "UiPanels",
            PersistentDataPath = _data,
            ContentPath = RepositoryContent(),
            HookAssemblies = [typeof(GameController).Assembly, typeof(Core).Assembly],
        });
        _host.Start();
    }

    public void Dispose()
    {
        _host.Shutdown();
        if (Core.IsInitialized)
        {
            Core.Deinitialize();
        }

        EngineLog.MessageReceived -= _onLog;
        GameController.ResetForTests();
        Directory.Delete(_data, recursive: true);
    }

    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, "Scenes", "UiPanels.scene.json")))
            {
                return content;
            }
        }

        throw new DirectoryNotFoundException("the repository's content folder");
    }

    private static UiAnimation Panel(string name) => SceneObject.Find(name) is { } o
        ? o.GetComponent<UiAnimation>()!
        : EngineObject.FindAll<UiAnimation>(includeInactive: true).Single(p => p.Name == name);

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _host.RunFrame(1f / 60f);
        }
    }

    [Fact]
    public void The_menu_then_the_pause_popup_slide_in_while_the_game_is_paused()
    {
        Frames(60);
        Assert.True(_errors.Count == 0, string.Join(" | ", _errors));
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(GameState.MAIN_MENU, GameController.Instance!.CurrentGameState);
        Assert.True(Panel("Menu Panel").IsShowed);
        Assert.False(Panel("Pause Panel").IsShowed);

        Frames(80);
        Assert.Equal(GameState.PAUSE, GameController.Instance!.CurrentGameState);
        Assert.True(Panel("Pause Panel").IsShowed);
        Assert.True(Panel("Dim").IsShowed);
        Assert.False(Panel("Menu Panel").SceneObject.ActiveSelf);
        Assert.Equal(1f, Panel("Pause Panel").canvasGroup!.alpha);
        Assert.Empty(_errors);
    }
}
