using System.Numerics;
using System.Runtime.InteropServices;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Game.Sculpting;

/// <summary>
/// Subdivides, a share per frame, every triangle touching a moved vertex until no side is longer than
/// <see cref="maxSideL"/>. Edits go into the mesh in place; normals are recomputed only around what changed.
/// </summary>
public sealed class RebuildMesh : Behaviour
{
    /// <summary>The renderer's 16-bit indices reach this many vertices; a rebuild stops there.</summary>
    public const int VertexLimit = 65536;

    public Mesh? mesh;
    public MeshCollider? collider;
    public float maxSideL = 0.1f;
    public int maxFacesPerFrame = 20;
    public readonly List<bool> moved = [];
    public readonly Dictionary<Edge, FacePair> edgeNeighbors = [];
    public readonly List<Vector3> newVerts = [];
    public readonly List<int> newTris = [];
    /// <summary>Faces still to examine; a face split while queued stays behind as a stale entry and is skipped.</summary>
    public readonly Queue<Face> check = new();
    public bool inProgress;

    /// <summary>Queue steps the last frame's share took (never more than <see cref="maxFacesPerFrame"/>).</summary>
    public int lastSteps { get; private set; }

    /// <summary>Sides the last frame's share split (steps on faces already short enough split none).</summary>
    public int lastSplits { get; private set; }

    /// <summary>Vertex-to-face adjacency and smooth groups, for normals recomputed only around what changed.</summary>
    public readonly MeshNormals normals = new();
    readonly List<int> _changed = [];

    bool _ready, _warnedLimit, _warnedSettings;
    int _lastShareFrame = -1;

    public override void Start()
    {
        if (!_ready) Setup();
    }

    public override void Update()
    {
        // The first share already ran in Start this frame.
        if (inProgress && _lastShareFrame != Time.frameCount) retriangulate();
    }

    /// <summary>Takes the object's mesh and collider, builds the adjacency and starts the first, whole-mesh rebuild.</summary>
    public void Setup()
    {
        var filter = GetComponent<MeshFilter>();
        mesh ??= filter?.mesh;
        collider ??= GetComponent<MeshCollider>();
        if (mesh == null)
        {
            Log.Error($"{gameObject.name}: RebuildMesh has no mesh to rebuild");
            return;
        }
        mesh.isDynamic = true;
        if (mesh.NormalSpan.Length != mesh.vertexCount) mesh.RecalculateNormals();
        var n = mesh.vertexCount;
        var t = mesh.TriangleSpan.Length;
        // Room for a few rounds of subdivision without growing mid-drag.
        var vCap = Math.Min(VertexLimit, Math.Max(4 * n, 1024));
        var tCap = Math.Max(8 * t, 3072);
        mesh.Reserve(vCap, tCap);
        newVerts.Clear(); newVerts.EnsureCapacity(vCap); newVerts.AddRange(mesh.VertexSpan);
        newTris.Clear(); newTris.EnsureCapacity(tCap); newTris.AddRange(mesh.TriangleSpan);
        moved.Clear(); moved.EnsureCapacity(vCap);
        for (var i = 0; i < n; i++) moved.Add(true);
        // A triangulated surface has fewer than three sides per vertex: room for that, not for one per index, so
        // the map's buckets stay small enough to sit in cache.
        edgeNeighbors.Clear(); edgeNeighbors.EnsureCapacity(Math.Max(3 * vCap, t));
        check.Clear(); check.EnsureCapacity(tCap / 3);
        normals.Build(mesh, vCap, tCap);
        _changed.EnsureCapacity(1024);
        for (var i = 0; i + 2 < newTris.Count; i += 3)
        {
            AddToPair(new Edge(newTris[i], newTris[i + 1]), i);
            AddToPair(new Edge(newTris[i], newTris[i + 2]), i);
            AddToPair(new Edge(newTris[i + 1], newTris[i + 2]), i);
        }
        inProgress = false;
        _ready = true;
        if (collider != null) collider.sharedMesh = mesh;
        retriangulate();
    }

    void AddToPair(Edge e, int face)
    {
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(edgeNeighbors, e, out _);
        pair.addFace(face);
    }

    void ReplaceInPair(Edge e, int old, int with)
    {
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(edgeNeighbors, e);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair)) return;
        if (!pair.Replace(old, with)) pair.addFace(with);
    }

    /// <summary>The face whose first index is at <paramref name="index"/>, as the triangle list holds it now.</summary>
    public Face FaceAt(int index) => new(index, newTris[index], newTris[index + 1], newTris[index + 2]);

    /// <summary>A queued face is live while its slot in the triangle list still holds it.</summary>
    public bool IsLive(in Face f) =>
        f.index + 2 < newTris.Count && newTris[f.index] == f.v1 && newTris[f.index + 1] == f.v2 && newTris[f.index + 2] == f.v3;

    bool SettingsValid()
    {
        if (maxSideL > 0f && float.IsFinite(maxSideL) && maxFacesPerFrame >= 1) return true;
        if (!_warnedSettings)
        {
            _warnedSettings = true;
            Log.Error($"{gameObject.name}: no rebuild with maxSideL {maxSideL} and maxFacesPerFrame {maxFacesPerFrame} (need a side above 0 and at least one face a frame)");
        }
        return false;
    }

    /// <summary>Runs one frame's share of a rebuild, starting one when none is in progress.</summary>
    public void retriangulate()
    {
        if (!_ready || mesh == null) return;
        if (!SettingsValid())
        {
            check.Clear();
            inProgress = false;
            return;
        }
        if (!inProgress)
        {
            check.Clear();
            for (var i = 0; i + 2 < newTris.Count; i += 3)
                if (moved[newTris[i]] || moved[newTris[i + 1]] || moved[newTris[i + 2]])
                    check.Enqueue(new Face(i, newTris[i], newTris[i + 1], newTris[i + 2]));
            inProgress = true;
        }
        _lastShareFrame = Time.frameCount;
        _changed.Clear();
        var limit = maxSideL * maxSideL;
        var steps = 0;
        var splits = 0;
        while (steps < maxFacesPerFrame && check.Count > 0)
        {
            var f = check.Peek();
            if (!IsLive(f)) { check.Dequeue(); continue; }
            steps++;
            Vector3 p1 = newVerts[f.v1], p2 = newVerts[f.v2], p3 = newVerts[f.v3];
            var s12 = Vector3.DistanceSquared(p1, p2);
            var s13 = Vector3.DistanceSquared(p1, p3);
            var s23 = Vector3.DistanceSquared(p2, p3);
            var m = MathF.Max(s12, MathF.Max(s13, s23));
            if (!(m > limit)) { check.Dequeue(); continue; }
            if (newVerts.Count >= VertexLimit)
            {
                if (!_warnedLimit)
                {
                    _warnedLimit = true;
                    Log.Warning($"{gameObject.name}: subdivision stopped at {VertexLimit} vertices, the most one mesh can draw");
                }
                check.Clear();
                break;
            }
            splits++;
            if (s12 == m) divEdge(new Edge(f.v1, f.v2), p1, p2);
            else if (s13 == m) divEdge(new Edge(f.v1, f.v3), p1, p3);
            else divEdge(new Edge(f.v2, f.v3), p2, p3);
        }
        lastSteps = steps;
        lastSplits = splits;
        while (check.Count > 0 && !IsLive(check.Peek())) check.Dequeue();
        RecomputeNormals(CollectionsMarshal.AsSpan(_changed));
        mesh.ApplyEdits();
        if (collider != null && collider.sharedMesh != mesh) collider.sharedMesh = mesh;
        if (check.Count > 0) return;
        // The flags cover every vertex, new ones included, so the next drag can mark any of them.
        for (var i = 0; i < moved.Count; i++) moved[i] = false;
        inProgress = false;
        Log.Info($"{gameObject.name}: rebuilt, {newVerts.Count} vertices, {newTris.Count / 3} triangles");
    }

    /// <summary>Splits a side at its midpoint, in both faces across it, keeping their winding.</summary>
    public void divEdge(Edge e, Vector3 p1, Vector3 p2)
    {
        if (!edgeNeighbors.TryGetValue(e, out var pair)) return;
        var m = mesh!;
        var mid = (p1 + p2) * 0.5f;
        var uvs = m.UvSpan;
        var cols = m.ColorSpan;
        var nrm = m.NormalSpan;
        var uv = uvs.Length > e.v2 ? (uvs[e.v1] + uvs[e.v2]) * 0.5f : Vector2.Zero;
        var col = cols.Length > e.v2 ? Color.Lerp(cols[e.v1], cols[e.v2], 0.5f) : Color.white;
        var nn = nrm.Length > e.v2 ? nrm[e.v1] + nrm[e.v2] : Vector3.UnitY;
        nn = nn.LengthSquared() > 1e-20f ? Vector3.Normalize(nn) : Vector3.UnitY;
        var n = m.AddVertex(mid, nn, uv, col);
        newVerts.Add(mid);
        moved.Add(false);
        normals.AddMidpoint(m, n, e.v1, e.v2);
        _changed.Add(n);

        if (pair.has1) Split(FaceAt(pair.face1), e, n);
        if (pair.has2) Split(FaceAt(pair.face2), e, n);
        edgeNeighbors.Remove(e);
    }

    void Split(Face F, Edge e, int n)
    {
        var d = F.PositionOf(e.v1);
        var g = F.PositionOf(e.v2);
        if (d < 0 || g < 0) return;
        var a = 3 - d - g;
        int Fd = F[d], Fg = F[g], Fa = F[a];
        var A = d == (g + 1) % 3 ? new Face(F.index, n, Fd, Fa) : new Face(F.index, n, Fa, Fd);
        var bIndex = newTris.Count;
        var B = a == (d + 1) % 3 ? new Face(bIndex, n, Fa, Fg) : new Face(bIndex, n, Fg, Fa);

        newTris[A.index] = A.v1; newTris[A.index + 1] = A.v2; newTris[A.index + 2] = A.v3;
        mesh!.SetTriangle(A.index, A.v1, A.v2, A.v3);
        newTris.Add(B.v1); newTris.Add(B.v2); newTris.Add(B.v3);
        mesh.AddTriangle(B.v1, B.v2, B.v3);
        check.Enqueue(A);
        check.Enqueue(B);

        normals.Unlink(Fg, F.index);
        normals.Link(n, A.index);
        normals.Link(n, bIndex);
        normals.Link(Fa, bIndex);
        normals.Link(Fg, bIndex);
        _changed.Add(Fd); _changed.Add(Fg); _changed.Add(Fa);

        var inner = new Edge(n, Fa);
        ref var innerPair = ref CollectionsMarshal.GetValueRefOrAddDefault(edgeNeighbors, inner, out _);
        innerPair.addFace(A.index);
        innerPair.addFace(B.index);
        AddToPair(new Edge(Fd, n), A.index);
        AddToPair(new Edge(Fg, n), B.index);
        // A keeps F's slot, so the side it shares with F already lists it.
        ReplaceInPair(new Edge(Fa, Fd), F.index, A.index);
        ReplaceInPair(new Edge(Fa, Fg), F.index, B.index);
    }

    /// <summary>New normals around these vertices, averaged over smooth groups (see <see cref="MeshNormals"/>).</summary>
    public void RecomputeNormals(ReadOnlySpan<int> vertices)
    {
        if (mesh != null && _ready) normals.Recompute(mesh, vertices);
    }

    /// <summary>A side between two vertices, stored smaller index first; keyed by both in 64 bits.</summary>
    public readonly struct Edge : IEquatable<Edge>
    {
        public readonly int v1, v2;

        public Edge(int a, int b)
        {
            v1 = Math.Min(a, b);
            v2 = Math.Max(a, b);
        }

        // Both indices in one 64-bit key: a pairing hash in 32 bits overflows on meshes past a few ten thousand vertices.
        public long key => ((long)v1 << 32) | (uint)v2;
        public bool Equals(Edge other) => v1 == other.v1 && v2 == other.v2;
        public override bool Equals(object? obj) => obj is Edge e && Equals(e);

        // Mixed, not folded: the two halves xor-ed collide all over a grid (neighbours differ in few bits), which
        // made a rebuild frame on a 10,000-triangle sheet 80 times the cost of one on a 100-triangle sheet.
        public override int GetHashCode() => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
        public override string ToString() => $"({v1}, {v2})";
    }

    /// <summary>A triangle: where its first index sits in the triangle list, and its vertices in winding order.</summary>
    public readonly struct Face : IEquatable<Face>
    {
        public readonly int index, v1, v2, v3;

        public Face(int index, int v1, int v2, int v3)
        {
            this.index = index;
            this.v1 = v1;
            this.v2 = v2;
            this.v3 = v3;
        }

        /// <summary>The vertex at a position (0, 1, 2) in winding order.</summary>
        public int this[int k] => k switch { 0 => v1, 1 => v2, _ => v3 };

        public int PositionOf(int vertex) => vertex == v1 ? 0 : vertex == v2 ? 1 : vertex == v3 ? 2 : -1;

        bool Has(int v) => v == v1 || v == v2 || v == v3;

        /// <summary>Faces are equal when they join the same three vertices, whatever the order.</summary>
        public bool Equals(Face other) => Has(other.v1) && Has(other.v2) && Has(other.v3);
        public override bool Equals(object? obj) => obj is Face f && Equals(f);
        public override int GetHashCode() => v1 ^ v2 ^ v3;
        public override string ToString() => $"#{index} ({v1}, {v2}, {v3})";
    }

    /// <summary>
    /// The one or two faces on either side of a side, by where their first index sits: the vertices are read from the
    /// triangle list, so an entry stays 8 bytes and the map small enough to stay in cache on big meshes.
    /// </summary>
    public struct FacePair
    {
        // The face's index plus one, so a default pair is empty.
        int _a, _b;

        public readonly bool has1 => _a != 0;
        public readonly bool has2 => _b != 0;
        public readonly int face1 => _a - 1;
        public readonly int face2 => _b - 1;
        public readonly int Count => (has1 ? 1 : 0) + (has2 ? 1 : 0);

        public void addFace(int faceIndex)
        {
            if (_a == 0) _a = faceIndex + 1;
            else if (_b == 0) _b = faceIndex + 1;
            else Log.Info("FacePair already full");
        }

        /// <summary>Puts <paramref name="with"/> where <paramref name="old"/> was; false when it was not there.</summary>
        public bool Replace(int old, int with)
        {
            if (_a == old + 1) { _a = with + 1; return true; }
            if (_b == old + 1) { _b = with + 1; return true; }
            return false;
        }
    }
}
