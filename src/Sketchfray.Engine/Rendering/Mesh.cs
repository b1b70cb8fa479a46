using System.Numerics;
using System.Runtime.InteropServices;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Rendering;

/// <summary>
/// Triangle geometry as data: vertices, normals, uvs, colours and triangles. Every change bumps
/// <see cref="version"/>; a reader that kept an older version asks <see cref="TryGetChangesSince"/> which ranges
/// changed, so the renderer and the collider update only those.
/// </summary>
public sealed class Mesh
{
    // Arrays may be longer than their counts: a mesh edited in place reserves room so growing allocates rarely.
    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector2[] _uv = [];
    Color[] _colors = [];
    int[] _triangles = [];
    int _vertexCount, _normalCount, _uvCount, _colorCount, _indexCount;

    public string name = "Mesh";

    /// <summary>Bumped on every change, so the renderer knows when to upload again.</summary>
    public int version { get; private set; }

    /// <summary>Hint that the mesh changes often (strokes, deformed shapes); the renderer keeps its buffers dynamic.</summary>
    public bool isDynamic;

    public Bounds bounds { get; set; }

    public Vector3[] vertices { get => VertexSpan.ToArray(); set { Replace(ref _vertices, ref _vertexCount, value); MarkChanged(); RecalculateBounds(); } }
    public Vector3[] normals { get => NormalSpan.ToArray(); set { Replace(ref _normals, ref _normalCount, value); MarkChanged(); } }
    public Vector2[] uv { get => UvSpan.ToArray(); set { Replace(ref _uv, ref _uvCount, value); MarkChanged(); } }
    public Color[] colors { get => ColorSpan.ToArray(); set { Replace(ref _colors, ref _colorCount, value); MarkChanged(); } }
    public int[] triangles { get => TriangleSpan.ToArray(); set { SetTriangles(value); } }

    public int vertexCount => _vertexCount;

    /// <summary>The arrays themselves, for readers that must not copy (the renderer, physics).</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<Vector3> NormalSpan => _normals.AsSpan(0, _normalCount);
    public ReadOnlySpan<Vector2> UvSpan => _uv.AsSpan(0, _uvCount);
    public ReadOnlySpan<Color> ColorSpan => _colors.AsSpan(0, _colorCount);
    public ReadOnlySpan<int> TriangleSpan => _triangles.AsSpan(0, _indexCount);

    static void Replace<T>(ref T[] array, ref int count, ReadOnlySpan<T> value)
    {
        array = value.ToArray();
        count = array.Length;
    }

    public void SetVertices(List<Vector3> v) { Replace(ref _vertices, ref _vertexCount, CollectionsMarshal.AsSpan(v)); MarkChanged(); RecalculateBounds(); }
    public void SetVertices(ReadOnlySpan<Vector3> v) { Replace(ref _vertices, ref _vertexCount, v); MarkChanged(); RecalculateBounds(); }
    public void SetNormals(List<Vector3> n) { Replace(ref _normals, ref _normalCount, CollectionsMarshal.AsSpan(n)); MarkChanged(); }
    public void SetUVs(int channel, List<Vector2> uvs) { if (channel == 0) { Replace(ref _uv, ref _uvCount, CollectionsMarshal.AsSpan(uvs)); MarkChanged(); } }
    public void SetColors(List<Color> c) { Replace(ref _colors, ref _colorCount, CollectionsMarshal.AsSpan(c)); MarkChanged(); }
    public void SetTriangles(List<int> t, int submesh = 0) => SetTriangles(t.ToArray());
    public void SetTriangles(int[] t, int submesh = 0)
    {
        for (var i = 0; i < t.Length; i++)
            if ((uint)t[i] >= (uint)_vertexCount)
                throw new ArgumentOutOfRangeException(nameof(t), $"Triangle index {t[i]} is outside the {_vertexCount} vertices of {name}");
        if (t.Length % 3 != 0) throw new ArgumentException($"{t.Length} triangle indices is not a multiple of three");
        Replace(ref _triangles, ref _indexCount, t);
        MarkChanged();
    }

    public void GetVertices(List<Vector3> into) { into.Clear(); into.AddRange(VertexSpan); }
    public void GetTriangles(List<int> into) { into.Clear(); into.AddRange(TriangleSpan); }

    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        _triangles = [];
        _vertexCount = _normalCount = _uvCount = _colorCount = _indexCount = 0;
        bounds = default;
        MarkChanged();
    }

    // ---- In-place editing -------------------------------------------------------------------------------------

    /// <summary>Room for this many vertices and triangle indices, so later additions do not allocate.</summary>
    public void Reserve(int vertexCapacity, int indexCapacity)
    {
        Grow(ref _vertices, vertexCapacity);
        if (_normalCount == _vertexCount) Grow(ref _normals, vertexCapacity);
        if (_uvCount == _vertexCount) Grow(ref _uv, vertexCapacity);
        if (_colorCount == _vertexCount) Grow(ref _colors, vertexCapacity);
        Grow(ref _triangles, indexCapacity);
    }

    public int vertexCapacity => _vertices.Length;
    public int indexCapacity => _triangles.Length;

    static void Grow<T>(ref T[] array, int capacity)
    {
        if (array.Length >= capacity) return;
        Array.Resize(ref array, Math.Max(capacity, array.Length * 2));
    }

    /// <summary>Moves one vertex in place; the box only grows, so it stays a safe bound for culling and rays.</summary>
    public void SetVertex(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_vertexCount) throw new ArgumentOutOfRangeException(nameof(index));
        _vertices[index] = position;
        Encapsulate(position);
        DirtyVertex(index);
    }

    public void SetNormal(int index, Vector3 normal)
    {
        if ((uint)index >= (uint)_normalCount) throw new ArgumentOutOfRangeException(nameof(index));
        _normals[index] = normal;
        DirtyVertex(index);
    }

    /// <summary>Appends a vertex with its attributes (attributes the mesh does not carry are dropped); its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        var i = _vertexCount;
        // Only attributes kept one per vertex stay so; a mesh without uvs gets none.
        if (_normalCount == i) { Grow(ref _normals, i + 1); _normals[_normalCount++] = normal; }
        if (_uvCount == i) { Grow(ref _uv, i + 1); _uv[_uvCount++] = uv; }
        if (_colorCount == i) { Grow(ref _colors, i + 1); _colors[_colorCount++] = color; }
        Grow(ref _vertices, i + 1);
        _vertices[_vertexCount++] = position;
        Encapsulate(position);
        DirtyVertex(i);
        return i;
    }

    /// <summary>Rewrites the triangle whose first index is at <paramref name="at"/>.</summary>
    public void SetTriangle(int at, int a, int b, int c)
    {
        if (at < 0 || at % 3 != 0 || at + 2 >= _indexCount) throw new ArgumentOutOfRangeException(nameof(at));
        CheckIndex(a); CheckIndex(b); CheckIndex(c);
        _triangles[at] = a; _triangles[at + 1] = b; _triangles[at + 2] = c;
        DirtyIndices(at, at + 3);
    }

    /// <summary>Appends a triangle; the position of its first index.</summary>
    public int AddTriangle(int a, int b, int c)
    {
        CheckIndex(a); CheckIndex(b); CheckIndex(c);
        var at = _indexCount;
        Grow(ref _triangles, at + 3);
        _triangles[at] = a; _triangles[at + 1] = b; _triangles[at + 2] = c;
        _indexCount += 3;
        DirtyIndices(at, at + 3);
        return at;
    }

    void CheckIndex(int v)
    {
        if ((uint)v >= (uint)_vertexCount) throw new ArgumentOutOfRangeException(nameof(v), $"Triangle index {v} is outside the {_vertexCount} vertices of {name}");
    }

    void Encapsulate(Vector3 p)
    {
        var b = bounds;
        if (_vertexCount <= 1 && b.extents == Vector3.Zero && b.center == Vector3.Zero) { b.SetMinMax(p, p); bounds = b; return; }
        var lo = Vector3.Min(b.min, p);
        var hi = Vector3.Max(b.max, p);
        if (lo == b.min && hi == b.max) return;
        b.SetMinMax(lo, hi);
        bounds = b;
    }

    // Edits since the last ApplyEdits, as half-open ranges; from > to means none.
    int _editVFrom = int.MaxValue, _editVTo, _editTFrom = int.MaxValue, _editTTo;
    bool _editFull;

    void DirtyVertex(int i)
    {
        if (i < _editVFrom) _editVFrom = i;
        if (i + 1 > _editVTo) _editVTo = i + 1;
    }

    void DirtyIndices(int from, int to)
    {
        if (from < _editTFrom) _editTFrom = from;
        if (to > _editTTo) _editTTo = to;
    }

    /// <summary>Publishes the in-place edits made since the last call as one new version.</summary>
    public void ApplyEdits()
    {
        if (_editVFrom >= _editVTo && _editTFrom >= _editTTo && !_editFull) return;
        version++;
        Push(_editFull, _editVFrom, _editVTo, _editTFrom, _editTTo);
        _editVFrom = _editTFrom = int.MaxValue;
        _editVTo = _editTTo = 0;
        _editFull = false;
    }

    struct Change
    {
        public int version;
        public bool full;
        public int vFrom, vTo, tFrom, tTo;
    }

    // A short history of changes, enough for readers that look once a frame; an older reader takes everything.
    readonly Change[] _history = new Change[16];
    int _historyNext;

    void Push(bool full, int vFrom, int vTo, int tFrom, int tTo)
    {
        _history[_historyNext] = new Change { version = version, full = full, vFrom = vFrom, vTo = vTo, tFrom = tFrom, tTo = tTo };
        _historyNext = (_historyNext + 1) % _history.Length;
    }

    /// <summary>
    /// The vertex and triangle-index ranges (half open, empty when from &gt;= to) changed after version
    /// <paramref name="since"/>. False when the history does not reach back that far or a change replaced whole
    /// arrays: the reader takes the whole mesh then.
    /// </summary>
    public bool TryGetChangesSince(int since, out int vertexFrom, out int vertexTo, out int indexFrom, out int indexTo)
    {
        vertexFrom = indexFrom = int.MaxValue;
        vertexTo = indexTo = 0;
        if (since == version) return true;
        if (since > version || version - since > _history.Length) return false;
        for (var k = 0; k < _history.Length; k++)
        {
            ref readonly var c = ref _history[k];
            if (c.version <= since || c.version > version) continue;
            if (c.full) return false;
            vertexFrom = Math.Min(vertexFrom, c.vFrom); vertexTo = Math.Max(vertexTo, c.vTo);
            indexFrom = Math.Min(indexFrom, c.tFrom); indexTo = Math.Max(indexTo, c.tTo);
        }
        // Every version in between must be in the history, or something was missed.
        var found = 0;
        for (var k = 0; k < _history.Length; k++) if (_history[k].version > since && _history[k].version <= version) found++;
        return found == version - since;
    }

    /// <summary>Tells the renderer the arrays changed in place.</summary>
    public void MarkChanged()
    {
        version++;
        Push(true, 0, 0, 0, 0);
    }

    public void RecalculateBounds()
    {
        if (_vertexCount == 0) { bounds = default; return; }
        var lo = _vertices[0];
        var hi = lo;
        foreach (var v in VertexSpan) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        bounds = b;
    }

    /// <summary>Smooth normals: each vertex takes the area-weighted sum of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertexCount];
        var verts = VertexSpan;
        var tris = TriangleSpan;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            // Clockwise winding faces the viewer in our left-handed space.
            var face = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        _normalCount = n.Length;
        MarkChanged();
    }

    /// <summary>A deep copy (what renderer.material and meshFilter.mesh hand out for a shared asset).</summary>
    public Mesh Copy() => new()
    {
        name = name,
        _vertices = VertexSpan.ToArray(),
        _normals = NormalSpan.ToArray(),
        _uv = UvSpan.ToArray(),
        _colors = ColorSpan.ToArray(),
        _triangles = TriangleSpan.ToArray(),
        _vertexCount = _vertexCount,
        _normalCount = _normalCount,
        _uvCount = _uvCount,
        _colorCount = _colorCount,
        _indexCount = _indexCount,
        bounds = bounds,
        isDynamic = isDynamic,
    };

    public override string ToString() => $"{name} ({_vertexCount} vertices)";
}
