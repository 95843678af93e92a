/*
 * Tests the small components that accompany panels: the popup canvas switch, the question popup,
 * the back button, state colours, canvas lookups, the event system switch and click sounds. Most
 * tests build their objects under the fixture's inactive holder, set the fields and then call Go,
 * which activates the holder and runs the first frame. After that they change the game state or
 * call the component and check the result. Objects created outside the holder are active at once
 * and need no Go.
 */
using CoreUi;
using GameCore.Sounds;
using GameCore.UI;
using Loom;
using Loom.UI;
using static GameState;

namespace Game.Tests.Interface;

public sealed class PanelCompanionsTests : IDisposable
{
    private readonly PanelFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Prepares a canvas with two panels, each shown in the game states it is given. The caller
    /// sets the starting state first and calls Go afterwards, so the panels start in that state.
    /// </summary>
    private (PopupCanvasController Popups, UiAnimation A, UiAnimation B) PopupCanvas(GameState[] aStates, GameState[] bStates)
    {
        _ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        _ui.Canvas.SceneObject.AddComponent<GraphicRaycaster>();
        // created with the holder's activation, after its panels are in place
        var popups = _ui.Canvas.SceneObject.AddComponent<PopupCanvasController>();
        var a = _ui.Panel("A", p => p.ShowGameStates = aStates.ToList());
        var b = _ui.Panel("B", p => p.ShowGameStates = bStates.ToList());
        return (popups, a, b);
    }

    /// <summary>
    /// True only when canvas, scaler and raycaster are all enabled, as the popup controller
    /// switches them.
    /// </summary>
    private bool CanvasOn => _ui.Canvas.Enabled && _ui.Canvas.GetComponent<CanvasScaler>()!.Enabled && _ui.Canvas.GetComponent<GraphicRaycaster>()!.Enabled;

    [Fact]
    public void A_popup_canvas_stays_on_while_any_of_its_panels_is_shown()
    {
        _ui.State(MAIN_MENU);
        var (popups, a, b) = PopupCanvas([MAIN_MENU, STORE_COINS], [STORE_COINS]);
        _ui.Go();
        Assert.True(CanvasOn);
        Assert.Equal(1, popups.activeCount);

        // Both panels list STORE_COINS, so the count goes from 1 to 2. Hiding A leaves one panel
        // and the canvas on; only hiding B as well brings the count to 0 and turns it off.
        _ui.State(STORE_COINS);
        Assert.Equal(2, popups.activeCount);
        a.HideNow();
        Assert.True(CanvasOn);
        b.HideNow();
        Assert.False(CanvasOn);
        Assert.Equal(0, popups.activeCount);
    }

    [Fact]
    public void A_panel_hidden_at_start_after_a_shown_one_leaves_the_canvas_on()
    {
        _ui.State(MAIN_MENU);
        // A is shown and B hidden as they start. B was never counted, so its hiding must not take
        // the count from 1 to 0.
        var (popups, _, b) = PopupCanvas([MAIN_MENU], [STORE_COINS]);
        _ui.Go();

        Assert.False(b.IsShowed);
        Assert.True(CanvasOn);
        Assert.Equal(1, popups.activeCount);
    }

    [Fact]
    public void A_show_that_interrupts_a_hide_is_counted_once()
    {
        _ui.State(MAIN_MENU);
        var (popups, _, b) = PopupCanvas([STORE_COINS], [MAIN_MENU]);
        _ui.Go();

        // GAMEPLAY starts hiding B, and three frames later MAIN_MENU shows it again. Counting that
        // show anew would give 2, and the final HideNow would then leave the canvas on.
        _ui.State(GAMEPLAY);
        _ui.Game.Frames(3);
        _ui.State(MAIN_MENU);
        Assert.Equal(1, popups.activeCount);
        b.HideNow();
        Assert.False(CanvasOn);
    }

    [Fact]
    public void The_question_popup_asks_as_told_and_answers_once()
    {
        _ui.State(MAIN_MENU);
        // With game states switched off, only Show and the two answers move this popup. Its text
        // and buttons are wired by hand before Go, as a scene would have them at creation.
        var popup = _ui.Panel<QuestionPopUp>("Question", p => p.UseGameStateToShowHide = false);
        var textObject = new SceneObject("Text");
        textObject.AddComponent<RectTransform>().SetParent(popup.Transform, false);
        popup.QuestionText = textObject.AddComponent<Text>();
        popup.buttonYes = PanelFixture.Button("Yes", popup.Transform).SceneObject;
        popup.buttonNo = PanelFixture.Button("No", popup.Transform).SceneObject;
        _ui.Go();
        Assert.Same(popup, QuestionPopUp.Instance);

        var answers = new List<string>();
        // Without a callback for "no", the No button is hidden, which leaves a plain confirmation.
        popup.Show("Sure?", () => answers.Add("yes"), null, TextAnchor.MiddleCenter);
        Assert.True(popup.IsShowed);
        Assert.False(popup.buttonNo.ActiveSelf);
        Assert.Equal(("Sure?", TextAnchor.MiddleCenter), (popup.QuestionText.text, popup.QuestionText.alignment));

        popup.YesClicked();
        Assert.Equal(["yes"], answers);
        Assert.False(popup.IsShowed);

        // Lets the first hide run out, 36 frames at the fixture's step, before the next question
        // is shown.
        _ui.Seconds(0.6f);
        popup.Show("Really?", null, () => answers.Add("no"), TextAnchor.UpperLeft);
        Assert.True(popup.buttonNo.ActiveSelf);
        popup.NoClicked();
        // The second question has no "yes" callback, so a Yes click that still ran the first
        // question's callback would add a second "yes" to the list.
        popup.YesClicked();
        Assert.Equal(["yes", "no"], answers);
    }

    /// <summary>
    /// Each row holds the states entered in order and the state expected after one press.
    /// STORE_COINS is the ignored one: from SHOP_BUY_ITEM the first row passes over it to
    /// MAIN_MENU, while the last row lands on it.
    /// </summary>
    public static TheoryData<GameState[], GameState> BackCases() => new()
    {
        { [MAIN_MENU, STORE_COINS, SHOP_BUY_ITEM], MAIN_MENU },
        { [MAIN_MENU, SHOP_BUY_ITEM], MAIN_MENU },
        { [STORE_COINS], STORE_COINS },
        // nothing before the ignored state: it stays
        { [STORE_COINS, SHOP_BUY_ITEM], STORE_COINS },
    };

    [Theory]
    [MemberData(nameof(BackCases))]
    public void The_back_button_steps_over_ignored_states(GameState[] history, GameState after)
    {
        foreach (var s in history)
        {
            _ui.State(s);
        }

        var button = new SceneObject("Back").AddComponent<SetLastStateButton>();
        button.Clicked();
        Assert.Equal(after, _ui.Controller.CurrentGameState);
    }

    [Fact]
    public void The_back_button_stops_when_state_changes_are_off()
    {
        _ui.State(MAIN_MENU);
        _ui.State(STORE_COINS);
        // Switched off only after both states are set, because the history has to be built first.
        // With changes on, there would be a MAIN_MENU to return to.
        _ui.Controller.GameStateChangeEnabled = false;
        new SceneObject("Back").AddComponent<SetLastStateButton>().Clicked();
        Assert.Equal(STORE_COINS, _ui.Controller.CurrentGameState);
    }

    [Fact]
    public void A_state_image_takes_the_first_colour_of_the_new_state_and_keeps_it_otherwise()
    {
        var obj = new SceneObject("Tinted");
        obj.AddComponent<RectTransform>().SetParent(_ui.Canvas.Transform, false);
        var image = obj.AddComponent<Image>();
        var tint = obj.AddComponent<GameStateImage>();
        // GAMEPLAY is listed twice to show that the first entry wins, giving red. SETTINGS has no
        // entry, so the red stays until MAIN_MENU brings green.
        tint.gameStateColors =
        [
            new GameStateColor { state = GAMEPLAY, color = Color.Red },
            new GameStateColor { state = GAMEPLAY, color = Color.Blue },
            new GameStateColor { state = MAIN_MENU, color = Color.Green },
        ];
        _ui.Go();

        _ui.State(GAMEPLAY);
        Assert.Equal(Color.Red, image.color);
        _ui.State(SETTINGS);
        Assert.Equal(Color.Red, image.color);
        _ui.State(MAIN_MENU);
        Assert.Equal(Color.Green, image.color);
    }

    [Fact]
    public void Main_and_root_canvases_find_their_canvas()
    {
        var main = _ui.Canvas.SceneObject.AddComponent<MainCanvas>();
        var root = _ui.Canvas.SceneObject.AddComponent<RootCanvas>();
        _ui.Go();

        Assert.Same(main, MainCanvas.Instance);
        Assert.Same(_ui.Canvas, main.Canvas);
        Assert.Same(_ui.Canvas, root.Canvas);
    }

    [Fact]
    public void The_event_system_switch_turns_input_off_and_says_so()
    {
        var obj = new SceneObject("Events", typeof(EventSystem), typeof(StandaloneInputModule));
        var controller = obj.AddComponent<EventSystemController>();
        _ui.Go();
        var heard = new List<bool>();
        // Subscribed after Go, so the list holds only what the explicit switch reports.
        controller.EventSystemStateChanged += heard.Add;

        controller.SetEventSystem(false);

        Assert.Same(controller, EventSystemController.Instance);
        Assert.False(obj.GetComponent<EventSystem>()!.Enabled);
        Assert.False(obj.GetComponent<StandaloneInputModule>()!.Enabled);
        Assert.Equal([false], heard);

        // without an event system there is nothing to switch
        var bare = new SceneObject("Bare").AddComponent<EventSystemController>();
        _ui.Game.Frames(1);
        bare.EventSystemStateChanged += heard.Add;
        // The list still has its single false afterwards: with nothing to switch, no event is
        // raised either.
        bare.SetEventSystem(true);
        Assert.Equal([false], heard);
    }

    [Fact]
    public void Screen_buttons_and_button_sounds_play_on_click()
    {
        var uiButton = PanelFixture.Button("Play", _ui.Canvas.Transform);
        uiButton.SceneObject.AddComponent<UIButton>();
        var soundButton = PanelFixture.Button("Other", _ui.Canvas.Transform);
        // The name field picks the sound, here "show", while UIButton plays "button" without being
        // told. Each click must raise its own counter and leave the other alone.
        soundButton.SceneObject.AddComponent<ButtonSound>().name = "show";
        _ui.Go();

        uiButton.onClick.Invoke();
        Assert.Equal((1, 0), (PanelFixture.Starts("button"), PanelFixture.Starts("show")));
        soundButton.onClick.Invoke();
        Assert.Equal((1, 1), (PanelFixture.Starts("button"), PanelFixture.Starts("show")));
    }

    [Fact]
    public void A_button_sound_without_a_button_says_so_once()
    {
        // Created outside the holder, so the component looks for its button at once and the
        // warning is there without a frame being run.
        new SceneObject("Loose").AddComponent<ButtonSound>();
        Assert.Single(_ui.Game.Warnings, w => w.Contains("ButtonSound \"Loose\"", StringComparison.Ordinal));
    }
}
