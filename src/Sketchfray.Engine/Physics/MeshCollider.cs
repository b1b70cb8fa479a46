using System.Numerics;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Engine.Physics;

/// <summary>
/// A collider over a mesh's triangles, kept in a bounding-volume tree. Rays, balls, capsules and boxes meet the
/// triangles; a closed mesh (every edge shared by two faces) is solid, so a shape wholly inside it touches it.
/// Two mesh colliders meet on their boxes (there is no mesh-against-mesh solver).
/// A mesh whose triangle count changes gets a new tree on the next query; moved vertices are followed by
/// <see cref="RefitTriangles"/> (the changed triangles only) or, when the caller does not say what moved, by a
/// refit of the whole tree.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    Mesh? _treeMesh;
    int _treeVersion = -1;
    int _builtTriangles = -1;
    bool _closedFlag;
    bool _closedKnown;
    readonly TriangleTree _tree = new();
    readonly List<int> _candidates = [];

    public Mesh? sharedMesh
    {
        get => _mesh;
        set { _mesh = value; ShapeChanged(); }
    }

    public bool convex;

    /// <summary>Triangles in the tree (those naming a missing vertex are left out).</summary>
    public int triangleCount { get { SyncTree(); return _tree.TriangleCount; } }

    /// <summary>Whether the mesh is closed, and so solid: every edge is shared by an even number of faces.</summary>
    public bool isClosed { get { SyncTree(); return _closed; } }

    /// <summary>Boxes in the tree (a measure for tools and tests).</summary>
    public int treeNodeCount { get { SyncTree(); return _tree.NodeCount; } }

    /// <summary>Builds the tree from the mesh now (done by itself when the triangle count changes).</summary>
    public void Rebuild()
    {
        _builtTriangles = -1;
        SyncTree();
        ShapeChanged();
    }

    /// <summary>
    /// Follows moved vertices of the given triangles (numbers, i.e. index / 3) without rebuilding the tree. Call it
    /// after changing the mesh; the triangle count must be the one the tree was built for, else the tree is rebuilt.
    /// </summary>
    public void RefitTriangles(ReadOnlySpan<int> triangles)
    {
        if (_mesh == null) return;
        if (_treeMesh != _mesh || _builtTriangles != _mesh.TriangleSpan.Length) { SyncTree(); ShapeChanged(); return; }
        _tree.Refit(triangles, _mesh.VertexSpan, _mesh.TriangleSpan);
        _treeVersion = _mesh.version;
        ShapeChanged();
    }

    /// <summary>Follows moved vertices anywhere in the mesh, keeping the tree's shape.</summary>
    public void RefitAll()
    {
        if (_mesh == null) return;
        if (_treeMesh != _mesh || _builtTriangles != _mesh.TriangleSpan.Length) { SyncTree(); ShapeChanged(); return; }
        _tree.RefitAll(_mesh.VertexSpan, _mesh.TriangleSpan);
        _treeVersion = _mesh.version;
        ShapeChanged();
    }

    /// <summary>Whether a world point lies inside the solid (false for an open mesh).</summary>
    public bool ContainsPoint(Vector3 worldPoint)
    {
        SyncTree();
        return _mesh != null && _closed && InsideLocal(Vector3.Transform(worldPoint, transform.worldToLocalMatrix));
    }

    void SyncTree()
    {
        if (_mesh == null) { _treeMesh = null; _builtTriangles = -1; _tree.Build([], []); _closedKnown = false; return; }
        var tris = _mesh.TriangleSpan;
        if (_treeMesh != _mesh || _builtTriangles != tris.Length)
        {
            _tree.Build(_mesh.VertexSpan, tris);
            _closedKnown = false;
            _treeMesh = _mesh;
            _builtTriangles = tris.Length;
            _treeVersion = _mesh.version;
        }
        else if (_treeVersion != _mesh.version)
        {
            _tree.RefitAll(_mesh.VertexSpan, tris);
            _treeVersion = _mesh.version;
        }
    }

    // Worked out on first need: a stroke that grows every frame is rarely asked.
    bool _closed
    {
        get
        {
            if (_mesh == null) return false;
            if (!_closedKnown) { _closedFlag = IsClosedMesh(_mesh.VertexSpan, _mesh.TriangleSpan); _closedKnown = true; }
            return _closedFlag;
        }
    }

    internal override void Build(ref Shape s, Matrix4x4 m, Quaternion rotation, Vector3 scale)
    {
        SyncTree();
        var lo = _tree.Min;
        var hi = _tree.Max;
        s.Kind = ShapeKind.Box;
        s.C = Vector3.Transform((lo + hi) * 0.5f, m);
        s.AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        s.AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        s.AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        s.Half = Abs((hi - lo) * 0.5f * scale);
        s.Mesh = this;
        s.BoxBounds();
    }

    internal void CheckMesh()
    {
        if (_mesh != _treeMesh || (_mesh != null && (_mesh.version != _treeVersion || _mesh.TriangleSpan.Length != _builtTriangles)))
            ShapeChanged();
    }

    /// <summary>
    /// Contact of a ball or capsule (world space) with the mesh; the normal points the way the round shape must
    /// move out along negated, as <see cref="Geometry.Contact"/> reports. Inside a closed mesh the way out is
    /// through the nearest surface.
    /// </summary>
    internal bool RoundContact(in Shape round, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = default;
        depth = 0f;
        point = default;
        if (_mesh == null) return false;
        SyncTree();
        var m = transform.localToWorldMatrix;
        var verts = _mesh.VertexSpan;
        var tris = _mesh.TriangleSpan;
        Candidates(round.Min, round.Max);
        var bestDist2 = round.R * round.R;
        var found = false;
        var isSphere = Vector3.DistanceSquared(round.C, round.P1) < 1e-12f;
        Vector3 bestCore = default;
        foreach (var t in _candidates)
        {
            var a = Vector3.Transform(verts[tris[3 * t]], m);
            var b = Vector3.Transform(verts[tris[3 * t + 1]], m);
            var c = Vector3.Transform(verts[tris[3 * t + 2]], m);
            Vector3 core, q;
            if (isSphere)
            {
                core = round.C;
                q = Geometry.ClosestOnTriangle(core, a, b, c);
            }
            else
            {
                // Closest points of a segment and a triangle, by a few alternating projections.
                core = Geometry.ClosestOnSegment(round.C, round.P1, (a + b + c) / 3f);
                q = Geometry.ClosestOnTriangle(core, a, b, c);
                for (var k = 0; k < 3; k++)
                {
                    core = Geometry.ClosestOnSegment(round.C, round.P1, q);
                    q = Geometry.ClosestOnTriangle(core, a, b, c);
                }
            }
            var d2 = Vector3.DistanceSquared(core, q);
            if (d2 >= bestDist2) continue;
            bestDist2 = d2;
            found = true;
            point = q;
            bestCore = core;
            var dist = MathF.Sqrt(d2);
            if (dist > 1e-6f) normal = (q - core) / dist;
            else
            {
                var n = Vector3.Cross(b - a, c - a);
                normal = n.LengthSquared() > 0 ? -Vector3.Normalize(n) : Vector3.UnitY;
            }
            depth = round.R - dist;
        }
        if (!_closed) return found;
        if (found)
        {
            // Core inside the solid: the way out is through the touched surface, not away from it.
            if (InsideWorld(bestCore))
            {
                var dist = MathF.Sqrt(bestDist2);
                depth = round.R + dist;
                if (dist > 1e-6f) normal = -normal;
            }
            return true;
        }
        var centre = (round.C + round.P1) * 0.5f;
        if (!InsideWorld(centre)) return false;
        return InsideContact(centre, round.R, m, out normal, out depth, out point);
    }

    /// <summary>Contact of an oriented box (world space) with the triangles, by separating axes.</summary>
    internal bool BoxContact(in Shape box, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = default;
        depth = 0f;
        point = default;
        if (_mesh == null) return false;
        SyncTree();
        var m = transform.localToWorldMatrix;
        var verts = _mesh.VertexSpan;
        var tris = _mesh.TriangleSpan;
        Candidates(box.Min, box.Max);
        var found = false;
        depth = float.MaxValue;
        foreach (var t in _candidates)
        {
            var a = Vector3.Transform(verts[tris[3 * t]], m);
            var b = Vector3.Transform(verts[tris[3 * t + 1]], m);
            var c = Vector3.Transform(verts[tris[3 * t + 2]], m);
            if (!BoxTriangle(box, a, b, c, out var n, out var d)) continue;
            if (d >= depth) continue;
            found = true;
            depth = d;
            normal = n;
            point = Geometry.ClosestOnTriangle(box.C, a, b, c);
        }
        if (found && !_closed) return true;
        if (_closed && InsideWorld(box.C))
        {
            var reach = MathF.Abs(box.Half.X) + MathF.Abs(box.Half.Y) + MathF.Abs(box.Half.Z);
            if (!found) return InsideContact(box.C, reach, m, out normal, out depth, out point);
            normal = -normal;
            return true;
        }
        if (!found) depth = 0f;
        return found;
    }

    bool InsideContact(Vector3 centre, float reach, Matrix4x4 m, out Vector3 normal, out float depth, out Vector3 point)
    {
        var local = Vector3.Transform(centre, transform.worldToLocalMatrix);
        _tree.Nearest(local, _mesh!.VertexSpan, _mesh.TriangleSpan, out var q, out _);
        point = Vector3.Transform(q, m);
        var d = centre - point;
        var dist = d.Length();
        normal = dist > 1e-6f ? d / dist : Vector3.UnitY;
        depth = dist + reach;
        return true;
    }

    /// <summary>The point of the surface nearest a world point; the point itself inside a closed mesh.</summary>
    internal Vector3 SurfaceClosestPoint(Vector3 worldPoint)
    {
        if (_mesh == null) return worldPoint;
        SyncTree();
        var local = Vector3.Transform(worldPoint, transform.worldToLocalMatrix);
        if (_closed && InsideLocal(local)) return worldPoint;
        if (_tree.Nearest(local, _mesh.VertexSpan, _mesh.TriangleSpan, out var q, out _) == float.MaxValue) return worldPoint;
        return Vector3.Transform(q, transform.localToWorldMatrix);
    }

    /// <summary>Nearest triangle hit of a world ray (unit direction), in world units.</summary>
    internal bool RaycastTriangles(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal) =>
        RaycastTriangles(origin, dir, maxDistance, out distance, out normal, out _);

    internal bool RaycastTriangles(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        distance = 0f;
        normal = default;
        triangle = -1;
        if (_mesh == null) return false;
        SyncTree();
        var toLocal = transform.worldToLocalMatrix;
        var o = Vector3.Transform(origin, toLocal);
        // The local direction is the world one mapped linearly, so the ray parameter stays a world distance.
        var d = Vector3.TransformNormal(dir, toLocal);
        var verts = _mesh.VertexSpan;
        var tris = _mesh.TriangleSpan;
        var maxT = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_tree.Raycast(o, d, maxT, verts, tris, out var t, out triangle)) return false;
        distance = t;
        var a = verts[tris[3 * triangle]];
        var n = Vector3.TransformNormal(Vector3.Cross(verts[tris[3 * triangle + 1]] - a, verts[tris[3 * triangle + 2]] - a), Matrix4x4.Transpose(toLocal));
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -dir;
        if (Vector3.Dot(normal, dir) > 0) normal = -normal;
        return true;
    }

    void Candidates(Vector3 worldMin, Vector3 worldMax)
    {
        _candidates.Clear();
        // The world box's corners in local space bound what it can touch, whatever the object's scale or turn.
        var toLocal = transform.worldToLocalMatrix;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? worldMin.X : worldMax.X, (i & 2) == 0 ? worldMin.Y : worldMax.Y, (i & 4) == 0 ? worldMin.Z : worldMax.Z);
            var p = Vector3.Transform(corner, toLocal);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        _tree.Query(lo, hi, _candidates);
    }

    bool InsideWorld(Vector3 worldPoint) => InsideLocal(Vector3.Transform(worldPoint, transform.worldToLocalMatrix));

    // Three skewed rays vote on the crossing parity, so a ray grazing an edge or a vertex is outvoted.
    static readonly Vector3[] ParityRays =
    [
        Vector3.Normalize(new Vector3(0.5773f, 0.5774f, 0.5771f)),
        Vector3.Normalize(new Vector3(-0.3123f, 0.8412f, -0.4413f)),
        Vector3.Normalize(new Vector3(0.7071f, -0.1234f, -0.6963f)),
    ];

    bool InsideLocal(Vector3 p)
    {
        if (_tree.TriangleCount == 0) return false;
        var lo = _tree.Min;
        var hi = _tree.Max;
        if (p.X < lo.X || p.Y < lo.Y || p.Z < lo.Z || p.X > hi.X || p.Y > hi.Y || p.Z > hi.Z) return false;
        var votes = 0;
        foreach (var dir in ParityRays)
            if ((_tree.CountCrossings(p, dir, _mesh!.VertexSpan, _mesh.TriangleSpan) & 1) == 1) votes++;
        return votes >= 2;
    }

    static bool IsClosedMesh(ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris)
    {
        if (tris.Length < 12) return false;
        // Seams repeat a position with other normals or uvs, and a ring's last vertex misses its first by a
        // rounding error: weld positions on a grid a hundred-thousandth of the mesh's size before counting edges.
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var v in verts) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        var size = hi - lo;
        var cell = MathF.Max(MathF.Max(size.X, size.Y), MathF.Max(size.Z, 1e-6f)) * 1e-5f;
        var weld = new Dictionary<(long, long, long), int>();
        var id = new int[verts.Length];
        for (var i = 0; i < verts.Length; i++)
        {
            var q = verts[i] / cell;
            var key = ((long)MathF.Round(q.X), (long)MathF.Round(q.Y), (long)MathF.Round(q.Z));
            if (!weld.TryGetValue(key, out var w)) weld[key] = w = weld.Count;
            id[i] = w;
        }
        var edges = new Dictionary<long, int>();
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                int u = tris[i + k], v = tris[i + (k + 1) % 3];
                if ((uint)u >= (uint)verts.Length || (uint)v >= (uint)verts.Length) return false;
                int a = id[u], b = id[v];
                if (a == b) continue; // a collapsed edge (a cone's tip, a sphere's pole)
                var key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        foreach (var count in edges.Values)
            if ((count & 1) != 0) return false;
        return edges.Count > 0;
    }

    /// <summary>Separating-axis test of an oriented box and a triangle; the normal points from the box to the triangle.</summary>
    static bool BoxTriangle(in Shape box, Vector3 a, Vector3 b, Vector3 c, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = float.MaxValue;
        Span<Vector3> edges = [b - a, c - b, a - c];
        var pa = a - box.C;
        var pb = b - box.C;
        var pc = c - box.C;
        for (var k = 0; k < 13; k++)
        {
            Vector3 axis;
            if (k < 3) axis = box.Axis(k);
            else if (k == 3) axis = Vector3.Cross(edges[0], edges[1]);
            else axis = Vector3.Cross(box.Axis((k - 4) / 3), edges[(k - 4) % 3]);
            var len2 = axis.LengthSquared();
            if (len2 < 1e-12f) continue;
            axis /= MathF.Sqrt(len2);
            var r = MathF.Abs(Vector3.Dot(box.AxisX, axis)) * box.Half.X + MathF.Abs(Vector3.Dot(box.AxisY, axis)) * box.Half.Y +
                    MathF.Abs(Vector3.Dot(box.AxisZ, axis)) * box.Half.Z;
            float p0 = Vector3.Dot(pa, axis), p1 = Vector3.Dot(pb, axis), p2 = Vector3.Dot(pc, axis);
            var lo = MathF.Min(p0, MathF.Min(p1, p2));
            var hi = MathF.Max(p0, MathF.Max(p1, p2));
            if (lo > r || hi < -r) return false;
            // Pushing the box back along -axis by (r - lo) or along +axis by (hi + r): the shallower way.
            var up = r - lo;
            var down = hi + r;
            if (up <= down) { if (up < depth) { depth = up; normal = axis; } }
            else if (down < depth) { depth = down; normal = -axis; }
        }
        return true;
    }
}
