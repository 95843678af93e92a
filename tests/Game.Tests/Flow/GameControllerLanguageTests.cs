/*
 * Launches a game host over a temporary folder, up to twice, and checks which stored language is
 * active after each launch. Run puts the configuration and the service list in place before the
 * core starts, and the tests then work through the static core services. Two values are in play
 * under separate keys, one written by the controller and one by the localization service, and
 * UserDataValue reads such a key from the default local container. The first host has to quit
 * before the second one opens the same folder.
 */
using Kestrane.Data;
using Kestrane.Engine;
using Kestrane.Initialization;
using Kestrane.Localization;

namespace Game.Tests.Flow;

/// <summary>The controller's own stored language, applied after the localization service's, over two runs.</summary>
public sealed class GameControllerLanguageTests : IDisposable
{
    /// <summary>
    /// Three languages are needed: French and German for the two stored values to disagree, and
    /// English as the one that matches the culture set in Run.
    /// </summary>
    private const string Config = """
        {"servicesFacade":{"initializeCoreAutomatically":false},"diagnostics":{"throwExceptions":true},
         "localization":{"languages":[{"name":"English","translatedName":"English"},{"name":"French","translatedName":"Français"},{"name":"German","translatedName":"Deutsch"}]}}
        """;

    /// <summary>
    /// The random part keeps parallel or repeated tests apart, while both runs of one test share
    /// the folder, so the second finds what the first stored.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "game-tests", "lang-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Captured when the test object is built, because Run overwrites the culture; Dispose puts it
    /// back for the tests that follow.
    /// </summary>
    private readonly System.Globalization.CultureInfo previousUiCulture = System.Globalization.CultureInfo.CurrentUICulture;

    public void Dispose()
    {
        System.Globalization.CultureInfo.CurrentUICulture = previousUiCulture;
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private GameHost Run()
    {
        System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo("en-US");
        var game = new GameHost(root, startCore: false, beforeStart: g =>
        {
            g.WriteContent("Core/config.json", Config);
            // Set in the hook, ahead of StartCore, so that the core starts with these three
            // services.
            CoreInitializer.ServiceTypesProvider = () => [typeof(IComponentHostService), typeof(IDataService), typeof(ILocalizationService)];
        });
        game.StartCore();
        // The value is dropped; only the read matters, so that a controller is up before a test
        // touches the language.
        _ = game.Controller;
        return game;
    }

    [Fact]
    public void The_controllers_stored_language_wins_over_the_services_and_every_change_is_kept()
    {
        using (var first = Run())
        {
            global::Core.Localization!.SetActiveLanguage("French");
            Assert.Equal("French", UserDataValue(GameController.LanguageKey));

            // The service's own choice moves on without the controller hearing of it.
            global::Core.Data!.GetProperty(LocalizationService.ActiveLanguageKey, string.Empty, global::Core.Data.DefaultLocalContainerKey)!.Value = "German";
            first.Quit();
        }

        using var second = Run();

        // The service's key holds German and the controller's holds French, so French can only be
        // active if the controller's value was applied last.
        Assert.Equal("French", global::Core.Localization!.ActiveLanguage?.Name);
        global::Core.Localization.SetActiveLanguage("German");
        Assert.Equal("German", UserDataValue(GameController.LanguageKey));
    }

    [Fact]
    public void A_launch_reads_its_own_configuration_after_one_whose_framework_never_started()
    {
        // The start hook reads the minimal configuration of this launch; the framework is never started.
        using (new GameHost(startCore: false))
        {
        }

        using var game = Run();

        Assert.Equal(["English", "French", "German"], global::Core.Localization!.GetAllLanguageNames());
    }

    private static string UserDataValue(string key) =>
        global::Core.Data!.GetProperty(key, string.Empty, global::Core.Data.DefaultLocalContainerKey)!.Value;
}
