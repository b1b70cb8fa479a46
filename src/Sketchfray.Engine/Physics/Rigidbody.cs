using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Physics;

/// <summary>A body the physics step moves: gravity, velocity, drag, or kinematic (moved by code only).</summary>
public sealed class Rigidbody : Component
{
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
}
