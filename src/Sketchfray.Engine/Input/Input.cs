using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Input;

/// <summary>
/// Keyboard, mouse and touches of the world being stepped, as this frame's <see cref="InputState"/> holds them.
/// <para>Screen coordinates (<see cref="mousePosition"/>, touch positions) are pixels with the origin at the
/// bottom-left corner of the window and y up; Camera.ScreenPointToRay and the UI's screen rectangles use the
/// same convention, so a point read here can be handed to either unchanged.</para>
/// </summary>
public static class Input
{
    static InputState S => InputState.Of(World.Current);

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);

    /// <summary>Pressed this frame or auto-repeating while held: for caret keys and other repeatable actions.</summary>
    public static bool GetKeyDownOrRepeat(KeyCode key) => S.GetKeyDownOrRepeat(key);

    public static bool anyKey => S.anyKey;
    public static bool anyKeyDown => S.anyKeyDown;

    /// <summary>Pointer position in pixels, origin bottom-left, y up (z is always 0).</summary>
    public static Vector3 mousePosition => new(S.mousePosition, 0f);
    public static bool mousePresent => true;
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    /// <summary>Wheel movement this frame; y is positive away from the user.</summary>
    public static Vector2 mouseScrollDelta => S.mouseScrollDelta;

    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static Touch[] touches => S.touches;
    public static bool touchSupported => Application.isMobilePlatform;

    public static bool multiTouchEnabled { get => S.multiTouchEnabled; set => S.multiTouchEnabled = value; }
    public static bool simulateMouseWithTouches { get => S.simulateMouseWithTouches; set => S.simulateMouseWithTouches = value; }

    /// <summary>Characters typed this frame; '\b' is a backspace and '\n' is Enter.</summary>
    public static string inputString => S.inputString;

    /// <summary>The system clipboard's text.</summary>
    public static string clipboard { get => S.clipboard; set => S.clipboard = value; }

    /// <summary>
    /// "Horizontal" and "Vertical" (arrows or WASD, -1 to 1), "Mouse X" and "Mouse Y" (pointer movement this
    /// frame, scaled like a mouse's counts), "Mouse ScrollWheel". Unknown names log an error and read 0.
    /// </summary>
    public static float GetAxis(string axisName) => GetAxisRaw(axisName);

    public static float GetAxisRaw(string axisName)
    {
        var s = S;
        switch (axisName)
        {
            case "Horizontal":
                return (s.GetKey(KeyCode.RightArrow) || s.GetKey(KeyCode.D) ? 1f : 0f) - (s.GetKey(KeyCode.LeftArrow) || s.GetKey(KeyCode.A) ? 1f : 0f);
            case "Vertical":
                return (s.GetKey(KeyCode.UpArrow) || s.GetKey(KeyCode.W) ? 1f : 0f) - (s.GetKey(KeyCode.DownArrow) || s.GetKey(KeyCode.S) ? 1f : 0f);
            case "Mouse X": return s.mouseDelta.X * 0.1f;
            case "Mouse Y": return s.mouseDelta.Y * 0.1f;
            case "Mouse ScrollWheel": return s.mouseScrollDelta.Y * 0.1f;
            default:
                Log.Error($"Input axis \"{axisName}\" is not set up");
                return 0f;
        }
    }
}
