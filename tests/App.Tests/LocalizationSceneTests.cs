using GamePlay.Interface;
using Loom;
using Label = Kestrane.UI.Label;

namespace App.Tests;

/// <summary>The localization test screen, run headless from the repository's content: the same labels in four languages.</summary>
public sealed class LocalizationSceneTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "app-tests", Guid.NewGuid().ToString("N"));
    private readonly List<string> _errors = new();
    private readonly LogMessageHandler _onLog;
    private readonly HeadlessHost _host;
    private readonly System.Globalization.CultureInfo _previousUiCulture = System.Globalization.CultureInfo.CurrentUICulture;

    public LocalizationSceneTests()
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
        System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo("en-US");
        // scene types are found in loaded assemblies
        _ = typeof(LanguageShowcase).Assembly;
        _ = typeof(App.FrameworkStarter).Assembly;
        _host = new HeadlessHost(new HostOptions
        {
            FirstScene = "Localization",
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
        System.Globalization.CultureInfo.CurrentUICulture = _previousUiCulture;
        Directory.Delete(_data, recursive: true);
    }

    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, "Scenes", "Localization.scene.json")))
            {
                return content;
            }
        }

        throw new DirectoryNotFoundException("the repository's content folder");
    }

    private static string Shown(string name) => SceneObject.Find(name)!.GetComponent<Label>()!.text;

    [Fact]
    public void The_labels_switch_through_english_russian_japanese_and_arabic_at_run_time()
    {
        _host.RunFrame(1f / 60f);
        var showcase = SceneObject.Find("Showcase")!.GetComponent<LanguageShowcase>()!;
        var expected = new (string Language, string Title, string Coins)[]
        {
            ("English", "Slingshot Racer", "You earned 1,250 coins"),
            ("Russian", "Гонки на рогатке", "Ты заработал 1\u00A0250 монет"),
            ("Japanese", "パチンコレーサー", "1,250コインを獲得しました"),
            ("Arabic", "سباق المقلاع", string.Empty),
        };

        foreach (var (language, title, coins) in expected)
        {
            for (var i = 0; i < showcase.framesPerLanguage && Core.Localization?.ActiveLanguage?.Name != language; i++)
            {
                _host.RunFrame(1f / 60f);
            }

            Assert.Equal(language, Core.Localization!.ActiveLanguage?.Name);
            // Right-to-left titles are shown shaped and in display order.
            Assert.Equal(Core.Localization.ApplyBiDi(title), Shown("Title"));
            if (coins.Length > 0)
            {
                Assert.Equal(coins, Shown("Coins"));
            }
        }

        Assert.DoesNotContain(Shown("Body"), c => c is >= '\u0621' and <= '\u064A');
        Assert.True(_errors.Count == 0, string.Join(" | ", _errors));
    }
}
