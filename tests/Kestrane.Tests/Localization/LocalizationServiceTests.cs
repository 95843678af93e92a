/*
 * Checks the localization service inside a started framework: the language it starts in, how a
 * switch is matched, stored and announced, and which fonts it accepts for a language or a text.
 * Each test builds a config node with LocalizationFixture, calls Start with an optional device
 * culture and stored name, then reads Service, Stored and the log kept by Run. Start has to come
 * before any look at the service or its log. xUnit creates a new instance of the class for each
 * test case, so every case has its own fixture, and Dispose ends its run.
 */
using Kestrane.Localization;
using Kestrane.Utility;
using Loom;
using Font = Loom.UI.Font;

namespace Kestrane.Tests.Localization;

public sealed class LocalizationServiceTests : IDisposable
{
    private readonly LocalizationFixture runs = new();

    public void Dispose() => runs.Dispose();

    /// <summary>
    /// The rows separate the steps of the choice. A stored name beats the device (row 2), and a
    /// stored name that is not configured leads to the default, not to the device language (row 3).
    /// With no match for ja-JP and no "English" configured, "British English" is taken although
    /// Polish comes first; with Polish and Czech only, the first configured one is taken.
    /// </summary>
    public static TheoryData<string[], string, bool, string, string?, string?> StartUps => new()
    {
        // Configured languages, default language, forced default, device culture, stored name, expected active language.
        { ["English", "German"], "English", false, "de-DE", null, "German" },
        { ["English", "German"], "English", false, "en-US", "German", "German" },
        { ["English", "German"], "English", false, "de-DE", "Klingon", "English" },
        { ["English", "German"], "English", true, "de-DE", null, "English" },
        { ["Polish", "British English"], "English", false, "ja-JP", null, "British English" },
        { ["Polish", "Czech"], "English", false, "ja-JP", null, "Polish" },
        { ["English", "ChineseSimplified"], "English", false, "zh-CN", null, "ChineseSimplified" },
        { ["English", "Turkish"], "English", false, "tr-TR", null, "Turkish" },
    };

    [Theory]
    [MemberData(nameof(StartUps))]
    public void The_starting_language_comes_from_the_stored_name_the_device_and_the_fallbacks(
        string[] languages, string defaultLanguage, bool forceDefault, string device, string? stored, string? expected)
    {
        runs.Start(LocalizationFixture.Config(LocalizationFixture.Node(languages, defaultLanguage: defaultLanguage, forceDefault: forceDefault)), device, stored);

        Assert.Equal(expected, runs.Service.ActiveLanguage?.Name);
        // The outcome is written back however it was reached, so the stored "Klingon" of row 3 is
        // replaced by "English".
        Assert.Equal(expected, runs.Stored());
    }

    /// <summary>
    /// Both rows end in English, the first because no translation matches the device, the second
    /// because the stored name is unknown. They differ only in whether an error is logged.
    /// </summary>
    [Theory]
    [InlineData("ja-JP", null, false)]
    [InlineData("en-US", "Klingon", true)]
    public void Only_a_stored_language_that_is_gone_is_an_error_not_a_device_language_without_translation(string device, string? stored, bool error)
    {
        runs.Start(LocalizationFixture.Config(LocalizationFixture.Node(["English", "German"])), device, stored);

        Assert.Equal("English", runs.Service.ActiveLanguage?.Name);
        // The sequence of entries is searched, not one string, so a log entry has to equal this
        // text as a whole.
        Assert.Equal(error, runs.Run!.Log.Of(LogSeverity.Error).Contains("There's no language with identifier: 'Klingon' in the Localization Config."));
        // The count also rules out other errors: exactly one for the stored name, none for the
        // device language.
        Assert.Equal(error ? 1 : 0, runs.Run.Log.Of(LogSeverity.Error).Count());
    }

    [Fact]
    public void A_start_on_a_German_device_keeps_German_when_the_next_start_is_on_an_English_one()
    {
        var config = LocalizationFixture.Config(LocalizationFixture.Node(["English", "German"]));
        runs.Start(config, "de-DE");
        Assert.Equal("German", runs.Service.ActiveLanguage?.Name);
        // Ends the first run but keeps the stored name. The second start finds "German" there,
        // which wins over the en-US device.
        runs.Quit();

        runs.Start(config, "en-US");

        Assert.Equal("German", runs.Service.ActiveLanguage?.Name);
        Assert.True(runs.Run!.Logged("Language identifier after save: 'German'."));
    }

    /// <summary>
    /// An empty list is a valid configuration: no language becomes active, and a lookup falls back
    /// to the key it was given while the log says that the language was null.
    /// </summary>
    [Fact]
    public void Without_languages_the_start_succeeds_and_lookups_give_the_key()
    {
        runs.Start(LocalizationFixture.Config("""{"languages":[]}"""));

        Assert.Null(runs.Service.ActiveLanguage);
        Assert.Equal("x", runs.Service.GetString("x"));
        Assert.True(runs.Run!.Logged("Language passed to 'TryGetString' is null."));
    }

    /// <summary>
    /// Two wrong shapes: a string where the list of languages belongs, and a string in place of the
    /// whole node. Both must leave a running service with English active and at least one logged
    /// error.
    /// </summary>
    [Theory]
    [InlineData("""{"languages":"English"}""")]
    [InlineData("\"English\"")]
    public void A_localization_node_of_the_wrong_shape_is_logged_and_the_game_starts_in_English(string node)
    {
        runs.Start(LocalizationFixture.Config(node));

        Assert.Equal("English", runs.Service.ActiveLanguage?.Name);
        Assert.NotEmpty(runs.Run!.Log.Of(LogSeverity.Error));
    }

    [Fact]
    public void A_language_without_translations_is_not_started_in_while_another_has_them()
    {
        // Only English gets texts. The device is German and German is configured, so the device
        // match alone would choose it, as in the first row of StartUps; the missing translations
        // are what turn the choice to English.
        var texts = new Dictionary<string, IDictionary<string, string>> { ["English"] = new Dictionary<string, string> { ["play"] = "Play" } };
        runs.Start(LocalizationFixture.Config(LocalizationFixture.Node(["English", "German"], texts)), "de-DE");

        Assert.Equal("English", runs.Service.ActiveLanguage?.Name);
        Assert.True(runs.Run!.Logged("Language 'German' has no translations in the Localization Config; its texts show their keys."));
    }

    [Fact]
    public void Setting_a_language_ignores_case_stores_its_configured_name_and_tells_once()
    {
        runs.Start(LocalizationFixture.Config(LocalizationFixture.Node(["English", "French", "Turkish"])));
        var told = new List<string>();
        // Subscribed after the start, so the list holds only what the two calls below announce and
        // not the starting language.
        runs.Service.LanguageChanged += l => told.Add(l.Name);

        runs.Service.SetActiveLanguage("french");
        // French is already active by now and the names match without regard to case, so this call
        // must raise no second event.
        runs.Service.SetActiveLanguage("FRENCH");

        Assert.Equal("French", runs.Service.ActiveLanguage?.Name);
        Assert.Equal("French", runs.Stored());
        Assert.Equal(["French"], told);
    }

    /// <summary>
    /// Under Turkish rules "i" and "I" are not a pair: lowering "ENGLISH" gives a dotless "ı",
    /// which differs from the one in "english". A comparison that used the current culture would
    /// not find the language here.
    /// </summary>
    [Fact]
    public void Language_names_match_whatever_the_culture_of_the_process()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // Set before the start, so that reading the configuration and choosing the language run
        // under the Turkish culture as well, not just the switch below.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
        try
        {
            var texts = new Dictionary<string, IDictionary<string, string>> { ["ENGLISH"] = new Dictionary<string, string> { ["title"] = "Title" } };
            runs.Start(LocalizationFixture.Config(LocalizationFixture.Node(["ENGLISH", "Italian"], texts, defaultLanguage: "ENGLISH")), "it-IT");

            runs.Service.SetActiveLanguage("english");

            Assert.Equal("Title", runs.Service.GetString("title"));
        }
        finally
        {
            // The culture belongs to the thread and would otherwise stay Turkish for whatever runs
            // there next, even after a failed assertion.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// A refused name changes nothing: the active language stays and the log names the identifier
    /// that was not found.
    /// </summary>
    [Fact]
    public void An_unknown_language_is_refused_and_the_active_one_stays()
    {
        runs.Start(LocalizationFixture.Config(LocalizationFixture.Node(["English", "French"])));

        runs.Service.SetActiveLanguage("Klingon");

        Assert.Equal("English", runs.Service.ActiveLanguage?.Name);
        Assert.True(runs.Run!.Logged("There's no language with identifier: 'Klingon' in the Localization Config."));
    }

    /// <summary>
    /// Records the names it is told and whether it is registered, and can run an action in the
    /// middle of a notification.
    /// </summary>
    private sealed class Observer(Action<Observer>? onChange = null) : ILanguageChangeObserver
    {
        public List<string> Told { get; } = [];
        public bool Registered { get; private set; }

        public void OnRegisteredToLanguageChanges() => Registered = true;

        public void OnUnregisteredFromLanguageChanges() => Registered = false;

        public void OnLanguageChanged(ILanguage newLanguage)
        {
            // The name is recorded before the action runs, so an observer that unregisters itself
            // or throws still shows the change it was told about.
            Told.Add(newLanguage.Name);
            onChange?.Invoke(this);
        }

        /// <summary>
        /// Writes to the same list as the other overload, so a service that called both for one
        /// change would show the name twice.
        /// </summary>
        public void OnLanguageChanged(string newLanguage) => Told.Add(newLanguage);
    }

    [Fact]
    public void Observers_may_register_and_unregister_while_told_and_one_that_throws_does_not_stop_the_others()
    {
        runs.Start(LocalizationFixture.Config(LocalizationFixture.Node(["English", "French", "German"])));
        var service = runs.Service;
        var late = new Observer();
        // Unregisters itself while the first change is being told, so it hears "French" and must
        // miss "German".
        var leaving = new Observer(o => service.UnregisterILanguageChangeObserver(o));
        // Registers the same observer during both changes. It must not hear the change in
        // progress, so "French" is missing from its list, and the repeated registration must not
        // make it hear "German" twice.
        var inviting = new Observer(_ => service.RegisterILanguageChangeObserver(late));
        var failing = new Observer(_ => throw new InvalidOperationException("boom"));
        var steady = new Observer();
        // The steady observer is registered last, after those that alter the list or throw, so its
        // complete list shows that none of them cut the round short.
        foreach (var observer in new[] { leaving, inviting, failing, steady })
        {
            service.RegisterILanguageChangeObserver(observer);
        }

        // The event is a second channel beside the observers. It must be raised for both changes
        // although one observer throws each time.
        var raised = 0;
        service.LanguageChanged += _ => raised++;

        service.SetActiveLanguage("French");
        service.SetActiveLanguage("German");

        Assert.Equal(["French"], leaving.Told);
        Assert.False(leaving.Registered);
        Assert.Equal(["French", "German"], steady.Told);
        Assert.Equal(["German"], late.Told);
        Assert.Equal(2, raised);
        // The exception does not reach the caller of SetActiveLanguage; its message ends up in the
        // error log.
        Assert.Contains(runs.Run!.Log.Of(LogSeverity.Error), e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Stopping_the_service_unregisters_every_observer()
    {
        runs.Start(LocalizationFixture.Config(LocalizationFixture.Node(["English"])));
        var observer = new Observer();
        runs.Service.RegisterILanguageChangeObserver(observer);

        global::Core.Deinitialize();

        // Registered is cleared only by OnUnregisteredFromLanguageChanges, which the service
        // therefore has to call when it shuts down.
        Assert.False(observer.Registered);
    }

    /// <summary>
    /// Format items are left out of the glyph check, so "{日}" passes while a bare "日" fails; the
    /// number in the warning is its code point, U+65E5 = 26085. Wrong brackets only cause a
    /// warning: "a}b" still counts as shown.
    /// </summary>
    public static TheoryData<string, bool, string?> FontChecks => new()
    {
        // A translation, whether the interface face shows it, the warning it logs.
        { "{0} coins", true, null },
        { "{{literal}} {0:N0}", true, null },
        { "a}b", true, "Incorrect curly brackets sequence in phrase 'a}b'" },
        { "{0{1}}", true, "Incorrect curly brackets sequence in phrase '{0{1}}'" },
        { "日本語", false, "Unsupported character '日' (26085) in text \"日本語\"" },
        { "{日}", true, null },
    };

    [Theory]
    [MemberData(nameof(FontChecks))]
    public void A_font_shows_a_language_when_it_has_every_character_outside_the_format_items(string translation, bool shown, string? warning)
    {
        // The language has this one translation, so the answer for the whole language depends on
        // it alone.
        var texts = new Dictionary<string, IDictionary<string, string>> { ["English"] = new Dictionary<string, string> { ["t"] = translation } };
        runs.Start(LocalizationFixture.Config(LocalizationFixture.Node(["English"], texts)));
        var english = runs.Service.GetLanguage("English");

        Assert.Equal(shown, runs.Service.FontSupportsLanguage(Font.Default, english));
        // Taken after the first check, which may log a warning. The second check must repeat the
        // answer without adding a line.
        var lines = runs.Run!.Log.Lines.Count;
        Assert.Equal(shown, runs.Service.FontSupportsLanguage(Font.Default, english));
        Assert.Equal(lines, runs.Run.Log.Lines.Count); // worked out once
        if (warning is not null)
        {
            Assert.Contains(warning, runs.Run.Log.Warnings);
        }
    }

    public static TheoryData<string, bool, string?> TextChecks => new()
    {
        // A label's text, whether it keeps its font, the warning it logs.
        { "Play", true, null },
        // Presentation forms the interface face lacks: a label draws them from its fallback chain.
        { "Arabic  ·  \uFE94\uFEF4\uFE91\uFEAE\uFECC\uFEDF\uFE8D", true, null },
        // No font has an unassigned code point.
        { "a\u0378b", false, "Unsupported character \u0378 (888) in text \"a\u0378b\"" },
    };

    /// <summary>
    /// ValidateText returns either the font it was given or FontUtility.DefaultFont. A character
    /// missing from the font itself is no reason to replace it as long as a font in its fallback
    /// chain has it.
    /// </summary>
    [Theory]
    [MemberData(nameof(TextChecks))]
    public void A_text_keeps_its_font_when_the_label_draws_every_character_and_only_a_character_nothing_draws_is_unsupported(
        string text, bool kept, string? warning)
    {
        runs.Start(LocalizationFixture.Config(LocalizationFixture.Node(["English"])));
        // The replacement font is another face than the label's, so that keeping and replacing differ.
        var replacement = Font.System("DejaVu Sans");
        // A row that expects the font to be kept needs a chain that covers every character on this
        // machine. Where it does not, or where the replacement is not installed, the test returns
        // early and counts as passed, not as skipped.
        if (replacement is null || (kept && text.Any(c => !Loom.UI.FontChain.For(Font.Default).Covers(c))))
        {
            // The installed fonts are missing here (.ci/run installs them): nothing to tell apart.
            return;
        }

        // DefaultFont is static, so it is put back even when the check throws; otherwise later
        // tests would work with the replacement.
        var before = FontUtility.DefaultFont;
        FontUtility.DefaultFont = replacement;
        Font chosen;
        try
        {
            chosen = FontUtility.ValidateText(Font.Default, text);
        }
        finally
        {
            FontUtility.DefaultFont = before;
        }

        // Compared by reference: the very font object has to come back, not one that looks equal.
        Assert.Same(kept ? Font.Default : replacement, chosen);
        if (warning is null)
        {
            // Only warnings about characters are ruled out; others may be in the log.
            Assert.DoesNotContain(runs.Run!.Log.Warnings, w => w.StartsWith("Unsupported character", StringComparison.Ordinal));
        }
        else
        {
            Assert.Contains(warning, runs.Run!.Log.Warnings);
        }
    }

    [Fact]
    public void A_font_declared_unable_to_show_a_language_answers_false_without_looking_and_is_replaced()
    {
        // The only translation, "Play", is one the default font can draw, so a negative answer can
        // only come from the declaration. The translations sit under "english" while the language
        // is named "English".
        const string node = """
            {"languages":[{"name":"English","translatedName":"English"}],"languageTranslationsCollection":{"english":{"t":"Play"}},
             "fontsConfiguration":[{"fontName":"Comfortaa-Bold","unsupportedLanguages":["English"]}]}
            """;
        runs.Start(LocalizationFixture.Config(node));
        var other = Font.System("DejaVu Sans");

        Assert.False(runs.Service.FontSupportsLanguage(Font.Default, runs.Service.ActiveLanguage));
        // The declared font gives way to DefaultFont, while a font without a declaration, checked
        // below where it is installed, comes back unchanged.
        Assert.Same(FontUtility.DefaultFont, runs.Service.ValidateFontForCurrentLanguage(Font.Default));
        if (other is not null)
        {
            Assert.Same(other, runs.Service.ValidateFontForCurrentLanguage(other));
        }
    }

    /// <summary>
    /// A missing language and a missing font are each answered with false and a log entry of their
    /// own; neither call throws.
    /// </summary>
    [Fact]
    public void Font_checks_without_a_font_or_a_language_are_reported_and_answer_false()
    {
        runs.Start(LocalizationFixture.Config(LocalizationFixture.Node(["English"])));

        Assert.False(runs.Service.FontSupportsLanguage(Font.Default, null));
        Assert.False(runs.Service.FontSupportsLanguage(null!, runs.Service.ActiveLanguage));
        Assert.True(runs.Run!.Logged("Language cannot be null"));
        Assert.True(runs.Run.Logged("Font to validate cannot be null"));
    }

    [Fact]
    public void The_shipped_fonts_declare_exactly_the_languages_their_glyphs_cannot_show()
    {
        var shipped = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Core", "config.json")))!;
        var localization = shipped["localization"]!.AsObject();
        // Collected before the list is emptied below. A font declared twice makes ToDictionary
        // throw and so fails the test.
        var declared = localization["fontsConfiguration"]!.AsArray()
            .ToDictionary(f => (string)f!["fontName"]!, f => f!["unsupportedLanguages"]!.AsArray().Select(l => (string)l!).ToHashSet());
        // A declared language is answered without looking at the glyphs, so the declarations are
        // removed from the configuration. What the service then says comes from the fonts and can
        // be compared with what was declared.
        localization["fontsConfiguration"] = new System.Text.Json.Nodes.JsonArray();
        runs.Start(LocalizationFixture.Config(localization.ToJsonString()));

        // Keeps the comparison from passing on a configuration that lost its languages, where the
        // inner loop would have little or nothing to check.
        Assert.True(runs.Service.GetAllLanguages().Count >= 12);
        foreach (var (fontName, unsupported) in declared)
        {
            // The font is loaded by a path relative to the content, so each shipped file is first
            // copied into the content folder of this run.
            var fonts = Path.Combine(runs.Run!.ContentPath, "Fonts");
            Directory.CreateDirectory(fonts);
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "Fonts", fontName + ".ttf"), Path.Combine(fonts, fontName + ".ttf"), overwrite: true);
            var font = Loom.Resources.Load<Font>("Fonts/" + fontName);
            Assert.NotNull(font);
            Assert.Equal(fontName, font!.Name);
            foreach (var language in runs.Service.GetAllLanguages())
            {
                // Exactly one of the two has to hold. A language that is declared unsupported but
                // can be drawn gives true and true, and one that is neither declared nor drawable
                // gives false and false; both fail.
                Assert.True(runs.Service.FontSupportsLanguage(font, language) != unsupported.Contains(language.Name),
                    $"{fontName} and {language.Name}: declared {(unsupported.Contains(language.Name) ? "unable" : "able")} to show it");
            }
        }
    }
}
