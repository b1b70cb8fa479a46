using System.Numerics;
using Sketchfray.Engine.Core;

namespace Vornix.XR.MiniGames;

/// <summary>Smoothing and fade arithmetic of the VR rig.</summary>
public static class RigMath
{
    /// <summary>Critically damped smoothing of a value towards a target (a spring that never overshoots).</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Never past the target.
        if (Vector3.Dot(target - current, output - target) > 0f)
        {
            output = target;
            velocity = (output - target) / MathF.Max(deltaTime, 1e-6f);
        }
        return output;
    }

    /// <summary>The rotation about the vertical by a heading (the y Euler angle) only.</summary>
    public static Quaternion Yaw(Quaternion rotation) => VectorMath.Euler(0f, VectorMath.ToEuler(rotation).Y, 0f);

    /// <summary>A full stick moves the rig by up to this much per physics step.</summary>
    public const float StepPerAxis = 0.015f;

    /// <summary>The movement target for a stick deflection, in the direction the head looks.</summary>
    public static Vector3 MoveTarget(Quaternion headRotation, Vector2 axis) =>
        Vector3.Transform(new Vector3(axis.X, 0f, axis.Y), Yaw(headRotation)) * StepPerAxis;
}
