using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Physics;

/// <summary>
/// A body the physics step moves: gravity, velocity, drag, and contact pushes from solid colliders. A kinematic
/// body moves only when code moves it (<see cref="MovePosition"/> or its transform), and pushes dynamic bodies.
/// </summary>
public sealed class Rigidbody : Component
{
    public Vector3 velocity;

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity;

    float _mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public bool detectCollisions = true;
    public RigidbodyConstraints constraints;
    public float maxAngularVelocity = 7f;

    /// <summary>Continuous: a fast body is swept along its step so it cannot pass through thin colliders.</summary>
    public CollisionDetectionMode collisionDetectionMode;

    internal Vector3 _force;
    internal Vector3 _torque;
    internal Vector3? _movePosition;
    internal Quaternion? _moveRotation;
    internal Vector3 _kinematicVelocity;
    internal Vector3 _lastKinematic;
    internal bool _hasLastKinematic;
    internal bool _registered;

    public float mass { get => _mass; set => _mass = MathF.Max(1e-7f, value); }

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    public bool freezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public Vector3 worldCenterOfMass => transform.position;

    /// <summary>Velocity as contacts see it: a kinematic body's is how fast code moved it in the last step.</summary>
    internal Vector3 ContactVelocity => isKinematic ? _kinematicVelocity : velocity;

    internal float InverseMass => isKinematic ? 0f : 1f / _mass;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * _mass; break;
            case ForceMode.Impulse: velocity += force / _mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    /// <summary>Torque treats the body as a unit sphere of its mass (no inertia tensor).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _torque += torque * _mass; break;
            case ForceMode.Impulse: angularVelocity += torque / _mass; break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
        }
    }

    public void AddExplosionForce(float force, Vector3 explosionPosition, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var dir = transform.position - explosionPosition;
        var dist = dir.Length();
        if (radius > 0 && dist > radius) return;
        dir += Vector3.UnitY * upwardsModifier;
        if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitY;
        var falloff = radius > 0 ? 1f - dist / radius : 1f;
        AddForce(Vector3.Normalize(dir) * force * falloff, mode);
    }

    /// <summary>Moves the body to a point in the next physics step; a kinematic body pushes what it meets on the way.</summary>
    public void MovePosition(Vector3 target) => _movePosition = target;

    public void MoveRotation(Quaternion target) => _moveRotation = target;

    public void Sleep() { velocity = Vector3.Zero; angularVelocity = Vector3.Zero; }
    public void WakeUp() { }
    public bool IsSleeping() => !isKinematic && velocity == Vector3.Zero && angularVelocity == Vector3.Zero;

    internal override void OnAwakeInternal() => PhysicsWorld.For(world).AddBody(this);

    internal override void OnDestroyInternal() => PhysicsWorld.For(world).RemoveBody(this);
}
