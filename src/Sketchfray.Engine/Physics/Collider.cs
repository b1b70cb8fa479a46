using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Engine.Physics;

/// <summary>
/// A shape that takes part in the physics step, placed, turned and scaled by its object's transform. A trigger
/// reports overlaps (OnTriggerEnter/Stay/Exit) without pushing; a solid collider touching a moving rigid body
/// reports collisions and is pushed apart from it. Disabling or destroying a collider ends its contacts with Exit.
/// </summary>
public abstract class Collider : Behaviour
{
    bool _isTrigger;
    internal Shape _shape;
    int _shapeTransformVersion = -1;
    int _shapeVersion;
    int _shapeBuiltFor = -1;
    internal bool _registered;
    internal int _sweepIndex;

    public bool isTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; }
    }

    /// <summary>How much of the approach speed a bounce keeps, 0..1 (the larger of the two colliders' wins).</summary>
    public float bounciness;

    /// <summary>Friction against sliding, 0 = ice (the average of the two colliders' is used).</summary>
    public float friction = 0.6f;

    /// <summary>The rigid body this collider moves with, if any (on this object or a parent).</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>The world-space box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            var s = Current();
            return new Bounds { center = (s.Min + s.Max) * 0.5f, extents = (s.Max - s.Min) * 0.5f };
        }
    }

    /// <summary>The point of the shape closest to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => Geometry.ClosestPoint(Current(), position);

    /// <summary>Casts a ray against this collider alone, whatever its layer.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        ref readonly var s = ref Current();
        var tri = -1;
        var found = s.Mesh is { } mesh
            ? mesh.RaycastTriangles(ray.origin, ray.direction, maxDistance, out var d, out var n, out tri)
            : Geometry.Raycast(s, ray.origin, ray.direction, maxDistance, 0f, out d, out n);
        if (!found) return false;
        hit = new RaycastHit { collider = this, distance = d, normal = n, point = ray.origin + ray.direction * d, triangleIndex = tri };
        return true;
    }

    public override void OnEnable()
    {
        PhysicsWorld.For(world).AddCollider(this);
    }

    public override void OnDisable()
    {
        PhysicsWorld.For(world).RemoveCollider(this);
    }

    /// <summary>Marks the local shape changed (a size or centre was set).</summary>
    protected void ShapeChanged() => _shapeVersion++;

    /// <summary>The shape in world space, rebuilt when the transform or the shape changed.</summary>
    internal ref readonly Shape Current()
    {
        if (this is MeshCollider mc) mc.CheckMesh();
        var v = transform.version;
        if (v != _shapeTransformVersion || _shapeVersion != _shapeBuiltFor)
        {
            _shapeTransformVersion = v;
            _shapeBuiltFor = _shapeVersion;
            var m = transform.localToWorldMatrix;
            Build(ref _shape, m, transform.rotation, transform.lossyScale);
        }
        return ref _shape;
    }

    internal abstract void Build(ref Shape s, Matrix4x4 localToWorld, Quaternion rotation, Vector3 scale);

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}

/// <summary>A box of a size around a centre, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void Build(ref Shape s, Matrix4x4 m, Quaternion rotation, Vector3 scale)
    {
        s.Kind = ShapeKind.Box;
        s.C = Vector3.Transform(_center, m);
        s.AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        s.AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        s.AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        s.Half = Abs(_size * scale) * 0.5f;
        s.Mesh = null;
        s.BoxBounds();
    }
}

/// <summary>A ball of a radius around a centre; the radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = MathF.Max(0f, value); ShapeChanged(); } }

    internal override void Build(ref Shape s, Matrix4x4 m, Quaternion rotation, Vector3 scale)
    {
        var a = Abs(scale);
        s.Kind = ShapeKind.Round;
        s.C = Vector3.Transform(_center, m);
        s.P1 = s.C;
        s.R = _radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        s.RoundBounds();
    }
}

/// <summary>
/// A capsule: a cylinder with half-ball ends, <see cref="height"/> long end to end along a local axis
/// (<see cref="direction"/>: 0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = MathF.Max(0f, value); ShapeChanged(); } }
    public float height { get => _height; set { _height = MathF.Max(0f, value); ShapeChanged(); } }
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override void Build(ref Shape s, Matrix4x4 m, Quaternion rotation, Vector3 scale)
    {
        var a = Abs(scale);
        var (along, across) = _direction switch
        {
            0 => (a.X, MathF.Max(a.Y, a.Z)),
            1 => (a.Y, MathF.Max(a.X, a.Z)),
            _ => (a.Z, MathF.Max(a.X, a.Y)),
        };
        var axis = _direction switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        var r = _radius * across;
        var halfLine = MathF.Max(0f, _height * along * 0.5f - r);
        var c = Vector3.Transform(_center, m);
        var dir = Vector3.Transform(axis, rotation);
        s.Kind = ShapeKind.Round;
        s.C = c - dir * halfLine;
        s.P1 = c + dir * halfLine;
        s.R = r;
        s.RoundBounds();
    }
}
