using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Input;

/// <summary>
/// One world's keyboard, pointer, touch and screen state. Sources (the desktop's device readers, or a test's
/// scripted calls) queue what happened; once per frame, in <see cref="FramePhase.Input"/>, the queue becomes the
/// frame's state that <see cref="Input"/> reads. Each key, button or finger changes at most once per frame, so a
/// press and release queued together show as down in one frame and up in the next, never as nothing.
/// Coordinates are screen pixels with the origin at the bottom-left corner and y up.
/// </summary>
public sealed class InputState : IFrameSystem
{
    const int KeySlots = 512;
    const int MouseButtons = 7;

    enum Kind : byte { Key, Repeat, Text, MouseMove, MouseButton, Scroll, TouchBegin, TouchMove, TouchEnd, TouchCancel }

    readonly record struct Event(Kind Kind, int Code, bool Down, Vector2 Value, string? Text);

    readonly List<Event> _queue = [];
    readonly List<Event> _carry = [];

    // Frame state.
    readonly bool[] _held = new bool[KeySlots];
    readonly bool[] _down = new bool[KeySlots];
    readonly bool[] _up = new bool[KeySlots];
    readonly bool[] _repeat = new bool[KeySlots];
    readonly bool[] _changed = new bool[KeySlots];
    readonly bool[] _mouseHeld = new bool[MouseButtons];
    readonly bool[] _mouseDown = new bool[MouseButtons];
    readonly bool[] _mouseUp = new bool[MouseButtons];
    readonly bool[] _mouseChanged = new bool[MouseButtons];
    readonly List<Touch> _touches = [];
    readonly List<int> _touchChanged = [];
    readonly System.Text.StringBuilder _typed = new();
    string _inputString = "";
    bool _anyKeyDown;
    Vector2 _mousePosition, _mouseDelta, _pendingMouse, _scroll;
    bool _mouseMovedPending;
    Touch[] _touchArray = [];
    bool _touchArrayDirty = true;
    int _frame;

    /// <summary>The world's input state, created and hooked into its frame on first use.</summary>
    public static InputState Of(World world) => world.GetOrAdd(static w =>
    {
        var s = new InputState();
        w.AddSystem(FramePhase.Input, s);
        return s;
    });

    // ---- screen ---------------------------------------------------------------------------------------------

    /// <summary>Window size in pixels; the desktop sets it every frame, tests whenever they like.</summary>
    public int screenWidth = 1280;
    public int screenHeight = 720;
    public float dpi = 96f;
    public int sleepTimeout = SleepTimeout.SystemSetting;
    public ScreenOrientation orientation = ScreenOrientation.AutoRotation;

    public void SetScreen(int width, int height, float? dotsPerInch = null)
    {
        screenWidth = Math.Max(1, width);
        screenHeight = Math.Max(1, height);
        if (dotsPerInch is { } d) dpi = d;
    }

    /// <summary>Touches also drive mouse button 0 and the mouse position, as phones do for code written for a mouse.</summary>
    public bool simulateMouseWithTouches = true;
    public bool multiTouchEnabled = true;

    /// <summary>Reads and writes the system clipboard; the desktop connects it, headless it is a plain string.</summary>
    public Func<string>? clipboardGet;
    public Action<string>? clipboardSet;
    string _clipboard = "";

    public string clipboard
    {
        get => clipboardGet?.Invoke() ?? _clipboard;
        set { if (clipboardSet != null) clipboardSet(value); else _clipboard = value; }
    }

    // ---- what sources call -----------------------------------------------------------------------------------

    public void SetKey(KeyCode key, bool down) => Queue(new(Kind.Key, Slot(key), down, default, null));
    public void Press(KeyCode key) => SetKey(key, true);
    public void Release(KeyCode key) => SetKey(key, false);

    /// <summary>A press now and its release in the next frame.</summary>
    public void Tap(KeyCode key) { Press(key); Release(key); }

    /// <summary>A held key's auto-repeat (the desktop's typematic repeat), seen by <see cref="Input.GetKeyDownOrRepeat"/>.</summary>
    public void Repeat(KeyCode key) => Queue(new(Kind.Repeat, Slot(key), true, default, null));

    /// <summary>
    /// Typed text for <see cref="Input.inputString"/>. As there, '\b' stands for a backspace and '\n' for Enter;
    /// both also tap their key so code that watches keys sees them.
    /// </summary>
    public void Type(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c is not ('\b' or '\n' or '\r')) continue;
            if (i > start) Queue(new(Kind.Text, 0, true, default, text[start..i]));
            Queue(new(Kind.Text, 0, true, default, c == '\b' ? "\b" : "\n"));
            start = i + 1;
        }
        if (start < text.Length) Queue(new(Kind.Text, 0, true, default, start == 0 ? text : text[start..]));
    }

    public void MoveMouse(Vector2 position) => Queue(new(Kind.MouseMove, 0, true, position, null));
    public void SetMouseButton(int button, bool down) => Queue(new(Kind.MouseButton, Math.Clamp(button, 0, MouseButtons - 1), down, default, null));
    public void PressMouse(int button = 0) => SetMouseButton(button, true);
    public void ReleaseMouse(int button = 0) => SetMouseButton(button, false);

    /// <summary>Moves the mouse there, presses and (a frame later) releases the button.</summary>
    public void Click(Vector2 position, int button = 0) { MoveMouse(position); PressMouse(button); ReleaseMouse(button); }

    public void Scroll(Vector2 delta) => Queue(new(Kind.Scroll, 0, true, delta, null));

    public void TouchBegin(int fingerId, Vector2 position) => Queue(new(Kind.TouchBegin, fingerId, true, position, null));
    public void TouchMove(int fingerId, Vector2 position) => Queue(new(Kind.TouchMove, fingerId, true, position, null));
    public void TouchEnd(int fingerId) => Queue(new(Kind.TouchEnd, fingerId, false, default, null));
    public void TouchCancel(int fingerId) => Queue(new(Kind.TouchCancel, fingerId, false, default, null));

    /// <summary>A finger touching down, then lifting a frame later.</summary>
    public void Tap(Vector2 position, int fingerId = 0) { TouchBegin(fingerId, position); TouchEnd(fingerId); }

    /// <summary>Whether any finger with this id is down (began and not yet ended in the queued events).</summary>
    public bool IsFingerDown(int fingerId)
    {
        for (var i = 0; i < _touches.Count; i++)
            if (_touches[i].fingerId == fingerId && _touches[i].phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return true;
        return false;
    }

    void Queue(Event e) { lock (_queue) _queue.Add(e); }

    static int Slot(KeyCode key) => Math.Clamp((int)key, 0, KeySlots - 1);

    // ---- the frame -------------------------------------------------------------------------------------------

    void IFrameSystem.Step(World world, FramePhase phase) => Commit(world.Time.unscaledDeltaTime);

    /// <summary>Turns the queued events into this frame's state (called by the frame loop).</summary>
    public void Commit(float deltaTime)
    {
        _frame++;
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_repeat);
        Array.Clear(_changed);
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        Array.Clear(_mouseChanged);
        _touchChanged.Clear();
        _typed.Clear();
        _anyKeyDown = false;
        _scroll = Vector2.Zero;
        var previousMouse = _mousePosition;
        _mouseMovedPending = false;

        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) { _touches.RemoveAt(i); continue; }
            t.phase = TouchPhase.Stationary;
            t.deltaPosition = Vector2.Zero;
            t.deltaTime = deltaTime;
            _touches[i] = t;
        }

        lock (_queue)
        {
            _carry.Clear();
            var stopped = false;
            for (var i = 0; i < _queue.Count; i++)
            {
                var e = _queue[i];
                if (stopped || !Apply(e)) { stopped = true; _carry.Add(e); }
            }
            _queue.Clear();
            _queue.AddRange(_carry);
        }

        if (_mouseMovedPending) _mousePosition = _pendingMouse;
        SimulateMouse();
        _mouseDelta = _mousePosition - previousMouse;
        _inputString = _typed.Length == 0 ? "" : _typed.ToString();
        _touchArrayDirty = true;
    }

    /// <summary>Applies one event; false when it would change something a second time this frame.</summary>
    bool Apply(in Event e)
    {
        switch (e.Kind)
        {
            case Kind.Key:
                if (_changed[e.Code]) return _held[e.Code] == e.Down;
                if (_held[e.Code] == e.Down) return true;
                _changed[e.Code] = true;
                _held[e.Code] = e.Down;
                if (e.Down) { _down[e.Code] = true; _repeat[e.Code] = true; _anyKeyDown = true; }
                else _up[e.Code] = true;
                return true;
            case Kind.Repeat:
                if (_held[e.Code]) _repeat[e.Code] = true;
                return true;
            case Kind.Text:
                _typed.Append(e.Text);
                if (e.Text == "\b") ApplyTextKey(KeyCode.Backspace);
                else if (e.Text == "\n") ApplyTextKey(KeyCode.Return);
                return true;
            case Kind.MouseMove:
                _pendingMouse = e.Value;
                _mouseMovedPending = true;
                return true;
            case Kind.MouseButton:
                if (_mouseChanged[e.Code]) return _mouseHeld[e.Code] == e.Down;
                if (_mouseHeld[e.Code] == e.Down) return true;
                _mouseChanged[e.Code] = true;
                _mouseHeld[e.Code] = e.Down;
                if (e.Down) { _mouseDown[e.Code] = true; _anyKeyDown = true; }
                else _mouseUp[e.Code] = true;
                return true;
            case Kind.Scroll:
                _scroll += e.Value;
                return true;
            default:
                return ApplyTouch(e);
        }
    }

    // A typed '\b' or '\n' shows as a key press too, but only as a repeat when the key is already held by a source.
    void ApplyTextKey(KeyCode key)
    {
        var k = (int)key;
        _repeat[k] = true;
        if (_held[k] || _changed[k]) return;
        _down[k] = true;
        _anyKeyDown = true;
    }

    bool ApplyTouch(in Event e)
    {
        var index = -1;
        for (var i = 0; i < _touches.Count; i++) if (_touches[i].fingerId == e.Code) { index = i; break; }
        var changed = _touchChanged.Contains(e.Code);
        switch (e.Kind)
        {
            case Kind.TouchBegin:
                // A finger that lifted this frame touches down again in the next one.
                if (index >= 0) return _touches[index].phase is not (TouchPhase.Ended or TouchPhase.Canceled) && Move(index, e.Value);
                if (!multiTouchEnabled && _touches.Count > 0) return true;
                _touches.Add(new Touch
                {
                    fingerId = e.Code, position = e.Value, rawPosition = e.Value, phase = TouchPhase.Began,
                    tapCount = 1, pressure = 1f,
                });
                _touchChanged.Add(e.Code);
                _anyKeyDown = true;
                return true;
            case Kind.TouchMove:
                if (index < 0) return true;
                return Move(index, e.Value);
            default:
                if (index < 0) return true;
                if (changed) return false;
                var t = _touches[index];
                t.phase = e.Kind == Kind.TouchEnd ? TouchPhase.Ended : TouchPhase.Canceled;
                _touches[index] = t;
                _touchChanged.Add(e.Code);
                return true;
        }
    }

    bool Move(int index, Vector2 to)
    {
        var t = _touches[index];
        if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) return false;
        t.deltaPosition += to - t.position;
        t.position = to;
        if (t.phase == TouchPhase.Stationary && t.deltaPosition != Vector2.Zero) t.phase = TouchPhase.Moved;
        _touches[index] = t;
        return true;
    }

    bool _simulatedHeld;

    void SimulateMouse()
    {
        if (!simulateMouseWithTouches) return;
        if (_touches.Count == 0)
        {
            if (_simulatedHeld && !_mouseChanged[0]) { _mouseHeld[0] = false; _mouseUp[0] = true; }
            _simulatedHeld = false;
            return;
        }
        _mousePosition = _touches[0].position;
        var anyDown = false;
        for (var i = 0; i < _touches.Count; i++)
            if (_touches[i].phase is not (TouchPhase.Ended or TouchPhase.Canceled)) anyDown = true;
        if (anyDown && !_simulatedHeld && !_mouseHeld[0]) { _mouseHeld[0] = true; _mouseDown[0] = true; _simulatedHeld = true; }
        else if (!anyDown && _simulatedHeld) { _mouseHeld[0] = false; _mouseUp[0] = true; _simulatedHeld = false; }
    }

    // ---- what Input reads ------------------------------------------------------------------------------------

    public int frame => _frame;

    public bool GetKey(KeyCode key) => MouseSlot(key) is var m && m >= 0 ? _mouseHeld[m] : _held[Slot(key)];
    public bool GetKeyDown(KeyCode key) => MouseSlot(key) is var m && m >= 0 ? _mouseDown[m] : _down[Slot(key)];
    public bool GetKeyUp(KeyCode key) => MouseSlot(key) is var m && m >= 0 ? _mouseUp[m] : _up[Slot(key)];
    public bool GetKeyDownOrRepeat(KeyCode key) => _repeat[Slot(key)] || GetKeyDown(key);

    static int MouseSlot(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse6 ? key - KeyCode.Mouse0 : -1;

    public bool anyKey
    {
        get
        {
            for (var i = 1; i < KeySlots; i++) if (_held[i]) return true;
            for (var i = 0; i < MouseButtons; i++) if (_mouseHeld[i]) return true;
            return _touches.Count > 0;
        }
    }

    public bool anyKeyDown => _anyKeyDown;
    public Vector2 mousePosition => _mousePosition;
    public Vector2 mouseDelta => _mouseDelta;
    public Vector2 mouseScrollDelta => _scroll;
    public bool GetMouseButton(int button) => (uint)button < MouseButtons && _mouseHeld[button];
    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && _mouseDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && _mouseUp[button];
    public string inputString => _inputString;
    public int touchCount => _touches.Count;
    public Touch GetTouch(int index) => (uint)index < (uint)_touches.Count
        ? _touches[index]
        : throw new ArgumentOutOfRangeException(nameof(index), $"There are {_touches.Count} touches");

    public Touch[] touches
    {
        get
        {
            if (!_touchArrayDirty) return _touchArray;
            _touchArrayDirty = false;
            if (_touchArray.Length != _touches.Count) _touchArray = new Touch[_touches.Count];
            _touches.CopyTo(_touchArray);
            return _touchArray;
        }
    }

    /// <summary>Whether the control or command key is held (for shortcuts).</summary>
    public bool ctrl => _held[(int)KeyCode.LeftControl] || _held[(int)KeyCode.RightControl]
        || _held[(int)KeyCode.LeftCommand] || _held[(int)KeyCode.RightCommand];

    public bool shift => _held[(int)KeyCode.LeftShift] || _held[(int)KeyCode.RightShift];
    public bool alt => _held[(int)KeyCode.LeftAlt] || _held[(int)KeyCode.RightAlt];
}
