using System.Numerics;
using GameCore.UI;
using Loom;
using Loom.UI;

namespace Game.Tests.Interface;

/// <summary>The device back key (Escape) over the shipped main menu, with the shipped game-controller template.</summary>
public sealed class BackKeyTests : IDisposable
{
    private readonly MenuGame _menu = new(content: g => g.WriteContent("GameController.template.json",
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "GameController.template.json"))));

    public BackKeyTests() => _menu.Open();

    public void Dispose() => _menu.Dispose();

    private void Back()
    {
        _menu.Ui.Input.Tap(Key.Escape);
        _menu.Frames(1);
    }

    private void ToSettings()
    {
        _menu.MenuPager.LerpToPage(1);
        _menu.Seconds(1f);
        Assert.Equal(GameState.MAIN_MENU, _menu.State);
    }

    [Fact]
    public void On_the_settings_page_the_back_key_goes_to_the_worlds_page_and_there_it_does_nothing()
    {
        ToSettings();

        Back();
        _menu.Seconds(1f);
        Assert.Equal(GameState.MAIN_MENU_PLAY, _menu.State);
        Assert.Equal(2, _menu.MenuPager.CurrentPage);

        Back();
        _menu.Seconds(1f);
        Assert.Equal(GameState.MAIN_MENU_PLAY, _menu.State);
        Assert.Equal(2, _menu.MenuPager.CurrentPage);
        Assert.Empty(_menu.Game.Errors);
    }

    [Fact]
    public void The_back_key_does_nothing_while_an_overlay_covers_the_screen()
    {
        ToSettings();
        // The waiting screen leaves the game state alone, so only the overlay stands between the key and the page.
        if (!WaitingScreen.InstanceExists)
        {
            Resources.LoadTemplate(PersistentInterface.WaitingScreenTemplate)!.Instantiate();
        }

        WaitingScreen.Instance!.Show(null, false, -1f);
        _menu.Frames(1);

        Back();
        _menu.Seconds(1f);
        Assert.True(WaitingScreen.IsShowed);
        Assert.Equal(GameState.MAIN_MENU, _menu.State);
        Assert.Equal(1, _menu.MenuPager.CurrentPage);
    }

    // A popup that hides itself when the back key comes up, as the rate popup does, with or without a close button
    // that answers the key: either way it closes once, and the page below does not step back.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_popup_over_the_page_takes_the_back_key_and_the_page_below_stays(bool closeButtonAnswers)
    {
        ToSettings();
        var closed = 0;
        Popup(closeButtonAnswers, () => closed++);

        // The close button answers the press; the popup's own watch, the release a frame later.
        Back();
        Assert.Equal(closeButtonAnswers ? 1 : 0, closed);
        _menu.Seconds(1f);

        Assert.Equal(1, closed);
        Assert.Equal(GameState.MAIN_MENU, _menu.State);
        Assert.Equal(1, _menu.MenuPager.CurrentPage);

        // Once the popup is gone, the key steps back from the page again.
        Back();
        _menu.Seconds(1f);
        Assert.Equal(1, closed);
        Assert.Equal(GameState.MAIN_MENU_PLAY, _menu.State);
    }

    /// <summary>Closes its popup when the back key comes up; a closed popup runs no updates.</summary>
    public sealed class ClosesOnBackRelease : Component
    {
        public Action? Close;

        protected override void Update()
        {
            if (Input.BackReleased)
            {
                Close?.Invoke();
            }
        }
    }

    // A full-window popup on a canvas above the menu's, with a close button that may answer the back key.
    private static void Popup(bool closeAnswers, Action onClosed)
    {
        var root = new SceneObject("Popup Canvas", typeof(Canvas), typeof(GraphicRaycaster));
        root.GetComponent<Canvas>()!.sortingOrder = 50;
        void Close()
        {
            root.SetActive(false);
            onClosed();
        }

        root.AddComponent<ClosesOnBackRelease>().Close = Close;
        var dim = ScrollUi.Add<Image>(root.Transform, "Dim", Vector2.Zero, new Vector2(ScrollUi.Width * 2, ScrollUi.Height * 2));
        dim.raycastTarget = true;
        var close = ScrollUi.Add<Image>(dim.Transform, "Close", new Vector2(200, 300), new Vector2(100, 100));
        close.SceneObject.AddComponent<Button>().onClick.AddListener(Close);
        if (closeAnswers)
        {
            close.SceneObject.AddComponent<BackKeyButton>();
        }
    }
}
