/*
 * Checks the real AdsConfig asset and the real localization data from the repository, not values
 * made up by a test. A GameHost receives copies of both files before it starts, then the tests
 * load the config through Resources and look its toast key up in the localization service. A new
 * placement, video kind or language has to keep these checks passing.
 */
using GamePlay.Monetization;
using Loom;

namespace Game.Tests.Monetization;

/// <summary>The shipped ad pacing data: every kind of video has a placement, and its toast speaks every language.</summary>
public sealed class AdsContentTests : IDisposable
{
    /// <summary>
    /// The files must be in place before the host starts, hence the beforeStart callback. The
    /// service list is cut down to the three types these tests need. xUnit creates the class anew
    /// for each test, so each gets its own host.
    /// </summary>
    private readonly GameHost _game = new(beforeStart: host =>
    {
        Copy(host, "Configs/AdsConfig.asset.json");
        Copy(host, "Core/config.json");
        Kestrane.Initialization.CoreInitializer.ServiceTypesProvider = () =>
            [typeof(Kestrane.Engine.IComponentHostService), typeof(Kestrane.Data.IDataService), typeof(Kestrane.Localization.ILocalizationService)];
    });

    public void Dispose() => _game.Dispose();

    private static void Copy(GameHost host, string file) =>
        host.WriteContent(file, File.ReadAllText(Path.Combine(TestHost.RepositoryContentPath, file)));

    /// <summary>
    /// A missing asset throws here with a clear message instead of surfacing later as a null
    /// reference.
    /// </summary>
    private static AdsConfig Shipped => Resources.Load<AdsConfig>(AdsConfig.ResourcePathName) ?? throw new InvalidOperationException("no shipped AdsConfig");

    [Fact]
    public void Every_kind_of_rewarded_video_has_its_own_placement_and_interstitials_have_one_too()
    {
        var config = Shipped;
        foreach (var kind in Enum.GetValues<AdsConfig.VideoAdEnum>())
        {
            // Only the first entry of a kind has to exist and carry a placement; a kind may have
            // several.
            var first = config.videoAdsConfigs.FirstOrDefault(v => v.Type == kind);
            Assert.True(first is not null && first.placement.Length > 0, $"no placement serves {kind}");
        }

        // Compares all entries, so two that share a placement fail even when they belong to the
        // same kind.
        Assert.Equal(config.videoAdsConfigs.Count, config.videoAdsConfigs.Select(v => v.placement).Distinct().Count());
        Assert.NotEmpty(config.interstitialPlacement);
        Assert.NotEmpty(config.bannerGameStates);
        Assert.NotEmpty(config.interstitialGameStates);
        Assert.True(config.videoNotAvailableMessageDuration > 0f);
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void The_video_not_available_toast_is_translated_in_every_language_the_game_ships()
    {
        var key = Shipped.VideoNotAvailableMessage;
        var localization = global::Core.Localization!;
        var english = localization.GetString(key, "English");
        // Getting the key itself back counts as having no translation.
        Assert.False(string.IsNullOrEmpty(english) || english == key, $"\"{key}\" has no English text");
        var languages = localization.GetAllLanguages().ToList();
        // The number is fixed, so shipping another language or dropping one means changing it
        // here.
        Assert.Equal(13, languages.Count);
        foreach (var language in languages)
        {
            Assert.True(localization.TryGetString(key, language, out var translated) && translated.Length > 0, $"\"{key}\" has no {language.Name} translation");
            // A text equal to the English one counts as untranslated, which catches copied entries
            // as well as a fallback to English.
            Assert.True(language.Name == "English" || translated != english, $"{language.Name} shows the English toast");
        }
    }
}
