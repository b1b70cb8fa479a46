using Raylib_cs;
using Sketchfray.Engine.Core;

namespace Sketchfray.Desktop.Party;

/// <summary>
/// A test run's player at a window: a queue of device frames (clicks, drags, keys, typed text) it plays into the
/// window's devices where the real mouse and keyboard arrive, one step a frame. The behaviour decides; the
/// queue only moves the devices, so nothing reaches the game but what a person's hands could do.
/// </summary>
internal abstract class SyntheticDevices : Behaviour, ISyntheticInput
{
    /// <summary>What the devices do next; a step stays at the head until it says it is done.</summary>
    protected readonly Queue<Func<DeviceFrame, bool>> input = new();

    /// <summary>Whether input is still queued (the next decision waits for it to play out).</summary>
    protected bool Busy => input.Count > 0;

    /// <summary>Whether this player closes the controls card that opens at start (a test run's pictures show the game).</summary>
    protected virtual bool hidesHelp => true;

    public override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        world.Set<ISyntheticInput>(this);
        if (hidesHelp) Key(KeyboardKey.F1);
    }

    /// <summary>Whether the window reads its own mouse and keys again once this player is gone (else they stay still).</summary>
    protected virtual bool handsBack => false;

    public override void OnDestroy()
    {
        if (!ReferenceEquals(world.Get<ISyntheticInput>(), this)) return;
        // No synthetic input at all: the window's frame loop reads the real devices again.
        if (handsBack) world.Set<ISyntheticInput>(null!);
        else world.Set<ISyntheticInput>(new NoInput());
    }

    sealed class NoInput : ISyntheticInput
    {
        public void Drive(DeviceFrame devices) { }
    }

    public void Drive(DeviceFrame devices)
    {
        if (input.TryPeek(out var step) && step(devices)) input.Dequeue();
    }

    /// <summary>One frame's worth of input.</summary>
    protected void Then(Action<DeviceFrame> act) => input.Enqueue(d => { act(d); return true; });

    protected void Idle(int frames)
    {
        for (var i = 0; i < frames; i++) Then(static _ => { });
    }

    protected void Key(KeyboardKey key)
    {
        Then(d => d.SetKey(key, true));
        Then(d => d.SetKey(key, false));
    }

    /// <summary>Text typed on the keyboard, a character a frame, as the window's character queue delivers it.</summary>
    protected void Type(string text)
    {
        foreach (var c in text) Then(d => d.typed.Add(c));
    }

    /// <summary>A left click (a tap, in a phone window) at a window point found when the click comes.</summary>
    protected void ClickAt(Func<System.Numerics.Vector2?> where)
    {
        Then(d => { if (where() is { } p) d.MoveTo(p); });
        Then(d => d.SetButton(0, true));
        Then(d => d.SetButton(0, false));
        Idle(3);
    }

    /// <summary>A left click where a world point shows on screen (found when the click comes, after any turn).</summary>
    protected void ClickOn(System.Numerics.Vector3 worldPoint) => ClickAt(() => WindowPoint(worldPoint));

    /// <summary>The middle of what a player sees of a 3D control: its collider's, or its own place.</summary>
    protected static System.Numerics.Vector3 Centre(GameObject go) =>
        go.GetComponent<Sketchfray.Engine.Physics.Collider>() is { } c ? c.bounds.center : go.transform.position;

    System.Numerics.Vector2? WindowPoint(System.Numerics.Vector3 worldPoint)
    {
        var cam = Sketchfray.Engine.Rendering.Camera.MainOf(world);
        if (cam == null) return null;
        var s = cam.WorldToScreenPoint(worldPoint);
        if (s.Z <= 0) return null;
        return Coordinates.WindowFromScreen(new System.Numerics.Vector2(s.X, s.Y), cam.pixelHeight);
    }
}
