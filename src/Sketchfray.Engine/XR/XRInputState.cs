using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.XR;

/// <summary>Writes XR device values once per frame: the desktop's mouse-and-keyboard emulation, or a test script.</summary>
public interface IXRInputSource
{
    void Feed(XRInputState state, float deltaTime);
}

/// <summary>
/// One world's XR devices: the head and two hand controllers. In <see cref="FramePhase.Input"/> it keeps the
/// previous values (for press and release edges), lets its source write the new ones, then moves every
/// tracked-pose driver (rig cameras, controllers) and runs the interaction toolkit and hand kit.
/// </summary>
public sealed class XRInputState : IFrameSystem
{
    readonly List<IXRInputSource> _sources = [];

    public XRDevice head { get; }
    public XRDevice leftHand { get; }
    public XRDevice rightHand { get; }
    internal readonly XRDevice[] devices;

    /// <summary>False for a phone: no device is found, nothing interacts.</summary>
    public bool enabled = true;

    /// <summary>Frames stepped so far (interaction systems use it to run once per frame).</summary>
    public int frame { get; private set; }

    XRInputState(World world)
    {
        head = new XRDevice(XRNode.Head, "Emulated Headset") { _world = world };
        leftHand = new XRDevice(XRNode.LeftHand, "Emulated Controller - Left") { _world = world };
        rightHand = new XRDevice(XRNode.RightHand, "Emulated Controller - Right") { _world = world };
        devices = [head, leftHand, rightHand];
        // A standing player's eye height until a source says otherwise.
        head.position = new Vector3(0, 1.6f, 0);
        head.rotation = Quaternion.Identity;
        head.isTracked = true;
        leftHand.position = new Vector3(-0.2f, 1.2f, 0.35f);
        rightHand.position = new Vector3(0.2f, 1.2f, 0.35f);
        leftHand.rotation = rightHand.rotation = Quaternion.Identity;
        leftHand.isTracked = rightHand.isTracked = true;
    }

    /// <summary>The world's XR state, created and hooked into its frame on first use.</summary>
    public static XRInputState Of(World world) => world.GetOrAdd(static w =>
    {
        var s = new XRInputState(w);
        w.AddSystem(FramePhase.Input, s);
        return s;
    });

    public static XRInputState current => Of(World.Current);

    public XRDevice Device(XRNode node) => node switch
    {
        XRNode.LeftHand => leftHand,
        XRNode.RightHand => rightHand,
        _ => head,
    };

    public XRDevice Hand(bool right) => right ? rightHand : leftHand;

    public void AddSource(IXRInputSource source) { if (!_sources.Contains(source)) _sources.Add(source); }
    public void RemoveSource(IXRInputSource source) => _sources.Remove(source);

    /// <summary>Runs after each frame's sources, in order (pose drivers, interaction managers, hands).</summary>
    internal event Action<World>? AfterFeed;

    void IFrameSystem.Step(World world, FramePhase phase)
    {
        frame++;
        foreach (var d in devices) d.BeginFrame();
        var dt = world.Time.unscaledDeltaTime;
        for (var i = 0; i < _sources.Count; i++)
        {
            try { _sources[i].Feed(this, dt); }
            catch (Exception e) { Log.Error($"XR input source {_sources[i].GetType().Name} failed: {e}"); }
        }
        foreach (var d in devices) d.EndFrame();
        if (!enabled) return;
        TrackedPoses.Update(world);
        AfterFeed?.Invoke(world);
    }
}

/// <summary>A source for tests and scripts: it writes nothing itself, values are set on the devices directly.</summary>
public sealed class ScriptedXRInput : IXRInputSource
{
    readonly List<Action<XRInputState>> _pending = [];

    /// <summary>Queues a change that takes effect in the next frame's input phase.</summary>
    public void Queue(Action<XRInputState> change) => _pending.Add(change);

    public void Feed(XRInputState state, float deltaTime)
    {
        foreach (var c in _pending) c(state);
        _pending.Clear();
    }
}
