/*
 * Checks small interface widgets one at a time: toast, fog blink, pay button, data clearing,
 * sprite sheet, render preview and world marker. Most tests call Start for a headless GameHost,
 * build the widget in code, and step frames by hand, so durations turn into frame counts at 60
 * frames a second unless a step is given. The data-clearing test runs its own hosts over one
 * shared folder instead. Fog settings and time scale are static, so Dispose resets them after each
 * test.
 */
using System.Numerics;
using _Game.Gameplay.Level.UI;
using CoreUi;
using GameCore.UI;
using GamePlay.Economy;
using Kestrane.Data;
using Kestrane.Engine;
using Kestrane.Initialization;
using Kestrane.Localization;
using Loom;
using Loom.UI;

namespace Game.Tests.Interface;

public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// Automatic initialization is off, so the core starts when Start calls StartCore. The two
    /// translated keys are the ones the toast tests show.
    /// </summary>
    private const string Config = """
        {"servicesFacade":{"initializeCoreAutomatically":false},"diagnostics":{"throwExceptions":true},
         "localization":{"forceDefaultLanguage":true,"defaultLanguage":"English","languages":[{"name":"English","translatedName":"English"}],
           "languageTranslationsCollection":{"english":{"no_video":"No video right now","second":"Try again later"}}}}
        """;

    /// <summary>
    /// The test framework creates a new instance per test, so the random part gives each test its
    /// own folder and no saved data leaks between them.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "game-tests", "widgets-" + Guid.NewGuid().ToString("N"));
    private GameHost? game;

    public void Dispose()
    {
        // The host goes first, before its folder is deleted. It is null in the test that creates
        // its own hosts.
        game?.Dispose();
        RenderSettings.Reset();
        Time.TimeScale = 1f;
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Starts the host in one of two ways. Without localization the host starts the core itself.
    /// With it, the host is told not to, the configuration and the short service list are put in
    /// place through beforeStart, and the core is started afterwards, so it comes up with both.
    /// </summary>
    private GameHost Start(bool localization = false)
    {
        GamePlay.GameplayState.ResetForTests();
        Screen.SetHeadlessSize(ScrollUi.Width, ScrollUi.Height);
        game = new GameHost(root, startCore: !localization, beforeStart: g =>
        {
            if (localization)
            {
                g.WriteContent("Core/config.json", Config);
                CoreInitializer.ServiceTypesProvider = () => [typeof(IComponentHostService), typeof(IDataService), typeof(ILocalizationService)];
            }
        });
        if (localization)
        {
            game.StartCore();
        }

        return game;
    }

    private static (InfoMessage Toast, UiAnimation Panel, Transform Content) Toast()
    {
        var canvas = new SceneObject("Canvas", typeof(Canvas)).Transform;
        var panelRect = ScrollUi.Add<RectTransform>(canvas, "Toast", new Vector2(0, 500), new Vector2(800, 120));
        var panel = panelRect.SceneObject.AddComponent<UiAnimation>();
        // The panel is detached from the game state, so just the toast shows and hides it.
        panel.UseGameStateToShowHide = false;
        panel.ShowDuration = 0.2f;
        // The moving content is a child of the panel, so the slide can be measured on it
        // separately from the panel's own visibility.
        var content = ScrollUi.Add<RectTransform>(panelRect, "Content", Vector2.Zero, new Vector2(800, 120));
        var toast = panelRect.SceneObject.AddComponent<InfoMessage>();
        toast.text = content.SceneObject.AddComponent<Text>();
        toast.content = content;
        toast.uiAnim = panel;
        toast.hideDuration = 0.5f;
        toast.fadeOutPosOffset = new Vector3(0f, 300f, 0f);
        return (toast, panel, content);
    }

    [Fact]
    public void The_toast_shows_the_translation_for_its_game_time_then_slides_out_and_hides()
    {
        var g = Start(localization: true);
        var (toast, panel, content) = Toast();
        g.Frames(2);
        // The rest position is taken before the first Show, as the reference for both the slide
        // and the return.
        var home = content.LocalPosition;

        toast.Show("no_video", 2f);
        Assert.Equal("No video right now", toast.text!.text);
        // 114 frames are 1.9 seconds, just short of the 2 asked for; the next 8 make 122, about
        // 2.03 seconds, just past it.
        g.Frames(114);
        Assert.True(toast.IsShowing);
        Assert.Equal(home, content.LocalPosition);
        g.Frames(8);
        Assert.False(toast.IsShowing);
        Assert.True(toast.IsSlidingOut);
        Assert.True(panel.IsShowed);
        // 40 frames are about 0.67 seconds, longer than the slide of 0.5. The content stays at the
        // offset until the next Show brings it home.
        g.Frames(40);
        Assert.False(panel.IsShowed);
        Assert.Equal(home + toast.fadeOutPosOffset, content.LocalPosition);

        // A key without a translation is shown as it is.
        toast.Show("not a key", 1f);
        Assert.Equal("not a key", toast.text.text);
        Assert.Equal(home, content.LocalPosition);
    }

    [Fact]
    public void A_toast_during_the_slide_out_returns_and_shows_the_new_text_and_a_stopped_clock_keeps_it()
    {
        var g = Start(localization: true);
        var (toast, panel, content) = Toast();
        g.Frames(2);
        var home = content.LocalPosition;
        toast.Show("no_video", 0.5f);
        // About 0.67 seconds: 0.5 of showing, then roughly a third of the 0.5 second slide, so the
        // content is caught on its way.
        g.Frames(40);
        Assert.True(toast.IsSlidingOut);
        Assert.NotEqual(home, content.LocalPosition);

        toast.Show("second", 2f);
        Assert.False(toast.IsSlidingOut);
        Assert.Equal(home, content.LocalPosition);
        Assert.Equal("Try again later", toast.text!.text);
        Assert.True(panel.IsShowed);

        Time.TimeScale = 0f;
        // Ten seconds of frames against a toast of 2: with the time scale at 0 its time does not
        // run down.
        g.Frames(600);
        Assert.True(toast.IsShowing);
        Assert.True(panel.IsShowed);
    }

    private static UiFogBlink Blink(Action<UiFogBlink>? setup = null)
    {
        var blink = new SceneObject("Blink").AddComponent<UiFogBlink>();
        blink.fogColor = new Color(0.2f, 0.3f, 0.4f);
        // Setup runs before any frame passes, so the state list is in place when the blink starts.
        setup?.Invoke(blink);
        return blink;
    }

    [Fact]
    public void A_blink_without_duration_runs_at_once_and_leaves_the_fog_open_in_the_blink_colour()
    {
        Start();
        RenderSettings.Fog = false;
        var blink = Blink();
        var events = new List<string>();
        blink.OnBlinkStart.AddListener(() => events.Add("start " + RenderSettings.Fog));
        blink.OnBlinkMiddle.AddListener(() => events.Add($"middle {RenderSettings.FogStartDistance} {RenderSettings.FogEndDistance}"));
        blink.OnBlinkHide.AddListener(() => events.Add("hide"));

        // With duration 0 all three events fire inside this call. Fog is already on at the start
        // event, and the middle event sees it closed to between 0 and 0.01.
        blink.ShowBlink(0f);
        Assert.Equal(["start True", "middle 0 0.01", "hide"], events);
        Assert.False(blink.IsShowed);
        // Fog goes back to being off, as it was before the blink, while the blink's colour stays.
        Assert.False(RenderSettings.Fog);
        Assert.Equal((50f, 100f), (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
        Assert.Equal(blink.fogColor, RenderSettings.FogColor);
    }

    [Fact]
    public void Entering_a_listed_state_twice_plays_one_blink_of_a_second_on_the_real_clock()
    {
        var g = Start();
        RenderSettings.Fog = true;
        var blink = Blink(b => b.ShowGameStates = [GameState.GAME_OVER]);
        var starts = 0;
        var middles = 0;
        blink.OnBlinkStart.AddListener(() => starts++);
        blink.OnBlinkMiddle.AddListener(() => middles++);
        g.Frames(1);
        // With game time stopped, only a blink that runs on the real clock can advance.
        Time.TimeScale = 0f;

        g.Controller.SetGameState(GameState.GAME_OVER, []);
        g.Controller.SetGameState(GameState.GAMEPLAY, []);
        // The second entry comes while the first blink is still playing and must not start
        // another, hence one start and one middle below.
        g.Controller.SetGameState(GameState.GAME_OVER, []);
        // 15 frames are a quarter of the second, so the fog is partly closed. 17 more pass the
        // middle at frame 30, and a further 32 reach frame 64, past the end at 60.
        g.Frames(15);
        Assert.True(RenderSettings.FogEndDistance < 100f && RenderSettings.FogEndDistance > 0.01f, "the fog does not close in on the real clock");
        g.Frames(17);
        Assert.Equal(1, middles);
        Assert.True(blink.IsShowed);
        g.Frames(32);
        Assert.False(blink.IsShowed);
        Assert.Equal(1, starts);
        // Fog was on before this blink, so it stays on afterwards.
        Assert.True(RenderSettings.Fog);
        Assert.Equal((50f, 100f), (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
    }

    [Fact]
    public void The_pay_button_is_usable_exactly_while_the_balance_covers_the_price()
    {
        Start();
        var wallet = Currency.GetCurrency(CurrencyType.PLAYER_COINS);
        wallet.Amount = 99;
        var canvas = new SceneObject("Canvas", typeof(Canvas)).Transform;
        var rect = ScrollUi.Add<RectTransform>(canvas, "Buy", Vector2.Zero, new Vector2(200, 80));
        rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        var price = ScrollUi.Add<Text>(rect, "Price", Vector2.Zero, new Vector2(200, 80));
        var buy = rect.SceneObject.AddComponent<CurrencyBuyButton>();
        buy.priceText = price;
        buy.priceTextFormat = "<sprite=0> {0}";
        var outcome = new List<string>();
        buy.OnFail.AddListener(() => outcome.Add("fail"));
        buy.OnSuccess.AddListener(() => outcome.Add("success"));

        buy.Price = 100;
        Assert.Equal("<sprite=0> 100", price.text);
        Assert.Equal(buy.notAvailable, price.color);
        Assert.False(button.interactable);
        // Clicked is called directly, past the disabled button, to reach the refusal: 99 against
        // 100 raises OnFail and takes nothing.
        buy.Clicked();
        Assert.Equal(["fail"], outcome);
        Assert.Equal(99, wallet.Amount);

        // No frame runs after this, so the button has to react to the balance change itself.
        wallet.Amount = 100;
        Assert.True(button.interactable);
        Assert.Equal(buy.available, price.color);
        buy.Clicked();
        Assert.Equal(["fail", "success"], outcome);
        Assert.Equal(0, wallet.Amount);
        // Paying 100 leaves 0, which no longer covers the price, so the purchase disables the
        // button again.
        Assert.False(button.interactable);
    }

    [Fact]
    public void Clearing_the_data_quits_and_the_next_launch_is_a_fresh_first_one()
    {
        // All three hosts share one root folder, so each launch finds what the previous one saved.
        using (var first = new GameHost(root))
        {
            Assert.True(first.Controller.IsFirstLaunch);
            first.Quit();
        }

        using (var second = new GameHost(root))
        {
            Assert.False(second.Controller.IsFirstLaunch);
            Currency.GetCurrency(CurrencyType.PLAYER_COINS).Amount = 500;
            new SceneObject("Clear").AddComponent<ClearDataAndExit>().Clicked();
            Assert.True(second.Host.QuitRequested);
            // Quitting after the clear matters: it shows that closing down does not write the 500
            // coins back, which the file check below confirms.
            second.Quit();
        }

        Assert.DoesNotContain("Currency", File.ReadAllText(Path.Combine(root, "data", Prefs.FileName)), StringComparison.Ordinal);
        // Static state would outlive the second host within this process, so it is reset to make
        // the third a true new launch.
        GamePlay.GameplayState.ResetForTests();
        using var third = new GameHost(root);
        Assert.True(third.Controller.IsFirstLaunch);
        Assert.Equal(0, Currency.GetCurrency(CurrencyType.PLAYER_COINS).Amount);
    }

    [Fact]
    public void A_sprite_sheet_runs_left_to_right_then_down_and_wraps()
    {
        var g = Start();
        var image = ScrollUi.Add<Image>(new SceneObject("Canvas", typeof(Canvas)).Transform, "Sheet", Vector2.Zero, new Vector2(64, 64));
        var sheet = image.SceneObject.AddComponent<AnimatedImage>();
        sheet.sheetSize = new Vector2(4, 2);
        sheet.speed = 10f;
        // One cell of a sheet with 4 columns and 2 rows: 1/4 = 0.25 wide and 1/2 = 0.5 high.
        sheet.Material!.MainTextureScale = new Vector2(0.25f, 0.5f);
        var seen = new List<Vector2>();
        for (var i = 0; i < 90; i++)
        {
            g.Frames(1, 0.1f);
            var offset = sheet.Material.MainTextureOffset;
            // Repeated offsets are recorded once, so the test checks the order of the cells and
            // not how long each one is held.
            if (seen.Count == 0 || seen[^1] != offset)
            {
                seen.Add(offset);
            }
        }

        // Eight cells and then the first again: X grows by 0.25 along a row, and the second row
        // lies at Y -0.5.
        Assert.Equal([new(0, 0), new(0.25f, 0), new(0.5f, 0), new(0.75f, 0), new(0, -0.5f), new(0.25f, -0.5f), new(0.5f, -0.5f), new(0.75f, -0.5f), new(0, 0)],
            seen.Take(9));
    }

    [Fact]
    public void The_preview_makes_a_new_texture_for_a_new_resolution_and_hands_it_to_its_images()
    {
        var g = Start();
        var camera = new SceneObject("Preview Camera").AddComponent<Camera>();
        // Camera and image get settings the preview must change: the clear mode on start, and the
        // image's disabled state once rendering begins.
        camera.ClearFlags = CameraClearFlags.Depth;
        var raw = ScrollUi.Add<RawImage>(new SceneObject("Canvas", typeof(Canvas)).Transform, "Preview", Vector2.Zero, new Vector2(256, 256));
        raw.Enabled = false;
        var preview = new SceneObject("Preview").AddComponent<RenderToTextureScript>();
        preview.previewCamera = camera;
        preview.previewTexture.Add(raw);
        g.Frames(1);
        Assert.False(camera.Enabled);
        Assert.Equal(CameraClearFlags.SolidColor, camera.ClearFlags);
        var first = preview.PreviewRender!;
        Assert.Equal((512, 512), (first.Width, first.Height));

        preview.StartRender(256, 256, 2);
        Assert.True(preview.isRendering);
        // A change of size needs another texture, and camera and image must both point to the new
        // one, or the image would go on showing the old.
        Assert.NotSame(first, preview.PreviewRender);
        Assert.Equal((256, 256, 2), (preview.PreviewRender!.Width, preview.PreviewRender.Height, preview.PreviewAntiAliasing));
        Assert.Same(preview.PreviewRender, camera.TargetTexture);
        Assert.Same(preview.PreviewRender, raw.Texture);
        Assert.True(raw.Enabled && camera.Enabled);

        preview.StopRender();
        Assert.Null(camera.TargetTexture);
        Assert.False(camera.Enabled);
    }

    /// <summary>
    /// Runs once with a RootCanvas and once without. Without it the tracker must not follow and
    /// must leave the marker where it was laid out.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_world_tracker_follows_its_target_only_under_a_root_canvas(bool rootCanvas)
    {
        var g = Start();
        var canvas = new SceneObject("Canvas", typeof(Canvas));
        if (rootCanvas)
        {
            canvas.AddComponent<RootCanvas>();
        }

        var camera = new SceneObject("Interface Camera").AddComponent<Camera>();
        var target = new SceneObject("Target").Transform;
        // Straight ahead of a camera at the origin, so the projected point is the centre and the
        // marker's expected position is zero.
        target.Position = new Vector3(0f, 0f, 10f);
        // The start is off centre, so a marker that was moved to zero can be told from one left
        // alone.
        var marker = ScrollUi.Add<RectTransform>(canvas.Transform, "Marker", new Vector2(123, 45), new Vector2(10, 10));
        var helper = marker.SceneObject.AddComponent<WorldPositionHelper>();
        helper.camera3D = camera;
        helper.Init(target);
        helper.StartAnim();
        g.Frames(2);

        Assert.Equal(rootCanvas, helper.IsFollowing);
        Assert.Equal(rootCanvas ? Vector2.Zero : new Vector2(123, 45), marker.anchoredPosition);
        if (rootCanvas)
        {
            // Two units to the right at the same height, so the marker must move right while its Y
            // stays near 0.
            target.Position = new Vector3(2f, 0f, 10f);
            g.Frames(1);
            Assert.True(marker.anchoredPosition.X > 1f && MathF.Abs(marker.anchoredPosition.Y) < 0.01f);
        }
    }
}
