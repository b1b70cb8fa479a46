using Raylib_cs;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;

namespace Sketchfray.Desktop;

/// <summary>
/// What the keyboard gives beyond presses and typed text (which the main input feed hands over): the typematic
/// repeat of held editing keys, so holding Backspace or an arrow keeps working in a text field, and the system
/// clipboard for Ctrl+C/X/V. Call <see cref="Feed"/> once per frame, before the world steps, when the window's
/// real keyboard is read (a script has no repeats). A second call in the same frame adds nothing: a repeat is a
/// flag, not a count.
/// </summary>
public static class KeyboardInput
{
    static readonly (KeyboardKey Key, KeyCode Code)[] Repeating =
    [
        (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete),
        (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
        (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
    ];

    public static void Feed(World world)
    {
        var s = InputState.Of(world);
        if (s.clipboardGet == null)
        {
            s.clipboardGet = static () => Raylib.GetClipboardText_() ?? "";
            s.clipboardSet = static text => Raylib.SetClipboardText(text);
        }
        foreach (var (key, code) in Repeating)
            if (Raylib.IsKeyPressedRepeat(key)) s.Repeat(code);
    }
}
