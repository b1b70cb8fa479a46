using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Rendering;

/// <summary>
/// Triangle geometry as data: vertices, normals, uvs, colours and triangles. Every change bumps
/// <see cref="version"/>; the desktop renderer re-uploads a mesh only when its version moved.
/// </summary>
public sealed class Mesh
{
    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector2[] _uv = [];
    Color[] _colors = [];
    int[] _triangles = [];

    public string name = "Mesh";

    /// <summary>Bumped on every change, so the renderer knows when to upload again.</summary>
    public int version { get; private set; }

    /// <summary>Hint that the mesh changes often (strokes, deformed shapes); the renderer keeps its buffers dynamic.</summary>
    public bool isDynamic;

    public Bounds bounds { get; set; }

    public Vector3[] vertices { get => (Vector3[])_vertices.Clone(); set { _vertices = (Vector3[])value.Clone(); MarkChanged(); RecalculateBounds(); } }
    public Vector3[] normals { get => (Vector3[])_normals.Clone(); set { _normals = (Vector3[])value.Clone(); MarkChanged(); } }
    public Vector2[] uv { get => (Vector2[])_uv.Clone(); set { _uv = (Vector2[])value.Clone(); MarkChanged(); } }
    public Color[] colors { get => (Color[])_colors.Clone(); set { _colors = (Color[])value.Clone(); MarkChanged(); } }
    public int[] triangles { get => (int[])_triangles.Clone(); set { SetTriangles(value); } }

    public int vertexCount => _vertices.Length;

    /// <summary>The arrays themselves, for readers that must not copy (the renderer, physics).</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;
    public ReadOnlySpan<Vector3> NormalSpan => _normals;
    public ReadOnlySpan<Vector2> UvSpan => _uv;
    public ReadOnlySpan<Color> ColorSpan => _colors;
    public ReadOnlySpan<int> TriangleSpan => _triangles;

    public void SetVertices(List<Vector3> v) { _vertices = [.. v]; MarkChanged(); RecalculateBounds(); }
    public void SetVertices(ReadOnlySpan<Vector3> v) { _vertices = v.ToArray(); MarkChanged(); RecalculateBounds(); }
    public void SetNormals(List<Vector3> n) { _normals = [.. n]; MarkChanged(); }
    public void SetUVs(int channel, List<Vector2> uvs) { if (channel == 0) { _uv = [.. uvs]; MarkChanged(); } }
    public void SetColors(List<Color> c) { _colors = [.. c]; MarkChanged(); }
    public void SetTriangles(List<int> t, int submesh = 0) => SetTriangles(t.ToArray());
    public void SetTriangles(int[] t, int submesh = 0)
    {
        for (var i = 0; i < t.Length; i++)
            if ((uint)t[i] >= (uint)_vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(t), $"Triangle index {t[i]} is outside the {_vertices.Length} vertices of {name}");
        if (t.Length % 3 != 0) throw new ArgumentException($"{t.Length} triangle indices is not a multiple of three");
        _triangles = (int[])t.Clone();
        MarkChanged();
    }

    public void GetVertices(List<Vector3> into) { into.Clear(); into.AddRange(_vertices); }
    public void GetTriangles(List<int> into) { into.Clear(); into.AddRange(_triangles); }

    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        _triangles = [];
        bounds = default;
        MarkChanged();
    }

    /// <summary>Tells the renderer the arrays changed in place.</summary>
    public void MarkChanged() => version++;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        var lo = _vertices[0];
        var hi = lo;
        foreach (var v in _vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        bounds = b;
    }

    /// <summary>Smooth normals: each vertex takes the area-weighted sum of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (var i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // Clockwise winding faces the viewer in our left-handed space.
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        MarkChanged();
    }

    /// <summary>A deep copy (what renderer.material and meshFilter.mesh hand out for a shared asset).</summary>
    public Mesh Copy() => new()
    {
        name = name,
        _vertices = (Vector3[])_vertices.Clone(),
        _normals = (Vector3[])_normals.Clone(),
        _uv = (Vector2[])_uv.Clone(),
        _colors = (Color[])_colors.Clone(),
        _triangles = (int[])_triangles.Clone(),
        bounds = bounds,
        isDynamic = isDynamic,
    };

    public override string ToString() => $"{name} ({_vertices.Length} vertices)";
}
