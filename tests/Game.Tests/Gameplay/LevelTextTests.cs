using GamePlay.Boost;
using Loom;

namespace Game.Tests.Gameplay;

/// <summary>The texts a level shows over the course, in every language the game has.</summary>
public sealed class LevelTextTests : IDisposable
{
    private readonly LevelPlayer _play = new(localized: true);

    public void Dispose() => _play.Dispose();

    [Fact]
    public void The_boost_prompt_speaks_the_players_language()
    {
        _play.Load("W1_Level1");
        // Shown as the tutorial shows it, then the language changes under it.
        var overlay = EngineObject.FindFirst<BoostTutorial>()!.overlay!;
        overlay.SetActive(true);
        var prompt = overlay.GetComponent<Loom.UI.Text>()!;
        var localization = global::Core.Localization!;
        var english = localization.GetString("boost_hint", "English");
        foreach (var language in localization.GetAllLanguages())
        {
            Assert.True(localization.TryGetString("boost_hint", language, out var translated), $"\"boost_hint\" has no {language.Name} translation");
            localization.SetActiveLanguage(language);
            _play.Frames(1);
            Assert.Equal(translated, prompt.text);
            Assert.True(language.Name == "English" || translated != english, $"{language.Name} shows the English prompt");
        }

        Assert.Empty(_play.Game.Errors);
    }
}
