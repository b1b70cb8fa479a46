using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Rendering;

/// <summary>
/// Turns a <see cref="LineRenderer"/> into tube geometry, rebuilding only from the line's lowest changed point:
/// appending a point to a long stroke rewrites two rings, whatever the stroke's length. The tube is split into
/// chunks of at most 65,536 vertices (16-bit indices on the GPU); neighbouring chunks share their boundary ring.
/// Rings are oriented by parallel transport, so the tube does not twist as it grows. The two ends are closed by
/// the renderer with round caps; a closed loop gets a last ring back on its first point instead.
/// </summary>
public sealed class LineMesher
{
    /// <summary>Vertices around the tube: 8 reads as round at stroke widths and keeps long strokes light.</summary>
    public const int Sides = 8;
    public const int MaxChunkVertices = 65536;
    public const int ChunkPoints = MaxChunkVertices / Sides;
    const int FirstChunkPoints = 64;

    /// <summary>One GPU-sized piece of the tube: fixed-capacity arrays and the vertex range changed since the last upload.</summary>
    public sealed class Chunk
    {
        public int firstPoint;
        public int pointCount;
        public int capacityPoints;
        public float[] positions = [];
        public float[] normals = [];
        public byte[] colors = [];
        public ushort[] indices = [];

        /// <summary>Changed vertices [dirtyFromVertex, dirtyToVertex); empty when equal.</summary>
        public int dirtyFromVertex = int.MaxValue, dirtyToVertex;

        /// <summary>The arrays were (re)allocated: upload everything anew.</summary>
        public bool reallocated = true;

        public int vertexCount => pointCount * Sides;
        public int triangleCount => Math.Max(0, pointCount - 1) * Sides * 2;
        public int capacityVertices => capacityPoints * Sides;

        internal void Touch(int fromVertex, int toVertex)
        {
            if (fromVertex < dirtyFromVertex) dirtyFromVertex = fromVertex;
            if (toVertex > dirtyToVertex) dirtyToVertex = toVertex;
        }

        public void ClearDirty()
        {
            dirtyFromVertex = int.MaxValue;
            dirtyToVertex = 0;
            reallocated = false;
        }

        internal void Allocate(int points)
        {
            var old = (positions, normals, colors, used: pointCount * Sides);
            capacityPoints = points;
            positions = new float[points * Sides * 3];
            normals = new float[points * Sides * 3];
            colors = new byte[points * Sides * 4];
            Array.Copy(old.positions, positions, Math.Min(old.positions.Length, old.used * 3));
            Array.Copy(old.normals, normals, Math.Min(old.normals.Length, old.used * 3));
            Array.Copy(old.colors, colors, Math.Min(old.colors.Length, old.used * 4));
            indices = BuildIndices(points);
            reallocated = true;
        }
    }

    readonly List<Chunk> _chunks = [];
    Vector3[] _tangents = new Vector3[16];
    Vector3[] _frameNormals = new Vector3[16];
    int _builtCount;
    int _builtVersion = -1;

    public IReadOnlyList<Chunk> chunks => _chunks;

    /// <summary>Points currently meshed.</summary>
    public int pointCount => _builtCount;

    /// <summary>Points rewritten by the last <see cref="Update"/> (what appending costs).</summary>
    public int lastRebuiltPoints { get; private set; }

    /// <summary>Brings the tube up to date with the line; false when nothing changed.</summary>
    public bool Update(LineRenderer line)
    {
        if (line.version == _builtVersion && line.dirtyFrom == int.MaxValue) return false;
        var count = line.positionCount;
        var from = Math.Min(line.dirtyFrom, _builtCount);
        // Widths or colours that vary along the line move with every new point: everything changes.
        if (!line.isUniform && count != _builtCount) from = 0;
        // A closed loop's first ring leans on its last point, and every later ring on the first: all change.
        var closed = line.loop && count >= 3;
        if (closed || _builtClosed) from = 0;
        _builtClosed = closed;
        from = Math.Clamp(from, 0, count);
        Build(line, from, count, closed);
        _builtVersion = line.version;
        line.ClearDirty();
        return true;
    }

    /// <summary>Rings from <paramref name="from"/> on; a closed loop gets one more ring, back on its first point.</summary>
    void Build(LineRenderer line, int from, int count, bool closed)
    {
        var rings = closed ? count + 1 : count;
        EnsureFrames(rings);
        EnsureChunks(rings);
        var pts = line.Positions;
        for (var i = from; i < rings; i++)
        {
            var p = i % Math.Max(1, count);
            var t = Tangent(pts, i, count, closed);
            Vector3 n;
            if (i == 0) n = AnyPerpendicular(t);
            else if (closed && i == count) n = _frameNormals[0]; // the closing ring meets the first one exactly
            else
            {
                var prev = _frameNormals[i - 1];
                n = prev - t * Vector3.Dot(prev, t);
                n = n.LengthSquared() < 1e-12f ? AnyPerpendicular(t) : Vector3.Normalize(n);
            }
            _tangents[i] = t;
            _frameNormals[i] = n;
            WriteRing(i, pts[p], t, n, line.WidthAt(p) * 0.5f, line.ColorAt(p));
        }
        lastRebuiltPoints = rings - from;
        _builtCount = count;
        for (var k = 0; k < _chunks.Count; k++)
        {
            var c = _chunks[k];
            c.pointCount = Math.Clamp(rings - c.firstPoint, 0, ChunkPoints);
        }
    }

    bool _builtClosed;

    Vector3 Tangent(ReadOnlySpan<Vector3> pts, int i, int count, bool closed)
    {
        var a = closed ? pts[(i - 1 + count) % count] : pts[Math.Max(0, i - 1)];
        var b = closed ? pts[(i + 1) % count] : pts[Math.Min(count - 1, i + 1)];
        var d = b - a;
        if (d.LengthSquared() > 1e-14f) return Vector3.Normalize(d);
        // A repeated point keeps the direction it came from.
        return i > 0 ? _tangents[i - 1] : Vector3.UnitZ;
    }

    static Vector3 AnyPerpendicular(Vector3 t)
    {
        var c = Vector3.Cross(t, MathF.Abs(t.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        return Vector3.Normalize(c);
    }

    void WriteRing(int point, Vector3 p, Vector3 t, Vector3 n, float radius, Color color)
    {
        var b = Vector3.Cross(t, n);
        var r = (byte)(Math.Clamp(color.r, 0, 1) * 255);
        var g = (byte)(Math.Clamp(color.g, 0, 1) * 255);
        var bl = (byte)(Math.Clamp(color.b, 0, 1) * 255);
        var a = (byte)(Math.Clamp(color.a, 0, 1) * 255);
        // A boundary point is the last ring of one chunk and the first of the next.
        var k = point / (ChunkPoints - 1);
        WriteRingInto(k, point, p, n, b, radius, r, g, bl, a);
        if (k > 0 && point % (ChunkPoints - 1) == 0) WriteRingInto(k - 1, point, p, n, b, radius, r, g, bl, a);
    }

    void WriteRingInto(int k, int point, Vector3 p, Vector3 n, Vector3 b, float radius, byte r, byte g, byte bl, byte a)
    {
        if (k >= _chunks.Count) return;
        var c = _chunks[k];
        var local = point - c.firstPoint;
        if ((uint)local >= (uint)c.capacityPoints) return;
        var v0 = local * Sides;
        for (var s = 0; s < Sides; s++)
        {
            var (sin, cos) = RingAngles[s];
            var dir = n * cos + b * sin;
            var pos = p + dir * radius;
            var vi = (v0 + s) * 3;
            c.positions[vi] = pos.X; c.positions[vi + 1] = pos.Y; c.positions[vi + 2] = pos.Z;
            c.normals[vi] = dir.X; c.normals[vi + 1] = dir.Y; c.normals[vi + 2] = dir.Z;
            var ci = (v0 + s) * 4;
            c.colors[ci] = r; c.colors[ci + 1] = g; c.colors[ci + 2] = bl; c.colors[ci + 3] = a;
        }
        c.Touch(v0, v0 + Sides);
    }

    static readonly (float Sin, float Cos)[] RingAngles = MakeAngles();

    static (float, float)[] MakeAngles()
    {
        var a = new (float, float)[Sides];
        for (var s = 0; s < Sides; s++) a[s] = MathF.SinCos(2f * MathF.PI * s / Sides);
        return a;
    }

    void EnsureFrames(int count)
    {
        if (count <= _tangents.Length) return;
        var n = Math.Max(count, _tangents.Length * 2);
        Array.Resize(ref _tangents, n);
        Array.Resize(ref _frameNormals, n);
    }

    void EnsureChunks(int count)
    {
        var k = 0;
        while (true)
        {
            var first = k * (ChunkPoints - 1);
            if (first >= count && k > 0) break;
            if (k >= _chunks.Count) _chunks.Add(new Chunk { firstPoint = first });
            var c = _chunks[k];
            var need = Math.Clamp(count - first, 1, ChunkPoints);
            if (need > c.capacityPoints)
            {
                // Capacity doubles, so a growing stroke reallocates only log(n) times.
                var cap = c.capacityPoints == 0 ? FirstChunkPoints : c.capacityPoints;
                while (cap < need) cap *= 2;
                c.Allocate(Math.Min(cap, ChunkPoints));
            }
            k++;
        }
    }

    /// <summary>Triangles between consecutive rings, wound clockwise seen from outside (our convention).</summary>
    static ushort[] BuildIndices(int points)
    {
        var idx = new ushort[Math.Max(0, points - 1) * Sides * 6];
        var w = 0;
        for (var i = 0; i < points - 1; i++)
        {
            var a0 = i * Sides;
            var b0 = (i + 1) * Sides;
            for (var s = 0; s < Sides; s++)
            {
                var s1 = (s + 1) % Sides;
                // Ring directions turn from the frame normal towards the binormal (t x n); this order is
                // clockwise seen from outside (a test checks it).
                idx[w++] = (ushort)(a0 + s); idx[w++] = (ushort)(b0 + s1); idx[w++] = (ushort)(b0 + s);
                idx[w++] = (ushort)(a0 + s); idx[w++] = (ushort)(a0 + s1); idx[w++] = (ushort)(b0 + s1);
            }
        }
        return idx;
    }
}
