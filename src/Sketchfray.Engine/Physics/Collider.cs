using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Physics;

/// <summary>A shape that takes part in the physics step; a trigger reports overlaps without pushing.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;

    /// <summary>The rigid body this collider moves with, if any (on this object or a parent).</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();
}

/// <summary>A contact between two solid colliders, as handed to collision callbacks.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.relativeVelocity = relativeVelocity;
    }

    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Vector3 point { get; }
    public Vector3 normal { get; }
    public Vector3 relativeVelocity { get; }
}
