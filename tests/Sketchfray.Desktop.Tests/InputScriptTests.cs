/*
 * Plays timed input scripts and same-frame taps into a DeviceFrame and checks what each frame
 * reports. The script tests parse a short script and step it to chosen times, reading the device
 * state after each step. The tap test goes further down the path: devices are fed through
 * EngineInputFeed into a world, the lockstep advances, and the engine's own input state is read.
 * Both depend on BeginFrame opening a frame before any input is put into it.
 */
using System.Numerics;
using Raylib_cs;

namespace Sketchfray.Desktop.Tests;

public sealed class InputScriptTests
{
    /// <summary>
    /// Returns the devices with a function that plays one frame at time t. BeginFrame runs before
    /// Apply, so the presses and releases a test reads are those the script made in that frame. The
    /// tests call it with rising times.
    /// </summary>
    static (DeviceFrame Devices, Action<double> At) Play(string script)
    {
        var s = InputScript.Parse(script);
        var d = new DeviceFrame();
        return (d, t =>
        {
            d.BeginFrame();
            s.Apply(t, d, null, _ => { }, () => { });
        });
    }

    [Fact]
    public void A_click_presses_in_one_frame_and_releases_in_the_next()
    {
        var (d, at) = Play("0.5 click 10 20");
        at(0.4);
        Assert.False(d.held[0]);
        at(0.5);
        Assert.True(d.pressed[0]);
        Assert.Equal(new Vector2(10, 20), d.pointer);
        // The script has no entry at 0.52: the release belongs to the click and arrives with the
        // next frame played.
        at(0.52);
        Assert.True(d.released[0]);
        Assert.False(d.held[0]);
    }

    [Fact]
    public void A_drag_moves_the_held_pointer_along_the_line_and_lets_go_at_the_end()
    {
        var (d, at) = Play("1.0 drag 0 0 100 50 1.0");
        at(1.0);
        Assert.True(d.held[0]);
        at(1.5);
        // Half of the one-second drag has passed, so the pointer is halfway from (0, 0) to (100,
        // 50).
        Assert.Equal(new Vector2(50, 25), d.pointer);
        Assert.True(d.held[0]);
        at(2.0);
        Assert.Equal(new Vector2(100, 50), d.pointer);
        Assert.False(d.held[0]);
    }

    [Fact]
    public void Keys_tap_and_text_is_typed_in_order_of_time()
    {
        // The later entry is written first, so this passes only if entries are played by time, not
        // by line.
        var (d, at) = Play("""
            0.2 type hé!
            0.1 key Enter
            """);
        at(0.1);
        Assert.True(d.KeyPressed(KeyboardKey.Enter));
        at(0.2);
        // Casting each char to int matches here because é and ! are single UTF-16 units; a
        // character outside that range would need its whole code point.
        Assert.Equal("hé!".Select(c => (int)c), d.typed);
        Assert.False(d.KeyDown(KeyboardKey.Enter));
    }
}

/// <summary>A press and release that both land between two frames still reach the game, once.</summary>
public sealed class ShortTapTests
{
    [Theory]
    [InlineData("mouse", false)]   // a click in the headset window
    [InlineData("finger", true)]   // a tap in the phone window
    [InlineData("key", false)]     // a key tap
    public void A_tap_within_one_frame_counts_once(string device, bool phone)
    {
        var party = new Sketchfray.Engine.Core.Lockstep { FrameSeconds = 1 / 60.0 };
        var world = party.AddWorld(phone ? "phone" : "headset");
        var devices = new DeviceFrame();
        var feed = new EngineInputFeed(mouseIsFinger: phone);
        var input = Sketchfray.Engine.Input.InputState.Of(world);
        int downs = 0, ups = 0, heldFrames = 0;
        for (var frame = 0; frame < 6; frame++)
        {
            devices.BeginFrame();
            devices.MoveTo(new Vector2(100, 200));
            // Two idle frames come before the tap and three after it, leaving room for a release
            // that is passed on a frame late and for a repeat to show up.
            if (frame == 2)
            {
                // Both edges of the tap before this frame is read.
                if (device == "key") devices.Tap(KeyboardKey.Enter);
                else
                {
                    devices.SetButton(0, true);
                    devices.SetButton(0, false);
                }
            }
            feed.Feed(world, devices, 540, 960);
            party.Step();
            switch (device)
            {
                case "mouse":
                    downs += input.GetMouseButtonDown(0) ? 1 : 0;
                    ups += input.GetMouseButtonUp(0) ? 1 : 0;
                    heldFrames += input.GetMouseButton(0) ? 1 : 0;
                    break;
                case "finger":
                    for (var i = 0; i < input.touchCount; i++)
                    {
                        var t = input.GetTouch(i);
                        downs += t.phase == Sketchfray.Engine.Input.TouchPhase.Began ? 1 : 0;
                        ups += t.phase == Sketchfray.Engine.Input.TouchPhase.Ended ? 1 : 0;
                        // A touch counts in whatever phase it is listed, Ended included, so Began
                        // in one frame and Ended in the next makes 2, the upper bound below.
                        heldFrames++;
                    }
                    break;
                case "key":
                    downs += input.GetKeyDown(Sketchfray.Engine.Input.KeyCode.Return) ? 1 : 0;
                    ups += input.GetKeyUp(Sketchfray.Engine.Input.KeyCode.Return) ? 1 : 0;
                    heldFrames += input.GetKey(Sketchfray.Engine.Input.KeyCode.Return) ? 1 : 0;
                    break;
            }
        }
        Assert.Equal((1, 1), (downs, ups));
        Assert.InRange(heldFrames, 1, 2);
    }
}
