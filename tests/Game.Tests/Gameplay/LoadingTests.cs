/*
 * Checks what the player waits behind: the loading overlay and waiting screen, the scene and
 * template loaders, the material warm-up and the way into the main menu. Each test class builds an
 * EconomyGame with the parts it needs, writes small scenes or templates as JSON where required,
 * and steps frames by hand, so a callback can be pinned to a frame. Callbacks are counted or
 * listed, which exposes a second call as well as a missing one. Failures are read from the lines
 * in Host.Errors. Pages, loaders and the menu are reached through static members, so setup and
 * disposal order matters.
 */
using Game.Tests.Flow;
using GameCore.UI;
using GamePlay.GameUI.MainMenu;
using GameCore.Utils;
using Levels;
using Loom;

namespace Game.Tests.Gameplay;

public sealed class LoadingPageTests : IDisposable
{
    private readonly EconomyGame _game = new(loadingPage: true);
    private readonly List<string> _events = new();

    /// <summary>
    /// All four events go into one list, so a test can check their order and also which of them
    /// never came.
    /// </summary>
    public LoadingPageTests()
    {
        LoadingPage.ShowStartEvent += () => _events.Add("ShowStart");
        LoadingPage.ShowEndEvent += () => _events.Add("ShowEnd");
        LoadingPage.HideStartEvent += () => _events.Add("HideStart");
        LoadingPage.HideEndEvent += () => _events.Add("HideEnd");
    }

    public void Dispose() => _game.Dispose();

    private static LoadingPage Page => LoadingPage.Instance ?? throw new InvalidOperationException("no loading page");

    /// <summary>
    /// Converts time to frames at 60 a second, rounding up so that the full time has passed: 0.25
    /// gives 15 frames, 0.51 gives 31.
    /// </summary>
    private void Seconds(float seconds) => _game.Host.Frames((int)MathF.Ceiling(seconds * 60f));

    /// <summary>
    /// The page holds a single pending show callback. A second request replaces it, so the first
    /// caller is never answered, and the callback is used up once it has been called.
    /// </summary>
    [Fact]
    public void A_show_requested_while_a_show_runs_answers_its_caller_once_when_the_overlay_covers_the_screen()
    {
        var calls = new List<string>();
        Page.ShowLoadingPage(() => calls.Add("first"), true, -1f);
        // Two frames are about 0.03 seconds, short of the 0.1 second default, so the second
        // request arrives while the show is still running.
        _game.Host.Frames(2);
        Page.ShowLoadingPage(() => calls.Add("second"), true, -1f);
        Assert.Empty(calls);

        Seconds(0.5f);
        Assert.Equal(["second"], calls);

        // Fully shown: the next caller is answered at once, and never again by a later show.
        Page.ShowLoadingPage(() => calls.Add("third"), true, -1f);
        Assert.Equal(["second", "third"], calls);
        // A full hide and another show without a callback would call any callback the page had
        // kept by mistake.
        Page.HideLoadingPage(null, -1f, -1f);
        Seconds(0.5f);
        Page.ShowLoadingPage(null, true, -1f);
        Seconds(0.5f);
        Assert.Equal(["second", "third"], calls);
        Assert.Equal(GameState.LOADING, _game.Host.Controller.CurrentGameState);
    }

    [Fact]
    public void A_hide_during_a_show_drops_the_show_callback_and_the_overlay_counts_as_shown_until_the_hide_ends()
    {
        var shown = 0;
        var hidden = 0;
        Page.ShowLoadingPage(() => shown++, true, -1f);
        _game.Host.Frames(2);
        Page.HideLoadingPage(() => hidden++, -1f, -1f);
        _game.Host.Frames(2);
        // IsShowed stays true while the overlay is hiding and turns false only when the hide has
        // ended.
        Assert.True(LoadingPage.IsShowed);
        Assert.Equal(0, hidden);

        Seconds(0.5f);
        Assert.Equal(0, shown);
        Assert.Equal(1, hidden);
        Assert.False(LoadingPage.IsShowed);
        Assert.False(Page.Enabled);
        // ShowEnd is absent because the interrupted show never finished, which is also why its
        // callback was dropped.
        Assert.Equal(["ShowStart", "HideStart", "HideEnd"], _events);
    }

    [Fact]
    public void The_scene_button_loads_behind_the_overlay_and_a_failed_load_leaves_the_overlay_up()
    {
        var game = _game;
        var button = new SceneObject("Button").AddComponent<LoadSceneButton>();
        button.LoadScene("B_Level1");
        Assert.True(game.Host.FramesUntilWithinSeconds(() => SceneManager.ActiveScene.Name == "B_Level1"), "B_Level1 never opened");
        Assert.True(game.Host.FramesUntilWithinSeconds(() => !LoadingPage.IsShowed), "the loading page never hid");

        button = new SceneObject("Button").AddComponent<LoadSceneButton>();
        // No menu scene has been written here, so this load fails.
        button.LoadMenuScene();
        // Sixty frames are a full second, much longer than a hide takes, so an overlay still
        // showing was left up and not caught on its way out.
        game.Host.Frames(60);
        Assert.True(LoadingPage.IsShowed);
        Assert.Contains(game.Host.Errors, e => e.Contains("Something went wrong, did you load correct scene?", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0.1f)] // the authored default
    public void The_show_duration_is_the_given_one_or_the_default(float duration, float expected)
    {
        // A different value is set first, so the -1 case must restore 0.1 and not merely leave 0.7
        // in place. Zero is a real duration and does not select the default.
        Page.SetDuration(0.7f);
        Page.SetDuration(duration);
        Assert.Equal(expected, Page.content!.ShowDuration);
    }

    /// <summary>
    /// With a delay of 0.5 the overlay is still up after 0.25 seconds. With 0 or a negative delay
    /// the hide starts at once and is over by then.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void A_hide_waits_only_for_a_positive_delay(float delay, bool stillShownAfterAQuarterSecond)
    {
        Page.ShowLoadingPage(null, false, -1f);
        Seconds(0.3f);
        Page.HideLoadingPage(null, -1f, delay);
        Seconds(0.25f);
        Assert.Equal(stillShownAfterAQuarterSecond, LoadingPage.IsShowed);
        // Makes 0.75 seconds in all, enough for the longest delay of 0.5 and the hide that follows
        // it.
        Seconds(0.5f);
        Assert.False(LoadingPage.IsShowed);
    }

    [Fact]
    public void The_background_follows_the_show_argument_and_the_bar_fills_towards_the_reported_progress()
    {
        var progress = 0.5f;
        Page.ShowLoadingPage(null, false, -1f);
        // The page polls this function, so changing the local variable is enough to report new
        // progress.
        Page.TrackProgress(() => progress);
        Assert.False(Page.backgroundContent!.Enabled);
        Seconds(1f);
        Assert.Equal(0.5f, Page.ShownProgressForTests, 3);
        // A lower value must not pull the bar back: it stays at 0.5 when the report drops to 0.2.
        progress = 0.2f;
        Seconds(0.2f);
        Assert.Equal(0.5f, Page.ShownProgressForTests, 3);

        // The page is already showing, yet the background argument of the new request still takes
        // effect.
        Page.ShowLoadingPage(null, true, -1f);
        Assert.True(Page.backgroundContent.Enabled);
    }

    [Fact]
    public void An_overlay_without_its_panel_answers_at_once_without_events_or_state_changes()
    {
        // The game's own page is switched off and the static state reset, so that only the bare
        // page is under test.
        Page.SceneObject.SetActive(false);
        LoadingPage.ResetStaticsForTests();
        // Subscribed after the reset, so a ShowEnd raised by the bare page would still land in
        // _events.
        LoadingPage.ShowEndEvent += () => _events.Add("ShowEnd");
        var bare = new SceneObject("Bare").AddComponent<LoadingPage>();
        var before = _game.Host.Controller.CurrentGameState;
        var calls = 0;

        bare.ShowLoadingPage(() => calls++, true, -1f);
        bare.HideLoadingPage(() => calls++, -1f, -1f);

        // No frame has been stepped, so both callbacks ran inside the calls themselves. A caller
        // waiting on an overlay that cannot animate is therefore not left hanging.
        Assert.Equal(2, calls);
        Assert.Empty(_events);
        Assert.False(LoadingPage.IsShowed);
        Assert.Equal(before, _game.Host.Controller.CurrentGameState);
        Assert.Contains(_game.Host.Errors, e => e.Contains("no animated panel", StringComparison.Ordinal));
    }
}

/// <summary>
/// The square view must give way to either overlay, although only the loading page also changes the
/// game state.
/// </summary>
public sealed class OverlayCrossPromoTests : IDisposable
{
    /// <summary>
    /// The waiting screen's template is the loading page's with the component type swapped, so both
    /// overlays have the same layout and timing.
    /// </summary>
    private readonly EconomyGame _game = new(loadingPage: true, writeContent: host => host.WriteContent("UI/WaitingScreen.template.json",
        EconomyGame.LoadingPageTemplate.Replace("GameCore.UI.LoadingPage", "GameCore.UI.WaitingScreen", StringComparison.Ordinal)));

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(nameof(LoadingPage))]
    [InlineData(nameof(WaitingScreen))]
    public void Either_overlay_keeps_the_square_view_away_while_it_covers_the_screen(string overlay)
    {
        // A view that asks to show; without its template it never becomes ready, which is all this needs.
        var view = new SceneObject("Square view").AddComponent<GamePlay.GameUI.TrovController>();
        view.Show();
        Assert.True(view.ShouldBeVisible);
        // Read after the view has asked to show, so the later comparison sees only what the
        // overlay changes.
        var before = _game.Host.Controller.CurrentGameState;

        if (overlay == nameof(LoadingPage))
        {
            LoadingPage.Instance!.ShowLoadingPage(null, true, -1f);
        }
        else
        {
            WaitingScreen.Instance!.Show(null, true, -1f);
        }

        // Checked without stepping a frame: the view is kept away from the moment the overlay is
        // asked to show, not once it covers the screen.
        Assert.False(view.ShouldBeVisible);
        Assert.False(GamePlay.GameUI.TrovController.IsEnabled);
        // Only the loading overlay enters the loading state.
        Assert.Equal(overlay == nameof(LoadingPage) ? GameState.LOADING : before, _game.Host.Controller.CurrentGameState);
        _game.Host.Frames(30);

        if (overlay == nameof(LoadingPage))
        {
            LoadingPage.Instance!.HideLoadingPage(null, -1f, -1f);
        }
        else
        {
            WaitingScreen.Instance!.Hide(null, -1f, -1f);
        }

        // The view is allowed back as soon as the hide is requested, while the overlay is still
        // fading; the overlay itself is gone only after the frames below.
        Assert.True(GamePlay.GameUI.TrovController.IsEnabled);
        _game.Host.Frames(30);
        Assert.False(LoadingPage.IsShowed || WaitingScreen.IsShowed);
    }
}

public sealed class SceneLoaderTests : IDisposable
{
    private readonly EconomyGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Success_is_reported_one_frame_after_the_load_was_found_finished_with_the_scene_roots()
    {
        SceneObject[]? roots = null;
        var loader = SceneLoader.Instance;
        // The failure callback fails the test directly, so a wrong answer is not mistaken for a
        // slow one.
        loader.LoadSceneAsync("A_Level1", r => roots = r, () => Assert.Fail("failed"), additive: false);
        // The frame whose polling finds the load finished reports nothing yet; the next one does.
        bool Found() => SceneManager.GetSceneByName("A_Level1") is not null;
        // Nothing is loaded inside the call itself; the scene appears only once frames are
        // stepped.
        Assert.False(Found());
        Assert.True(_game.Host.FramesUntilWithinSeconds(Found), "the load was never found finished");
        Assert.Null(roots);
        _game.Host.Frames(1);
        Assert.Equal("A_Level1 root", Assert.Single(roots!).Name);
        Assert.Equal("A_Level1", loader.LoadedScene);
        // The loader switches itself off when it has nothing left to poll.
        Assert.False(loader.Enabled);
        // The load replaced the scene, and the loader had to survive that to deliver its callback.
        Assert.Same(loader, SceneLoader.Instance);
    }

    /// <summary>
    /// Both ways of loading report failure through a later frame, never from inside the call, so a
    /// caller can finish its own setup first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unknown_scene_fails_one_frame_later_and_clears_the_scene_name(bool async)
    {
        var failed = 0;
        var loader = SceneLoader.Instance;
        if (async)
        {
            loader.LoadSceneAsync("Nowhere", _ => Assert.Fail("loaded"), () => failed++, additive: true);
        }
        else
        {
            loader.LoadScene("Nowhere", _ => Assert.Fail("loaded"), () => failed++, additive: true);
        }

        Assert.Equal(0, failed);
        _game.Host.Frames(2);
        Assert.Equal(1, failed);
        Assert.Equal(string.Empty, loader.LoadedScene);
        Assert.Contains(_game.Host.Errors, e => e.Contains("Scenes/Nowhere.scene.json", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two requests are pending at once, because no frame passes between them. Each must be
    /// answered by its own callbacks, in the order they were made.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_load_right_after_an_unknown_one_is_answered_once_by_its_own_callbacks(bool async)
    {
        var calls = new List<string>();
        var loader = SceneLoader.Instance;
        loader.LoadSceneAsync("Nowhere", _ => calls.Add("first loaded"), () => calls.Add("first failed"), additive: false);
        if (async)
        {
            loader.LoadSceneAsync("A_Level1", r => calls.Add("second loaded " + r[0].Name), () => calls.Add("second failed"), additive: false);
        }
        else
        {
            loader.LoadScene("A_Level1", r => calls.Add("second loaded " + r[0].Name), () => calls.Add("second failed"), additive: false);
        }

        Assert.True(_game.Host.FramesUntilWithinSeconds(() => calls.Count >= 2), "the two loads were never both answered");
        // Three more frames give a duplicate answer time to show up in the list.
        _game.Host.Frames(3);

        Assert.Equal(["first failed", "second loaded A_Level1 root"], calls);
        // The older request's failure does not clear the name of the newer one.
        Assert.Equal("A_Level1", loader.LoadedScene);
    }
}

public sealed class TemplateLoaderTests : IDisposable
{
    private readonly EconomyGame _game = new();

    /// <summary>
    /// RecordingElement.Calls is static and outlives a test, so it is cleared on entry and again
    /// after the level has loaded, leaving only the calls a test causes.
    /// </summary>
    public TemplateLoaderTests()
    {
        RecordingElement.Calls.Clear();
        _game.Host.WriteContent("Parts/Piece.template.json", """
            {"objects":[{"name":"Piece","children":[{"name":"E","components":[{"type":"Game.Tests.Flow.RecordingElement"}]}]}]}
            """);
        // Loaded elements register with the current LevelBase, so a level has to exist before any
        // template is loaded.
        _game.Host.WriteScene("Level", """{"objects":[{"name":"Level","components":[{"type":"Levels.LevelBase"}]}]}""");
        SceneManager.LoadScene("Level");
        _game.Host.Frames(1);
        RecordingElement.Calls.Clear();
    }

    public void Dispose() => _game.Dispose();

    private static TemplateLoader NewLoader(string path)
    {
        var loader = new SceneObject("Loader").AddComponent<TemplateLoader>();
        loader.templatePath = path;
        return loader;
    }

    /// <summary>
    /// A repeated Load is ignored together with its callback: two calls with a callback while
    /// loading still complete once, and a third call after loading adds no second child.
    /// </summary>
    [Fact]
    public void A_second_load_while_loading_or_loaded_does_nothing_and_unload_lets_it_load_again()
    {
        var loader = NewLoader("Parts/Piece");
        var completed = 0;
        loader.Load(_ => completed++, null);
        loader.Load(_ => completed++, null);
        Assert.True(loader.IsLoading);
        Assert.True(_game.Host.FramesUntilWithinSeconds(() => loader.IsLoaded), "the template never loaded");
        loader.Load();

        Assert.Equal(1, completed);
        Assert.Equal(1, loader.Transform.ChildCount);
        Assert.Equal(1f, loader.LoadingProgress);
        // The loaded element is initialised and then reset, once each, even though Load was called
        // three times.
        Assert.Equal(["E.Init", "E.Reset"], RecordingElement.Calls);
        Assert.Contains(LevelBase.instance!.Elements, e => e is RecordingElement);

        loader.Unload();
        _game.Host.Frames(1);
        Assert.False(loader.IsLoaded);
        Assert.Null(loader.LoadedObject);
        // Unloading also takes the element off the level's list, which would otherwise keep a
        // reference to a removed object.
        Assert.DoesNotContain(LevelBase.instance.Elements, e => e is RecordingElement);
        loader.Load();
        Assert.True(_game.Host.FramesUntilWithinSeconds(() => loader.IsLoaded), "the template never loaded");
        Assert.NotNull(loader.LoadedObject);
    }

    [Theory]
    [InlineData("", "There isn't any object: ")]
    [InlineData("Parts/Gone", "Parts/Gone.template.json is missing")]
    public void A_missing_template_fails_with_a_line_naming_it_and_the_loader_stays_empty(string path, string logged)
    {
        var loader = NewLoader(path);
        var failed = 0;
        loader.Load(_ => Assert.Fail("loaded"), () => failed++);
        // Also stops when loading ends without an answer, so that case fails on the count below
        // and not on a timeout.
        Assert.True(_game.Host.FramesUntilWithinSeconds(() => failed > 0 || !loader.IsLoading), "the load never ended");
        _game.Host.Frames(1);

        Assert.Equal(1, failed);
        Assert.Null(loader.LoadedObject);
        Assert.Equal(0, loader.Transform.ChildCount);
        // Single demands exactly one matching line, so a failure logged twice fails the test.
        Assert.Single(_game.Host.Errors, e => e.Contains(logged, StringComparison.Ordinal));
    }
}

public sealed class MaterialBurnerTests : IDisposable
{
    private readonly EconomyGame _game = new(loadingPage: true, materialBurner: true);
    private readonly List<string> _hides = new();

    public MaterialBurnerTests()
    {
        _game.Host.WriteContent("Materials/Red.asset.json", """{"fields":{"Name":"Red","Color":"#FF0000"}}""");
        _game.Host.WriteContent("Materials/Blue.asset.json", """{"fields":{"Name":"Blue","Color":"#0000FF"}}""");
        // Three renderers share two materials, Red, Blue and Red again, so only two may be drawn.
        // CullingMask 1 has just bit 0 set, so the camera starts out drawing layer 0 and not layer
        // 31.
        _game.Host.WriteScene("Three", """
            {"objects":[
              {"name":"Cam","components":[{"type":"Loom.Camera","fields":{"CullingMask":1}}]},
              {"name":"M1","components":[{"type":"Loom.MeshFilter","fields":{"Primitive":"Box"}},{"type":"Loom.MeshRenderer","fields":{"Material":{"asset":"Materials/Red"}}}]},
              {"name":"M2","components":[{"type":"Loom.MeshFilter","fields":{"Primitive":"Box"}},{"type":"Loom.MeshRenderer","fields":{"Material":{"asset":"Materials/Blue"}}}]},
              {"name":"M3","components":[{"type":"Loom.MeshFilter","fields":{"Primitive":"Box"}},{"type":"Loom.MeshRenderer","fields":{"Material":{"asset":"Materials/Red"}}}]}]}
            """);
        _game.Host.WriteScene("NoCamera", """{"objects":[{"name":"M1","components":[{"type":"Loom.MeshFilter","fields":{"Primitive":"Box"}},{"type":"Loom.MeshRenderer"}]}]}""");
        LoadingPage.HideStartEvent += () => _hides.Add("hide");
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Inactive objects are included because the burner deactivates its own object when it is done.
    /// </summary>
    private static MaterialBurner Burner => EngineObject.FindFirst<MaterialBurner>(includeInactive: true) ?? throw new InvalidOperationException("no burner");

    [Fact]
    public void Each_distinct_material_is_drawn_once_a_frame_in_front_of_the_camera_then_the_overlay_is_asked_to_hide()
    {
        var burner = Burner;
        // Loading the scene is enough to start the warm-up: the overlay is up, the quad hangs on
        // the camera and layer 31 is drawn before a frame has passed.
        SceneManager.LoadScene("Three");
        var camera = EngineObject.FindFirst<Camera>()!;
        Assert.True(LoadingPage.IsShowed);
        Assert.Same(camera.Transform, burner.renderQuad!.Parent);
        Assert.True(camera.DrawsLayer(31));

        // The burner starts on the first frame it runs in.
        Assert.True(_game.Host.FramesUntil(() => burner.renderer!.Material is not null, 1), "the burner did not start on its first frame");
        // One material per frame: Red on the first, Blue on the second, and the hide request on
        // the third. The second Red gets no frame of its own.
        Assert.Equal("Red", burner.renderer!.Material!.Name);
        Assert.Empty(_hides);
        _game.Host.Frames(1);
        Assert.Equal("Blue", burner.renderer.Material!.Name);
        Assert.Empty(_hides);
        _game.Host.Frames(1);
        Assert.Equal(["hide"], _hides);
        Assert.False(burner.SceneObject.ActiveSelf);
        // The warm-up undoes its changes: the quad returns to the burner and the camera loses
        // layer 31 but keeps layer 0.
        Assert.Same(burner.Transform, burner.renderQuad.Parent);
        Assert.False(camera.DrawsLayer(31));
        Assert.True(camera.DrawsLayer(0));
    }

    [Fact]
    public void A_scene_without_a_camera_is_not_warmed_up_and_the_overlay_is_asked_to_hide_on_the_next_frame()
    {
        SceneManager.LoadScene("NoCamera");
        _game.Host.Frames(1);
        Assert.Equal(["hide"], _hides);
        Assert.False(Burner.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_level_load_keeps_the_overlay_up_through_the_warm_up_and_ends_in_the_level_first_state()
    {
        // A_Level1 gets the content of the scene with a camera and two materials, so the level
        // load goes through a real warm-up.
        _game.Host.WriteScene("A_Level1", File.ReadAllText(SceneManager.ScenePath("Three")));
        var states = new List<GameState>();
        _game.Host.Controller.OnGameStateChangedEvent += (s, _) => states.Add(s);

        GamePlay.Worlds.WorldsConfigs.Instance.CurrentWorld!.LevelsConfig!.LoadLevel(0);
        Assert.True(_game.Host.FramesUntilWithinSeconds(() => SceneManager.ActiveScene.Name == "A_Level1"), "A_Level1 never opened");
        Assert.True(LoadingPage.IsShowed);
        Assert.True(_game.Host.FramesUntilWithinSeconds(() => !LoadingPage.IsShowed), "the loading page never hid");

        // LOADING comes from the overlay; the level's own first states follow, and no second
        // LOADING may appear between them.
        Assert.Equal([GameState.LOADING, GameState.SLING_SHOT, GameState.REALITY_CHANGE], states);
        // HideStart is raised twice during this one load, so the page has to cope with a hide
        // request while it is already on its way out.
        Assert.Equal(2, _hides.Count);
    }
}

public sealed class MainMenuLoadTests : IDisposable
{
    private readonly EconomyGame _game;

    /// <summary>
    /// The menu's static state must be reset before the game is built. Field initialisers run
    /// before the constructor body, so _game is created here and not at its declaration.
    /// </summary>
    public MainMenuLoadTests()
    {
        MainMenu.ResetForTests();
        _game = new EconomyGame(loadingPage: true);
    }

    public void Dispose()
    {
        // The game goes first, so nothing it does while shutting down can leave menu state behind
        // for the next test.
        _game.Dispose();
        MainMenu.ResetForTests();
    }

    [Fact]
    public void The_menu_loads_behind_the_overlay_which_then_hides()
    {
        _game.Host.WriteScene(MainMenu.SceneName, """{"objects":[{"name":"Menu"}]}""");
        var hidden = 0;
        LoadingPage.HideEndEvent += () => hidden++;

        MainMenu.LoadMainMenu();
        Assert.True(LoadingPage.IsShowed);
        Assert.True(_game.Host.FramesUntilWithinSeconds(() => hidden > 0), "the loading page never hid");

        Assert.Equal(MainMenu.SceneName, SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// The menu starts loading from its show callback. When a hide drops that callback or another
    /// show replaces it, the load never begins, and the menu must not go on believing that one is
    /// under way.
    /// </summary>
    [Theory]
    [InlineData("hide")]
    [InlineData("show")]
    public void A_load_whose_show_callback_another_caller_took_over_does_not_block_the_next_one(string takeOver)
    {
        _game.Host.WriteScene(MainMenu.SceneName, """{"objects":[{"name":"Menu"}]}""");
        var before = SceneManager.ActiveScene;
        var page = LoadingPage.Instance!;

        MainMenu.LoadMainMenu();
        _game.Host.Frames(2);
        // Another caller takes the overlay over mid-show: the menu's show callback is dropped and never called.
        if (takeOver == "hide")
        {
            page.HideLoadingPage(null, -1f, -1f);
        }
        else
        {
            page.ShowLoadingPage(null, true, -1f);
            // Waits for the second show to finish, so the overlay is hidden from its fully shown
            // state, unlike in the other case.
            Assert.True(_game.Host.FramesUntilWithinSeconds(() => page.content!.IsShowed && !page.content.IsAnimating), "the loading page never finished showing");
            page.HideLoadingPage(null, -1f, -1f);
        }

        Assert.True(_game.Host.FramesUntilWithinSeconds(() => !LoadingPage.IsShowed), "the loading page never hid");
        // Ten further frames give a late start of the dropped load a chance to show before the
        // scene is compared.
        _game.Host.Frames(10);
        Assert.Same(before, SceneManager.ActiveScene);

        // The second request must go through to the end although the first one was never answered.
        MainMenu.LoadMainMenu();
        Assert.True(_game.Host.FramesUntilWithinSeconds(() => SceneManager.ActiveScene.Name == MainMenu.SceneName), $"{MainMenu.SceneName} never opened");
        Assert.True(_game.Host.FramesUntilWithinSeconds(() => !LoadingPage.IsShowed), "the loading page never hid");
    }

    /// <summary>
    /// Unlike the scene button, whose failed load leaves the overlay up, the menu load takes it
    /// down again and the player stays in the scene that was active.
    /// </summary>
    [Fact]
    public void Without_a_menu_scene_the_overlay_goes_away_with_one_line_naming_the_file()
    {
        var before = SceneManager.ActiveScene;
        MainMenu.LoadMainMenu();
        Assert.True(_game.Host.FramesUntilWithinSeconds(() => !LoadingPage.IsShowed), "the loading page never hid");

        Assert.Same(before, SceneManager.ActiveScene);
        Assert.Single(_game.Host.Errors, e => e.Contains("Scenes/MainMenu.scene.json", StringComparison.Ordinal));
    }
}
