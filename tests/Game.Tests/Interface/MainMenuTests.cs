/*
 * Exercises the main menu through MenuGame: the world carousel, play and repeat, the arrows, page
 * swipes, settings and languages. Tests first set up worlds, progress or content, then call Open,
 * since the menu takes its starting state from them, and then click, swipe or page while stepping
 * frames. The carousel lists worlds in reverse, so with three worlds the card or page number is 2
 * minus the world index. Tests of a restart open a second MenuGame on the same root folder, which
 * carries the saved data across. Haptics and vibration settings are static, so Dispose resets
 * them.
 */
using GameCore.UI;
using GameCore.Utils.UserData;
using GamePlay;
using GamePlay.Economy;
using GamePlay.GameUI;
using GamePlay.GameUI.MainMenu;
using GamePlay.Worlds;
using Kestrane.Localization;
using Loom;

namespace Game.Tests.Interface;

public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// A random folder name for each test case keeps saved data from leaking between cases, while
    /// two games within one test can share it.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "game-tests", "menu-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method has disposed its own MenuGame, so the folder is deleted once the
    /// game is done with it.
    /// </summary>
    public void Dispose()
    {
        Haptics.Reset();
        VibrationsController.ResetForTests();
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Takes the index in configuration order, where 0 is World 1, not the carousel's reversed
    /// order.
    /// </summary>
    private static WorldConfig World(int index) => MenuGame.Worlds.Worlds[index];

    // Completes a world as its last level does, which also unlocks the next one.
    private static void Complete(int index)
    {
        var levels = World(index).LevelsConfig!;
        foreach (var level in levels.Configs)
        {
            level.CompleteLevel();
        }
    }

    [Fact]
    public void The_carousel_runs_from_the_last_world_and_starts_on_the_current_one()
    {
        using var menu = new MenuGame(root);
        MenuGame.Worlds.SetWorld(1);
        menu.Open();

        Assert.Equal(["World 3", "World 2", "World 1"], menu.Carousel.Cards.Select(c => c.SceneObject.Name));
        Assert.Equal([2, 1, 0], menu.Carousel.Cards.Select(c => c.Config!.index));
        // World index 1 is page 1, as 2 - 1 = 1. The two lists above are what pin down the
        // reversed order.
        Assert.Equal(1, menu.CarouselPager.CurrentPage);
        Assert.True(menu.Carousel.Cards[1].IsFocused);
        Assert.Equal(1, MenuGame.Worlds.CurrentWorldIndex);
        Assert.Equal("World 2", menu.Carousel.Cards[1].worldName!.text);
        Assert.Equal(GameState.MAIN_MENU_PLAY, menu.State);
        Assert.Empty(menu.Game.Errors);
    }

    [Fact]
    public void Cards_show_progress_upgrades_and_the_lock_and_focusing_one_makes_its_world_current()
    {
        using var menu = new MenuGame(root);
        World(0).LevelsConfig!.Configs[0].CompleteLevel();
        UpgradablesConfig.Instance.GetUpgradable(UpgradableType.Engine)!.SetLevelForWorld(World(0), 2);
        menu.Open();

        var first = menu.Carousel.Cards[2];
        // One of the world's two levels was completed above, hence 1/2 and a bar filled to 0.5.
        Assert.Equal("1/2", first.progressInfo!.text);
        Assert.Equal(0.5f, first.progress!.fillAmount, 3);
        // Upgrade levels are stored from 0 and shown from 1: the engine set to 2 reads "3", and
        // the untouched slingshot and bonus read "1".
        Assert.Equal(("1", "3", "1"), (first.slingshotLevel!.text, first.engineLevel!.text, first.bonusLevel!.text));
        Assert.False(first.lockedObject!.ActiveSelf);
        Assert.True(menu.Carousel.Cards[0].lockedObject!.ActiveSelf);

        // A locked world's card may be looked at, but the play area goes.
        menu.CarouselPager.LerpToPage(0);
        // Gives the glide and the fading of the cards time to finish before the alphas are
        // compared.
        menu.Frames(40);
        Assert.Equal(2, MenuGame.Worlds.CurrentWorldIndex);
        Assert.False(menu.Carousel.playButtonAnimation!.IsShowed);
        Assert.True(menu.Carousel.Cards[0].canvasGroup!.alpha > 0.99f);
        Assert.True(first.canvasGroup!.alpha < 0.9f, "a card away from the focus is not faded");
    }

    [Fact]
    public void Play_loads_the_current_worlds_current_level_behind_the_loading_overlay()
    {
        using var menu = new MenuGame(root);
        // Finishing World 1 unlocks World 2, which is the world played here.
        Complete(0);
        MenuGame.Worlds.SetWorld(1);
        // Levels count from 0, so 1 picks the second level and the scene expected below is WB_L2.
        World(1).LevelsConfig!.SetNextLevel(1);
        menu.Open();

        Assert.True(MenuGame.Find<Loom.UI.Button>("Play").SceneObject.ActiveInHierarchy);
        menu.Click("Play");
        // Checked before any further wait: the overlay must be up as soon as the click is handled,
        // and gone only after the new scene is active.
        Assert.True(LoadingPage.IsShowed);
        Assert.True(menu.Game.FramesUntil(() => SceneManager.ActiveScene.Name == "WB_L2"));
        Assert.True(menu.Game.FramesUntil(() => !LoadingPage.IsShowed));
        Assert.Empty(menu.Game.Errors);
    }

    [Fact]
    public void A_completed_world_offers_Repeat_which_starts_it_again_from_scratch()
    {
        using var menu = new MenuGame(root);
        Complete(0);
        // Marks the completion animation as already shown under the world's data name, so the menu
        // opens ready for play instead of blocking for the celebration.
        new UserDataBool("WA" + MainMenuWorld.ShownCompletedAnimationSuffix, false).Value = true;
        UpgradablesConfig.Instance.GetUpgradable(UpgradableType.SlingShot)!.SetLevelForWorld(World(0), 3);
        // Moves the next level off the first one, so that loading WA_L1 at the end shows that
        // Repeat set it back.
        World(0).LevelsConfig!.SetNextLevel(1);
        MenuGame.Worlds.SetWorld(0);
        menu.Open();

        Assert.False(MenuGame.Find<Loom.UI.Button>("Play").SceneObject.ActiveSelf);
        Assert.True(MenuGame.Find<Loom.UI.Button>("Repeat").SceneObject.ActiveSelf);
        Assert.Equal(GameState.MAIN_MENU_PLAY, menu.State);
        menu.Click("Repeat");

        // Checked straight after the click: completion, upgrades and the level count are cleared
        // without waiting for the scene to load.
        Assert.False(World(0).IsCompleted);
        Assert.Equal(0, UpgradablesConfig.Instance.GetUpgradable(UpgradableType.SlingShot)!.LevelForWorld(World(0)));
        Assert.Equal(0, World(0).LevelsConfig!.CompletedLevelsCount);
        Assert.True(menu.Game.FramesUntil(() => SceneManager.ActiveScene.Name == "WA_L1"));
    }

    [Fact]
    public void A_world_completed_for_the_first_time_is_celebrated_once_then_the_carousel_moves_on()
    {
        using (var menu = new MenuGame(root))
        {
            Complete(0);
            MenuGame.Worlds.SetWorld(0);
            menu.Open();

            // The celebration starts after a short delay: at 0.05 seconds the menu is still open
            // for play, and by 0.15 it is blocked.
            menu.Seconds(0.05f);
            Assert.Equal(GameState.MAIN_MENU_PLAY, menu.State);
            menu.Seconds(0.1f);
            Assert.Equal(GameState.MAIN_MENU_BLOCK, menu.State);
            var card = menu.Carousel.Cards[2];
            menu.Seconds(2.5f);
            Assert.True(card.progressContent!.LocalScale.X > 1.2f, "the progress does not pulse");
            Assert.Equal(GameState.MAIN_MENU_BLOCK, menu.State);
            // The block must lift by itself within 200 frames, with the pulse back at its normal
            // scale and the carousel on World 2.
            Assert.True(menu.Game.FramesUntil(() => menu.State == GameState.MAIN_MENU_PLAY, 200));
            Assert.Equal(1f, card.progressContent.LocalScale.X, 2);
            Assert.Equal(1, menu.CarouselPager.CurrentPage);
            Assert.Equal(1, MenuGame.Worlds.CurrentWorldIndex);
            // The first game quits before the second opens the same root, which then finds the
            // world completed and its celebration already shown.
            menu.Game.Quit();
        }

        using var again = new MenuGame(root);
        MenuGame.Worlds.SetWorld(0);
        again.Open();
        var states = new List<GameState>();
        again.Game.Controller.OnGameStateChangedEvent += (s, _) => states.Add(s);
        // Five seconds is far beyond the 0.15 by which the first game had blocked the menu, so a
        // repeated celebration would be caught.
        again.Seconds(5f);
        Assert.DoesNotContain(GameState.MAIN_MENU_BLOCK, states);
    }

    // The arrows are pressed at their centre on screen, so whatever lies over them there (a neighbouring card, the
    // carousel's own picture) takes the press instead. The carousel runs from the last world to the first: World 1 is
    // shown first, on the right, and the next world waits on its left.
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    public void The_arrows_step_to_the_next_world_on_the_left_and_back_and_look_disabled_where_they_cannot_go(int width, int height)
    {
        using var menu = new MenuGame(root);
        MenuGame.Worlds.SetWorld(0);
        // The size is set before the menu opens, so the menu is laid out for it from the start.
        Screen.SetHeadlessSize(width, height);
        menu.Open();
        var centre = ScrollUi.ScreenOf(MenuGame.Rect("Carousel")).X;

        AssertArrows(towardsNext: true, towardsFirst: false);
        // Compares the centres on screen: the card of World 2 must lie more than 100 pixels left
        // of the carousel's centre.
        Assert.True(ScrollUi.ScreenOf(MenuGame.Rect("World 2")).X < centre - 100, "the next world does not wait on the left");
        // Each pair is an arrow and the world index expected after pressing it. From 0 the walk
        // goes 1, 2, 2, 1, 0, 0; the repeated 2 and 0 are presses at an end, which must change
        // nothing.
        foreach (var (arrow, world) in new[] { ("Previous", 1), ("Previous", 2), ("Previous", 2), ("Next", 1), ("Next", 0), ("Next", 0) })
        {
            var before = MenuGame.Worlds.CurrentWorldIndex;
            menu.Click(arrow);
            // Also holds after a press at an end, where no glide starts.
            Assert.True(menu.Game.FramesUntil(() => !menu.CarouselPager.IsGliding));
            Assert.True(world == MenuGame.Worlds.CurrentWorldIndex, $"\"{arrow}\" from world {before + 1} went to world {MenuGame.Worlds.CurrentWorldIndex + 1}, not {world + 1}");
            // The world reached must be the one drawn in the middle, not just the one recorded as
            // current.
            Assert.Equal(centre, ScrollUi.ScreenOf(MenuGame.Rect("World " + (world + 1))).X, 1);
            if (world == 2)
            {
                // Runs twice, on reaching World 3 and again after the press that cannot go
                // further.
                AssertArrows(towardsNext: false, towardsFirst: true);
            }
        }

        AssertArrows(towardsNext: true, towardsFirst: false);
        Assert.Empty(menu.Game.Errors);

        // "<" (the object "Previous") steps towards the later worlds, ">" ("Next") back towards the first.
        static void AssertArrows(bool towardsNext, bool towardsFirst)
        {
            foreach (var (arrow, on) in new[] { ("Previous", towardsNext), ("Next", towardsFirst) })
            {
                Assert.True(on == MenuGame.Find<Loom.UI.Button>(arrow).IsInteractable(), $"\"{arrow}\" takes clicks: {!on}");
                var alpha = MenuGame.Find<Loom.UI.CanvasGroup>(arrow).alpha;
                // An arrow that cannot be used must look it as well: nearly opaque when on, below
                // half alpha when off.
                Assert.True(on ? alpha > 0.99f : alpha < 0.5f, $"\"{arrow}\" is drawn at alpha {alpha}");
            }
        }
    }

    [Fact]
    public void A_swipe_to_the_right_brings_the_next_world_in_from_the_left()
    {
        using var menu = new MenuGame(root);
        MenuGame.Worlds.SetWorld(0);
        menu.Open();
        var at = ScrollUi.ScreenOf(MenuGame.Rect("Carousel"));

        // Dragging right pulls in what lies to the left, which is the later world; the opposite
        // swipe below returns to World 1.
        menu.Ui.Swipe(at, new System.Numerics.Vector2(200, 0), 0.15f);
        Assert.True(menu.Game.FramesUntil(() => !menu.CarouselPager.IsGliding));
        Assert.Equal(1, MenuGame.Worlds.CurrentWorldIndex);
        menu.Ui.Swipe(at, new System.Numerics.Vector2(-200, 0), 0.15f);
        Assert.True(menu.Game.FramesUntil(() => !menu.CarouselPager.IsGliding));
        Assert.Equal(0, MenuGame.Worlds.CurrentWorldIndex);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(7)]
    public void A_page_outside_the_menus_pages_changes_no_state_and_is_named_once(int page)
    {
        using var menu = new MenuGame(root);
        menu.Open();
        var before = menu.State;
        // Calls the page handler directly with a number below the first page or past the last,
        // without moving the pager.
        EngineObject.FindFirst<MainMenu>()!.PageChanged(page);
        Assert.Equal(before, menu.State);
        // Single demands exactly one warning, so both silence and a repeated message fail.
        Assert.Single(menu.Game.Warnings, w => w.Contains($"page {page} is outside", StringComparison.Ordinal));
    }

    [Fact]
    public void Swiping_the_menu_changes_its_page_state_and_pans_the_camera_rig()
    {
        using var menu = new MenuGame(root);
        menu.Open();
        var rig = SceneObject.Find("Camera Rig")!.Transform;
        var before = rig.Position;
        menu.Ui.Swipe(new System.Numerics.Vector2(360, 1100), new System.Numerics.Vector2(300, 0), 0.15f);
        Assert.True(menu.Game.FramesUntil(() => !menu.MenuPager.IsGliding));
        Assert.Equal(1, menu.MenuPager.CurrentPage);
        // The menu opens in MAIN_MENU_PLAY, so this state shows that the page change was acted on.
        Assert.Equal(GameState.MAIN_MENU, menu.State);
        // The rig pans sideways only: X must change while Y stays the same to three decimals.
        Assert.NotEqual(before.X, rig.Position.X);
        Assert.Equal(before.Y, rig.Position.Y, 3);
    }

    [Fact]
    public void The_music_and_vibration_switches_keep_their_setting_over_a_restart()
    {
        using (var menu = new MenuGame(root))
        {
            // Set before the menu opens, because the vibration switch hides itself when haptics
            // are not supported and could not be clicked.
            Haptics.IsSupported = true;
            menu.Open();
            menu.MenuPager.SetPage(1);
            // The switches are clicked at their place on screen, so the settings page must have
            // settled there first.
            menu.Frames(30);
            var knob = EngineObject.FindFirst<MusicToggle>()!.toggle!;
            // The knob's side tells the setting: a positive X is on, a negative X is off.
            var onX = knob.LocalPosition.X;
            Assert.True(onX > 0f);
            menu.Ui.Click(SwitchOf<MusicToggle>());
            menu.Ui.Click(SwitchOf<VibrationsToggle>());
            menu.Frames(30);
            Assert.True(knob.LocalPosition.X < 0f, "the sound knob did not move to off");
            Assert.False(VibrationsController.VibrationsEnabled);
            menu.Game.Quit();
        }

        // Clears the static vibration state, so the value checked below has to come from what the
        // first game saved.
        VibrationsController.ResetForTests();
        using var second = new MenuGame(root);
        Haptics.IsSupported = true;
        // The default passed here is true, so false can only be the stored setting.
        Assert.False(new UserDataBool(GameCore.Sounds.SoundsController.IsAudioOnKey, true).Value);
        Assert.False(VibrationsController.VibrationsEnabled);
        second.Open();
        // Compares the sprites by reference: the reopened switch must show its own "off" picture.
        Assert.Same(EngineObject.FindFirst<VibrationsToggle>()!.off, EngineObject.FindFirst<VibrationsToggle>()!.icon!.sprite);
    }

    /// <summary>
    /// Gives the point to click for a switch: the place of its icon on screen, found by the
    /// switch's type.
    /// </summary>
    private static System.Numerics.Vector2 SwitchOf<T>() where T : SettingsSwitch =>
        ScrollUi.ScreenOf((Loom.UI.RectTransform)EngineObject.FindFirst<T>()!.icon!.Transform);

    [Fact]
    public void Without_vibration_the_vibration_switch_hides_itself()
    {
        using var menu = new MenuGame(root);
        Haptics.IsSupported = false;
        menu.Open();
        // Inactive objects are included because the switch has turned its own object off and a
        // plain search would miss it.
        Assert.False(EngineObject.FindFirst<VibrationsToggle>(includeInactive: true)!.SceneObject.ActiveSelf);
        Assert.True(EngineObject.FindFirst<MusicToggle>()!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    public void With_a_banner_along_the_bottom_the_tabs_the_play_button_and_the_settings_card_stay_above_it_and_clear_of_each_other(int width, int height)
    {
        using var menu = new MenuGame(root);
        Screen.SetHeadlessSize(width, height);
        menu.Open();
        // As tall as a phone's banner in a window of this shape.
        var band = MathF.Min(width, height) / 360f * 50f;
        FakePlatformView.Band(band);
        menu.Frames(30);
        // Measures anew at each call, so the same helpers serve after the page has changed.
        float Bottom(string name) => LevelInterfaceTests.Edges(MenuGame.Rect(name)).Bottom;
        float Top(string name) => LevelInterfaceTests.Edges(MenuGame.Rect(name)).Top;

        Assert.True(Bottom("Settings Tab") >= band && Bottom("Worlds Tab") >= band, $"tabs at {Bottom("Settings Tab")} over a band of {band}");
        // From the bottom up the order must be band, tabs, play button, with no overlap.
        Assert.True(Bottom("Play") >= Top("Worlds Tab"), $"play at {Bottom("Play")}, tabs up to {Top("Worlds Tab")}");
        menu.MenuPager.SetPage(1);
        menu.Frames(30);
        // Allows one pixel of overlap between the card and the tabs.
        Assert.True(Bottom("Settings Card") >= Top("Settings Tab") - 1f, $"card at {Bottom("Settings Card")}, tabs up to {Top("Settings Tab")}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_settings_rows_close_up_around_a_hidden_row_and_the_card_fits_them(bool canVibrate)
    {
        using var menu = new MenuGame(root);
        Haptics.IsSupported = canVibrate;
        menu.Open();
        menu.Frames(2);
        Loom.UI.Canvas.ForceUpdateCanvases();
        var card = (Loom.UI.RectTransform)SceneObject.Find("Settings Card")!.Transform;
        // Keeps just the rows that are showing; a hidden row would add its old place to the
        // measurements.
        var rows = card.Children.OfType<Loom.UI.RectTransform>().Where(r => r.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(canVibrate, rows.Any(r => r.SceneObject.Name == "Vibration Row"));

        // One buffer serves all calls of the local function below, which returns plain numbers
        // before the next call overwrites it.
        var corners = new System.Numerics.Vector3[4];
        (float Top, float Bottom) Edges(Loom.UI.RectTransform rt)
        {
            rt.GetWorldCorners(corners);
            return (corners[1].Y, corners[0].Y);
        }

        // Pairs each row with the one after it, so n rows give n - 1 gaps. This relies on the
        // children being listed from top to bottom.
        var gaps = rows.Zip(rows.Skip(1), (above, below) => Edges(above).Bottom - Edges(below).Top).ToList();
        Assert.All(gaps, g => Assert.Equal(gaps[0], g, 1));
        // Rows that overlap by equal amounts would pass the check for equal gaps, so the gap must
        // also be positive.
        Assert.True(gaps[0] > 0f);
        var (cardTop, cardBottom) = Edges(card);
        // The space above the first row must match the space below the last, which fails if the
        // card keeps its height when a row is hidden.
        Assert.Equal(cardTop - Edges(rows[0]).Top, Edges(rows[^1]).Bottom - cardBottom, 1);
    }

    [Fact]
    public void Choosing_a_language_from_the_list_re_ticks_relabels_and_is_kept_over_a_restart()
    {
        using (var menu = new MenuGame(root))
        {
            menu.Open();
            menu.MenuPager.SetPage(1);
            menu.Frames(30);
            var list = EngineObject.FindFirst<LanguagesView>()!;
            Assert.Equal(MenuGame.Localization.GetAllLanguages().Count, list.Buttons.Count);
            Assert.Equal("Русский", list.Buttons.Single(b => b.Language!.Name == "Russian").langName!.text);
            Assert.Equal(["English"], list.Buttons.Where(b => b.IsTicked).Select(b => b.Language!.Name));

            var sign = new SceneObject("Sign");
            var mesh = sign.AddComponent<TextMesh>();
            var signLabel = sign.AddComponent<LocalizedWorldLabel>();
            // The label is off while its key is set, so that switching it on again makes it read
            // the new key.
            signLabel.Enabled = false;
            signLabel.key = "play";
            signLabel.Enabled = true;
            Assert.Equal("Play", mesh.Text);

            var russian = list.Buttons.Single(b => b.Language!.Name == "Russian");
            menu.Ui.Click(ScrollUi.ScreenOf((Loom.UI.RectTransform)russian.Transform));
            // The sign is not part of the menu, so this shows that the change of language also
            // reaches labels in the world.
            Assert.Equal(MenuGame.Localization.GetString("play", "Russian"), mesh.Text);
            Assert.Equal("Russian", MenuGame.Localization.ActiveLanguage!.Name);
            Assert.Equal(["Russian"], list.Buttons.Where(b => b.IsTicked).Select(b => b.Language!.Name));
            AssertLabelsIn("Russian");
            menu.Game.Quit();
        }

        using var second = new MenuGame(root);
        second.Open();
        // Nothing is chosen in the second game, so Russian can only come from the saved choice.
        Assert.Equal("Russian", MenuGame.Localization.ActiveLanguage!.Name);
        AssertLabelsIn("Russian");
    }

    // Every label on screen, and every card's caption, reads in the language given.
    private static void AssertLabelsIn(string language)
    {
        // Asks for the language by name, so the expected text does not depend on which language is
        // active.
        string T(string key) => MenuGame.Localization.GetString(key, language);
        var labels = EngineObject.FindAll<LocalizedUiLabel>();
        // Guards the loop below, which would pass without checking anything if no labels were
        // found.
        Assert.True(labels.Count > 8, "the menu shows almost no labels");
        Assert.Contains(labels, l => l.key == "settings");
        foreach (var label in labels)
        {
            Assert.Equal(T(label.key), label.SceneObject.GetComponent<Loom.UI.Text>()!.text);
        }

        // A caption is the translated word followed by a space and more text, such as "World 2",
        // so only its start is compared.
        Assert.All(EngineObject.FindFirst<WorldsSelection>()!.Cards, c => Assert.StartsWith(T("world") + " ", c.worldName!.text));
    }

    [Fact]
    public void A_language_no_longer_configured_is_not_chosen_and_is_named_once()
    {
        using var menu = new MenuGame(root);
        menu.Open();
        var button = EngineObject.FindFirst<LanguagesView>(includeInactive: true)!.Buttons[0];
        // Points an existing button at a language missing from the configuration, then presses it
        // through its handler.
        button.Init(new GoneLanguage());
        button.ButtonClicked();
        Assert.Equal("English", MenuGame.Localization.ActiveLanguage!.Name);
        Assert.Single(menu.Game.Warnings, w => w.Contains("\"Klingon\" is no longer configured", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_card_template_or_icon_gives_plain_cards_with_one_line_each_and_the_carousel_still_works()
    {
        // The callback edits the content before the menu opens: it takes the card template from
        // the scene and the icon from World 2.
        using var menu = new MenuGame(root, content: g =>
        {
            var path = Path.Combine(g.ContentPath, SceneManager.SceneFolder, MainMenu.SceneName + SceneManager.SceneExtension);
            var scene = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
            // Searches nested objects too, and treats one without components as empty. Single
            // stops the test if the scene does not hold exactly one WorldsSelection.
            var carousel = Descendants(scene["objects"]!.AsArray()).SelectMany(o => o["components"]?.AsArray() ?? [])
                .Single(c => (string?)c!["type"] == typeof(WorldsSelection).FullName)!;
            carousel["fields"]!.AsObject().Remove("originTemplate");
            File.WriteAllText(path, scene.ToJsonString());
            g.WriteContent("Configs/Worlds/WB.asset.json", """{"fields":{"dataName":"WB","name":"WB","levelsConfig":{"asset":"Configs/Worlds/WBLevels"}}}""");
        });
        MenuGame.Worlds.SetWorld(1);
        menu.Open();

        Assert.Equal(3, menu.Carousel.Cards.Count);
        Assert.Equal(3, menu.CarouselPager.PageCount);
        // Three cards are built without the template, yet the error must appear once, not once per
        // card.
        Assert.Single(menu.Game.Errors, e => e.Contains("card template did not load", StringComparison.Ordinal));
        Assert.Single(menu.Game.Warnings, w => w.Contains("WB has no icon", StringComparison.Ordinal));
        Assert.Equal("World 2", menu.Carousel.Cards[1].worldName!.text);
        // The next page after World 2 is page 2, which holds World 1, so the current index becomes
        // 0.
        menu.CarouselPager.NextScreen();
        menu.Frames(40);
        Assert.Equal(0, MenuGame.Worlds.CurrentWorldIndex);
    }

    [Fact]
    public void A_world_without_levels_shows_no_lock_nor_progress_and_hides_the_play_area()
    {
        // Replaces the third world's configuration with an EmptyWorldConfig, which has no levels.
        using var menu = new MenuGame(root, content: g =>
            g.WriteContent("Configs/Worlds/WC.asset.json", """{"type":"GamePlay.Worlds.EmptyWorldConfig","fields":{"dataName":"WC","name":"Soon"}}"""));
        MenuGame.Worlds.SetWorld(2);
        menu.Open();

        // World index 2 is the first card. With levels, this card would show a lock at this point.
        var soon = menu.Carousel.Cards[0];
        Assert.False(soon.lockedObject!.ActiveSelf);
        Assert.False(soon.progressInfo!.SceneObject.ActiveSelf);
        Assert.False(menu.Carousel.playButtonAnimation!.IsShowed);
        // Called directly because the play area is hidden; it must warn and leave the loading
        // overlay down.
        menu.Carousel.PlayCurrentWorld();
        Assert.Single(menu.Game.Warnings, w => w.Contains("Soon has no levels to play", StringComparison.Ordinal));
        Assert.False(LoadingPage.IsShowed);
    }

    /// <summary>
    /// Yields each object followed by everything beneath it, depth first; an object without
    /// "children" ends the recursion.
    /// </summary>
    private static IEnumerable<System.Text.Json.Nodes.JsonNode> Descendants(System.Text.Json.Nodes.JsonArray objects) =>
        objects.SelectMany(o => new[] { o! }.Concat(Descendants(o!["children"]?.AsArray() ?? [])));

    /// <summary>
    /// A language that is not among the configured ones; its Name is the text the warning must
    /// quote.
    /// </summary>
    private sealed class GoneLanguage : ILanguage
    {
        public string Name => "Klingon";
        public string TranslatedName => "tlhIngan";
        public bool RightToLeft => false;
        public System.Globalization.CultureInfo CultureInfo => System.Globalization.CultureInfo.InvariantCulture;
    }
}
