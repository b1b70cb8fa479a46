using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Physics;

/// <summary>A spring's stiffness, damping and rest angle (degrees) for a hinge.</summary>
public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;
}

/// <summary>
/// Ties this object's rigid body to another body (or to a point in the world when none is connected) at an
/// anchor. Joints are solved as position and velocity corrections between the two bodies' centres after they
/// move and before contacts; there is no general solver, so joint chains are approximate (ropes, chains).
/// </summary>
public abstract class Joint : Component
{
    /// <summary>The other body; none ties the anchor to its place in the world.</summary>
    public Rigidbody? connectedBody;

    /// <summary>Where the joint sits, in this object's local space.</summary>
    public Vector3 anchor;

    /// <summary>Where the joint sits on the connected body (its local space), or in the world without one.</summary>
    public Vector3 connectedAnchor;

    /// <summary>Take the connected anchor from where the anchor is on the first step, so nothing jumps.</summary>
    public bool autoConfigureConnectedAnchor = true;

    public Vector3 axis = Vector3.UnitX;

    /// <summary>Newtons of pull above which the joint breaks (is destroyed).</summary>
    public float breakForce = float.PositiveInfinity;

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool enableCollision;

    internal bool _configured;
    internal Rigidbody? _body;
    internal bool _registered;

    internal override void OnAwakeInternal()
    {
        _body = GetComponent<Rigidbody>();
        PhysicsWorld.For(world).AddJoint(this);
    }

    internal override void OnDestroyInternal() => PhysicsWorld.For(world).RemoveJoint(this);

    internal Vector3 WorldAnchor => transform.TransformPoint(anchor);

    internal Vector3 WorldConnectedAnchor =>
        connectedBody is not null ? connectedBody.transform.TransformPoint(connectedAnchor) : connectedAnchor;

    internal void Configure()
    {
        if (_configured) return;
        _configured = true;
        if (autoConfigureConnectedAnchor)
        {
            var a = WorldAnchor;
            connectedAnchor = connectedBody is not null ? connectedBody.transform.InverseTransformPoint(a) : a;
        }
        _rest = Vector3.Distance(transform.position, OtherCentre);
    }

    internal float _rest;

    /// <summary>The connected body's centre, or the world anchor point without one.</summary>
    internal Vector3 OtherCentre => connectedBody is not null ? connectedBody.transform.position : WorldConnectedAnchor;

    /// <summary>
    /// Keeps the two centres at their first distance, so the body swings about the other like a link of a
    /// chain; only the relative speed along the line between them is removed.
    /// </summary>
    protected float Link(float dt)
    {
        var body = _body;
        var other = connectedBody;
        var wA = InvMass(body);
        var wB = InvMass(other);
        var w = wA + wB;
        if (w <= 0f || body is null) return 0f;
        var d = OtherCentre - body.transform.position;
        var dist = d.Length();
        if (dist < 1e-6f) return 0f;
        var n = d / dist;
        var err = dist - _rest;
        if (wA > 0f) body.transform.position += n * (err * wA / w);
        if (other is not null && wB > 0f) other.transform.position -= n * (err * wB / w);
        var rel = Vector3.Dot((other?.velocity ?? Vector3.Zero) - body.velocity, n);
        if (wA > 0f) body.velocity += n * (rel * wA / w);
        if (other is not null && wB > 0f) other.velocity -= n * (rel * wB / w);
        return MathF.Abs(err) / w / (dt * dt);
    }

    internal static float InvMass(Rigidbody? b) =>
        b is null || b.isKinematic || b.IsDestroyed || !b.gameObject.activeInHierarchy ? 0f : b.InverseMass;

    /// <summary>Once per step: forces (springs). Returns the pull in newtons, for breaking.</summary>
    internal virtual float ApplyForces(float dt) => 0f;

    /// <summary>Several times per step: pulls the anchors together. Returns the correction's pull in newtons.</summary>
    internal virtual float Solve(float dt) => 0f;

    /// <summary>Pins the anchor to the connected anchor, moving each body by its share of inverse mass.</summary>
    protected float Pin(float dt)
    {
        var body = _body;
        var other = connectedBody;
        var wA = InvMass(body);
        var wB = InvMass(other);
        var w = wA + wB;
        if (w <= 0f) return 0f;
        var err = WorldConnectedAnchor - WorldAnchor;
        if (body is not null && wA > 0f) body.transform.position += err * (wA / w);
        if (other is not null && wB > 0f) other.transform.position -= err * (wB / w);
        // Remove the relative velocity of the two anchors, so the bodies move on together.
        var rel = (other?.velocity ?? Vector3.Zero) - (body?.velocity ?? Vector3.Zero);
        if (body is not null && wA > 0f) body.velocity += rel * (wA / w);
        if (other is not null && wB > 0f) other.velocity -= rel * (wB / w);
        return err.Length() / w / (dt * dt);
    }
}

/// <summary>
/// Turns about the anchor. Modelled as a link that keeps the two bodies' centres at their first distance, so
/// chains swing and hang; the axis is not enforced, and the spring's damper slows the pair's relative spin.
/// </summary>
public sealed class HingeJoint : Joint
{
    public bool useSpring;
    public JointSpring spring;

    internal override float ApplyForces(float dt)
    {
        if (!useSpring || spring.damper <= 0f || _body is not { isKinematic: false } body) return 0f;
        var rel = body.angularVelocity - (connectedBody?.angularVelocity ?? Vector3.Zero);
        body.angularVelocity -= rel * MathF.Min(1f, spring.damper * dt);
        return 0f;
    }

    internal override float Solve(float dt) => Link(dt);
}

/// <summary>Holds the two bodies together at the anchor (rotation is left to each body).</summary>
public sealed class FixedJoint : Joint
{
    internal override float Solve(float dt) => Pin(dt);
}

/// <summary>
/// Pulls the anchors together like a spring once they are further apart than <see cref="maxDistance"/> (and
/// pushes once closer than <see cref="minDistance"/>), with damping.
/// </summary>
public sealed class SpringJoint : Joint
{
    public float spring = 10f;
    public float damper = 0.2f;
    public float minDistance;
    public float maxDistance;

    /// <summary>Slack around the limits that the spring ignores.</summary>
    public float tolerance = 0.025f;

    internal override float ApplyForces(float dt)
    {
        var body = _body;
        var other = connectedBody;
        var wA = InvMass(body);
        var wB = InvMass(other);
        if (wA + wB <= 0f) return 0f;
        var d = WorldConnectedAnchor - WorldAnchor;
        var dist = d.Length();
        if (dist < 1e-6f) return 0f;
        var dir = d / dist;
        var excess = dist > maxDistance + tolerance ? dist - maxDistance
            : dist < minDistance - tolerance ? dist - minDistance : 0f;
        var rel = Vector3.Dot((other?.velocity ?? Vector3.Zero) - (body?.velocity ?? Vector3.Zero), dir);
        var force = spring * excess + damper * rel; // newtons pulling this body towards the other
        if (body is not null && wA > 0f) body.velocity += dir * (force * wA * dt);
        if (other is not null && wB > 0f) other.velocity -= dir * (force * wB * dt);
        return MathF.Abs(force);
    }
}
