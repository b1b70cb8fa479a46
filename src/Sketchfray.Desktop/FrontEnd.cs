using System.Numerics;
using Raylib_cs;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using EngineColor = Sketchfray.Engine.Core.Color;

namespace Sketchfray.Desktop;

/// <summary>What one window runs: the build, its size, how it boots its world, and the test hooks.</summary>
internal sealed class FrontEndOptions
{
    public bool headset = true;
    public int width = 1280, height = 720;
    public string title = "Sketchfray";
    public required Action<World> boot;
    public InputScript? script;
    public string? screenshot;
    public double screenshotAfter = 2.0;
    public int? frames;
    public float? fixedDt;
    public bool mute;
    /// <summary>Where this window's voice comes from (<c>--mic</c>).</summary>
    public Voice.MicOption mic = Voice.MicOption.Default;
    public DesktopSettings? settings;

    /// <summary>A desktop bench (the labs): no emulated hands, the mouse stays the game's own.</summary>
    public bool freeMouse;
    public (string Keys, string What)[]? helpLines;

    /// <summary>Work on the main thread before each frame's step (the embedded room service's poll).</summary>
    public Action? beforeStep;

    /// <summary>Where the window's top-left corner goes on the screen (a party tiles its windows); null leaves it to the system.</summary>
    public (int X, int Y)? position;
}

/// <summary>
/// The window and its frame loop: read devices (or the script), feed the engine's input and XR models, step
/// the world, draw the 3D view, world-space canvases, screen-space UI and the help card, then present.
/// </summary>
internal sealed class FrontEnd
{
    readonly FrontEndOptions _o;

    public FrontEnd(FrontEndOptions options) => _o = options;

    public int Run()
    {
        if (!HasDisplay())
        {
            // Raylib would crash the process without one; say what is missing instead.
            Console.Error.WriteLine("sketchfray: no display to open a window on (DISPLAY is not set). Run it in a desktop session, or under xvfb-run for tests.");
            Log.Error("No display: DISPLAY and WAYLAND_DISPLAY are not set");
            return 3;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | (_o.headset ? ConfigFlags.ResizableWindow : 0));
        // Before the window: the UI fonts rasterize on worker threads while it opens.
        var ui = FindUiLayer();
        StartupTrace.Mark("opening the window");
        Raylib.InitWindow(_o.width, _o.height, _o.title);
        StartupTrace.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window (is there a display? under CI run it with xvfb-run)");
            (ui as IDisposable)?.Dispose();
            return 3;
        }
        if (_o.position is { } at) Raylib.SetWindowPosition(at.X, at.Y);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);

        VirtualClock? fixedClock = _o.fixedDt != null ? new VirtualClock() : null;
        var clock = fixedClock ?? (IClock)new RealClock();
        var world = new World(_o.headset ? "headset" : "phone", clock);
        Sketchfray.Engine.Audio.Microphones.Of(world).provider = Voice.MicrophoneSetup.Create(_o.mic, clock);
        // Remote voices decode beside the frame, never in it.
        Sketchfray.Engine.Networking.VoiceDecoding.Of(world).onThread = true;
        world.Set(new AppInfo { IsMobile = !_o.headset, OpenUrl = OpenUrl });
        if (_o.settings != null) world.Set(_o.settings);

        // A script's pointer starts in the middle of the window, where a player's hand would be.
        var devices = new DeviceFrame { pointer = new Vector2(_o.width / 2f, _o.height / 2f) };
        DesktopXRInput? xr = null;
        var xrState = XRInputState.Of(world);
        if (_o.headset && !_o.freeMouse)
        {
            xr = new DesktopXRInput(world, devices) { scriptDriven = _o.script != null };
            xrState.AddSource(xr);
        }
        else xrState.enabled = false;

        var feed = new EngineInputFeed(mouseIsFinger: !_o.headset);
        var help = _o.helpLines != null ? new HelpCard(_o.helpLines) : new HelpCard(_o.headset);
        var micMark = new MicrophoneMark();
        var renderer = new SceneRenderer();
        var sound = new SoundOutput(!_o.mute);
        StartupTrace.Mark("renderer, UI and sound set up");

        try
        {
            using (world.Enter()) _o.boot(world);
            StartupTrace.Mark("game booted");
        }
        catch (Exception e)
        {
            Log.Error($"Starting the {(_o.headset ? "headset" : "phone")} build failed: {e}");
            sound.Dispose();
            (ui as IDisposable)?.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
            return 1;
        }

        var started = Raylib.GetTime();
        var frame = 0;
        var exitCode = 0;
        var quit = false;
        string? pendingShot = null;
        while (!quit)
        {
            if (Raylib.WindowShouldClose()) break;
            var elapsed = fixedClock?.Now ?? Raylib.GetTime() - started;
            if (world.Get<ISyntheticInput>() is { } synthetic)
            {
                devices.BeginFrame();
                using (world.Enter()) synthetic.Drive(devices);
            }
            else if (_o.script != null)
            {
                devices.BeginFrame();
                _o.script.Apply(elapsed, devices, xr, f => pendingShot = f, () => quit = true);
            }
            else
            {
                devices.ReadWindow();
                if (devices.KeyPressed(KeyboardKey.Escape)) quit = true;
            }
            var readsWindow = _o.script == null && world.Get<ISyntheticInput>() == null;
            help.Update(devices, elapsed);

            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            feed.Feed(world, devices, w, h);
            if (readsWindow)
            {
                // Typematic repeats, the clipboard and the phone's two-finger pinch come from the real devices only.
                KeyboardInput.Feed(world);
                TouchInput.Feed(world, phoneMode: !_o.headset);
            }
            fixedClock?.Advance(_o.fixedDt!.Value);
            try { _o.beforeStep?.Invoke(); }
            catch (Exception e) { Log.Error($"The embedded room service failed: {e.Message}"); }
            world.Step();
            if (frame < 3) StartupTrace.Mark($"frame {frame} stepped");
            if (world.QuitRequested) quit = true;
            sound.Update(world);

            Raylib.BeginDrawing();
            if (renderer.Begin(world, w, h))
            {
                renderer.DrawScene(world);
                if (frame < 3) StartupTrace.Mark($"frame {frame} meshes drawn");
                if (xr != null) DrawHands(renderer, xrState, xr, world);
                ui?.PaintWorldSpace(world, renderer.camera);
                if (frame < 3) StartupTrace.Mark($"frame {frame} world-space UI painted");
                renderer.End();
            }
            if (frame < 3) StartupTrace.Mark($"frame {frame} scene drawn");
            ui?.PaintScreenSpace(world, w, h);
            if (frame < 3) StartupTrace.Mark($"frame {frame} UI painted");
            if (_o.headset) micMark.Draw(world, w, (ui as UiPainter)?.Fonts);
            help.Draw(w, h, xr != null ? HandStatus(xr) : null, (ui as UiPainter)?.Fonts);

            frame++;
            var due = _o.screenshot != null && elapsed >= _o.screenshotAfter;
            // Flush the 2D batch first: Raylib draws it only at EndDrawing otherwise.
            if (pendingShot != null || due) Rlgl.DrawRenderBatchActive();
            if (pendingShot != null) { Screenshot.Save(pendingShot); pendingShot = null; }
            if (due)
            {
                // Read the back buffer before the swap: after it, its content is undefined.
                exitCode = Screenshot.Save(_o.screenshot!) ? 0 : 4;
                quit = true;
            }
            Raylib.EndDrawing();
            if (frame <= 3) StartupTrace.Mark($"frame {frame - 1} presented");
            if (_o.frames is { } max && frame >= max) quit = true;
        }
        using (world.Enter()) world.NotifyQuit();
        // GPU and audio resources go before the window: without its GL context, freeing them crashes.
        sound.Dispose();
        (ui as IDisposable)?.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        return exitCode;
    }

    /// <summary>Whether a window can open here: always on Windows and macOS, with an X or Wayland display on Linux.</summary>
    internal static bool HasDisplay() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    string? _status;
    bool _statusRight;
    float _statusDepth = -1;

    /// <summary>The help card's status line, rebuilt only when it changes (no string per frame).</summary>
    string HandStatus(DesktopXRInput xr)
    {
        if (_status == null || _statusRight != xr.rightHandControlled || _statusDepth != xr.depth)
        {
            _statusRight = xr.rightHandControlled;
            _statusDepth = xr.depth;
            _status = $"Hand: {(_statusRight ? "right" : "left")}    depth {_statusDepth:0.00} m";
        }
        return _status;
    }

    static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Log.Error($"Not opening '{url}': only http and https links open in a browser");
            return;
        }
        try { System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xdg-open", uri.AbsoluteUri) { UseShellExecute = false }); }
        catch (Exception e) { Log.Info($"No browser to open {uri}: {e.Message}"); }
    }

    static IUiLayer? FindUiLayer()
    {
        foreach (var t in typeof(FrontEnd).Assembly.GetTypes())
        {
            if (t.IsAbstract || t.IsInterface || !typeof(IUiLayer).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
            try { return (IUiLayer)Activator.CreateInstance(t)!; }
            catch (Exception e) { Log.Error($"The UI painter {t.Name} failed to start: {e.InnerException?.Message ?? e.Message}"); }
        }
        Log.Info("No UI painter in this build: canvases are not drawn");
        return null;
    }

    static readonly EngineColor RightPen = new(1f, 0.55f, 0.15f);
    static readonly EngineColor ArrowCueFar = new(1f, 0.92f, 0.3f, 0.8f), ArrowCueNear = new(0.2f, 0.95f, 0.4f, 0.9f);
    /// <summary>How near an arrow the depth cue shows; within the grip reach (the direct interactor's) it turns green.</summary>
    const float ArrowCueReach = 0.1f, ArrowGripReach = 0.08f;
    static readonly EngineColor LeftPen = new(0.2f, 0.8f, 0.75f);

    /// <summary>The emulated hands as pens, glowing with haptics or a pressed trigger, and a 3D cursor with its floor shadow.</summary>
    static void DrawHands(SceneRenderer r, XRInputState s, DesktopXRInput xr, World world)
    {
        var now = world.Time.unscaledTime;
        foreach (var right in stackalloc bool[] { false, true })
        {
            var dev = s.Hand(right);
            if (!dev.isTracked) continue;
            var (pos, rot) = xr.WorldPose(dev);
            var controlled = right == xr.rightHandControlled;
            var baseColor = right ? RightPen : LeftPen;
            var haptic = dev.HapticAmplitudeAt(now);
            var glow = new Vector3(haptic * 0.9f + dev.trigger * 0.25f);
            // The pen's barrel leans from its tip (the hand's point) back towards a hand held low beside the head,
            // so it reads as a pen from the player's eye rather than a dot seen end-on.
            var (headPos, headRot) = xr.WorldPose(s.head);
            var grip = headPos + Vector3.Transform(new Vector3(right ? 0.18f : -0.18f, -0.35f, 0.05f), headRot);
            var back = grip - pos;
            back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : -Vector3.Transform(Vector3.UnitZ, rot);
            var lean = VectorMath.LookRotation(-back);
            var barrel = Matrix4x4.CreateScale(0.016f, 0.06f, 0.016f) * Matrix4x4.CreateRotationX(MathF.PI / 2) *
                         Matrix4x4.CreateTranslation(0, 0, -0.075f) * Matrix4x4.CreateFromQuaternion(lean) * Matrix4x4.CreateTranslation(pos);
            r.DrawMarker(PrimitiveType.Cylinder, barrel, baseColor, glow);
            var tipSize = controlled ? 0.022f : 0.016f;
            r.DrawMarker(PrimitiveType.Sphere, Matrix4x4.CreateScale(tipSize) * Matrix4x4.CreateTranslation(pos),
                dev.triggerButton ? EngineColor.white : baseColor, glow + new Vector3(haptic * 0.5f), unlit: dev.triggerButton);
            if (haptic > 0f)
                r.DrawMarker(PrimitiveType.Sphere, Matrix4x4.CreateScale(0.06f + 0.03f * haptic) * Matrix4x4.CreateTranslation(pos),
                    baseColor.WithAlpha(0.35f * haptic), new Vector3(0.6f), unlit: true);
            if (controlled && Sketchfray.Game.Sculpting.EdgeInteraction.NearestArrow(world, pos, ArrowCueReach, out var arrowAt))
            {
                // Within reach of a sculpting arrow: a thin rod to it, green once the grip would take it.
                var gap = arrowAt - pos;
                var length = gap.Length();
                if (length > 1e-4f)
                {
                    // As the pen's barrel: the cylinder's length axis turned onto the look direction.
                    var rod = Matrix4x4.CreateScale(0.004f, length * 0.5f, 0.004f) * Matrix4x4.CreateRotationX(MathF.PI / 2) *
                              Matrix4x4.CreateFromQuaternion(VectorMath.LookRotation(gap / length)) * Matrix4x4.CreateTranslation(pos + gap * 0.5f);
                    r.DrawMarker(PrimitiveType.Cylinder, rod, length < ArrowGripReach ? ArrowCueNear : ArrowCueFar, Vector3.Zero, unlit: true);
                }
            }
            if (controlled)
            {
                // Where the hand is in depth: a shadow on the floor under the cursor.
                var floor = new Vector3(pos.X, 0.002f, pos.Z);
                r.DrawMarker(PrimitiveType.Cylinder, Matrix4x4.CreateScale(0.05f, 0.001f, 0.05f) * Matrix4x4.CreateTranslation(floor),
                    new EngineColor(0, 0, 0, 0.35f), Vector3.Zero, unlit: true);
            }
        }
    }
}

/// <summary>Writes the window's back buffer as a PNG.</summary>
internal static class Screenshot
{
    public static bool Save(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (ok) Log.Info($"Screenshot written to {path}");
            else Log.Error($"Could not write the screenshot {path}");
            return ok;
        }
        catch (Exception e)
        {
            Log.Error($"Could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// Input made up in the process (a test run's autopilot), fed to the window's devices in place of the real mouse
/// and keyboard, so it reaches the game by the same road a player's does.
/// </summary>
internal interface ISyntheticInput
{
    /// <summary>Sets this frame's devices; the frame's edges are already cleared.</summary>
    void Drive(DeviceFrame devices);
}
