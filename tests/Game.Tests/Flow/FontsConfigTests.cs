/*
 * Checks how FontsConfig picks a font for a language, first on a config built in code and then on
 * the shipped asset.
 */
using GamePlay.Configs;
using Kestrane.Localization;
using Font = Loom.UI.Font;

namespace Game.Tests.Flow;

public sealed class FontsConfigTests
{
    [Fact]
    public void A_language_gets_the_font_of_the_first_setting_that_lists_its_culture_else_the_default()
    {
        using var game = new GameHost(startCore: false);
        // Font.System gives null when the font is not installed, and the default then stands in.
        var arabic = Font.System("DejaVu Sans") ?? Font.Default;
        var other = Font.Default;
        var config = new FontsConfig
        {
            defaultFont = Font.Default,
            specificLanguages =
            [
                new LanguageFontSetting { SettingName = "Arabic", CultureInfo = ["ar-EG", "ar-SA"], font = arabic },
                new LanguageFontSetting { SettingName = "Arabic too", CultureInfo = ["ar-SA"], font = other },
            ],
        };

        // Both settings list ar-SA, so the order of the array decides. A culture that no setting
        // lists and a null language both end at the default.
        Assert.Same(arabic, config.GetFont(new Language("Arabic", "العربية", "ar-SA", rightToLeft: true)));
        Assert.Same(Font.Default, config.GetFont(new Language("Klingon", "Klingon", "xx-INVALID")));
        Assert.Same(Font.Default, config.GetFont(null));
    }

    [Fact]
    public void The_shipped_asset_loads_with_the_interface_face_as_its_default()
    {
        using var game = new GameHost(startCore: false);
        // The asset is copied into this host's content before Instance is first read, since that
        // is where it is loaded from.
        game.WriteContent("Configs/FontsConfig.asset.json", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Configs", "FontsConfig.asset.json")));

        Assert.Equal("Comfortaa-Bold", FontsConfig.Instance?.defaultFont?.Name);
    }
}
