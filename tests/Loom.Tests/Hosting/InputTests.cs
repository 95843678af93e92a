/*
 * Feeds scripted pointer and key input to a test host and checks what game code reads in its
 * updates. Input given between frames is sampled when the next frame runs, and a probe component
 * stores one entry per update, so the lists compare frame by frame. Pressed and released hold for
 * a single frame, while held lasts as long as the button or key is down. A separate set of cases
 * covers the latch that turns a running press count into presses a frame can see.
 */
using System.Numerics;
using Loom;

namespace Loom.Tests.Hosting;

/// <summary>Reads the input the way game code does, inside its update.</summary>
public sealed class InputProbe : Component
{
    public readonly List<(bool Pressed, bool Held, bool Released, Vector2 Position, Vector2 Delta)> Pointer = new();
    public readonly List<(bool Down, bool Held, bool Up, bool Back)> Space = new();
    public readonly List<(bool Down, bool Held, bool Up, bool BackPressed, bool BackReleased)> Escape = new();

    protected internal override void Update()
    {
        // Read inside Update because the one-frame flags describe the current frame.
        Pointer.Add((Input.PointerPressed, Input.PointerHeld, Input.PointerReleased, Input.PointerPosition, Input.PointerDelta));
        Space.Add((Input.GetKeyDown(Key.Space), Input.GetKey(Key.Space), Input.GetKeyUp(Key.Space), Input.BackPressed));
        Escape.Add((Input.GetKeyDown(Key.Escape), Input.GetKey(Key.Escape), Input.GetKeyUp(Key.Escape), Input.BackPressed, Input.BackReleased));
    }
}

public class InputTests
{
    [Fact]
    public void A_scripted_drag_reads_as_pressed_held_and_released_in_the_frames_it_happens_with_position_and_delta()
    {
        using var t = new TestHost();
        var probe = new SceneObject("P").AddComponent<InputProbe>();
        // The first frame has no earlier position to compare with, so its delta is zero despite
        // the move to (100, 100).
        t.Input.MoveTo(new Vector2(100, 100));
        t.Frames(1);
        t.Input.Press(new Vector2(100, 200));
        t.Frames(1);
        t.Input.MoveTo(new Vector2(130, 260));
        t.Frames(1);
        // A frame without new input keeps the button held and brings the delta back to zero.
        t.Frames(1);
        t.Input.Release();
        t.Frames(1);
        t.Frames(1);

        Assert.Equal(
            [
                (false, false, false, new Vector2(100, 100), Vector2.Zero),
                (true, true, false, new Vector2(100, 200), new Vector2(0, 100)),
                (false, true, false, new Vector2(130, 260), new Vector2(30, 60)),
                (false, true, false, new Vector2(130, 260), Vector2.Zero),
                (false, false, true, new Vector2(130, 260), Vector2.Zero),
                (false, false, false, new Vector2(130, 260), Vector2.Zero),
            ],
            probe.Pointer);
    }

    [Fact]
    public void Keys_read_as_down_held_and_up_in_their_frames_and_escape_is_the_back_key()
    {
        using var t = new TestHost();
        var probe = new SceneObject("P").AddComponent<InputProbe>();
        t.Input.KeyDown(Key.Space);
        t.Frames(2);
        t.Input.KeyUp(Key.Space);
        t.Input.KeyDown(Key.Escape);
        // In the third frame Space goes up while Escape goes down, so that entry has both the up
        // flag and the back flag set; by the fourth, both have passed.
        t.Frames(2);

        Assert.Equal(
            [(true, true, false, false), (false, true, false, false), (false, false, true, true), (false, false, false, false)],
            probe.Space);
        Assert.True(Input.GetKey(Key.Escape));
    }

    [Fact]
    public void A_key_tapped_between_two_frames_reads_as_down_in_the_next_and_up_in_the_one_after()
    {
        using var t = new TestHost();
        var probe = new SceneObject("P").AddComponent<InputProbe>();
        t.Frames(1);
        // Pressed and released before the frame samples, as a quick tap on a busy frame (or a scripted key) does.
        t.Input.Tap(Key.Escape);
        // The tap is spread over frames: down and held in the first, up in the second, nothing in
        // the third. Without this the key would already be up when sampled and the tap lost.
        t.Frames(3);
        // A tap while the key is held changes nothing.
        t.Input.KeyDown(Key.Escape);
        t.Frames(1);
        // The key is down already, so the tap must neither report a second press nor end the hold.
        t.Input.Tap(Key.Escape);
        t.Frames(1);
        t.Input.KeyUp(Key.Escape);
        t.Frames(1);

        Assert.Equal(
            [
                (false, false, false, false, false),
                (true, true, false, true, false),
                (false, false, true, false, true),
                (false, false, false, false, false),
                (true, true, false, true, false),
                (false, true, false, false, false),
                (false, false, true, false, true),
            ],
            probe.Escape);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_not_seen_and_a_new_host_starts_with_nothing_held()
    {
        using (var t = new TestHost())
        {
            var probe = new SceneObject("P").AddComponent<InputProbe>();
            t.Input.Press(new Vector2(5, 5));
            // Unlike a tapped key, a pointer press taken back before the sample leaves no trace.
            t.Input.Release();
            t.Frames(1);
            Assert.False(probe.Pointer[0].Pressed);

            // Pointer and key are left down on purpose when this host is disposed, to show that
            // the static input state does not carry over.
            t.Input.Press(new Vector2(5, 5));
            t.Input.KeyDown(Key.A);
            t.Frames(1);
        }

        using var fresh = new TestHost();
        fresh.Frames(1);
        Assert.False(Input.PointerHeld);
        Assert.False(Input.GetKey(Key.A));
    }
}

/// <summary>How the window's pointer reports presses it saw only in the press count.</summary>
public class PressLatchTests
{
    /// <summary>
    /// Presses is a running total, and a rise since the last sample is a press. In the fifth case
    /// the count goes from 1 to 2 after a reported hold: that frame reports the release, the next
    /// reports the tap, and the one after is false again. A rise seen while the pointer is outside
    /// the window is used up, so coming in later reports nothing.
    /// </summary>
    public static TheoryData<string, (bool Held, long Presses, bool InWindow)[], bool[]> Samples => new()
    {
        // What happened, the samples (button down, presses counted so far, pointer over the window), what each frame reports.
        { "a hold", [(true, 1, true), (true, 1, true), (false, 1, true)], [true, true, false] },
        { "a tap between two frames", [(false, 0, true), (false, 1, true), (false, 1, true)], [false, true, false] },
        { "two taps between two frames are one press", [(false, 2, true), (false, 2, true)], [true, false] },
        { "a tap outside the window, then the pointer comes in", [(false, 1, false), (false, 1, true)], [false, false] },
        { "a hold, then a tap before the next frame: the release, then the tap", [(true, 1, true), (false, 2, true), (false, 2, true), (false, 2, true)], [true, false, true, false] },
        { "a press the frame saw held is not repeated", [(false, 0, true), (true, 1, true), (false, 1, true), (false, 1, true)], [false, true, false, false] },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_press_shorter_than_a_frame_is_held_for_one_frame_when_it_was_on_the_window(
        string what, (bool Held, long Presses, bool InWindow)[] samples, bool[] reported)
    {
        // One latch takes all samples of a case in order, since each answer depends on the ones
        // before. A new latch counts from zero, so a first sample with 2 presses already reports
        // one.
        var latch = new PressLatch();
        // Compares length as well as values, and shows the case's description when it fails.
        Assert.True(reported.SequenceEqual(samples.Select(s => latch.Sample(s.Held, s.Presses, s.InWindow))), what);
    }
}
