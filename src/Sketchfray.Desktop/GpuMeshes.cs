/*
 * Keeps GPU copies of engine meshes and line renderers between frames, so unchanged geometry is
 * not sent again. The two caches work alike: BeginFrame advances a frame counter and now and then
 * sweeps out stale entries, while Get finds or makes an object's entry, brings its buffers up to
 * date and hands it back for drawing. A weak table leads from the object to its entry, and a list
 * beside it lets the sweep reach entries whose object was collected. Meshes are compared by
 * version, then patched in place or rebuilt; lines take their changed ranges from a LineMesher.
 * The window must stay open from the first Get until Dispose.
 */
using System.Numerics;
using BitOperations = System.Numerics.BitOperations;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Sketchfray.Engine.Rendering;
using EngineMesh = Sketchfray.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Sketchfray.Desktop;

/// <summary>
/// GPU copies of engine meshes: uploaded once, uploaded again only when the mesh's version moves. A mesh of
/// more than 65,536 vertices is split into pieces (16-bit indices), each piece its own GPU mesh.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    sealed class Entry
    {
        /// <summary>
        /// The mesh version these pieces were made from; -1 makes a mesh whose versions start at 0
        /// upload on its first Get.
        /// </summary>
        public int version = -1;
        public readonly List<RlMesh> pieces = [];
        public int lastUsedFrame;

        // A dynamic mesh keeps one GPU mesh of this capacity and rewrites it in place.
        public int dynamicVertices, dynamicIndices;
    }

    readonly ConditionalWeakTable<EngineMesh, Entry> _table = new();
    /// <summary>
    /// Holds the entries strongly but the meshes weakly: a cached mesh can still be collected, and
    /// its GPU buffers stay reachable to be freed.
    /// </summary>
    readonly List<(WeakReference<EngineMesh> Mesh, Entry Entry)> _all = [];
    int _frame;

    /// <summary>Uploads counted since start, for the log and tests.</summary>
    public int uploads { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        // Free GPU copies of meshes that were collected or not drawn for a while.
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            var (weak, entry) = _all[i];
            // With a sweep at every 300th frame, an idle mesh is freed 600 to 899 frames after its
            // last use: one last used at frame 10 is kept at 600 (age 590) and freed at 900 (age
            // 890).
            if (weak.TryGetTarget(out _) && _frame - entry.lastUsedFrame < 600) continue;
            Free(entry);
            // Without this a mesh drawn again later would find its old entry, with a matching
            // version but no pieces, and Get would return an empty list.
            if (weak.TryGetTarget(out var m)) _table.Remove(m);
            _all.RemoveAt(i);
        }
    }

    /// <summary>
    /// Returns the entry's own list, not a copy: a later Get of a changed mesh, or a sweep, unloads
    /// and replaces what is in it, so use it within the frame. An empty mesh gives null and does
    /// not refresh its last use, so an older copy of it ages out.
    /// </summary>
    public List<RlMesh>? Get(EngineMesh mesh)
    {
        if (mesh.vertexCount == 0 || mesh.TriangleSpan.Length == 0) return null;
        if (!_table.TryGetValue(mesh, out var entry))
        {
            entry = new Entry();
            _table.Add(mesh, entry);
            _all.Add((new WeakReference<EngineMesh>(mesh), entry));
        }
        entry.lastUsedFrame = _frame;
        if (entry.version != mesh.version)
        {
            var started = StartupTrace.UploadStarted();
            // Rewrite reads entry.version to ask what changed since the last upload, so the
            // version is moved on only after this. When Rewrite declines, or the mesh is not
            // dynamic, the old pieces go before the new ones are added to the same list.
            if (!(mesh.isDynamic && Rewrite(mesh, entry)))
            {
                Free(entry);
                Upload(mesh, entry.pieces);
            }
            StartupTrace.UploadDone(started);
            entry.version = mesh.version;
            uploads++;
        }
        return entry.pieces;
    }

    static void Free(Entry entry)
    {
        foreach (var p in entry.pieces) Raylib.UnloadMesh(p);
        entry.pieces.Clear();
        // UnloadMesh releases the CPU arrays along with the GPU buffers. Zero capacities make the
        // next Rewrite allocate afresh instead of writing into static pieces.
        entry.dynamicVertices = entry.dynamicIndices = 0;
    }

    /// <summary>
    /// A changing mesh (a stroke being drawn, a shape being deformed) is rewritten into GPU buffers kept at a
    /// doubling capacity, so a mesh that grows every frame allocates only now and then. False when it must be
    /// uploaded the ordinary way (more than one piece's worth of vertices).
    /// </summary>
    static bool Rewrite(EngineMesh mesh, Entry entry)
    {
        var n = mesh.vertexCount;
        var tri = mesh.TriangleSpan;
        if (n > 65536) return false;
        if (entry.pieces.Count != 1 || entry.dynamicVertices < n || entry.dynamicIndices < tri.Length)
        {
            Free(entry);
            // Room to grow: 300 vertices get a capacity of 512, and 900 indices get 1024. The mesh
            // is described at full capacity for the upload, since UploadMesh sizes the GPU buffers
            // from VertexCount and TriangleCount.
            var capV = Math.Min(65536, Math.Max(256, (int)BitOperations.RoundUpToPowerOf2((uint)n)));
            var capI = Math.Max(768, (int)BitOperations.RoundUpToPowerOf2((uint)tri.Length));
            var m = new RlMesh { VertexCount = capV, TriangleCount = capI / 3 };
            m.Vertices = Raylib.New<float>((uint)(capV * 3));
            m.Normals = Raylib.New<float>((uint)(capV * 3));
            m.TexCoords = Raylib.New<float>((uint)(capV * 2));
            m.Colors = Raylib.New<byte>((uint)(capV * 4));
            m.Indices = Raylib.New<ushort>((uint)capI);
            Fill(mesh, m);
            Raylib.UploadMesh(ref m, true);
            // From here the count is what gets drawn, not what was allocated: 900 indices draw 300
            // triangles out of a buffer made for 341.
            m.TriangleCount = tri.Length / 3;
            entry.pieces.Add(m);
            entry.dynamicVertices = capV;
            entry.dynamicIndices = capI;
            return true;
        }
        // RlMesh is a struct, so this is a copy. Its pointers still reach the shared arrays, but
        // the new triangle count has to be stored back into the list below.
        var gpu = entry.pieces[0];
        // Only what changed since the copy on the GPU: a drag moves a few vertices of a large mesh.
        if (!mesh.TryGetChangesSince(entry.version, out var vFrom, out var vTo, out var iFrom, out var iTo))
        {
            vFrom = 0; vTo = n; iFrom = 0; iTo = tri.Length;
        }
        // A reported range may reach past the end of a mesh that has since shrunk.
        vTo = Math.Min(vTo, n);
        iTo = Math.Min(iTo, tri.Length);
        Fill(mesh, gpu, vFrom, vTo, iFrom, iTo);
        if (vTo > vFrom)
        {
            var count = vTo - vFrom;
            // Sizes and offsets are in bytes: 12 for three floats, 8 for two, 4 for a colour.
            // Vertices 100 to 110 send 120 bytes of positions at offset 1200. The second argument
            // picks the buffer: 0 positions, 1 texture coordinates, 2 normals, 3 colours, 6
            // indices.
            Raylib.UpdateMeshBuffer(gpu, 0, gpu.Vertices + vFrom * 3, count * 12, vFrom * 12);
            Raylib.UpdateMeshBuffer(gpu, 1, gpu.TexCoords + vFrom * 2, count * 8, vFrom * 8);
            Raylib.UpdateMeshBuffer(gpu, 2, gpu.Normals + vFrom * 3, count * 12, vFrom * 12);
            Raylib.UpdateMeshBuffer(gpu, 3, gpu.Colors + vFrom * 4, count * 4, vFrom * 4);
        }
        // Back to the triangle's first index, as Fill does: the winding swap puts source index 8
        // in slot 7, so a change starting at 8 must be sent from 6.
        iFrom -= iFrom % 3;
        if (iTo > iFrom)
            Raylib.UpdateMeshBuffer(gpu, 6, gpu.Indices + iFrom, (iTo - iFrom) * 2, iFrom * 2);
        gpu.TriangleCount = tri.Length / 3;
        entry.pieces[0] = gpu;
        return true;
    }


    static void Fill(EngineMesh mesh, RlMesh m) => Fill(mesh, m, 0, mesh.vertexCount, 0, mesh.TriangleSpan.Length);

    /// <summary>Writes a mesh's arrays into a GPU mesh's CPU copies (indices reversed: see Coordinates).</summary>
    static void Fill(EngineMesh mesh, RlMesh m, int vFrom, int vTo, int iFrom, int iTo)
    {
        var v = mesh.VertexSpan;
        var nr = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        var col = mesh.ColorSpan;
        var tri = mesh.TriangleSpan;
        for (var i = vFrom; i < vTo; i++)
        {
            m.Vertices[i * 3] = v[i].X; m.Vertices[i * 3 + 1] = v[i].Y; m.Vertices[i * 3 + 2] = v[i].Z;
            // Normals, UVs and colours may be shorter than the vertex list; the missing ones
            // become straight up, zero and white. V is flipped as 1 - Y, so a missing UV is stored
            // as (0, 1).
            var nn = i < nr.Length ? nr[i] : Vector3.UnitY;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = 1f - t.Y;
            var c = i < col.Length ? Coordinates.ToRaylib(col[i]) : Color.White;
            m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
        }
        // Whole triangles only: the winding swap pairs the second and third index.
        for (var i = iFrom - iFrom % 3; i < iTo && i + 2 < tri.Length; i += 3)
        {
            m.Indices[i] = (ushort)tri[i];
            m.Indices[i + 1] = (ushort)tri[i + 2];
            m.Indices[i + 2] = (ushort)tri[i + 1];
        }
    }

    /// <summary>
    /// Builds static pieces from whole triangles, so the index count must be a multiple of three.
    /// Vertices are renumbered per piece: one used on both sides of a split is stored in both, and
    /// one that no triangle uses is left out.
    /// </summary>
    static void Upload(EngineMesh mesh, List<RlMesh> into)
    {
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        var col = mesh.ColorSpan;
        var tri = mesh.TriangleSpan;
        const int limit = 65536;
        // Mesh vertex to its number in the current piece, or -1 if not in it yet; order below is
        // the way back. Triangles (7, 9, 4) and (4, 9, 2) give order 7, 9, 4, 2 and indices 0, 1,
        // 2 and 2, 1, 3.
        var remap = new int[v.Length];
        var start = 0;
        while (start < tri.Length)
        {
            // Gather triangles until the piece would need more than 65,536 distinct vertices.
            Array.Fill(remap, -1);
            var order = new List<int>();
            var end = start;
            while (end < tri.Length)
            {
                var fresh = 0;
                // A vertex repeated within one triangle is counted twice, so the sum may be too
                // high but never too low. An empty piece always takes its first triangle, so the
                // outer loop moves on.
                for (var k = 0; k < 3; k++) if (remap[tri[end + k]] < 0) fresh++;
                if (order.Count + fresh > limit) break;
                for (var k = 0; k < 3; k++)
                {
                    var idx = tri[end + k];
                    if (remap[idx] < 0) { remap[idx] = order.Count; order.Add(idx); }
                }
                end += 3;
            }
            var m = new RlMesh { VertexCount = order.Count, TriangleCount = (end - start) / 3 };
            m.Vertices = Raylib.New<float>((uint)(order.Count * 3));
            m.Normals = Raylib.New<float>((uint)(order.Count * 3));
            m.TexCoords = Raylib.New<float>((uint)(order.Count * 2));
            m.Colors = Raylib.New<byte>((uint)(order.Count * 4));
            m.Indices = Raylib.New<ushort>((uint)(end - start));
            for (var i = 0; i < order.Count; i++)
            {
                var src = order[i];
                var p = v[src];
                m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
                var nn = src < n.Length ? n[src] : Vector3.UnitY;
                m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
                var t = src < uv.Length ? uv[src] : Vector2.Zero;
                m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = 1f - t.Y;
                var c = src < col.Length ? Coordinates.ToRaylib(col[src]) : Color.White;
                m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
            }
            // Reversed winding: see Coordinates.
            for (var i = start; i < end; i += 3)
            {
                var w = i - start;
                m.Indices[w] = (ushort)remap[tri[i]];
                m.Indices[w + 1] = (ushort)remap[tri[i + 2]];
                m.Indices[w + 2] = (ushort)remap[tri[i + 1]];
            }
            // Added to the list after the upload, because UploadMesh writes the GPU handles into
            // this struct and the list stores a copy.
            Raylib.UploadMesh(ref m, false);
            into.Add(m);
            start = end;
        }
    }

    public void Dispose()
    {
        foreach (var (_, e) in _all) Free(e);
        _all.Clear();
    }
}

/// <summary>
/// GPU copies of polylines: each line's <see cref="LineMesher"/> chunks live in dynamic GPU meshes of the
/// chunk's capacity; a grown stroke uploads only its changed vertex range with UpdateMeshBuffer.
/// </summary>
internal sealed unsafe class GpuLines : IDisposable
{
    internal sealed class Entry
    {
        public readonly LineMesher mesher = new();
        public readonly List<RlMesh> gpu = [];
        /// <summary>
        /// Runs parallel to gpu and to the mesher's chunks, counted in points rather than vertices;
        /// 0 marks a slot with no GPU mesh to unload.
        /// </summary>
        public readonly List<int> gpuCapacity = [];
        public int lastUsedFrame;
    }

    readonly ConditionalWeakTable<LineRenderer, Entry> _table = new();
    readonly List<(WeakReference<LineRenderer> Line, Entry Entry)> _all = [];
    int _frame;

    /// <summary>Vertices sent to the GPU since start (grows by a ring or two per appended point).</summary>
    public long uploadedVertices { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            var (weak, entry) = _all[i];
            // A destroyed line goes at the next sweep even if it was drawn recently and something
            // still refers to it.
            if (weak.TryGetTarget(out var line) && !line.IsDestroyed && _frame - entry.lastUsedFrame < 600) continue;
            Free(entry);
            if (weak.TryGetTarget(out var l)) _table.Remove(l);
            _all.RemoveAt(i);
        }
    }

    public Entry Get(LineRenderer line)
    {
        if (!_table.TryGetValue(line, out var entry))
        {
            entry = new Entry();
            _table.Add(line, entry);
            _all.Add((new WeakReference<LineRenderer>(line), entry));
        }
        entry.lastUsedFrame = _frame;
        if (entry.mesher.Update(line)) Sync(entry);
        return entry;
    }

    /// <summary>
    /// Brings GPU mesh k in line with chunk k. A new or resized chunk is allocated and sent whole;
    /// otherwise its changed vertices are sent and nothing else. Indices are not sent again, so
    /// those given at allocation must hold while the chunk grows and only the triangle count moves.
    /// </summary>
    void Sync(Entry e)
    {
        var chunks = e.mesher.chunks;
        for (var k = 0; k < chunks.Count; k++)
        {
            var c = chunks[k];
            if (k >= e.gpu.Count) { e.gpu.Add(default); e.gpuCapacity.Add(0); }
            if (c.reallocated || e.gpuCapacity[k] != c.capacityPoints)
            {
                if (e.gpuCapacity[k] > 0) Raylib.UnloadMesh(e.gpu[k]);
                e.gpu[k] = Allocate(c);
                e.gpuCapacity[k] = c.capacityPoints;
                uploadedVertices += c.capacityVertices;
            }
            else if (c.dirtyToVertex > c.dirtyFromVertex)
            {
                var m = e.gpu[k];
                var from = c.dirtyFromVertex;
                var count = c.dirtyToVertex - from;
                // From vertex 40, 16 vertices are 192 bytes at offset 480. The arrays are pinned
                // just for the call, which copies them to the GPU.
                fixed (float* p = &c.positions[from * 3]) Raylib.UpdateMeshBuffer(m, 0, p, count * 12, from * 12);
                fixed (float* nrm = &c.normals[from * 3]) Raylib.UpdateMeshBuffer(m, 2, nrm, count * 12, from * 12);
                fixed (byte* col = &c.colors[from * 4]) Raylib.UpdateMeshBuffer(m, 3, col, count * 4, from * 4);
                uploadedVertices += count;
            }
            var mesh = e.gpu[k];
            mesh.TriangleCount = c.triangleCount;
            e.gpu[k] = mesh;
            // Comes last, once the changed range has been read and sent.
            c.ClearDirty();
        }
    }

    static RlMesh Allocate(LineMesher.Chunk c)
    {
        var verts = c.capacityVertices;
        var m = new RlMesh { VertexCount = verts, TriangleCount = c.triangleCount };
        m.Vertices = Raylib.New<float>((uint)(verts * 3));
        m.Normals = Raylib.New<float>((uint)(verts * 3));
        m.Colors = Raylib.New<byte>((uint)(verts * 4));
        m.TexCoords = Raylib.New<float>((uint)(verts * 2));
        var idxCount = c.indices.Length;
        m.Indices = Raylib.New<ushort>((uint)Math.Max(3, idxCount));
        // The chunk's arrays must fit its vertex capacity, or CopyTo throws. Texture coordinates
        // are all zero, which is why Sync never updates them.
        new ReadOnlySpan<float>(c.positions).CopyTo(new Span<float>(m.Vertices, verts * 3));
        new ReadOnlySpan<float>(c.normals).CopyTo(new Span<float>(m.Normals, verts * 3));
        new ReadOnlySpan<byte>(c.colors).CopyTo(new Span<byte>(m.Colors, verts * 4));
        new Span<float>(m.TexCoords, verts * 2).Clear();
        // Reversed winding: see Coordinates.
        for (var i = 0; i + 2 < idxCount; i += 3)
        {
            m.Indices[i] = c.indices[i];
            m.Indices[i + 1] = c.indices[i + 2];
            m.Indices[i + 2] = c.indices[i + 1];
        }
        // UploadMesh sizes the index buffer by TriangleCount: upload the whole capacity, then draw what is used.
        m.TriangleCount = idxCount / 3;
        Raylib.UploadMesh(ref m, true);
        m.TriangleCount = c.triangleCount;
        return m;
    }

    static void Free(Entry e)
    {
        // Slots of capacity 0 hold a default mesh that was never uploaded.
        for (var k = 0; k < e.gpu.Count; k++) if (e.gpuCapacity[k] > 0) Raylib.UnloadMesh(e.gpu[k]);
        e.gpu.Clear();
        e.gpuCapacity.Clear();
    }

    public void Dispose()
    {
        foreach (var (_, e) in _all) Free(e);
        _all.Clear();
    }
}
