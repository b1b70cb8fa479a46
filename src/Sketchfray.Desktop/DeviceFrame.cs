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
    }

    public void MoveTo(Vector2 p)
    {
        pointerDelta += p - pointer;
        pointer = p;
    }

    public void SetButton(int b, bool down)
    {
        if ((uint)b >= Buttons || held[b] == down) return;
        held[b] = down;
        if (down) pressed[b] = true; else released[b] = true;
    }

    public void SetKey(KeyboardKey k, bool down)
    {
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
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) typed.Add(c);
    }
}
