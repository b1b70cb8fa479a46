using System.Numerics;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Game.Sculpting;

/// <summary>
/// Vertex-to-face adjacency and smooth groups of a mesh edited in place, so normals are recomputed only around
/// moved vertices: copies at one position whose first normals agreed (a uv seam) share one normal, copies whose
/// normals differed (a cube's edge) keep their own.
/// </summary>
public sealed class MeshNormals
{
    /// <summary>Copies at one position whose first normals are this close form one smooth surface.</summary>
    const float SmoothDot = 0.99f;

    // Generated meshes close their seams only to rounding (a sine of 2 pi is not 0): a fine grid joins such copies.
    const float SamePosition = 1e-5f;

    // Incidence as linked lists in pooled arrays: a split changes a few entries and allocates nothing.
    readonly List<int> _incHead = [];
    readonly List<int> _incFace = [];
    readonly List<int> _incNext = [];
    int _incFree = -1;

    // Groups as rings of vertices; a group's id is its first vertex.
    readonly List<int> _groupId = [];
    readonly List<int> _groupNext = [];
    readonly Dictionary<RebuildMesh.Edge, int> _midpointGroups = [];
    readonly List<int> _groupStamp = [];
    readonly List<int> _touchedGroups = [];
    readonly List<int> _faceStamp = [];
    int _stamp;

    /// <summary>The triangles (numbers: first index / 3) around the vertices of the last <see cref="Recompute"/>.</summary>
    public readonly List<int> lastFaces = [];

    public bool ready { get; private set; }

    /// <summary>Reads the mesh's triangles and first normals; reserves room for this many vertices and indices.</summary>
    public void Build(Mesh mesh, int vertexCapacity, int indexCapacity)
    {
        var verts = mesh.VertexSpan;
        var tris = mesh.TriangleSpan;
        var normals = mesh.NormalSpan;
        _incHead.Clear(); _incHead.EnsureCapacity(vertexCapacity);
        _incFace.Clear(); _incFace.EnsureCapacity(indexCapacity);
        _incNext.Clear(); _incNext.EnsureCapacity(indexCapacity);
        _incFree = -1;
        for (var i = 0; i < verts.Length; i++) _incHead.Add(-1);
        for (var i = 0; i + 2 < tris.Length; i += 3)
            for (var k = 0; k < 3; k++) Link(tris[i + k], i);

        _groupId.Clear(); _groupId.EnsureCapacity(vertexCapacity);
        _groupNext.Clear(); _groupNext.EnsureCapacity(vertexCapacity);
        _groupStamp.Clear(); _groupStamp.EnsureCapacity(vertexCapacity);
        _midpointGroups.Clear(); _midpointGroups.EnsureCapacity(vertexCapacity);
        _touchedGroups.EnsureCapacity(1024);
        lastFaces.EnsureCapacity(1024);
        _faceStamp.Clear();
        _faceStamp.EnsureCapacity(indexCapacity / 3);
        var atPosition = new Dictionary<(int, int, int), List<int>>(verts.Length);
        for (var v = 0; v < verts.Length; v++)
        {
            _groupStamp.Add(0);
            var nv = v < normals.Length ? Normalized(normals[v]) : Vector3.UnitY;
            var key = PositionKey(verts[v]);
            if (!atPosition.TryGetValue(key, out var reps)) atPosition[key] = reps = [];
            var joined = -1;
            foreach (var r in reps)
                if (r < normals.Length && Vector3.Dot(Normalized(normals[r]), nv) >= SmoothDot) { joined = r; break; }
            if (joined < 0)
            {
                reps.Add(v);
                _groupId.Add(v);
                _groupNext.Add(v);
            }
            else Join(v, joined);
        }
        ready = true;
    }

    static Vector3 Normalized(Vector3 n) => n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;

    static (int, int, int) PositionKey(Vector3 p) =>
        ((int)MathF.Round(p.X / SamePosition), (int)MathF.Round(p.Y / SamePosition), (int)MathF.Round(p.Z / SamePosition));

    void Join(int v, int rep)
    {
        _groupId.Add(rep);
        _groupNext.Add(_groupNext[rep]);
        _groupNext[rep] = v;
    }

    /// <summary>Records that the face whose first index is at <paramref name="faceIndex"/> uses the vertex.</summary>
    public void Link(int vertex, int faceIndex)
    {
        int node;
        if (_incFree >= 0) { node = _incFree; _incFree = _incNext[node]; _incFace[node] = faceIndex; _incNext[node] = _incHead[vertex]; }
        else { node = _incFace.Count; _incFace.Add(faceIndex); _incNext.Add(_incHead[vertex]); }
        _incHead[vertex] = node;
    }

    public void Unlink(int vertex, int faceIndex)
    {
        var prev = -1;
        for (var node = _incHead[vertex]; node >= 0; prev = node, node = _incNext[node])
        {
            if (_incFace[node] != faceIndex) continue;
            if (prev < 0) _incHead[vertex] = _incNext[node];
            else _incNext[prev] = _incNext[node];
            _incNext[node] = _incFree;
            _incFree = node;
            return;
        }
    }

    /// <summary>
    /// A vertex added at the midpoint of a side: the midpoints of one side split on either side of a uv seam
    /// stay one smooth surface.
    /// </summary>
    public void AddMidpoint(Mesh mesh, int n, int v1, int v2)
    {
        _incHead.Add(-1);
        _groupStamp.Add(0);
        var key = new RebuildMesh.Edge(_groupId[v1], _groupId[v2]);
        var verts = mesh.VertexSpan;
        if (_midpointGroups.TryGetValue(key, out var rep) && Vector3.DistanceSquared(verts[rep], verts[n]) < SamePosition * SamePosition * 4)
        {
            Join(n, rep);
            return;
        }
        _midpointGroups[key] = n;
        _groupId.Add(n);
        _groupNext.Add(n);
    }

    /// <summary>New normals for every vertex sharing a face with one of <paramref name="vertices"/>, written in place.</summary>
    public void Recompute(Mesh mesh, ReadOnlySpan<int> vertices)
    {
        if (!ready) return;
        var verts = mesh.VertexSpan;
        var tris = mesh.TriangleSpan;
        _stamp++;
        _touchedGroups.Clear();
        lastFaces.Clear();
        foreach (var v in vertices)
        {
            if ((uint)v >= (uint)_incHead.Count) continue;
            for (var node = _incHead[v]; node >= 0; node = _incNext[node])
            {
                var f = _incFace[node];
                var number = f / 3;
                while (_faceStamp.Count <= number) _faceStamp.Add(0);
                if (_faceStamp[number] != _stamp) { _faceStamp[number] = _stamp; lastFaces.Add(number); }
                for (var k = 0; k < 3; k++) Touch(_groupId[tris[f + k]]);
            }
        }
        foreach (var g in _touchedGroups)
        {
            var sum = Vector3.Zero;
            var member = g;
            do
            {
                for (var node = _incHead[member]; node >= 0; node = _incNext[node])
                {
                    var f = _incFace[node];
                    Vector3 a = verts[tris[f]], b = verts[tris[f + 1]], c = verts[tris[f + 2]];
                    // Area-weighted, clockwise winding facing out, as the mesh's own normals.
                    sum += Vector3.Cross(b - a, c - a);
                }
                member = _groupNext[member];
            } while (member != g);
            var normal = Normalized(sum);
            member = g;
            do
            {
                mesh.SetNormal(member, normal);
                member = _groupNext[member];
            } while (member != g);
        }
    }

    void Touch(int group)
    {
        if (_groupStamp[group] == _stamp) return;
        _groupStamp[group] = _stamp;
        _touchedGroups.Add(group);
    }
}
