using System.Numerics;
using Raylib_cs;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.UI;

namespace Sketchfray.Desktop;

/// <summary>
/// A second finger for the phone window, whose mouse is already finger 0: a two-finger pinch around the pointer.
/// Hold Z to pinch in and X to spread out (not while a text field has focus, where those are letters), or turn
/// the wheel with Ctrl held (a pinch needs the wheel's notches, or the keys, to keep coming). The pinch fingers are ids 10 and 11, and they end when the keys are let go or a
/// quarter second after the last wheel step. Call <see cref="Feed"/> once per frame before the world steps.
/// </summary>
public static class TouchInput
{
    const int FingerA = 10, FingerB = 11;
    const float StartGap = 160f;     // pixels between the two fingers when a pinch starts
    const float KeySpeed = 420f;     // pixels per second of gap change while Z or X is held
    const float WheelStep = 40f;     // pixels of gap change per wheel notch

    sealed class Pinch
    {
        public bool active;
        public float gap;
        public Vector2 centre;
        public double lastWheel;
        public int fedFrame = -1;
    }

    static readonly ConditionalWeakTableCache Pinches = new();

    public static void Feed(World world, bool phoneMode)
    {
        var s = InputState.Of(world);
        SleepGuard.Update(s.sleepTimeout == SleepTimeout.NeverSleep);
        if (!phoneMode) return;
        var p = Pinches.For(world);
        // Fed at most once per engine frame, whoever calls (the main loop, or the UI painter when the loop does not).
        if (p.fedFrame == s.frame) return;
        p.fedFrame = s.frame;
        var now = Raylib.GetTime();
        var dt = Raylib.GetFrameTime();
        var mouse = Raylib.GetMousePosition();
        var centre = new Vector2(mouse.X, s.screenHeight - mouse.Y);

        var typing = world.Get<EventSystem>()?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };
        var pinchIn = !typing && Raylib.IsKeyDown(KeyboardKey.Z);
        var spread = !typing && Raylib.IsKeyDown(KeyboardKey.X);
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var wheel = ctrl ? Raylib.GetMouseWheelMove() : 0f;
        if (wheel != 0) p.lastWheel = now;

        var wanted = pinchIn || spread || wheel != 0 || (p.active && now - p.lastWheel < 0.25 && p.lastWheel > 0);
        if (wanted && !p.active)
        {
            p.active = true;
            p.gap = StartGap;
            p.centre = centre;
            s.TouchBegin(FingerA, p.centre - new Vector2(p.gap / 2, 0));
            s.TouchBegin(FingerB, p.centre + new Vector2(p.gap / 2, 0));
            return; // the first frame of a pinch only puts the fingers down
        }
        if (!wanted && p.active)
        {
            p.active = false;
            p.lastWheel = 0;
            s.TouchEnd(FingerA);
            s.TouchEnd(FingerB);
            return;
        }
        if (!p.active) return;
        if (pinchIn) p.gap -= KeySpeed * dt;
        if (spread) p.gap += KeySpeed * dt;
        p.gap += wheel * WheelStep;
        p.gap = Math.Clamp(p.gap, 20f, Math.Max(40f, s.screenWidth * 1.5f));
        s.TouchMove(FingerA, p.centre - new Vector2(p.gap / 2, 0));
        s.TouchMove(FingerB, p.centre + new Vector2(p.gap / 2, 0));
    }

    sealed class ConditionalWeakTableCache
    {
        readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Pinch> _table = new();
        public Pinch For(World w) => _table.GetOrCreateValue(w);
    }
}

/// <summary>
/// Honours <see cref="Screen.sleepTimeout"/> = <see cref="SleepTimeout.NeverSleep"/> on the desktop: on X11 the
/// screen saver's idle timer is reset every 20 seconds (as any input would), on Windows the display is kept on
/// through the execution state. Elsewhere (Wayland without X, macOS) it cannot be done from here and is left alone.
/// </summary>
internal static class SleepGuard
{
    const double Interval = 20.0;
    static double _last = double.NegativeInfinity;
    static IntPtr _display;
    static bool _unavailable;
    static bool _windowsHeld;

    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XResetScreenSaver(IntPtr display);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [System.Runtime.InteropServices.DllImport("kernel32.dll")] static extern uint SetThreadExecutionState(uint flags);

    const uint EsContinuous = 0x80000000, EsDisplayRequired = 0x00000002, EsSystemRequired = 0x00000001;

    public static void Update(bool neverSleep)
    {
        if (_unavailable) return;
        try
        {
            if (OperatingSystem.IsWindows())
            {
                if (neverSleep == _windowsHeld) return;
                SetThreadExecutionState(neverSleep ? EsContinuous | EsDisplayRequired | EsSystemRequired : EsContinuous);
                _windowsHeld = neverSleep;
                return;
            }
            if (!neverSleep || !OperatingSystem.IsLinux()) return;
            var now = Raylib.GetTime();
            if (now - _last < Interval) return;
            _last = now;
            if (_display == IntPtr.Zero) _display = XOpenDisplay(IntPtr.Zero);
            if (_display == IntPtr.Zero) { Unavailable("no X display"); return; }
            XResetScreenSaver(_display);
            XFlush(_display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Unavailable(e.Message);
        }
    }

    static void Unavailable(string why)
    {
        _unavailable = true;
        Log.Info($"The screen may still dim: keeping it awake is not possible here ({why})");
    }
}
