using System.Numerics;
using Raylib_cs;

namespace Sketchfray.Desktop;

/// <summary>
/// The desktop's mouse and keyboard for one frame, read from the window or written by a script, so the XR
/// emulation and the engine input feed never care which. Pointer positions are window pixels, y down.
/// </summary>
internal sealed class DeviceFrame
{
    public const int Buttons = 3;

    public Vector2 pointer;
    public Vector2 pointerDelta;
    public readonly bool[] held = new bool[Buttons];
    public readonly bool[] pressed = new bool[Buttons];
    public readonly bool[] released = new bool[Buttons];
    public float wheel;
    public readonly HashSet<KeyboardKey> keysHeld = [];
    public readonly HashSet<KeyboardKey> keysPressed = [];
    public readonly HashSet<KeyboardKey> keysReleased = [];
    public readonly List<int> typed = [];

    public bool KeyDown(KeyboardKey k) => keysHeld.Contains(k);
    public bool KeyPressed(KeyboardKey k) => keysPressed.Contains(k);

    // Releases that came in the frame of their own press, let go at the start of the next frame instead: a tap
    // shorter than a frame is then seen held for one frame, as every reader of the devices expects of a press.
    readonly bool[] _releaseNext = new bool[Buttons];
    readonly HashSet<KeyboardKey> _keysUpNext = [];

    /// <summary>Starts a frame: edges and one-frame values clear, held state stays.</summary>
    public void BeginFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        keysPressed.Clear();
        keysReleased.Clear();
        typed.Clear();
        wheel = 0;
        pointerDelta = Vector2.Zero;
        for (var b = 0; b < Buttons; b++)
        {
            if (!_releaseNext[b]) continue;
            _releaseNext[b] = false;
            held[b] = false;
            released[b] = true;
        }
        foreach (var k in _keysUpNext)
            if (keysHeld.Remove(k)) keysReleased.Add(k);
        _keysUpNext.Clear();
    }

    public void MoveTo(Vector2 p)
    {
        pointerDelta += p - pointer;
        pointer = p;
    }

    public void SetButton(int b, bool down)
    {
        if ((uint)b >= Buttons) return;
        if (!down && pressed[b])
        {
            _releaseNext[b] = true;
            return;
        }
        if (held[b] == down) return;
        held[b] = down;
        if (down) pressed[b] = true; else released[b] = true;
    }

    public void SetKey(KeyboardKey k, bool down)
    {
        if (!down && keysPressed.Contains(k))
        {
            _keysUpNext.Add(k);
            return;
        }
        if (down ? keysHeld.Add(k) : keysHeld.Remove(k))
        {
            if (down) keysPressed.Add(k); else keysReleased.Add(k);
        }
    }

    static readonly KeyboardKey[] AllKeys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).ToArray();

    /// <summary>Reads the real window's devices.</summary>
    public void ReadWindow()
    {
        BeginFrame();
        MoveTo(Raylib.GetMousePosition());
        SetButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        SetButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        SetButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        wheel = Raylib.GetMouseWheelMove();
        foreach (var k in AllKeys) SetKey(k, Raylib.IsKeyDown(k));
        // A key pressed and let go between two frames is up again by now; the window's queue of presses still has it.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) Tap((KeyboardKey)k);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) typed.Add(c);
    }

    /// <summary>A key that went down and up within this frame: held for this one frame, let go at the next.</summary>
    public void Tap(KeyboardKey k)
    {
        if (keysHeld.Contains(k) || keysPressed.Contains(k)) return;
        SetKey(k, true);
        SetKey(k, false);
    }
}
