/*
 * Checks how queued input events turn into what game code reads in each frame. A test queues keys,
 * text, mouse or touches on the fixture's Input, calls Step to let a frame take them in, then
 * enters the world and reads the static Input class. Queuing alone changes nothing a reader sees
 * until the next Step. Presses, releases and typed text each show for a single frame, so the
 * number of steps between reads matters.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.Tests.UI;

namespace Sketchfray.Engine.Tests.Input;

public sealed class InputStateTests
{
    /// <summary>
    /// A record struct compares by value, so one assertion covers all three states together.
    /// </summary>
    readonly record struct Frame(bool Held, bool Down, bool Up);

    /// <summary>
    /// The static Input class answers for the entered world, hence the Enter around the three
    /// reads.
    /// </summary>
    static Frame Read(UiFixture f, KeyCode key)
    {
        using (f.World.Enter()) return new Frame(Engine.Input.Input.GetKey(key), Engine.Input.Input.GetKeyDown(key), Engine.Input.Input.GetKeyUp(key));
    }

    [Fact]
    public void A_press_and_release_queued_together_show_as_down_then_up_never_as_nothing()
    {
        var f = new UiFixture();
        // Both the press and the release are in the queue before the first frame. Applied together
        // they would cancel out, so the release is put off to the second frame.
        f.Input.Tap(KeyCode.Space);
        f.Step();
        Assert.Equal(new Frame(true, true, false), Read(f, KeyCode.Space));
        f.Step();
        Assert.Equal(new Frame(false, false, true), Read(f, KeyCode.Space));
        f.Step();
        Assert.Equal(new Frame(false, false, false), Read(f, KeyCode.Space));
    }

    [Fact]
    public void Events_that_must_wait_for_the_next_frame_keep_their_order()
    {
        var f = new UiFixture();
        f.Input.Tap(KeyCode.A);        // A down, then A up: the up waits a frame
        f.Input.Press(KeyCode.B);      // queued after it, so it waits too
        f.Step();
        // B is a different key and could have been pressed at once, but letting it overtake A's
        // waiting release would change the order of events.
        Assert.Equal((true, false), (Read(f, KeyCode.A).Down, Read(f, KeyCode.B).Held));
        f.Step();
        Assert.Equal((true, true), (Read(f, KeyCode.A).Up, Read(f, KeyCode.B).Down));
    }

    [Fact]
    public void A_repeat_counts_only_while_the_key_is_held()
    {
        var f = new UiFixture();
        // A repeat for a key that is not held must be ignored.
        f.Input.Repeat(KeyCode.LeftArrow);
        f.Step();
        using (f.World.Enter()) Assert.False(Engine.Input.Input.GetKeyDownOrRepeat(KeyCode.LeftArrow));
        f.Input.Press(KeyCode.LeftArrow);
        f.Step();
        // The second step moves past the frame of the press, so the next check shows that holding
        // a key is not enough without a repeat event.
        f.Step();
        using (f.World.Enter()) Assert.False(Engine.Input.Input.GetKeyDownOrRepeat(KeyCode.LeftArrow));
        f.Input.Repeat(KeyCode.LeftArrow);
        f.Step();
        using (f.World.Enter())
        {
            Assert.True(Engine.Input.Input.GetKeyDownOrRepeat(KeyCode.LeftArrow));
            // A repeat satisfies only the combined query and does not count as a new press.
            Assert.False(Engine.Input.Input.GetKeyDown(KeyCode.LeftArrow));
        }
    }

    [Fact]
    public void A_held_key_is_down_in_its_first_frame_only()
    {
        var f = new UiFixture();
        f.Input.Press(KeyCode.W);
        f.Step();
        Assert.Equal(new Frame(true, true, false), Read(f, KeyCode.W));
        // After three more frames the key is still held but no longer newly down.
        f.Step(3);
        Assert.Equal(new Frame(true, false, false), Read(f, KeyCode.W));
        // W counts as the positive side of the "Vertical" axis.
        using (f.World.Enter()) Assert.Equal(1f, Engine.Input.Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void Mouse_buttons_answer_both_as_buttons_and_as_mouse_key_codes()
    {
        var f = new UiFixture();
        f.Input.MoveMouse(new Vector2(10, 20));
        f.Input.PressMouse(1);
        f.Step();
        using (f.World.Enter())
        {
            Assert.True(Engine.Input.Input.GetMouseButtonDown(1));
            Assert.True(Engine.Input.Input.GetKeyDown(KeyCode.Mouse1));
            // The mouse position is a Vector3 whose z is 0.
            Assert.Equal(new Vector3(10, 20, 0), Engine.Input.Input.mousePosition);
            Assert.True(Engine.Input.Input.anyKeyDown);
        }
    }

    [Fact]
    public void Typed_text_is_in_input_string_for_one_frame_with_backspace_and_enter_as_characters()
    {
        var f = new UiFixture();
        // The backspace stays in the string as a character instead of deleting the b, so the
        // reader has to apply it. The line break also presses Return.
        f.Input.Type("ab\bc\n");
        f.Step();
        using (f.World.Enter())
        {
            Assert.Equal("ab\bc\n", Engine.Input.Input.inputString);
            Assert.True(Engine.Input.Input.GetKeyDown(KeyCode.Return));
        }
        f.Step();
        using (f.World.Enter()) Assert.Equal("", Engine.Input.Input.inputString);
    }

    [Fact]
    public void A_finger_begins_moves_rests_and_ends_with_deltas()
    {
        var f = new UiFixture();
        f.Input.TouchBegin(3, new Vector2(100, 100));
        f.Step();
        // Reads the touch afresh on each call, so it follows the steps between assertions. The 0
        // is a place in the touch list, not the finger id, which is 3 here.
        Touch T() { using (f.World.Enter()) return Engine.Input.Input.GetTouch(0); }
        Assert.Equal((3, TouchPhase.Began), (T().fingerId, T().phase));

        f.Input.TouchMove(3, new Vector2(110, 95));
        // Two moves in one frame merge into one delta, from (100, 100) to (120, 90), giving (20,
        // -10).
        f.Input.TouchMove(3, new Vector2(120, 90));
        f.Step();
        Assert.Equal(TouchPhase.Moved, T().phase);
        Assert.Equal(new Vector2(20, -10), T().deltaPosition);

        f.Step();
        Assert.Equal(TouchPhase.Stationary, T().phase);
        Assert.Equal(Vector2.Zero, T().deltaPosition);

        f.Input.TouchEnd(3);
        f.Step();
        // An ended touch stays in the list for one frame so that readers can see it end; the next
        // step drops it.
        Assert.Equal(TouchPhase.Ended, T().phase);
        f.Step();
        using (f.World.Enter()) Assert.Equal(0, Engine.Input.Input.touchCount);
    }

    [Fact]
    public void A_quick_tap_is_seen_as_began_then_ended_and_drives_mouse_button_zero()
    {
        var f = new UiFixture();
        // As with keys, the release waits a frame. The touch also acts as mouse button 0 and sets
        // the mouse position, so code written for a mouse sees a click.
        f.Input.Tap(new Vector2(50, 60));
        f.Step();
        using (f.World.Enter())
        {
            Assert.Equal(TouchPhase.Began, Engine.Input.Input.GetTouch(0).phase);
            Assert.True(Engine.Input.Input.GetMouseButtonDown(0));
            Assert.Equal(new Vector3(50, 60, 0), Engine.Input.Input.mousePosition);
        }
        f.Step();
        using (f.World.Enter())
        {
            Assert.Equal(TouchPhase.Ended, Engine.Input.Input.GetTouch(0).phase);
            Assert.True(Engine.Input.Input.GetMouseButtonUp(0));
        }
    }

    [Fact]
    public void Two_fingers_are_two_touches_unless_multi_touch_is_off()
    {
        var f = new UiFixture();
        f.Input.TouchBegin(0, new Vector2(10, 10));
        f.Input.TouchBegin(1, new Vector2(90, 90));
        f.Step();
        using (f.World.Enter()) Assert.Equal(2, Engine.Input.Input.touches.Length);

        var g = new UiFixture();
        // Set before the touches are queued; only one of the two fingers then counts.
        g.Input.multiTouchEnabled = false;
        g.Input.TouchBegin(0, new Vector2(10, 10));
        g.Input.TouchBegin(1, new Vector2(90, 90));
        g.Step();
        using (g.World.Enter()) Assert.Equal(1, Engine.Input.Input.touchCount);
    }

    [Fact]
    public void Screen_reports_the_size_and_sleep_wish_of_its_own_world()
    {
        var phone = new UiFixture(540, 960);
        var headset = new UiFixture(1280, 720);
        using (phone.World.Enter())
        {
            // The sleep setting belongs to the entered world, so the headset below must still read
            // the system setting.
            Screen.sleepTimeout = SleepTimeout.NeverSleep;
            Assert.Equal((540, 960), (Screen.width, Screen.height));
        }
        using (headset.World.Enter())
        {
            Assert.Equal((1280, 720), (Screen.width, Screen.height));
            Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
        }
    }

    [Fact]
    public void An_unknown_axis_logs_one_error_and_reads_zero()
    {
        var f = new UiFixture();
        var sink = new MemoryLogSink();
        f.World.LogSink = sink;
        // Keeps the expected error out of the console; the sink still collects it.
        f.World.LogToConsole = false;
        using (f.World.Enter()) Assert.Equal(0f, Engine.Input.Input.GetAxis("Jump"));
        Assert.Single(sink.Errors);
    }
}
