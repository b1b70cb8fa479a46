using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.XR;

public enum XRNode { LeftHand, RightHand, Head }

/// <summary>What kind of device a tracked device is, for finding controllers by their characteristics.</summary>
[Flags]
public enum InputDeviceCharacteristics : uint
{
    None = 0,
    HeadMounted = 1 << 0,
    Camera = 1 << 1,
    HeldInHand = 1 << 2,
    HandTracking = 1 << 3,
    EyeTracking = 1 << 4,
    TrackedDevice = 1 << 5,
    Controller = 1 << 6,
    TrackingReference = 1 << 7,
    Left = 1 << 8,
    Right = 1 << 9,
    Simulated = 1 << 10,
}

/// <summary>A haptic pulse as the game sent it, kept on the device for the desktop glow and for tests.</summary>
public readonly record struct HapticPulse(uint channel, float amplitude, float duration, float sentAt);

/// <summary>
/// One tracked device: a hand controller (trigger, grip, stick, buttons, pose, haptics) or the head.
/// Poses are in the rig's tracking space (relative to the rig's camera offset). Sources write the values each
/// frame in <see cref="FramePhase.Input"/>; the previous frame's values are kept for press and release edges.
/// </summary>
public sealed class XRDevice
{
    internal XRDeviceValues _now;
    internal XRDeviceValues _before;
    XRDeviceValues _committed;
    readonly List<HapticPulse> _pulses = [];
    internal World? _world;

    public XRDevice(XRNode node, string name)
    {
        this.node = node;
        this.name = name;
        characteristics = node switch
        {
            XRNode.LeftHand => InputDeviceCharacteristics.Left | InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.HeldInHand | InputDeviceCharacteristics.TrackedDevice,
            XRNode.RightHand => InputDeviceCharacteristics.Right | InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.HeldInHand | InputDeviceCharacteristics.TrackedDevice,
            _ => InputDeviceCharacteristics.HeadMounted | InputDeviceCharacteristics.TrackedDevice,
        };
    }

    public XRNode node { get; }
    public string name { get; set; }
    public InputDeviceCharacteristics characteristics { get; set; }

    /// <summary>A device exists (a source feeds it); invalid devices read as all zero.</summary>
    public bool isValid { get; set; } = true;

    public bool isTracked { get => _now.tracked; set => _now.tracked = value; }
    public Vector3 position { get => _now.position; set => _now.position = value; }
    public Quaternion rotation { get => _now.rotation; set => _now.rotation = value; }
    public Vector3 velocity { get => _now.velocity; set => _now.velocity = value; }
    public Vector3 angularVelocity { get => _now.angularVelocity; set => _now.angularVelocity = value; }

    /// <summary>Analogue trigger, 0 to 1.</summary>
    public float trigger { get => _now.trigger; set => _now.trigger = Math.Clamp(value, 0f, 1f); }

    /// <summary>Analogue grip, 0 to 1.</summary>
    public float grip { get => _now.grip; set => _now.grip = Math.Clamp(value, 0f, 1f); }

    /// <summary>Pinch of thumb and index finger, 0 to 1 (hand-interaction kit; follows the trigger unless set).</summary>
    public float pinch { get => _now.pinch ?? _now.trigger; set => _now.pinch = Math.Clamp(value, 0f, 1f); }

    public bool primaryButton { get => _now.primary; set => _now.primary = value; }
    public bool secondaryButton { get => _now.secondary; set => _now.secondary = value; }
    public bool menuButton { get => _now.menu; set => _now.menu = value; }

    /// <summary>Thumbstick (or touch pad), each axis -1 to 1.</summary>
    public Vector2 stick { get => _now.stick; set => _now.stick = Vector2.Clamp(value, -Vector2.One, Vector2.One); }
    public bool stickClick { get => _now.stickClick; set => _now.stickClick = value; }

    /// <summary>Press threshold of the analogue trigger and grip when read as buttons.</summary>
    public const float PressPoint = 0.5f;

    public bool triggerButton => _now.trigger >= PressPoint;
    public bool gripButton => _now.grip >= PressPoint;
    public bool pinchButton => pinch >= PressPoint;

    /// <summary>The value of the previous frame, for edges.</summary>
    public XRDeviceValues previous => _before;
    public XRDeviceValues current => _now;

    // ---- haptics --------------------------------------------------------------------------------------------

    /// <summary>Records a haptic pulse; always "succeeds", as an emulated controller has a motor.</summary>
    public bool SendHapticImpulse(uint channel, float amplitude, float duration)
    {
        var t = _world?.Time.unscaledTime ?? 0f;
        if (_pulses.Count >= 64) _pulses.RemoveAt(0);
        _pulses.Add(new HapticPulse(channel, Math.Clamp(amplitude, 0f, 1f), MathF.Max(0f, duration), t));
        lastHaptic = new HapticPulse(channel, amplitude, duration, t);
        return true;
    }

    public void StopHaptics() => lastHaptic = null;

    /// <summary>The most recent pulses, oldest first (at most 64).</summary>
    public IReadOnlyList<HapticPulse> hapticHistory => _pulses;
    public HapticPulse? lastHaptic { get; private set; }

    /// <summary>Amplitude of the pulse running at the given unscaled time (0 when none runs): the desktop glow.</summary>
    public float HapticAmplitudeAt(float unscaledTime) =>
        lastHaptic is { } p && unscaledTime - p.sentAt <= p.duration ? Math.Clamp(p.amplitude, 0f, 1f) : 0f;

    // ---- feature values ---------------------------------------------------------------------------------------

    public bool TryGetFeatureValue(InputFeatureUsage<float> usage, out float value)
    {
        value = usage.name switch
        {
            "Trigger" => trigger,
            "Grip" => grip,
            _ => float.NaN,
        };
        if (float.IsNaN(value) || !isValid) { value = 0; return false; }
        return true;
    }

    public bool TryGetFeatureValue(InputFeatureUsage<bool> usage, out bool value)
    {
        bool? v = usage.name switch
        {
            "TriggerButton" => triggerButton,
            "GripButton" => gripButton,
            "PrimaryButton" => primaryButton,
            "SecondaryButton" => secondaryButton,
            "MenuButton" => menuButton,
            "Primary2DAxisClick" => stickClick,
            "IsTracked" => isTracked,
            _ => null,
        };
        value = v ?? false;
        return v.HasValue && isValid;
    }

    public bool TryGetFeatureValue(InputFeatureUsage<Vector2> usage, out Vector2 value)
    {
        value = usage.name == "Primary2DAxis" ? stick : default;
        return usage.name == "Primary2DAxis" && isValid;
    }

    public bool TryGetFeatureValue(InputFeatureUsage<Vector3> usage, out Vector3 value)
    {
        Vector3? v = usage.name switch
        {
            "DevicePosition" => position,
            "DeviceVelocity" => velocity,
            "DeviceAngularVelocity" => angularVelocity,
            _ => null,
        };
        value = v ?? default;
        return v.HasValue && isValid;
    }

    public bool TryGetFeatureValue(InputFeatureUsage<Quaternion> usage, out Quaternion value)
    {
        value = usage.name == "DeviceRotation" ? rotation : Quaternion.Identity;
        return usage.name == "DeviceRotation" && isValid;
    }

    /// <summary>Edges compare with the values the previous frame's input phase ended with, whoever wrote them since.</summary>
    internal void BeginFrame() => _before = _committed;

    internal void EndFrame() => _committed = _now;

    public override string ToString() => $"{name} ({node})";
}

/// <summary>The values a device holds in one frame.</summary>
public struct XRDeviceValues
{
    public bool tracked;
    public Vector3 position;
    public Quaternion rotation;
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public float trigger;
    public float grip;
    public float? pinch;
    public bool primary, secondary, menu, stickClick;
    public Vector2 stick;

    public readonly bool triggerButton => trigger >= XRDevice.PressPoint;
    public readonly bool gripButton => grip >= XRDevice.PressPoint;
    public readonly bool pinchButton => (pinch ?? trigger) >= XRDevice.PressPoint;
}

/// <summary>A named feature of a device, read with <see cref="XRDevice.TryGetFeatureValue(InputFeatureUsage{float}, out float)"/>.</summary>
public readonly record struct InputFeatureUsage<T>(string name);

/// <summary>The usual features of controllers and headsets.</summary>
public static class CommonUsages
{
    public static readonly InputFeatureUsage<float> trigger = new("Trigger");
    public static readonly InputFeatureUsage<float> grip = new("Grip");
    public static readonly InputFeatureUsage<bool> triggerButton = new("TriggerButton");
    public static readonly InputFeatureUsage<bool> gripButton = new("GripButton");
    public static readonly InputFeatureUsage<bool> primaryButton = new("PrimaryButton");
    public static readonly InputFeatureUsage<bool> secondaryButton = new("SecondaryButton");
    public static readonly InputFeatureUsage<bool> menuButton = new("MenuButton");
    public static readonly InputFeatureUsage<bool> primary2DAxisClick = new("Primary2DAxisClick");
    public static readonly InputFeatureUsage<bool> isTracked = new("IsTracked");
    public static readonly InputFeatureUsage<Vector2> primary2DAxis = new("Primary2DAxis");
    public static readonly InputFeatureUsage<Vector3> devicePosition = new("DevicePosition");
    public static readonly InputFeatureUsage<Vector3> deviceVelocity = new("DeviceVelocity");
    public static readonly InputFeatureUsage<Vector3> deviceAngularVelocity = new("DeviceAngularVelocity");
    public static readonly InputFeatureUsage<Quaternion> deviceRotation = new("DeviceRotation");
}

/// <summary>Finds the devices of the world being stepped.</summary>
public static class InputDevices
{
    /// <summary>Fills the list with every valid device that has all the given characteristics.</summary>
    public static void GetDevicesWithCharacteristics(InputDeviceCharacteristics wanted, List<XRDevice> into)
    {
        into.Clear();
        var s = XRInputState.Of(World.Current);
        if (!s.enabled) return;
        foreach (var d in s.devices)
            if (d.isValid && (d.characteristics & wanted) == wanted) into.Add(d);
    }

    public static XRDevice GetDeviceAtXRNode(XRNode node) => XRInputState.Of(World.Current).Device(node);
}
