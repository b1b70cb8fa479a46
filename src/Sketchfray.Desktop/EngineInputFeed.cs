using System.Text;
using Raylib_cs;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;

namespace Sketchfray.Desktop;

/// <summary>
/// Hands the frame's mouse and keyboard to the world's <see cref="InputState"/>: pointer (y flipped to the
/// engine's bottom-left origin), buttons, wheel, keys and typed text. A phone window's mouse becomes finger 0.
/// </summary>
internal sealed class EngineInputFeed
{
    readonly bool _mouseIsFinger;
    bool _fingerDown;

    public EngineInputFeed(bool mouseIsFinger) => _mouseIsFinger = mouseIsFinger;

    public void Feed(World world, DeviceFrame d, int width, int height)
    {
        var s = InputState.Of(world);
        s.SetScreen(width, height);
        var p = Coordinates.ScreenFromWindow(d.pointer, height);
        if (_mouseIsFinger)
        {
            if (d.held[0] && !_fingerDown) { s.TouchBegin(0, p); _fingerDown = true; }
            else if (d.held[0]) { if (d.pointerDelta != default) s.TouchMove(0, p); }
            else if (_fingerDown) { s.TouchMove(0, p); s.TouchEnd(0); _fingerDown = false; }
            if (!_fingerDown) s.MoveMouse(p);
        }
        else
        {
            if (d.pointerDelta != default || d.pressed[0] || d.pressed[1]) s.MoveMouse(p);
            for (var b = 0; b < DeviceFrame.Buttons; b++)
            {
                // Raylib's order is left, right, middle, as is the engine's.
                if (d.pressed[b]) s.PressMouse(b);
                if (d.released[b]) s.ReleaseMouse(b);
            }
        }
        if (d.wheel != 0) s.Scroll(new System.Numerics.Vector2(0, d.wheel));
        foreach (var k in d.keysPressed) if (Map(k) is { } code) s.Press(code);
        foreach (var k in d.keysReleased) if (Map(k) is { } code) s.Release(code);
        if (d.typed.Count > 0)
        {
            var sb = new StringBuilder();
            foreach (var c in d.typed) if (c >= 32) sb.Append(char.ConvertFromUtf32(c));
            if (sb.Length > 0) s.Type(sb.ToString());
        }
    }

    public static KeyCode? Map(KeyboardKey k)
    {
        var v = (int)k;
        if (v is >= (int)KeyboardKey.A and <= (int)KeyboardKey.Z) return KeyCode.A + (v - (int)KeyboardKey.A);
        if (v is >= (int)KeyboardKey.Zero and <= (int)KeyboardKey.Nine) return KeyCode.Alpha0 + (v - (int)KeyboardKey.Zero);
        if (v is >= (int)KeyboardKey.F1 and <= (int)KeyboardKey.F12) return KeyCode.F1 + (v - (int)KeyboardKey.F1);
        if (v is >= (int)KeyboardKey.Kp0 and <= (int)KeyboardKey.Kp9) return KeyCode.Keypad0 + (v - (int)KeyboardKey.Kp0);
        return k switch
        {
            KeyboardKey.Enter => KeyCode.Return,
            KeyboardKey.KpEnter => KeyCode.KeypadEnter,
            KeyboardKey.Tab => KeyCode.Tab,
            KeyboardKey.Backspace => KeyCode.Backspace,
            KeyboardKey.Escape => KeyCode.Escape,
            KeyboardKey.Space => KeyCode.Space,
            KeyboardKey.Delete => KeyCode.Delete,
            KeyboardKey.Left => KeyCode.LeftArrow,
            KeyboardKey.Right => KeyCode.RightArrow,
            KeyboardKey.Up => KeyCode.UpArrow,
            KeyboardKey.Down => KeyCode.DownArrow,
            KeyboardKey.Home => KeyCode.Home,
            KeyboardKey.End => KeyCode.End,
            KeyboardKey.PageUp => KeyCode.PageUp,
            KeyboardKey.PageDown => KeyCode.PageDown,
            KeyboardKey.Insert => KeyCode.Insert,
            KeyboardKey.LeftShift => KeyCode.LeftShift,
            KeyboardKey.RightShift => KeyCode.RightShift,
            KeyboardKey.LeftControl => KeyCode.LeftControl,
            KeyboardKey.RightControl => KeyCode.RightControl,
            KeyboardKey.LeftAlt => KeyCode.LeftAlt,
            KeyboardKey.RightAlt => KeyCode.RightAlt,
            KeyboardKey.Comma => KeyCode.Comma,
            KeyboardKey.Period => KeyCode.Period,
            KeyboardKey.Minus => KeyCode.Minus,
            KeyboardKey.Slash => KeyCode.Slash,
            KeyboardKey.Semicolon => KeyCode.Semicolon,
            KeyboardKey.Apostrophe => KeyCode.Quote,
            KeyboardKey.Equal => KeyCode.Equals,
            KeyboardKey.LeftBracket => KeyCode.LeftBracket,
            KeyboardKey.RightBracket => KeyCode.RightBracket,
            KeyboardKey.Backslash => KeyCode.Backslash,
            KeyboardKey.Grave => KeyCode.BackQuote,
            _ => null,
        };
    }
}

/// <summary>
/// The screen-space and world-space UI painter's place in the frame. The desktop UI painter implements it; the
/// front end finds the implementation in this assembly at start, so the loop and the painter stay apart.
/// </summary>
internal interface IUiLayer
{
    /// <summary>Draws the world-space canvases; called inside the 3D view of the main camera.</summary>
    void PaintWorldSpace(World world, Camera3D camera);

    /// <summary>Draws the screen-space canvases over the 3D view.</summary>
    void PaintScreenSpace(World world, int width, int height);

    /// <summary>A touch feed for the phone window instead of the mouse-as-finger default, or null.</summary>
    bool FeedsTouch => false;
}
