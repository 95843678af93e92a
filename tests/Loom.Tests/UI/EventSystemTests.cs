/*
 * Drives the event system with a simulated pointer and checks what is hit, who receives each event
 * and how buttons respond. Tests place widgets on a fixture canvas, turn their rects into screen
 * points with ScreenOf, then press, move and release through the fixture. Results come back
 * through click listeners, through recorder components whose calls are read from Journal by label,
 * or through the tint of a button's graphic. Hits queries the raycast directly, without any press.
 */
using System.Numerics;
using Loom.UI;

namespace Loom.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// Runs a frame first so that newly added or changed widgets are in place before the raycast,
    /// then returns object names in hit order, topmost first.
    /// </summary>
    private static List<string> Hits(UiFixture ui, Vector2 at)
    {
        ui.Frame();
        var results = new List<RaycastResult>();
        ui.EventSystem.RaycastAll(new PointerEventData { Position = at }, results);
        return results.Select(r => r.GameObject!.Name).ToList();
    }

    [Fact]
    public void Later_siblings_and_higher_canvases_are_hit_first_and_pass_through_targets_are_skipped()
    {
        using var ui = new UiFixture();
        var back = ui.Image("Back", Vector2.Zero, new Vector2(300, 300));
        var front = ui.Image("Front", Vector2.Zero, new Vector2(200, 200));
        // Glass lies over Front at the same size but takes no raycasts, so it must be missing from
        // the hits without blocking those beneath.
        ui.Image("Glass", Vector2.Zero, new Vector2(200, 200)).raycastTarget = false;
        // As a descendant of Back it draws before Back's later sibling Front, so it is hit after
        // Front but before its own parent.
        var child = ui.Image("Child", Vector2.Zero, new Vector2(50, 50), back.Transform);
        var top = ui.NewCanvas("Top", 10);
        ui.Image("Popup", Vector2.Zero, new Vector2(100, 100), top.Transform);
        // This is the highest canvas but has no raycaster, so Decor can neither be hit nor cover
        // Popup.
        var silent = ui.NewCanvas("Silent", 20, raycaster: false);
        ui.Image("Decor", Vector2.Zero, new Vector2(100, 100), silent.Transform);
        var centre = UiFixture.ScreenOf(back.RectTransform);

        Assert.Equal(["Popup", "Front", "Child", "Back"], Hits(ui, centre));
        // 120 to the right is still inside Back, which reaches 150 from the centre, but beyond
        // Front at 100, Popup at 50 and Child at 25.
        Assert.Equal(["Back"], Hits(ui, centre + new Vector2(120, 0)));
        Assert.Empty(Hits(ui, new Vector2(5, 5)));

        // A canvas group that lets rays through hides its subtree from the pointer; so does an inactive object.
        front.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        child.SceneObject.SetActive(false);
        top.GetComponent<GraphicRaycaster>()!.Enabled = false;
        Assert.Equal(["Back"], Hits(ui, centre));
    }

    [Fact]
    public void A_click_comes_on_release_over_the_pressed_button_only()
    {
        using var ui = new UiFixture();
        var ok = ui.Button("Ok", new Vector2(0, 100), new Vector2(200, 80));
        var cancel = ui.Button("Cancel", new Vector2(0, -100), new Vector2(200, 80));
        var clicks = new List<string>();
        ok.onClick.AddListener(() => clicks.Add("Ok"));
        cancel.onClick.AddListener(() => clicks.Add("Cancel"));
        var okAt = UiFixture.ScreenOf(ok.RectTransform);
        var cancelAt = UiFixture.ScreenOf(cancel.RectTransform);

        // The press alone must not click; the listener may run only once the release arrives.
        ui.Press(okAt);
        Assert.Empty(clicks);
        ui.Release();
        Assert.Equal(["Ok"], clicks);

        // Pressed on one, released on the other or on nothing: no click.
        ui.Press(okAt);
        ui.Move(cancelAt, steps: 3);
        ui.Release();
        ui.Press(cancelAt);
        ui.Move(new Vector2(10, 10));
        ui.Release();
        Assert.Equal(["Ok"], clicks);

        // Wandering off and back before the release still clicks.
        ui.Press(cancelAt);
        ui.Move(new Vector2(10, 10));
        ui.Move(cancelAt);
        ui.Release();
        Assert.Equal(["Ok", "Cancel"], clicks);
    }

    [Fact]
    public void A_button_in_a_scroll_view_gets_no_click_when_the_finger_drags_the_list()
    {
        using var ui = new UiFixture();
        var view = UiFixture.Add<Image>(ui.Root, "View", Vector2.Zero, new Vector2(400, 400));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // Content 1200 tall in a 400 view leaves room to scroll, without which a drag would have
        // nothing to move.
        var content = UiFixture.Add<RectTransform>(view.Transform, "Content", Vector2.Zero, new Vector2(400, 1200));
        scroll.content = content;
        scroll.horizontal = false;
        var button = ui.Button("Item", Vector2.Zero, new Vector2(300, 100), content);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var at = UiFixture.ScreenOf(button.RectTransform);
        var start = content.anchoredPosition;

        // Inside the threshold the press stays the button's.
        ui.Press(at);
        ui.Move(at + new Vector2(0, -6));
        ui.Release();
        Assert.Equal(1, clicks);
        Assert.Equal(start, content.anchoredPosition);

        ui.Press(at);
        ui.Move(at + new Vector2(0, -80), steps: 4);
        // The finger returns to the button before the release, so press and release are over the
        // same object; only the drag in between can be what withholds the click.
        ui.Move(at);
        ui.Release();
        Assert.Equal(1, clicks);
        // The list must have moved even though the finger ended where it began; the exact offset
        // is left open.
        Assert.NotEqual(start.Y, content.anchoredPosition.Y);
    }

    [Fact]
    public void Events_go_to_the_nearest_handler_up_the_tree_and_a_drag_to_every_handler_on_it()
    {
        using var ui = new UiFixture();
        var card = ui.Image("Card", Vector2.Zero, new Vector2(300, 300));
        card.SceneObject.AddComponent<DragRecorder>().Label = "First";
        card.SceneObject.AddComponent<DragRecorder>().Label = "Second";
        // The label has no recorder of its own, so events that start on it have to climb to the
        // card.
        var label = ui.Image("Label", Vector2.Zero, new Vector2(100, 50), card.Transform);
        var at = UiFixture.ScreenOf(label.RectTransform);

        ui.Press(at);
        ui.Move(at + new Vector2(40, 0), steps: 2);
        ui.Release();

        // Each event reaches both recorders, in the order they were added, before the next event
        // is sent. The two movement steps account for the two rounds of Drag.
        Assert.Equal(["First.BeginDrag", "Second.BeginDrag", "First.Drag", "Second.Drag", "First.Drag", "Second.Drag", "First.EndDrag", "Second.EndDrag"],
            Journal.Of("First", "Second"));
    }

    [Fact]
    public void The_pointer_enters_and_exits_and_the_press_follows_touch_order()
    {
        using var ui = new UiFixture();
        var panel = ui.Image("Panel", Vector2.Zero, new Vector2(400, 400));
        panel.SceneObject.AddComponent<PointerRecorder>().Label = "Panel";
        var item = ui.Image("Item", Vector2.Zero, new Vector2(100, 100), panel.Transform);
        item.SceneObject.AddComponent<PointerRecorder>().Label = "Item";
        var itemAt = UiFixture.ScreenOf(item.RectTransform);

        // 150 to the right of the centre is inside Panel, which reaches 200, and outside Item,
        // which reaches 50, so Panel is entered alone first.
        ui.Host.Input.MoveTo(itemAt + new Vector2(150, 0));
        ui.Frame();
        Assert.True(Input.PointerOverUI);
        ui.Move(itemAt);
        ui.Click(itemAt);
        ui.Move(itemAt + new Vector2(150, 0));
        ui.Move(new Vector2(5, 5));
        Assert.False(Input.PointerOverUI);

        // Moving onto Item does not exit Panel, because Item is its child, and moving back does
        // not enter Panel again. Panel also sees no press, since Item handles it.
        Assert.Equal(["Panel.Enter", "Item.Enter", "Item.Down", "Item.PotentialDrag", "Item.Up", "Item.Click", "Item.Exit", "Panel.Exit"],
            Journal.Of("Panel", "Item"));
    }

    [Fact]
    public void A_disabled_event_system_delivers_nothing()
    {
        using var ui = new UiFixture();
        var button = ui.Button("Ok", Vector2.Zero, new Vector2(200, 80));
        button.SceneObject.AddComponent<PointerRecorder>().Label = "Ok";
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var at = UiFixture.ScreenOf(button.RectTransform);
        ui.EventSystem.Enabled = false;

        ui.Click(at);

        Assert.Equal(0, clicks);
        Assert.Empty(Journal.Of("Ok"));
        Assert.False(Input.PointerOverUI);
        Assert.False(ui.EventSystem.IsPointerOverGameObject());

        // The same click now works, and the count of one rather than two shows that the earlier
        // click was dropped, not queued for later.
        ui.EventSystem.Enabled = true;
        ui.Click(at);
        Assert.Equal(1, clicks);
        Assert.True(ui.EventSystem.IsPointerOverGameObject());
        Assert.Same(button.SceneObject, ui.EventSystem.CurrentSelectedGameObject);
    }

    /// <summary>
    /// These colours repeat the block assigned in the test below and must change with it. "group"
    /// expects the disabled colour because a non-interactable canvas group disables the buttons
    /// under it.
    /// </summary>
    public static TheoryData<string, Color> States => new()
    {
        { "normal", Color.White },
        { "highlighted", new Color(1f, 1f, 0.5f) },
        { "pressed", new Color(0.5f, 0.5f, 0.5f) },
        { "disabled", new Color(0.2f, 0.2f, 0.2f, 0.5f) },
        { "group", new Color(0.2f, 0.2f, 0.2f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Buttons_tint_their_graphic_for_each_state(string state, Color expected)
    {
        using var ui = new UiFixture();
        var button = ui.Button("Ok", Vector2.Zero, new Vector2(200, 80));
        // With a multiplier of one and no fade, the tint equals the state's colour as soon as it
        // is applied.
        button.colors = new ColorBlock
        {
            normalColor = Color.White,
            highlightedColor = new Color(1f, 1f, 0.5f),
            pressedColor = new Color(0.5f, 0.5f, 0.5f),
            disabledColor = new Color(0.2f, 0.2f, 0.2f, 0.5f),
            colorMultiplier = 1f,
            fadeDuration = 0f,
        };
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var at = UiFixture.ScreenOf(button.RectTransform);
        // Parks the pointer away from the button so that hovering cannot tint it in the states
        // that expect otherwise. "normal" has no case in the switch and stays like this.
        ui.Host.Input.MoveTo(new Vector2(5, 5));
        ui.Frame();
        switch (state)
        {
            case "highlighted":
                ui.Move(at);
                break;
            case "pressed":
                ui.Press(at);
                break;
            case "disabled":
                button.interactable = false;
                break;
            case "group":
                button.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
        }

        ui.Frame();
        Assert.Equal(expected, button.TargetGraphic!.Tint);

        // The drawn vertices carry the tint.
        var batch = ui.Canvas.Frame;
        var packed = batch.Colors[0];
        // Alpha sits in the top byte of the packed colour. An alpha of 0.5 gives 127.5, which
        // MathF.Round takes to the even 128.
        Assert.Equal((byte)MathF.Round(expected.A * 255), (byte)(packed >> 24));
        // Looking disabled is not enough: a full click on the button must also leave the listener
        // uncalled.
        if (state is "disabled" or "group")
        {
            ui.Click(at);
            Assert.Equal(0, clicks);
        }
    }

    [Fact]
    public void Tints_fade_over_the_fade_duration_on_the_real_time_clock()
    {
        using var ui = new UiFixture();
        var button = ui.Button("Ok", Vector2.Zero, new Vector2(200, 80));
        var colors = ColorBlock.DefaultColorBlock;
        colors.pressedColor = Color.Black;
        colors.fadeDuration = 0.2f;
        button.colors = colors;
        // Stops scaled time, so a fade that followed the game clock would never advance.
        Time.TimeScale = 0f;

        ui.Press(UiFixture.ScreenOf(button.RectTransform));
        // Read straight after the press, when the fade has begun but not finished. The wide range
        // below only requires a value strictly between the two ends, not an exact midpoint.
        var halfway = button.TargetGraphic!.Tint;
        ui.Frame(12);

        Assert.InRange(halfway.R, 0.05f, 0.95f);
        Assert.Equal(Color.Black, button.TargetGraphic.Tint);
    }
}
