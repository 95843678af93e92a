/*
 * Runs UiAnimation panels through a PanelFixture and checks their pose, flags, sound and the order
 * of their notifications. A test sets a game state, builds panels with MenuPanel, and calls Go to
 * start them. Later State calls then trigger shows and hides, while Seconds and Frames move time
 * on. Heard collects notifications as "name:event", so a test clears it after Go when the
 * notifications of the start pose are not its subject. Settings a panel reads at its start must be
 * in place before Go.
 */
using System.Numerics;
using GameCore.UI;
using Loom;
using Loom.Tweens;
using Loom.UI;
using static GameState;

namespace Game.Tests.Interface;

/// <summary>
/// xUnit builds a new instance for each test case, so a case gets its own fixture and Dispose
/// releases it afterwards.
/// </summary>
public sealed class UiAnimationTests : IDisposable
{
    /// <summary>
    /// Shown and Hidden differ in Y alone, by 600 units. A Y between -599 and -1, as several tests
    /// ask, therefore proves the panel is on its way and resting at neither end.
    /// </summary>
    private static readonly Vector3 Shown = new(0, 0, 0);
    private static readonly Vector3 Hidden = new(0, -600, 0);

    private readonly PanelFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The set callback runs last, so a test can override the defaults given here, including the
    /// list of states. The name becomes the prefix of the panel's entries in Heard, and the sound
    /// "show" is what PanelFixture.Starts counts.
    /// </summary>
    private UiAnimation MenuPanel(string name = "P", Action<UiAnimation>? set = null, Transform? parent = null) =>
        _ui.Panel(name, p =>
        {
            p.ShowGameStates = [MAIN_MENU];
            p.ShowPos = Shown;
            p.HidePos = Hidden;
            p.onShowSound = "show";
            set?.Invoke(p);
        }, parent);

    [Theory]
    [InlineData(MAIN_MENU, true)]
    [InlineData(GAMEPLAY, false)]
    public void At_start_a_panel_takes_the_pose_of_the_current_state_at_once(GameState current, bool shown)
    {
        _ui.State(current);
        var panel = MenuPanel();
        _ui.Go();

        // WillHideInit carries True for the hide that sets the start pose; the later hides in
        // these tests report False. The whole sequence is already there after Go, with no time
        // advanced.
        Assert.Equal(shown ? ["P:Show", "P:ShowEnd"] : ["P:WillHideInit=True", "P:WillHide", "P:Hide", "P:HideEnd"], _ui.Heard);
        Assert.Equal(shown ? Shown : Hidden, panel.LocalPosition);
        Assert.Equal(shown, panel.SceneObject.ActiveSelf);
        Assert.Equal(shown, panel.IsShowed);
        Assert.False(panel.IsAnimating);
        // a shown panel plays its sound at once, after its notifications
        Assert.Equal(shown ? 1 : 0, PanelFixture.Starts("show"));
    }

    /// <summary>
    /// With ignoreChangeSettings the start pose is reached by a tween: after 0.25 s the panel is
    /// between the poses, and after 0.55 s it has passed the 0.5 s duration and ended.
    /// </summary>
    [Fact]
    public void With_ignored_change_settings_the_start_pose_is_animated_over_the_full_duration()
    {
        _ui.State(MAIN_MENU);
        var panel = MenuPanel(set: p => p.ignoreChangeSettings = true);
        // Places the panel at the far end before it starts, so that the slide to Shown has a
        // distance that can be measured.
        panel.LocalPosition = Hidden;
        _ui.Go();

        Assert.Equal(["P:Show"], _ui.Heard);
        Assert.True(panel.IsAnimating);
        _ui.Seconds(0.25f);
        Assert.InRange(panel.LocalPosition.Y, Hidden.Y + 1, Shown.Y - 1);
        _ui.Seconds(0.3f);
        Assert.Equal(["P:Show", "P:ShowEnd"], _ui.Heard);
        Assert.Equal(Shown, panel.LocalPosition);
    }

    /// <summary>
    /// Delay and duration add up. With a delay of 1 s and a duration of 0.5 s, the checks fall at
    /// 0.9 s (still waiting), 1.1 s (started) and 1.6 s (past the end at 1.5 s), for the show and
    /// the hide alike.
    /// </summary>
    [Fact]
    public void An_animated_show_and_hide_notify_in_order_with_their_delays()
    {
        _ui.State(GAMEPLAY);
        var panel = MenuPanel(set: p =>
        {
            p.Delay = 1f;
            p.OutDelay = 1f;
        });
        _ui.Go();
        _ui.Heard.Clear();

        _ui.State(MAIN_MENU);
        Assert.Equal(["P:Show"], _ui.Heard);
        Assert.True(panel.SceneObject.ActiveSelf);
        // IsShowed follows the request at once, while the position and the sound wait for the
        // delay.
        Assert.True(panel.IsShowed);
        _ui.Seconds(0.9f);
        Assert.Equal(0, PanelFixture.Starts("show"));
        Assert.Equal(Hidden, panel.LocalPosition);
        _ui.Seconds(0.2f);
        // the sound comes with the first tween's start, after the delay
        Assert.Equal(1, PanelFixture.Starts("show"));
        Assert.Equal(["P:Show"], _ui.Heard);
        _ui.Seconds(0.5f);
        Assert.Equal(["P:Show", "P:ShowEnd"], _ui.Heard);
        Assert.Equal(Shown, panel.LocalPosition);
        _ui.Heard.Clear();

        _ui.State(GAMEPLAY);
        // A delayed hide splits its notifications: the WillHide pair comes with the request, Hide
        // when the delay is over and HideEnd when the movement ends. The object has to stay active
        // until then for the slide out to be seen.
        Assert.Equal(["P:WillHideInit=False", "P:WillHide"], _ui.Heard);
        Assert.False(panel.IsShowed);
        _ui.Seconds(0.9f);
        Assert.Equal(["P:WillHideInit=False", "P:WillHide"], _ui.Heard);
        _ui.Seconds(0.2f);
        Assert.Equal(["P:WillHideInit=False", "P:WillHide", "P:Hide"], _ui.Heard);
        Assert.True(panel.SceneObject.ActiveSelf);
        _ui.Seconds(0.5f);
        Assert.Equal(["P:WillHideInit=False", "P:WillHide", "P:Hide", "P:HideEnd"], _ui.Heard);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(Hidden, panel.LocalPosition);
        // a hide plays no sound
        Assert.Equal(1, PanelFixture.Starts("show"));
    }

    [Fact]
    public void An_instant_hide_raises_its_four_notifications_in_order_then_deactivates()
    {
        _ui.State(MAIN_MENU);
        var panel = MenuPanel();
        var activeAtEnd = true;
        // Samples the active flag from inside OnHideEnd, which shows that listeners run before the
        // object is switched off.
        panel.OnHideEnd.AddListener(() => activeAtEnd = panel.SceneObject.ActiveSelf);
        _ui.Go();
        _ui.Heard.Clear();

        panel.HideNow();

        Assert.Equal(["P:WillHideInit=False", "P:WillHide", "P:Hide", "P:HideEnd"], _ui.Heard);
        Assert.True(activeAtEnd);
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    // HideDuration -1 borrows ShowDuration 0.5; the delay is not multiplied.
    [Theory]
    [InlineData(1f, 0f, 0.5f)]
    [InlineData(0.5f, 0f, 0.25f)]
    [InlineData(0.5f, 1f, 1.25f)]
    public void A_hide_lasts_its_duration_times_the_multiplier_after_its_delay(float multiplier, float outDelay, float seconds)
    {
        _ui.State(MAIN_MENU);
        MenuPanel(set: p => p.OutDelay = outDelay);
        _ui.Go();
        _ui.Heard.Clear();

        _ui.State(GAMEPLAY, multiplier);
        // Looks just before and just after the expected end. For the last case this is 1 + 0.5 *
        // 0.5 = 1.25 s, so HideEnd must be missing at 1.20 s and present at 1.30 s; multiplying
        // the delay too would end it at 0.75 s.
        _ui.Seconds(seconds - 0.05f);
        Assert.DoesNotContain("P:HideEnd", _ui.Heard);
        _ui.Seconds(0.1f);
        Assert.Contains("P:HideEnd", _ui.Heard);
    }

    [Fact]
    public void A_panel_staying_shown_across_two_of_its_states_neither_restarts_nor_notifies()
    {
        _ui.State(MAIN_MENU);
        var panel = MenuPanel(set: p => p.ShowGameStates = [MAIN_MENU, MAIN_MENU_PLAY]);
        _ui.Go();
        _ui.Heard.Clear();
        // The show at the start has already played the sound, so the test compares counts instead
        // of expecting zero.
        var sounds = PanelFixture.Starts("show");

        _ui.State(MAIN_MENU_PLAY);
        // Longer than the 0.5 s show, so a wrongly restarted one would have had time to add both
        // of its notifications.
        _ui.Seconds(0.6f);

        Assert.Empty(_ui.Heard);
        Assert.False(panel.IsAnimating);
        Assert.Equal(sounds, PanelFixture.Starts("show"));
    }

    /// <summary>
    /// STORE_COINS acts as a popup state. A panel listing no popup state ignores it and stays
    /// shown; one listing another popup state, DEBUG_PANEL, takes part in popups and hides because
    /// this one is not in its list; one listing STORE_COINS stays shown.
    /// </summary>
    [Theory]
    [InlineData(new[] { MAIN_MENU }, true)]
    [InlineData(new[] { MAIN_MENU, DEBUG_PANEL }, false)]
    [InlineData(new[] { MAIN_MENU, STORE_COINS }, true)]
    public void A_popup_state_leaves_panels_that_know_no_popup_where_they_are(GameState[] states, bool shownUnderCoins)
    {
        _ui.State(MAIN_MENU);
        var panel = MenuPanel(set: p => p.ShowGameStates = states.ToList());
        _ui.Go();
        _ui.Heard.Clear();

        _ui.State(STORE_COINS);
        _ui.Seconds(0.6f);

        Assert.Equal(shownUnderCoins, panel.IsShowed);
        Assert.Equal(shownUnderCoins, panel.SceneObject.ActiveSelf);
        // Where the panel stays, the list must be empty: remaining shown is not a new show.
        Assert.Equal(shownUnderCoins ? [] : ["P:WillHideInit=False", "P:WillHide", "P:Hide", "P:HideEnd"], _ui.Heard);
    }

    [Fact]
    public void A_popup_panel_is_shown_by_its_popup_state_and_hidden_by_the_next()
    {
        _ui.State(MAIN_MENU);
        var popup = MenuPanel(set: p => p.ShowGameStates = [STORE_COINS]);
        _ui.Go();
        Assert.False(popup.IsShowed);

        _ui.State(STORE_COINS);
        Assert.True(popup.IsShowed);
        // DEBUG_PANEL is a popup state as well, but this panel lists STORE_COINS, so moving from
        // one popup to the other hides it. No time needs to pass, since IsShowed changes with the
        // request.
        _ui.State(DEBUG_PANEL);
        Assert.False(popup.IsShowed);
    }

    /// <summary>
    /// A show must cancel the running hide. If the old hide still reached its end, it would raise
    /// HideEnd and deactivate a panel that is meant to be visible.
    /// </summary>
    [Fact]
    public void Showing_during_a_running_hide_never_ends_that_hide()
    {
        _ui.State(MAIN_MENU);
        var panel = MenuPanel();
        _ui.Go();
        _ui.Heard.Clear();

        _ui.State(GAMEPLAY);
        // Half of the 0.5 s hide, which leaves the panel well between both poses for the reversal.
        _ui.Seconds(0.25f);
        var halfway = panel.LocalPosition;
        Assert.InRange(halfway.Y, Hidden.Y + 1, Shown.Y - 1);

        _ui.State(MAIN_MENU);
        _ui.Game.Frames(1);
        // the new movement starts from where the hide left the panel
        Assert.InRange(panel.LocalPosition.Y, halfway.Y, Shown.Y);
        // Outlasts the new show and also the 0.25 s the cancelled hide had left, so a surviving
        // end of that hide would appear in Heard.
        _ui.Seconds(0.6f);

        Assert.Equal(["P:WillHideInit=False", "P:WillHide", "P:Hide", "P:Show", "P:ShowEnd"], _ui.Heard);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(Shown, panel.LocalPosition);
    }

    [Fact]
    public void A_show_activates_a_hidden_panel_and_a_hide_of_an_inactive_one_is_ignored()
    {
        _ui.State(GAMEPLAY);
        // Taken off the game state, the panel hides at its start and then moves only through the
        // direct Show and Hide calls below.
        var panel = MenuPanel(set: p => p.UseGameStateToShowHide = false);
        _ui.Go();
        Assert.False(panel.SceneObject.ActiveSelf);
        _ui.Heard.Clear();

        panel.Show();
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(["P:Show"], _ui.Heard);

        // something else switches the shown panel's object off: a hide then has nothing to do
        panel.SceneObject.SetActive(false);
        _ui.Heard.Clear();
        panel.Hide();
        Assert.Empty(_ui.Heard);
        // The ignored hide leaves the flag untouched too: IsShowed still reports the last accepted
        // request, although the object is inactive.
        Assert.True(panel.IsShowed);
    }

    /// <summary>
    /// An X or Y offset other than zero switches derivation on; Z alone does not, and it is dropped
    /// when deriving. For (40, 0, 7) and the authored (10, 20, 0), ShowPos becomes (10, 20, 0),
    /// HidePos (50, 20, 0) and DeltaPos.Z 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, false)]
    [InlineData(0f, -300f, 0f, true)]
    [InlineData(40f, 0f, 7f, true)]
    public void DeltaPos_derives_the_poses_from_the_authored_position(float dx, float dy, float dz, bool derived)
    {
        _ui.State(GAMEPLAY);
        var authored = new Vector3(10, 20, 0);
        var panel = MenuPanel(set: p => p.DeltaPos = new Vector3(dx, dy, dz));
        // Set before Go, because the panel reads its authored position when it starts and then
        // leaves it for the hidden pose.
        panel.LocalPosition = authored;
        _ui.Go();

        if (derived)
        {
            Assert.Equal(authored, panel.ShowPos);
            Assert.Equal(authored + new Vector3(dx, dy, 0), panel.HidePos);
            Assert.Equal(0f, panel.DeltaPos.Z);
            // GAMEPLAY is not among the panel's states, so the start pose is the derived HidePos:
            // (10, -280, 0) for an offset of -300 in Y.
            Assert.Equal(panel.HidePos, panel.LocalPosition);
        }
        else
        {
            Assert.Equal(Shown, panel.ShowPos);
            Assert.Equal(Hidden, panel.HidePos);
        }
    }

    /// <summary>
    /// A button belongs to the nearest panel above it in the hierarchy. The outer panel therefore
    /// must not list the inner panel's buttons, or hiding one would switch the buttons of the
    /// other.
    /// </summary>
    [Fact]
    public void A_button_inside_a_nested_panel_follows_that_panel_alone()
    {
        _ui.State(MAIN_MENU);
        var outer = MenuPanel("Outer", p => p.ShowGameStates = [MAIN_MENU, GAMEPLAY]);
        var outerButton = PanelFixture.Button("OuterButton", outer.Transform);
        var inner = MenuPanel("Inner", parent: outer.Transform);
        var innerButton = PanelFixture.Button("InnerButton", inner.Transform);
        // A plain object without a panel of its own, so the search for DeepButton's owner has to
        // pass through it and reach Inner.
        var deep = new SceneObject("Deep");
        deep.Transform.SetParent(inner.Transform, false);
        var deepButton = PanelFixture.Button("DeepButton", deep.Transform);
        _ui.Go();

        Assert.Equal(new[] { outerButton }, outer.buttons);
        Assert.Equal(new[] { innerButton, deepButton }, inner.buttons);

        // Outer lists GAMEPLAY and stays shown while Inner hides, which separates the two sets of
        // buttons.
        _ui.State(GAMEPLAY);
        Assert.True(outerButton.interactable);
        Assert.False(innerButton.interactable);
        Assert.False(deepButton.interactable);

        _ui.State(MAIN_MENU);
        Assert.True(innerButton.interactable);
        outer.Hide();
        Assert.False(outerButton.interactable);
        // Hiding the outer panel does not reach the inner panel's buttons, even though Inner is
        // its child.
        Assert.True(innerButton.interactable);
    }

    [Fact]
    public void Child_panels_take_their_pose_before_the_parent()
    {
        _ui.State(GAMEPLAY);
        var outer = MenuPanel("Outer");
        MenuPanel("Inner", parent: outer.Transform);
        _ui.Go();

        // A start hide raises four notifications. Indices 0 to 3 are Inner's and 4 to 7 Outer's,
        // so the two HideEnd entries fall at 3 and 7.
        Assert.Equal("Inner:HideEnd", _ui.Heard[3]);
        Assert.Equal("Outer:HideEnd", _ui.Heard[7]);
    }

    [Fact]
    public void A_panel_slides_scales_turns_and_fades_while_the_time_scale_is_0()
    {
        _ui.State(GAMEPLAY);
        var panel = MenuPanel(set: p =>
        {
            p.fadeInOut = true;
            p.animScale = true;
            p.showScale = Vector3.One;
            p.hideScale = new Vector3(0.5f);
            p.animRot = true;
            p.showRot = Vector3.Zero;
            p.hideRot = new Vector3(0, 0, 90);
        });
        _ui.Go();
        var group = panel.canvasGroup!;
        Assert.NotNull(group);
        Assert.Same(group, panel.GetComponent<CanvasGroup>());
        // The start hide applies the fade and scale at once too, so both are at their hidden
        // values before any time passes.
        Assert.Equal(0f, group.alpha);
        Assert.Equal(new Vector3(0.5f), panel.LocalScale);

        // Stops scaled time after the start pose is set. The show below can finish only if its
        // tweens run on unscaled time; the DeltaTime of 0 at the end confirms that the scaled
        // clock stood still.
        Time.TimeScale = 0f;
        _ui.State(MAIN_MENU);
        _ui.Seconds(0.25f);
        Assert.InRange(panel.LocalPosition.Y, Hidden.Y + 1, Shown.Y - 1);
        // The bounds here lie strictly inside each range (alpha 0 to 1, scale 0.5 to 1, angle 90
        // to 0), so a channel that jumped to its end or never started would fail.
        Assert.InRange(group.alpha, 0.05f, 0.95f);
        Assert.InRange(panel.LocalScale.X, 0.55f, 0.95f);
        Assert.InRange(Mathx.ToEuler(panel.LocalRotation).Z, 5f, 85f);
        _ui.Seconds(0.3f);

        Assert.Equal(Shown, panel.LocalPosition);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(Vector3.One, panel.LocalScale);
        Assert.Equal(["P:WillHideInit=True", "P:WillHide", "P:Hide", "P:HideEnd", "P:Show", "P:ShowEnd"], _ui.Heard);
        Assert.Equal(0f, Time.DeltaTime);
    }

    /// <summary>
    /// Without a canvas group, the fade goes through the material. The panel replaces the quads'
    /// materials with one shared instance, so changing a single alpha fades all of them together.
    /// </summary>
    [Fact]
    public void A_panel_of_sprites_shares_one_material_and_fades_it()
    {
        _ui.State(GAMEPLAY);
        var obj = new SceneObject("Sprites");
        obj.Transform.SetParent(_ui.Holder.Transform, false);
        var quads = new[] { "A", "B" }.Select(n =>
        {
            var q = new SceneObject(n);
            q.Transform.SetParent(obj.Transform, false);
            q.AddComponent<MeshFilter>().Primitive = PrimitiveType.Quad;
            var r = q.AddComponent<MeshRenderer>();
            // A separate material per quad, so the later check for one shared instance can pass
            // only after the panel has replaced them.
            r.Material = new Material(new Color(1, 0, 0));
            return r;
        }).ToArray();
        var panel = obj.AddComponent<UiAnimation>();
        panel.fadeInOut = true;
        panel.ShowGameStates = [MAIN_MENU];
        _ui.Go();

        var shared = panel.materialsGroup!;
        Assert.Equal(UiAnimation.SpriteMaterialName, shared.Name);
        Assert.All(quads, q => Assert.Same(shared, q.Material));
        // The shared material keeps the quads' red and takes alpha 0 from the hidden start pose.
        Assert.Equal(new Color(1, 0, 0, 0), shared.Color);

        Time.TimeScale = 0f;
        _ui.State(MAIN_MENU);
        _ui.Seconds(0.25f);
        Assert.InRange(shared.Color.A, 0.05f, 0.95f);
        _ui.Seconds(0.3f);
        Assert.Equal(new Color(1, 0, 0, 1), shared.Color);
    }

    /// <summary>
    /// NaN needs its own case because comparisons such as NaN &lt;= 0 are false, so a plain test
    /// for zero or less would let it through to the tweens.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_multiplier_of_0_or_less_or_none_at_all_changes_at_once(float multiplier)
    {
        _ui.State(GAMEPLAY);
        var panel = MenuPanel(set: p => p.fadeInOut = true);
        _ui.Go();
        _ui.Heard.Clear();

        _ui.State(MAIN_MENU, multiplier);

        // No frame has run since the state change, so the show must have finished inside that
        // call.
        Assert.Equal(["P:Show", "P:ShowEnd"], _ui.Heard);
        Assert.Equal(Shown, panel.LocalPosition);
        Assert.Equal(1f, panel.canvasGroup!.alpha);
        Assert.Empty(_ui.Game.Errors);
    }

    /// <summary>
    /// A HideDuration of -1 borrows ShowDuration, so in the first three cases the unusable value
    /// applies to both directions. In the last case the show runs its normal 0.5 s and the hide
    /// alone is instant.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, -1f, true)]
    [InlineData(float.PositiveInfinity, -1f, true)]
    [InlineData(-0.5f, -1f, true)]
    [InlineData(0.5f, float.NaN, false)]
    public void A_duration_no_tween_can_run_changes_at_once_without_an_error(float showDuration, float hideDuration, bool showsAtOnce)
    {
        _ui.State(GAMEPLAY);
        var panel = MenuPanel(set: p =>
        {
            p.ShowDuration = showDuration;
            p.HideDuration = hideDuration;
            p.fadeInOut = true;
            p.animScale = true;
            p.showScale = Vector3.One;
            p.hideScale = Vector3.Zero;
            p.animRot = true;
            p.hideRot = new Vector3(0, 0, 90);
        });
        _ui.Go();
        _ui.State(MAIN_MENU);
        // Lets the 0.5 s show of the last case finish, so that the cases reach the hide below from
        // the same fully shown pose.
        _ui.Seconds(1f);
        _ui.Heard.Clear();

        _ui.State(GAMEPLAY);
        Assert.Equal(["P:WillHideInit=False", "P:WillHide", "P:Hide", "P:HideEnd"], _ui.Heard);
        _ui.Heard.Clear();
        _ui.State(MAIN_MENU);
        // Read before time moves on: an instant show has already ended, while the 0.5 s one has
        // raised its first notification alone.
        Assert.Equal(showsAtOnce ? ["P:Show", "P:ShowEnd"] : ["P:Show"], _ui.Heard);
        _ui.Seconds(1f);
        Assert.Equal(["P:Show", "P:ShowEnd"], _ui.Heard);
        Assert.Equal(Shown, panel.LocalPosition);
        Assert.Equal(Vector3.One, panel.LocalScale);
        Assert.Equal(1f, panel.canvasGroup!.alpha);
        Assert.Empty(_ui.Game.Errors);
    }

    /// <summary>
    /// A duration of 0 still runs as a tween and ends within the next frames. Dividing elapsed time
    /// by it could give NaN or infinity, hence the check that position and scale are finite.
    /// </summary>
    [Fact]
    public void Zero_durations_end_on_the_next_frame_without_a_bad_value()
    {
        _ui.State(GAMEPLAY);
        var panel = MenuPanel(set: p =>
        {
            p.ShowDuration = 0f;
            p.fadeInOut = true;
            p.animScale = true;
            p.showScale = Vector3.One;
        });
        _ui.Go();
        _ui.Heard.Clear();

        _ui.State(MAIN_MENU);
        _ui.Game.Frames(2);

        Assert.Equal(["P:Show", "P:ShowEnd"], _ui.Heard);
        Assert.True(PanelFixture.Finite(panel.LocalPosition) && PanelFixture.Finite(panel.LocalScale));
        Assert.Equal(1f, panel.canvasGroup!.alpha);
        Assert.Empty(_ui.Game.Errors);
    }

    [Fact]
    public void A_panel_not_following_states_hides_at_its_start_and_ignores_state_changes()
    {
        // MAIN_MENU is in the panel's list, so the hide at the start shows that the list is not
        // consulted when UseGameStateToShowHide is off.
        _ui.State(MAIN_MENU);
        var panel = MenuPanel(set: p => p.UseGameStateToShowHide = false);
        _ui.Go();
        Assert.False(panel.IsShowed);
        Assert.Equal(["P:WillHideInit=True", "P:WillHide", "P:Hide", "P:HideEnd"], _ui.Heard);

        _ui.State(GAMEPLAY);
        _ui.State(MAIN_MENU);
        Assert.False(panel.IsShowed);
    }

    [Fact]
    public void Enable_and_disable_show_and_hide_when_asked_to()
    {
        _ui.State(GAMEPLAY);
        var panel = MenuPanel(set: p =>
        {
            p.UseGameStateToShowHide = false;
            p.PlayStopOnEnableDisable = true;
            p.EnableDisableObject = false;
        });
        _ui.Go();
        // enabled at creation: shown, after the hide of its set-up
        Assert.True(panel.IsShowed);
        _ui.Heard.Clear();

        panel.Enabled = false;
        Assert.False(panel.IsShowed);
        panel.Enabled = true;
        Assert.True(panel.IsShowed);
        // P:Hide is missing because it comes when the hide's tween starts. No frame runs between
        // disabling and enabling, so the show cancels the hide before that.
        Assert.Equal(["P:WillHideInit=False", "P:WillHide", "P:Show"], _ui.Heard);
    }

    private sealed class Refusing : UiAnimation
    {
        public override bool CanShow => false;
    }

    /// <summary>
    /// MAIN_MENU would show an ordinary panel. A refused show leaves no trace: IsShowed stays false
    /// and no notification is raised, not even those of a hide.
    /// </summary>
    [Fact]
    public void A_subclass_refuses_shows_through_CanShow()
    {
        _ui.State(MAIN_MENU);
        var panel = _ui.Panel<Refusing>("R", p => p.ShowGameStates = [MAIN_MENU]);
        _ui.Go();

        Assert.False(panel.IsShowed);
        Assert.Empty(_ui.Heard);
    }

    [Fact]
    public void A_destroyed_panel_stops_its_tweens_and_no_longer_follows_states()
    {
        _ui.State(MAIN_MENU);
        var panel = MenuPanel();
        _ui.Go();
        _ui.State(GAMEPLAY);
        // Leaves the 0.5 s hide running, so the panel is destroyed with live tweens.
        _ui.Game.Frames(2);
        EngineObject.Destroy(panel.SceneObject);
        _ui.Game.Frames(1);
        _ui.Heard.Clear();

        // Both a direct call and a state the panel used to follow must have no effect after
        // destruction; the 0.6 s wait then gives a leftover tween time to report its end.
        panel.Hide(0f);
        _ui.State(MAIN_MENU);
        _ui.Seconds(0.6f);

        Assert.Empty(_ui.Heard);
        Assert.Empty(panel.showHideTweens);
        Assert.Empty(_ui.Game.Errors);
    }

    /// <summary>
    /// Tween.Kill finds tweens by their target and returns how many it stopped. This fixes which
    /// object owns each tween, so code that kills by transform stops the movement but not the fade.
    /// </summary>
    [Fact]
    public void A_moving_panel_is_found_by_the_transform_it_moves_and_its_fade_by_its_group()
    {
        _ui.State(GAMEPLAY);
        var panel = MenuPanel(set: p =>
        {
            p.animScale = true;
            p.showScale = Vector3.One;
            p.hideScale = new Vector3(0.5f);
            p.fadeInOut = true;
        });
        _ui.Go();
        _ui.State(MAIN_MENU);
        _ui.Seconds(0.2f);
        var at = panel.LocalPosition;
        var group = panel.GetComponent<CanvasGroup>()!;
        var alpha = group.alpha;
        Assert.InRange(at.Y, Hidden.Y + 1, Shown.Y - 1);

        // the position and the scale move the rect transform; the fade belongs to the group
        Assert.Equal(2, Tween.Kill(panel.Transform));
        Assert.Equal(1, Tween.Kill(group));
        _ui.Seconds(0.6f);
        // Killing leaves the values where they were and does not jump to the end: after another
        // 0.6 s, longer than the remaining 0.3 s, position and alpha are unchanged.
        Assert.Equal(at, panel.LocalPosition);
        Assert.Equal(alpha, group.alpha);
    }
}
