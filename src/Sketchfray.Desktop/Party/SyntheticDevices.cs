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

    public override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        world.Set<ISyntheticInput>(this);
        // The controls card opens at start; the pictures show the game.
        Key(KeyboardKey.F1);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(world.Get<ISyntheticInput>(), this)) world.Set<ISyntheticInput>(new NoInput());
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
}
