/*
 * Stores position, rotation and scale relative to a parent, and works out world-space values on
 * each read by walking up the parent chain, so none of them is cached. World-space setters convert
 * into the parent's space and write through the local setters, which call Touch to bump version
 * across the whole subtree. SetParent keeps _parent and the parent's _children list in step, then
 * reports root, scene and parent changes to the World and the GameObject.
 */
using System.Numerics;

namespace Sketchfray.Engine.Core;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. Axes: +X right, +Y up, +Z forward;
/// a positive yaw turns forward towards +X.
/// </summary>
public sealed class Transform : Component
{
    Transform? _parent;
    internal readonly List<Transform> _children = [];
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    /// <summary>Bumped on every change here or above, so renderers and physics can skip unchanged objects.</summary>
    public int version { get; private set; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root => _parent == null ? this : _parent.root;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> children => _children;

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    /// <summary>
    /// Normalised on write, so rounding error from repeated products does not build up into a
    /// non-unit rotation.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Touch(); } }

    public Vector3 localEulerAngles
    {
        get => VectorMath.ToEuler(_localRotation);
        set => localRotation = VectorMath.Euler(value);
    }

    /// <summary>
    /// With row vectors the leftmost factor applies first: scale, rotate, then translate. With
    /// scale 2, no rotation and position (10,0,0), the point (1,0,0) becomes (12,0,0).
    /// </summary>
    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector matrix: a point p in local space is Vector3.Transform(p, localToWorldMatrix) in the world.</summary>
    public Matrix4x4 localToWorldMatrix => _parent == null ? localMatrix : localMatrix * _parent.localToWorldMatrix;

    /// <summary>
    /// A zero scale here or on an ancestor makes the matrix singular; the identity is then
    /// returned, and InverseTransformPoint gives its argument back unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.localToWorldMatrix);
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>
    /// Quaternion products apply the right operand first, the reverse of the matrix order above.
    /// The setter cancels the parent's rotation from the left to get the local one.
    /// </summary>
    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => VectorMath.ToEuler(rotation);
        set => rotation = VectorMath.Euler(value);
    }

    /// <summary>
    /// A per-axis product that ignores rotation, so it is only approximate when a rotated child
    /// sits under a non-uniformly scaled parent.
    /// </summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _localScale * _parent.lossyScale;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = VectorMath.LookRotation(value);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Rotation only, so length is kept; TransformVector also applies scale, and TransformPoint
    /// adds translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, about the local axes unless worldSpace.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = VectorMath.Euler(eulerDegrees);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = VectorMath.AngleAxis(degrees, axis);
        // Swings the offset from the pivot, then turns the object by the same amount, so it keeps
        // its facing relative to the pivot.
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is left
        // alone.
        if (dir.LengthSquared() > 1e-12f) rotation = VectorMath.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == this) throw new ArgumentException("An object cannot be its own parent");
        // A loop would make the recursion in root, localToWorldMatrix and Touch endless.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new ArgumentException("Parenting would make a loop");
        if (_parent == newParent) return;

        var wasRoot = _parent is null;
        // Read before relinking, because these values are derived through the old _parent.
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // Local scale is the world scale divided by the parent's: 2 under a parent of 4 gives
            // 0.5. Div skips a zero divisor.
            localScale = new(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // Needed when worldPositionStays is false, since no local setter has run although the
        // world values may have changed.
        Touch();
        var go = gameObject;
        // Must come before AdoptScene: OnRootChanged edits the root list of go.scene, which has to
        // be the old scene still.
        if (wasRoot != (newParent is null)) go.world.OnRootChanged(go, newParent is null);
        if (newParent is not null && newParent.gameObject.scene != go.scene) go.AdoptScene(newParent.gameObject.scene);
        go.OnParentChanged();
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Takes the first name match at each level without backtracking, so "A/B" returns null if
        // the first A lacks a B, even when a second A has one. Inactive objects match too.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? gameObject.world.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        // Clamped against the count after removal: of three siblings two remain, so int.MaxValue
        // becomes 2 and appends.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    void Touch()
    {
        version++;
        foreach (var c in _children) c.Touch();
    }
}
