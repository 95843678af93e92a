using GamePlay.GameUI;
using GamePlay.GameUI.MainMenu;
using GamePlay.Worlds;
using Loom;
using Loom.UI;

namespace Game.Testing;

// The main menu: the world carousel, the settings page's languages, and a later session's ads over the menu and a level.
public sealed partial class Playthrough
{
    /// <summary>Runs a later session plays at most while it waits for the pacing's interstitial.</summary>
    private const int LaterSessionRuns = 7;

    private static List<MainMenuWorld> WorldCards =>
        EngineObject.FindAll<MainMenuWorld>().Where(c => c.Config is not null && c.SceneObject.ActiveInHierarchy).OrderBy(c => c.Config!.index).ToList();

    /// <summary>The carousel shows the first world complete and the second open and chosen; a step back shows the first, a step on the second again.</summary>
    private IEnumerable<PlayStep> MenuCarousel()
    {
        var cards = WorldCards;
        if (cards.Count < 2)
        {
            throw new PlaythroughException($"{Stage}: the carousel shows {cards.Count} worlds");
        }

        var (first, second) = (cards[0], cards[1]);
        var firstLocked = first.lockedObject?.ActiveInHierarchy == true;
        var secondLocked = second.lockedObject?.ActiveInHierarchy == true;
        Note($"carousel: {first.Config!.Name} completed {first.Config.IsCompleted}, progress \"{first.progressInfo?.text}\", locked {firstLocked}; " +
             $"{second.Config!.Name} unlocked {second.Config.IsUnlocked}, progress \"{second.progressInfo?.text}\", locked {secondLocked}, focused {second.IsFocused}");
        if (!first.Config.IsCompleted || firstLocked || !second.Config.IsUnlocked || secondLocked || !second.IsFocused)
        {
            throw new PlaythroughException($"{Stage}: the carousel does not show the first world complete and the second open and chosen ({Notes[^1].Trim()})");
        }

        Shot("carousel: world 2 open");
        // The arrows read right to left: "Next" steps back towards the first world, "Previous" on towards the later ones.
        foreach (var step in Tap("Worlds Page/Banner Space/Next"))
        {
            yield return step;
        }

        foreach (var step in Until(() => first.IsFocused, "the first world's card in focus"))
        {
            yield return step;
        }

        foreach (var step in Frames(40))
        {
            yield return step;
        }

        Shot("carousel: world 1 complete");
        foreach (var step in Tap("Worlds Page/Banner Space/Previous"))
        {
            yield return step;
        }

        foreach (var step in Until(() => second.IsFocused, "the second world's card in focus again"))
        {
            yield return step;
        }

        foreach (var step in Frames(40))
        {
            yield return step;
        }
    }

    /// <summary>The settings page: a language other than the active one, tapped in the list; back to the worlds.</summary>
    private IEnumerable<PlayStep> SwitchLanguage()
    {
        foreach (var step in Tap("Nav Bar/Settings Tab"))
        {
            yield return step;
        }

        foreach (var step in Until(() => State == GameState.MAIN_MENU, "the settings page"))
        {
            yield return step;
        }

        foreach (var step in Frames(60))
        {
            yield return step;
        }

        var list = EngineObject.FindFirst<LanguagesView>() ?? throw new PlaythroughException("no language list");
        var area = list.GetComponent<RectTransform>()!;
        var (min, max) = Area(area);
        var before = Core.Localization?.ActiveLanguage?.Name;
        var choice = list.Buttons.FirstOrDefault(b => !b.IsTicked && b.Language is not null && Inside(b.GetComponent<RectTransform>()!, min, max))
                     ?? throw new PlaythroughException($"{Stage}: no other language in view in the list");
        var name = choice.Language!.Name;
        foreach (var step in Tap(choice.GetComponent<RectTransform>()!))
        {
            yield return step;
        }

        foreach (var step in Until(() => Core.Localization?.ActiveLanguage?.Name == name, $"the language {name}"))
        {
            yield return step;
        }

        foreach (var step in Frames(30))
        {
            yield return step;
        }

        Note($"language switched from {before} to {name}");
        Shot("language switched");
        foreach (var step in Tap("Nav Bar/Worlds Tab"))
        {
            yield return step;
        }

        foreach (var step in Until(() => State == GameState.MAIN_MENU_PLAY, "the worlds page"))
        {
            yield return step;
        }

        foreach (var step in Frames(40))
        {
            yield return step;
        }

        Shot("menu in the new language");
    }

    /// <summary>
    /// A later session shows ads: the banner on the worlds page and in the level, and the pacing's interstitial as the
    /// level waits for a launch once its interval and count have come round; the player closes it and goes home.
    /// </summary>
    private IEnumerable<PlayStep> LaterSessionAds()
    {
        foreach (var step in Until(() => _bannerWasShown, "the banner on the worlds page", 40f))
        {
            yield return step;
        }

        Shot("menu with the banner");
        var scene = WorldsConfigs.Instance.CurrentLevel?.sceneName ?? throw new PlaythroughException("no current level");
        foreach (var step in Tap("Play Area/Play"))
        {
            yield return step;
        }

        foreach (var step in UntilLevelWaits(scene))
        {
            yield return step;
        }

        for (var i = 0; i < LaterSessionRuns && !Ads.Any(a => a.Kind == "interstitial" && a.Stage == Stage); i++)
        {
            var ending = false;
            // Collected plainly: a watched video holds the next interstitial back.
            foreach (var step in OneRun(e => ending = e, Collection.Plain))
            {
                yield return step;
            }

            foreach (var step in Tap("Next Row/Next"))
            {
                yield return step;
            }

            if (ending)
            {
                var left = scene;
                foreach (var step in Until(() => SceneManager.ActiveScene.Name != left && WorldsConfigs.Instance.CurrentLevel?.sceneName == SceneManager.ActiveScene.Name,
                             "the next level's scene", pause: true))
                {
                    yield return step;
                }

                scene = SceneManager.ActiveScene.Name;
            }

            foreach (var step in UntilLevelWaits(scene))
            {
                yield return step;
            }

            // The pacing asks a frame after the state; the overlay fades in.
            foreach (var step in Frames(20))
            {
                yield return step;
            }

            foreach (var step in CloseInterstitialIfShown())
            {
                yield return step;
            }
        }

        foreach (var step in GoHome())
        {
            yield return step;
        }
    }

    private static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) Area(RectTransform rect)
    {
        Canvas.ForceUpdateCanvases();
        var corners = new System.Numerics.Vector3[4];
        rect.GetWorldCorners(corners);
        return (new System.Numerics.Vector2(corners[0].X, corners[0].Y), new System.Numerics.Vector2(corners[2].X, corners[2].Y));
    }

    private static bool Inside(RectTransform rect, System.Numerics.Vector2 min, System.Numerics.Vector2 max)
    {
        var (a, b) = Area(rect);
        return a.X >= min.X - 1f && a.Y >= min.Y - 1f && b.X <= max.X + 1f && b.Y <= max.Y + 1f;
    }
}
