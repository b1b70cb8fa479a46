using System.Numerics;

namespace Sketchfray.Engine.Input;

/// <summary>Where a finger is in its life on the screen during this frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen during one frame. Positions are screen pixels, origin bottom-left, y up.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    /// <summary>Where the finger first touched down.</summary>
    public Vector2 rawPosition;
    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 deltaPosition;
    public float deltaTime;
    public int tapCount;
    public TouchPhase phase;
    public float pressure;

    public override readonly string ToString() => $"finger {fingerId} {phase} at {position}";
}
