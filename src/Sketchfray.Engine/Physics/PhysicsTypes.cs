using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/> (true unless changed).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, over the physics step (mass matters).</summary>
    Force,
    /// <summary>An impulse in newton-seconds, at once (mass matters).</summary>
    Impulse,
    /// <summary>A velocity change, at once (mass ignored).</summary>
    VelocityChange,
    /// <summary>An acceleration, over the physics step (mass ignored).</summary>
    Acceleration,
}

/// <summary>How a body finds contacts: at its step's end only, or along the way (costs a sweep per step).</summary>
public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>What a ray or sweep hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    /// <summary>The mesh triangle hit (index / 3), or -1 for a shape that is not a mesh.</summary>
    public int triangleIndex;

    public readonly Transform transform => collider.transform;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
    public readonly GameObject gameObject => collider.gameObject;
}

/// <summary>A contact between two solid colliders, as handed to collision callbacks (reused between steps).</summary>
public sealed class Collision
{
    internal Collision(Collider collider, Collider thisCollider)
    {
        this.collider = collider;
        this.thisCollider = thisCollider;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }

    /// <summary>The collider of the object receiving the callback.</summary>
    public Collider thisCollider { get; }

    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>A point on the contact, in world space.</summary>
    public Vector3 point { get; internal set; }

    /// <summary>Unit vector pointing away from the other collider, towards the receiver.</summary>
    public Vector3 normal { get; internal set; }

    /// <summary>The other body's velocity relative to the receiver's, when the contact began or was last seen.</summary>
    public Vector3 relativeVelocity { get; internal set; }

    /// <summary>How deep the shapes overlapped before they were pushed apart.</summary>
    public float separation { get; internal set; }

    public override string ToString() => $"Collision of {thisCollider} with {collider} at {point}";
}
