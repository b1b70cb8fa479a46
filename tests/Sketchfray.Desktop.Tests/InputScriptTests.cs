using System.Numerics;
using Raylib_cs;

namespace Sketchfray.Desktop.Tests;

public sealed class InputScriptTests
{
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
        Assert.Equal(new Vector2(50, 25), d.pointer);
        Assert.True(d.held[0]);
        at(2.0);
        Assert.Equal(new Vector2(100, 50), d.pointer);
        Assert.False(d.held[0]);
    }

    [Fact]
    public void Keys_tap_and_text_is_typed_in_order_of_time()
    {
        var (d, at) = Play("""
            0.2 type hé!
            0.1 key Enter
            """);
        at(0.1);
        Assert.True(d.KeyPressed(KeyboardKey.Enter));
        at(0.2);
        Assert.Equal("hé!".Select(c => (int)c), d.typed);
        Assert.False(d.KeyDown(KeyboardKey.Enter));
    }
}
