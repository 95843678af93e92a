/*
 * Checks the loading page, the waiting screen and the privacy popup's link notice against the
 * shipped content. The text tests walk through all languages, activate each one and compare what
 * is shown with the localization service's own answer. The bar test feeds a fixed progress to the
 * loading page and compares the world rectangles of fill and track. The overlays are reached
 * through their static Instance, which the fixture's core start provides without the menu being
 * opened.
 */
using GameCore.UI;
using Loom;
using Loom.UI;

namespace Game.Tests.Interface;

/// <summary>The shipped loading and waiting overlays over the shipped languages: what they say and how their bar fills.</summary>
public sealed class OverlayContentTests : IDisposable
{
    private readonly MenuGame _menu = new();

    public void Dispose() => _menu.Dispose();

    /// <summary>
    /// Takes the smallest and largest coordinates of the four corners, so the result does not
    /// depend on the order in which they are returned.
    /// </summary>
    private static Rect WorldRect(RectTransform rect)
    {
        var corners = new System.Numerics.Vector3[4];
        rect.GetWorldCorners(corners);
        return Rect.MinMax(new(corners.Min(c => c.X), corners.Min(c => c.Y)), new(corners.Max(c => c.X), corners.Max(c => c.Y)));
    }

    /// <summary>
    /// Single makes the test fail on a missing label and on a duplicate name alike.
    /// </summary>
    private static Text Label(Component overlay, string name) =>
        overlay.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.SceneObject.Name == name);

    public static TheoryData<string, string, string> Texts => new()
    {
        // The overlay, its label, the key it shows.
        { nameof(LoadingPage), "Title", "loading" },
        { nameof(LoadingPage), "Hint", "loading_hint" },
        { nameof(WaitingScreen), "Title", "please_wait" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_overlays_speak_every_language_the_game_has(string overlayName, string label, string key)
    {
        var localization = MenuGame.Localization;
        // The baseline for the check below: a translation equal to the English text counts as not
        // translated.
        var english = localization.GetString(key, "English");
        foreach (var language in localization.GetAllLanguages())
        {
            Assert.True(localization.TryGetString(key, language, out var translated), $"\"{key}\" has no {language.Name} translation");
            localization.SetActiveLanguage(language);
            Component overlay = overlayName == nameof(LoadingPage) ? LoadingPage.Instance! : WaitingScreen.Instance!;
            if (overlay is LoadingPage page)
            {
                page.ShowLoadingPage(null, true, 0f);
            }
            else
            {
                ((WaitingScreen)overlay).Show(null, true, 0f);
            }

            // The overlay was shown after the language switch, and the frames let its label take
            // the new text before it is read.
            _menu.Frames(2);
            Assert.Equal(translated, Label(overlay, label).text);
            if (language.Name != "English")
            {
                Assert.NotEqual(english, translated);
            }
        }

        Assert.Empty(_menu.Game.Errors);
    }

    [Fact]
    public void The_privacy_popups_link_notice_is_translated_in_every_language_with_the_address_in_it()
    {
        var localization = MenuGame.Localization;
        foreach (var language in localization.GetAllLanguages())
        {
            localization.SetActiveLanguage(language);
            // The second argument comes back when no translation is found, so seeing
            // "untranslated" means the key is missing. The {0} is the place for the address and
            // must survive translation.
            var notice = PlatformTexts.Get(PrivacyPopup.LinkFailedKey, "untranslated");
            Assert.True(notice != "untranslated" && notice.Contains("{0}", StringComparison.Ordinal), $"{language.Name}: \"{notice}\"");
            Assert.True(language.Name == "English" || notice != PrivacyPopup.LinkFailedEnglish, $"{language.Name} shows the English notice");
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_loading_bar_fills_inside_its_track(float progress)
    {
        var page = LoadingPage.Instance!;
        page.ShowLoadingPage(null, true, 0f);
        page.TrackProgress(() => progress);
        // The shown progress may lag behind the tracked one; two seconds let it settle before the
        // comparison to three decimals.
        _menu.Seconds(2f);
        Assert.Equal(progress, page.ShownProgressForTests, 3);

        var fill = page.progressFill!.RectTransform;
        var track = page.progressFill.GetComponentsInParent<Image>(includeInactive: true).First(i => i.SceneObject.Name == "Bar").RectTransform;
        var f = WorldRect(fill);
        var t = WorldRect(track);
        // Half a unit of slack on each side absorbs rounding in the layout.
        Assert.True(f.X >= t.X - 0.5f && f.XMax <= t.XMax + 0.5f && f.Y >= t.Y - 0.5f && f.YMax <= t.YMax + 0.5f,
            $"the fill {f} leaves its track {t} at {progress:P0}");
        // Holds at progress 0 too: an empty bar still keeps a fill at least as wide as it is high.
        Assert.True(f.Width >= f.Height - 0.5f, $"the fill {f} is narrower than its round ends");
        if (progress >= 1f)
        {
            // The allowed gap scales with the track: one 20 units high may leave less than 4 units
            // at the end.
            Assert.True(t.XMax - f.XMax < t.Height * 0.2f, $"a full bar {f} stops short of its track's end {t}");
        }
    }
}
