/*
 * Runs the Localization scene once and follows its showcase, which changes the active language as
 * frames pass. The test only advances frames, waits for each expected language in turn and
 * compares the labels with the texts listed here. Errors and font warnings are judged at the end,
 * over the whole run.
 */
using GamePlay.Interface;
using Loom;
using Label = Kestrane.UI.Label;

namespace App.Tests;

/// <summary>The localization test screen, run headless from the repository's content: the same labels in four languages.</summary>
public sealed class LocalizationSceneTests : IDisposable
{
    private readonly System.Globalization.CultureInfo _previousUiCulture = System.Globalization.CultureInfo.CurrentUICulture;
    private readonly ShippedScene _scene;

    public LocalizationSceneTests()
    {
        // Set before the scene is built, so its start hooks run under en-US whatever the machine's
        // language.
        System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo("en-US");
        // scene types are found in loaded assemblies
        _ = typeof(LanguageShowcase).Assembly;
        _scene = new ShippedScene("Localization");
    }

    public void Dispose()
    {
        _scene.Dispose();
        System.Globalization.CultureInfo.CurrentUICulture = _previousUiCulture;
    }

    private static string Shown(string name) => SceneObject.Find(name)!.GetComponent<Label>()!.text;

    [Fact]
    public void The_labels_switch_through_english_russian_japanese_and_arabic_at_run_time()
    {
        _scene.Frames(1);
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
            // Waits at most framesPerLanguage frames, and none if the language is already active.
            // Running out fails at the assertion below, so the table must keep the showcase's
            // order.
            for (var i = 0; i < showcase.framesPerLanguage && Core.Localization?.ActiveLanguage?.Name != language; i++)
            {
                _scene.Frames(1);
            }

            Assert.Equal(language, Core.Localization!.ActiveLanguage?.Name);
            // Right-to-left titles are shown shaped and in display order.
            Assert.Equal(Core.Localization.ApplyBiDi(title), Shown("Title"));
            if (coins.Length > 0)
            {
                Assert.Equal(coins, Shown("Coins"));
            }
        }

        // The loop ends on Arabic; shaping replaces the base letters U+0621 to U+064A with
        // presentation forms, so none may remain.
        Assert.DoesNotContain(Shown("Body"), c => c is >= '\u0621' and <= '\u064A');
        Assert.True(_scene.Errors.Count == 0, string.Join(" | ", _scene.Errors));
        // A character is unsupported only when no font of the label's chain draws it.
        const string unsupported = "Unsupported character ";
        // The prefix has 22 characters, so the code point is read at index 22, or at 23 after an
        // opening quote.
        var drawn = _scene.Warnings.Where(w => w.StartsWith(unsupported, StringComparison.Ordinal) &&
                                               Loom.UI.FontChain.Default.Covers(char.ConvertToUtf32(w, unsupported.Length + (w[unsupported.Length] == '\'' ? 1 : 0))))
            .ToList();
        Assert.True(drawn.Count == 0, string.Join(" | ", drawn.Distinct()));
    }
}
