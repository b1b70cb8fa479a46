using System.Buffers;
using System.Numerics;

namespace Sketchfray.Game.Drawing;

/// <summary>
/// The geometry of a growing square tube: one cross-section of four corners per point, a start cap on the first
/// and an end cap on every later one. Storage grows by doubling and only the faces, normals and bounds a new point
/// touches are updated, so an append costs the same at the hundredth point as at the hundred-thousandth.
/// Buffers come from the shared array pool and go back on <see cref="Release"/>: strokes are drawn and flushed
/// every round, and fresh large arrays cost more in page faults than the appends themselves (measured).
/// </summary>
public sealed class TubeMeshBuilder
{
    /// <summary>The quarter turn about +Y that stands a cross-section in the Y–Z plane of the hand's frame.</summary>
    public static readonly Quaternion Q90 = new(0f, MathF.Sqrt(0.5f), 0f, MathF.Sqrt(0.5f));

    Vector3[] _vertices;
    Vector3[] _normalSums;   // unnormalised sum of the face normals around each vertex
    Vector3[] _normals;
    Vector2[] _uv;
    int[] _triangles;
    int _vertexCount;
    int _indexCount;
    Vector3 _min, _max;

    public TubeMeshBuilder(int initialPoints = 16)
    {
        var points = Math.Max(1, initialPoints);
        _vertices = ArrayPool<Vector3>.Shared.Rent(points * 4);
        _normalSums = ArrayPool<Vector3>.Shared.Rent(points * 4);
        _normals = ArrayPool<Vector3>.Shared.Rent(points * 4);
        _uv = ArrayPool<Vector2>.Shared.Rent(points * 4);
        _triangles = ArrayPool<int>.Shared.Rent(6 + 30 * (points - 1));
    }

    /// <summary>Hands the buffers back to the pool; the builder is empty afterwards and may be used again.</summary>
    public void Release()
    {
        Clear();
        Swap(ref _vertices, 4);
        Swap(ref _normalSums, 4);
        Swap(ref _normals, 4);
        Swap(ref _uv, 4);
        Swap(ref _triangles, 6);
    }

    public int PointCount => _vertexCount / 4;
    public int VertexCount => _vertexCount;
    public int IndexCount => _indexCount;

    /// <summary>Backing storage; only the first <see cref="VertexCount"/> entries are meaningful.</summary>
    public Vector3[] Vertices => _vertices;
    public Vector3[] Normals => _normals;
    public Vector2[] Uv => _uv;

    /// <summary>Backing storage; only the first <see cref="IndexCount"/> entries are meaningful.</summary>
    public int[] Triangles => _triangles;

    public Vector3 BoundsMin => _min;
    public Vector3 BoundsMax => _max;

    /// <summary>Bumped on every append, so a renderer can tell that the sub-range from its last upload changed.</summary>
    public int Version { get; private set; }

    /// <summary>The first vertex whose position or normal changed in the last append (the previous cross-section).</summary>
    public int FirstChangedVertex { get; private set; }

    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _min = _max = Vector3.Zero;
        FirstChangedVertex = 0;
        Version++;
    }

    /// <summary>Writes the four corners of the cross-section at centre with side width into corners[0..3].</summary>
    public static void MakeCorners(Span<Vector3> corners, Vector3 centre, Quaternion rotation, float width)
    {
        var h = width * 0.5f;
        Vector3 a = new(+h, +h, 0), b = new(+h, -h, 0);
        if (rotation.W <= 0.999999f)
        {
            // The same rule as GetRotated, with the combined rotation computed once for all four corners.
            var q = rotation * Q90;
            a = Vector3.Transform(a, q);
            b = Vector3.Transform(b, q);
        }
        corners[0] = centre + a;
        corners[1] = centre + b;
        corners[2] = centre - a;
        corners[3] = centre - b;
    }

    /// <summary>
    /// Turns a corner about the centre by the rotation after a quarter turn about Y; an (almost) identity rotation
    /// leaves the square in the world X–Y plane instead.
    /// </summary>
    public static Vector3 GetRotated(Vector3 unrotated, Vector3 rotateAround, Quaternion rotateTo)
    {
        // The dot product with the identity quaternion is its w component.
        if (rotateTo.W > 0.999999f) return unrotated;
        return rotateAround + Vector3.Transform(unrotated - rotateAround, rotateTo * Q90);
    }

    /// <summary>Appends one cross-section of exactly four corners.</summary>
    public void AddCrossSection(ReadOnlySpan<Vector3> corners)
    {
        if (corners.Length != 4) throw new ArgumentException("A cross-section has four corners", nameof(corners));
        var n = _vertexCount;
        EnsureCapacity(n + 4, _indexCount + (n == 0 ? 6 : 30));
        for (var k = 0; k < 4; k++)
        {
            _vertices[n + k] = corners[k];
            _uv[n + k] = Vector2.Zero;
            _normalSums[n + k] = Vector3.Zero;
        }
        _vertexCount = n + 4;

        if (n == 0)
        {
            AddTriangle(0, 1, 2);
            AddTriangle(0, 2, 3);
            _min = _max = corners[0];
            FirstChangedVertex = 0;
        }
        else
        {
            var p = n - 4;
            for (var k = 0; k < 4; k++)
            {
                var k1 = (k + 1) & 3;
                AddTriangle(p + k, n + k, n + k1);
                AddTriangle(p + k, n + k1, p + k1);
            }
            AddTriangle(n, n + 3, n + 2);
            AddTriangle(n, n + 2, n + 1);
            FirstChangedVertex = p;
        }

        for (var k = 0; k < 4; k++)
        {
            _min = Vector3.Min(_min, corners[k]);
            _max = Vector3.Max(_max, corners[k]);
        }
        for (var v = FirstChangedVertex; v < _vertexCount; v++) _normals[v] = Normalise(_normalSums[v]);
        Version++;
    }

    void AddTriangle(int a, int b, int c)
    {
        _triangles[_indexCount++] = a;
        _triangles[_indexCount++] = b;
        _triangles[_indexCount++] = c;
        var va = _vertices[a];
        var face = Vector3.Cross(_vertices[b] - va, _vertices[c] - va); // area-weighted; degenerate faces add nothing
        _normalSums[a] += face;
        _normalSums[b] += face;
        _normalSums[c] += face;
    }

    static Vector3 Normalise(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-20f ? v / len : Vector3.Zero;
    }

    void EnsureCapacity(int vertices, int indices)
    {
        if (vertices > _vertices.Length)
        {
            var size = Math.Max(vertices, _vertices.Length * 2);
            Grow(ref _vertices, size, _vertexCount);
            Grow(ref _normalSums, size, _vertexCount);
            Grow(ref _normals, size, _vertexCount);
            Grow(ref _uv, size, _vertexCount);
        }
        if (indices > _triangles.Length) Grow(ref _triangles, Math.Max(indices, _triangles.Length * 2), _indexCount);
    }

    static void Grow<T>(ref T[] array, int size, int used)
    {
        var bigger = ArrayPool<T>.Shared.Rent(size);
        Array.Copy(array, bigger, used);
        ArrayPool<T>.Shared.Return(array);
        array = bigger;
    }

    static void Swap<T>(ref T[] array, int size)
    {
        ArrayPool<T>.Shared.Return(array);
        array = ArrayPool<T>.Shared.Rent(size);
    }

    /// <summary>Normals recomputed from every face, for checking the incremental ones.</summary>
    public Vector3[] RecomputeNormalsFromScratch()
    {
        var sums = new Vector3[_vertexCount];
        for (var i = 0; i < _indexCount; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            sums[a] += face;
            sums[b] += face;
            sums[c] += face;
        }
        for (var i = 0; i < sums.Length; i++) sums[i] = Normalise(sums[i]);
        return sums;
    }
}
