using System.Numerics;

namespace Sketchfray.Engine.Physics;

/// <summary>
/// A bounding-volume tree over a mesh's triangles, in the mesh's local space. Built once for a topology;
/// moved vertices are followed by refitting the boxes above the changed triangles, so a sculpted mesh keeps
/// its tree without a rebuild. Vertices are read from the caller's arrays on every query, never copied.
/// </summary>
internal sealed class TriangleTree
{
    // Four triangles a leaf: deeper trees cost more box tests per ray than they save triangle tests.
    const int LeafSize = 4;

    Vector3[] _min = [];
    Vector3[] _max = [];
    int[] _first = [];     // leaf: first slot in _order; inner: left child (right = left + 1)
    int[] _count = [];     // leaf: triangles (> 0); inner: 0
    int[] _parent = [];
    int[] _order = [];     // triangle numbers, grouped by leaf
    int[] _leafOf = [];    // the leaf that holds each triangle
    int _nodes;
    int[] _stack = new int[64];

    public int TriangleCount => _order.Length;
    public int NodeCount => _nodes;
    public Vector3 Min => _nodes > 0 ? _min[0] : Vector3.Zero;
    public Vector3 Max => _nodes > 0 ? _max[0] : Vector3.Zero;

    /// <summary>Rebuilds the tree for these triangles (every index checked: a triangle naming a missing vertex is left out).</summary>
    public void Build(ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris)
    {
        var n = tris.Length / 3;
        var valid = new List<int>(n);
        for (var t = 0; t < n; t++)
            if ((uint)tris[3 * t] < (uint)verts.Length && (uint)tris[3 * t + 1] < (uint)verts.Length && (uint)tris[3 * t + 2] < (uint)verts.Length)
                valid.Add(t);
        _order = [.. valid];
        _leafOf = new int[n];
        Array.Fill(_leafOf, -1);
        var cap = Math.Max(1, 2 * (_order.Length / LeafSize + 1));
        _min = new Vector3[cap];
        _max = new Vector3[cap];
        _first = new int[cap];
        _count = new int[cap];
        _parent = new int[cap];
        _nodes = 0;
        var centres = new Vector3[n];
        foreach (var t in _order) centres[t] = (verts[tris[3 * t]] + verts[tris[3 * t + 1]] + verts[tris[3 * t + 2]]) / 3f;
        NewNode(-1);
        if (_order.Length == 0) { _count[0] = 0; _first[0] = 0; return; }
        Split(0, 0, _order.Length, centres, verts, tris);
    }

    int NewNode(int parent)
    {
        if (_nodes == _min.Length)
        {
            var cap = _nodes * 2;
            Array.Resize(ref _min, cap);
            Array.Resize(ref _max, cap);
            Array.Resize(ref _first, cap);
            Array.Resize(ref _count, cap);
            Array.Resize(ref _parent, cap);
        }
        _parent[_nodes] = parent;
        return _nodes++;
    }

    void Split(int node, int start, int count, Vector3[] centres, ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris)
    {
        // Recursion depth is about log2(triangles / 4): a million triangles stay near 18 levels.
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (var i = start; i < start + count; i++)
        {
            cmin = Vector3.Min(cmin, centres[_order[i]]);
            cmax = Vector3.Max(cmax, centres[_order[i]]);
        }
        var ext = cmax - cmin;
        if (count <= LeafSize || MathF.Max(ext.X, MathF.Max(ext.Y, ext.Z)) <= 0f)
        {
            _first[node] = start;
            _count[node] = count;
            for (var i = start; i < start + count; i++) _leafOf[_order[i]] = node;
            FitLeaf(node, verts, tris);
            return;
        }
        var axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        // Median split: balanced depth keeps refits short, which sculpting pays every frame.
        var mid = start + count / 2;
        Array.Sort(_order, start, count, new AxisOrder(centres, axis));
        var left = NewNode(node);
        var right = NewNode(node);
        _first[node] = left;
        _count[node] = 0;
        Split(left, start, mid - start, centres, verts, tris);
        Split(right, mid, start + count - mid, centres, verts, tris);
        _min[node] = Vector3.Min(_min[left], _min[right]);
        _max[node] = Vector3.Max(_max[left], _max[right]);
    }

    sealed class AxisOrder(Vector3[] centres, int axis) : IComparer<int>
    {
        public int Compare(int a, int b) => Get(centres[a]).CompareTo(Get(centres[b]));
        float Get(Vector3 v) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
    }

    /// <returns>Whether the leaf's box changed.</returns>
    bool FitLeaf(int node, ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var end = _first[node] + _count[node];
        for (var i = _first[node]; i < end; i++)
        {
            var t = 3 * _order[i];
            for (var k = 0; k < 3; k++)
            {
                var idx = tris[t + k];
                // A triangle whose index went out of range since the build keeps its old box part.
                if ((uint)idx >= (uint)verts.Length) continue;
                lo = Vector3.Min(lo, verts[idx]);
                hi = Vector3.Max(hi, verts[idx]);
            }
        }
        if (lo == _min[node] && hi == _max[node]) return false;
        _min[node] = lo;
        _max[node] = hi;
        return true;
    }

    /// <summary>Refits the boxes above the given triangles; a walk stops where a box came out unchanged.</summary>
    public void Refit(ReadOnlySpan<int> triangles, ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris)
    {
        foreach (var t in triangles)
        {
            if ((uint)t >= (uint)_leafOf.Length) continue;
            var node = _leafOf[t];
            if (node < 0 || !FitLeaf(node, verts, tris)) continue;
            for (var p = _parent[node]; p >= 0; p = _parent[p])
            {
                var l = _first[p];
                var lo = Vector3.Min(_min[l], _min[l + 1]);
                var hi = Vector3.Max(_max[l], _max[l + 1]);
                if (lo == _min[p] && hi == _max[p]) break;
                _min[p] = lo;
                _max[p] = hi;
            }
        }
    }

    /// <summary>Refits every box, bottom up (children always follow their parent in the node arrays).</summary>
    public void RefitAll(ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris)
    {
        for (var node = _nodes - 1; node >= 0; node--)
        {
            if (_count[node] > 0) { FitLeaf(node, verts, tris); continue; }
            var l = _first[node];
            if (l == 0) continue; // the empty tree's root
            _min[node] = Vector3.Min(_min[l], _min[l + 1]);
            _max[node] = Vector3.Max(_max[l], _max[l + 1]);
        }
    }

    /// <summary>Nearest triangle crossed by the ray o + d t, 0 ≤ t ≤ maxT; both faces count.</summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris, out float tHit, out int triangle)
    {
        tHit = maxT;
        triangle = -1;
        if (_order.Length == 0) return false;
        var inv = new Vector3(1f / NonZero(d.X), 1f / NonZero(d.Y), 1f / NonZero(d.Z));
        var sp = 0;
        _stack[sp++] = 0;
        while (sp > 0)
        {
            var node = _stack[--sp];
            if (!Geometry.RayAabb(o, inv, _min[node], _max[node], tHit)) continue;
            if (_count[node] > 0)
            {
                var end = _first[node] + _count[node];
                for (var i = _first[node]; i < end; i++)
                {
                    var t = _order[i];
                    if (!Geometry.RayTriangle(o, d, verts[tris[3 * t]], verts[tris[3 * t + 1]], verts[tris[3 * t + 2]], out var th) || th > tHit) continue;
                    tHit = th;
                    triangle = t;
                }
                continue;
            }
            var l = _first[node];
            Push(ref sp, l + 1);
            Push(ref sp, l);
        }
        return triangle >= 0;
    }

    /// <summary>How many triangles the ray crosses at t > 0 (a parity test for points inside a closed mesh).</summary>
    public int CountCrossings(Vector3 o, Vector3 d, ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris)
    {
        if (_order.Length == 0) return 0;
        var inv = new Vector3(1f / NonZero(d.X), 1f / NonZero(d.Y), 1f / NonZero(d.Z));
        var crossings = 0;
        var sp = 0;
        _stack[sp++] = 0;
        while (sp > 0)
        {
            var node = _stack[--sp];
            if (!Geometry.RayAabb(o, inv, _min[node], _max[node], float.PositiveInfinity)) continue;
            if (_count[node] > 0)
            {
                var end = _first[node] + _count[node];
                for (var i = _first[node]; i < end; i++)
                {
                    var t = _order[i];
                    if (Geometry.RayTriangle(o, d, verts[tris[3 * t]], verts[tris[3 * t + 1]], verts[tris[3 * t + 2]], out var th) && th > 1e-7f)
                        crossings++;
                }
                continue;
            }
            var l = _first[node];
            Push(ref sp, l + 1);
            Push(ref sp, l);
        }
        return crossings;
    }

    /// <summary>Every triangle whose leaf box meets the local box [lo, hi], into a list it does not clear.</summary>
    public void Query(Vector3 lo, Vector3 hi, List<int> into)
    {
        if (_order.Length == 0) return;
        var sp = 0;
        _stack[sp++] = 0;
        while (sp > 0)
        {
            var node = _stack[--sp];
            if (_min[node].X > hi.X || _max[node].X < lo.X || _min[node].Y > hi.Y || _max[node].Y < lo.Y || _min[node].Z > hi.Z || _max[node].Z < lo.Z) continue;
            if (_count[node] > 0)
            {
                var end = _first[node] + _count[node];
                for (var i = _first[node]; i < end; i++) into.Add(_order[i]);
                continue;
            }
            var l = _first[node];
            Push(ref sp, l + 1);
            Push(ref sp, l);
        }
    }

    /// <summary>The triangle nearest a local point and its closest point on it (squared distance returned).</summary>
    public float Nearest(Vector3 p, ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris, out Vector3 closest, out int triangle)
    {
        closest = p;
        triangle = -1;
        var best = float.MaxValue;
        if (_order.Length == 0) return best;
        var sp = 0;
        _stack[sp++] = 0;
        while (sp > 0)
        {
            var node = _stack[--sp];
            if (Vector3.DistanceSquared(p, Vector3.Clamp(p, _min[node], _max[node])) >= best) continue;
            if (_count[node] > 0)
            {
                var end = _first[node] + _count[node];
                for (var i = _first[node]; i < end; i++)
                {
                    var t = _order[i];
                    var q = Geometry.ClosestOnTriangle(p, verts[tris[3 * t]], verts[tris[3 * t + 1]], verts[tris[3 * t + 2]]);
                    var d2 = Vector3.DistanceSquared(p, q);
                    if (d2 >= best) continue;
                    best = d2;
                    closest = q;
                    triangle = t;
                }
                continue;
            }
            // Nearer child last, so it is taken first and prunes the other.
            var l = _first[node];
            var dl = Vector3.DistanceSquared(p, Vector3.Clamp(p, _min[l], _max[l]));
            var dr = Vector3.DistanceSquared(p, Vector3.Clamp(p, _min[l + 1], _max[l + 1]));
            if (dl <= dr) { Push(ref sp, l + 1); Push(ref sp, l); }
            else { Push(ref sp, l); Push(ref sp, l + 1); }
        }
        return best;
    }

    void Push(ref int sp, int node)
    {
        if (sp == _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
        _stack[sp++] = node;
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-20f ? 1e-20f : v;
}
