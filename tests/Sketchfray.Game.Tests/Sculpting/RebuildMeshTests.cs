/*
 * Checks the subdivision in RebuildMesh together with the drag in Deformable, on a SculptBench
 * that steps both by hand. Small hand-made meshes pin down single splits, planes pin down drag
 * weights and refusals, and a seeded run on a sphere mixes the two. The tests follow one cycle: a
 * rebuild runs over several frames until inProgress falls, then startDrag succeeds, and endDrag
 * starts the next rebuild. AssertConsistent compares the rebuilder's own lists and edge map with
 * the mesh after such steps.
 */
using System.Numerics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Sculpting;

namespace Sketchfray.Game.Tests.Sculpting;

public sealed class RebuildMeshTests
{
    /// <summary>
    /// Sides are 1 and the diagonal from corner 0 to corner 2 is about 1.414, so a limit of 1.2
    /// makes the diagonal the one side to split. The seam row repeats corners 0 and 2 as vertices 4
    /// and 5, which gives its two faces no common indices there.
    /// </summary>
    static readonly Vector3[] Square = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)];

    /// <summary>name, vertices, triangles, maxSideL; after one queue step: vertex and triangle counts, the new midpoint, how many triangles use it.</summary>
    public static TheoryData<string, Vector3[], int[], float, int, int, Vector3?, int> FirstStep => new()
    {
        { "a side of exactly 0.1 is not split", [new(0, 0, 0), new(0.1f, 0, 0), new(0.05f, 0.05f, 0)], [0, 1, 2], 0.1f, 3, 1, null, 0 },
        { "a tie of first-second and first-third splits first-second", [new(0, 1, 0), new(-0.3f, 0, 0), new(0.3f, 0, 0)], [0, 1, 2], 1f, 4, 2, new Vector3(-0.15f, 0.5f, 0), 2 },
        { "a tie of first-third and second-third splits first-third", [new(-0.3f, 0, 0), new(0.3f, 0, 0), new(0, 1, 0)], [0, 1, 2], 1f, 4, 2, new Vector3(-0.15f, 0.5f, 0), 2 },
        { "a shared side splits both faces around one midpoint", Square, [0, 1, 2, 0, 2, 3], 1.2f, 5, 4, new Vector3(0.5f, 0.5f, 0), 4 },
        { "a side on a seam splits only its own face", [.. Square, Square[0], Square[2]], [0, 1, 2, 4, 5, 3], 1.2f, 7, 3, new Vector3(0.5f, 0.5f, 0), 2 },
    };

    /// <summary>
    /// In the shared row, 4 vertices and 2 faces become 5 and 4, because both faces are cut at one
    /// new vertex. In the seam row, 6 and 2 become 7 and 3, because the second face names the
    /// diagonal by other indices and is left for a later step.
    /// </summary>
    [Theory, MemberData(nameof(FirstStep))]
    public void One_queue_step_splits_the_longest_side_or_nothing(string name, Vector3[] vertices, int[] triangles, float maxSide,
        int vertexCount, int triangleCount, Vector3? midpoint, int usedBy)
    {
        // One face per frame makes a single Step equal to a single queue step, which the expected
        // counts depend on.
        using var bench = new SculptBench(SculptBench.Triangles(vertices, triangles), maxSide, maxFacesPerFrame: 1);
        var before = Normals(vertices, triangles);
        bench.Step();
        var mesh = bench.mesh;
        Assert.True(vertexCount == mesh.vertexCount, name);
        Assert.Equal(triangleCount * 3, mesh.TriangleSpan.Length);
        if (midpoint is { } mid)
        {
            // A split appends its vertex, so the new midpoint is the last one.
            var n = mesh.vertexCount - 1;
            Assert.True(Vector3.Distance(mid, mesh.VertexSpan[n]) < 1e-6f, $"{name}: midpoint {mesh.VertexSpan[n]}");
            var tris = mesh.TriangleSpan;
            var using_ = 0;
            for (var i = 0; i < tris.Length; i += 3) if (tris[i] == n || tris[i + 1] == n || tris[i + 2] == n) using_++;
            Assert.Equal(usedBy, using_);
            // Its uv is the endpoints' mean (the fixture's uv is the position's x and y).
            Assert.True(Vector2.Distance(new Vector2(mid.X, mid.Y), mesh.UvSpan[n]) < 1e-6f);
        }
        // Splitting keeps every face's winding: all normals still face the way the originals did.
        var v = mesh.VertexSpan;
        var t = mesh.TriangleSpan;
        // The cross product of two sides points along the face normal. A positive dot product with
        // the starting normal means the corners still run the same way round.
        for (var i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), before) > 0, $"{name}: triangle {i / 3} turned over");
        // The first step may leave long sides, as in the seam row, so the side limit is checked
        // after the queue has run out.
        bench.Settle();
        AssertSidesWithin(mesh, maxSide);
    }

    /// <summary>
    /// Takes the normal of the first triangle alone, which is enough because each fixture is flat
    /// with its faces wound alike. It is not unit length, and callers use just the sign of a dot
    /// product with it.
    /// </summary>
    static Vector3 Normals(Vector3[] v, int[] t) => Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]);

    /// <summary>
    /// Compares squared lengths and lets a side equal to the limit pass, matching the row where
    /// exactly 0.1 is not split. The % 3 closes the triangle: for k = 2 the side runs from the
    /// third corner back to the first.
    /// </summary>
    static void AssertSidesWithin(Mesh mesh, float maxSide)
    {
        var v = mesh.VertexSpan;
        var t = mesh.TriangleSpan;
        for (var i = 0; i < t.Length; i += 3)
            for (var k = 0; k < 3; k++)
                Assert.True(Vector3.DistanceSquared(v[t[i + k]], v[t[i + (k + 1) % 3]]) <= maxSide * maxSide, $"side {k} of triangle {i / 3} too long");
    }

    [Fact]
    public void A_drag_started_while_a_rebuild_runs_is_ignored_and_one_after_it_moves_new_vertices()
    {
        // The plane has 9 vertices with cells 1 m wide. Against a limit of 0.1 and five faces a
        // frame, one step cannot finish the work, so the drag below surely meets a running
        // rebuild.
        using var bench = new SculptBench(MeshShapes.Plane(2f, 2), maxSideL: 0.1f, maxFacesPerFrame: 5, dragRadius: 0.5f);
        bench.Step();
        Assert.True(bench.rebuilder.inProgress);
        var centre = bench.mesh.VertexSpan[4];
        // A refused drag must return false and leave no state behind, since a rebuild is still
        // adding vertices.
        Assert.False(bench.Do(() => bench.deformable.startDrag(centre)));
        Assert.False(bench.deformable.dragging);
        Assert.Empty(bench.deformable.draggedVerts);
        Assert.Equal(1, bench.Lines("drag ignored while the mesh is rebuilt"));

        bench.Settle();
        // The flags grew with the mesh, so a drag over the new vertices marks and moves them.
        Assert.Equal(bench.mesh.vertexCount, bench.rebuilder.moved.Count);
        Assert.All(bench.rebuilder.moved, m => Assert.False(m));
        Assert.True(bench.Do(() => bench.deformable.startDrag(centre)));
        // The plane began with indices 0 to 8, so an index of 9 or more belongs to a vertex made
        // by splitting.
        Assert.Contains(bench.deformable.draggedVerts, d => d.index >= 9);
        bench.Do(() => bench.deformable.dragTo(centre + new Vector3(0, 0.2f, 0)));
        bench.Do(() => bench.deformable.endDrag());
        // No frame is stepped in between: endDrag itself puts the rebuild in progress, as the 0.2
        // pull has stretched sides past 0.1.
        Assert.True(bench.rebuilder.inProgress);
        bench.Settle();
        Assert.Equal(bench.mesh.vertexCount, bench.rebuilder.moved.Count);
    }

    [Fact]
    public void Weights_are_ninety_percent_at_the_press_point_forty_five_at_half_radius_and_never_rise()
    {
        // A 10 m plane of 1 m cells: the centre vertex is at the origin, its neighbours 1 m away.
        using var bench = new SculptBench(MeshShapes.Plane(10f, 10), maxSideL: 100f, dragRadius: 2f);
        // Drags are refused during a rebuild, so the first one has to end. The limit of 100 is
        // longer than the whole plane, so nothing splits and the indices below stay valid.
        bench.Settle();
        // Ten cells make rows of 11 vertices, so the centre is index 60. Index 61 is 1 m away,
        // half the radius of 2, and index 63 is 3 m away, outside it.
        const int centre = 5 * 11 + 5, neighbour = centre + 1, farther = centre + 3;
        Assert.True(bench.Do(() => bench.deformable.startDrag(Vector3.Zero)));
        Assert.Equal(0.9f, bench.deformable.WeightOf(centre), 5);
        Assert.True(Math.Abs(0.45f - bench.deformable.WeightOf(neighbour)) < 1e-5f, $"{bench.deformable.WeightOf(neighbour)} at {bench.mesh.VertexSpan[neighbour]}");
        Assert.Equal(0f, bench.deformable.WeightOf(farther));

        var from = bench.mesh.VertexSpan[centre];
        bench.Do(() => bench.deformable.dragTo(new Vector3(0, 1, 0)));
        // The pull of 1 m moves the centre by its weight, 0.9 m.
        Assert.True(Vector3.Distance(from + new Vector3(0, 0.9f, 0), bench.mesh.VertexSpan[centre]) < 1e-5f);

        var rng = new Random(7);
        // The snapshot is taken after the first pull and then updated at each step, so a weight is
        // compared with its latest value, not just its first.
        var weights = bench.deformable.draggedVerts.ToDictionary(d => d.index, d => d.weight);
        var p = new Vector3(0, 1, 0);
        for (var step = 0; step < 40; step++)
        {
            p += new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
            bench.Do(() => bench.deformable.dragTo(p));
            foreach (var d in bench.deformable.draggedVerts)
            {
                // A vertex may leave the drag as the point wanders, but none may join that was not
                // in the snapshot.
                Assert.True(weights.TryGetValue(d.index, out var old), $"vertex {d.index} joined the drag late");
                Assert.True(d.weight <= old, $"vertex {d.index} rose from {old} to {d.weight}");
                Assert.True(d.weight > 0);
                weights[d.index] = d.weight;
            }
        }
    }

    /// <summary>
    /// With a limit of zero or less no side is ever short enough, and with zero faces per frame the
    /// queue never shrinks. NaN needs its own row because every ordered comparison with it is
    /// false, so a plain test for zero or less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 20)]
    [InlineData(-1f, 20)]
    [InlineData(float.NaN, 20)]
    [InlineData(0.1f, 0)]
    public void Settings_that_could_never_finish_rebuild_nothing_and_leave_drags_free(float maxSide, int perFrame)
    {
        using var bench = new SculptBench(MeshShapes.Plane(2f, 2), maxSide, perFrame, dragRadius: 0.5f);
        bench.Step(3);
        // An idle rebuilder matters here because startDrag refuses while inProgress is true.
        Assert.False(bench.rebuilder.inProgress);
        Assert.Equal(9, bench.mesh.vertexCount);
        Assert.Equal(1, bench.Lines("no rebuild with maxSideL"));
        Assert.True(bench.Do(() => bench.deformable.startDrag(Vector3.Zero)));
        bench.Do(() => bench.deformable.endDrag());
        // The message is written once, not per frame, and the rebuild that endDrag asks for does
        // not repeat it.
        Assert.Equal(1, bench.Lines("no rebuild with maxSideL"));
    }

    [Fact]
    public void A_rebuild_stops_at_the_renderers_vertex_limit_with_one_line_and_a_valid_mesh()
    {
        // The area is 5000 and a triangle with sides of 0.01 covers at most about 0.000043, so
        // finishing would take over 100 million faces. The vertex limit must therefore end the
        // rebuild.
        var big = SculptBench.Triangles([new(0, 0, 0), new(100, 0, 0), new(0, 100, 0)], [0, 1, 2]);
        using var bench = new SculptBench(big, maxSideL: 0.01f, maxFacesPerFrame: 1_000_000);
        bench.Settle(maxFrames: 10);
        Assert.Equal(RebuildMesh.VertexLimit, bench.mesh.vertexCount);
        Assert.Equal(1, bench.Lines("subdivision stopped"));
        AssertConsistent(bench);
    }

    /// <summary>Everything the rebuilder keeps agrees with the mesh it writes.</summary>
    internal static void AssertConsistent(SculptBench bench)
    {
        var rb = bench.rebuilder;
        var mesh = bench.mesh;
        var v = mesh.VertexSpan;
        var t = mesh.TriangleSpan;
        Assert.Equal(v.Length, rb.moved.Count);
        Assert.Equal(v.Length, rb.newVerts.Count);
        Assert.Equal(v.Length, mesh.NormalSpan.Length);
        Assert.Equal(t.Length, rb.newTris.Count);
        for (var i = 0; i < t.Length; i++)
        {
            Assert.Equal(rb.newTris[i], t[i]);
            Assert.InRange(t[i], 0, v.Length - 1);
        }
        // The comparison is exact: the rebuilder's list and the mesh must hold the same values,
        // not merely close ones.
        for (var i = 0; i < v.Length; i++) Assert.Equal(rb.newVerts[i], v[i]);
        foreach (var (edge, pair) in rb.edgeNeighbors)
        {
            // An edge has room for two faces, each kept as the position of its first corner in the
            // triangle list, hence a multiple of 3. Empty slots are skipped.
            foreach (var (has, at) in new[] { (pair.has1, pair.face1), (pair.has2, pair.face2) })
            {
                if (!has) continue;
                Assert.True(at >= 0 && at % 3 == 0 && at + 2 < t.Length, $"edge {edge} keeps face index {at}, outside the triangles");
                var face = rb.FaceAt(at);
                Assert.True(rb.IsLive(face), $"edge {edge} keeps face {face}, no longer at its index");
                Assert.True(face.PositionOf(edge.v1) >= 0 && face.PositionOf(edge.v2) >= 0, $"face {face} is not on edge {edge}");
            }
        }
        // The queue may still hold faces that a split has replaced, so those are passed over and
        // just the live ones are checked.
        foreach (var f in rb.check)
            if (rb.IsLive(f))
                Assert.True(f.index % 3 == 0 && f.index + 2 < t.Length);
        // Every triangle is listed on each of its three sides.
        for (var i = 0; i < t.Length; i += 3)
            for (var k = 0; k < 3; k++)
            {
                // This goes from the mesh to the map, while the loop over edgeNeighbors goes from
                // the map to the mesh. Together they catch both a missing entry and a leftover
                // one.
                var e = new RebuildMesh.Edge(t[i + k], t[i + (k + 1) % 3]);
                Assert.True(rb.edgeNeighbors.TryGetValue(e, out var pair), $"edge {e} of triangle {i / 3} has no pair");
                Assert.True((pair.has1 && pair.face1 == i) || (pair.has2 && pair.face2 == i), $"edge {e} does not list triangle {i / 3}");
            }
    }

    [Fact]
    public void A_seeded_fuzz_of_drags_and_rebuilds_keeps_every_structure_consistent_every_frame()
    {
        // The fixed seed below repeats the same drags on each run, so a failure can be reproduced.
        using var bench = new SculptBench(MeshShapes.Sphere(1f, 12, 8), maxSideL: 0.25f, maxFacesPerFrame: 20, dragRadius: 0.6f);
        var rng = new Random(1234);
        var frames = 0;
        for (var round = 0; round < 12; round++)
        {
            // Steps at least once, then until the rebuild ends, because the startDrag below would
            // be refused earlier. The frame count runs on across all rounds, so 20,000 bounds the
            // whole test.
            while (true)
            {
                bench.Step();
                frames++;
                AssertConsistent(bench);
                Assert.True(bench.rebuilder.lastSteps <= 20, $"{bench.rebuilder.lastSteps} queue steps in one frame");
                if (!bench.rebuilder.inProgress) break;
                Assert.True(frames < 20_000, "the rebuild never ended");
            }
            // Pressing on an existing vertex makes sure the drag has something within its radius.
            var at = bench.mesh.VertexSpan[rng.Next(bench.mesh.vertexCount)];
            Assert.True(bench.Do(() => bench.deformable.startDrag(at)));
            var p = at;
            for (var k = 0; k < 5; k++)
            {
                p += new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 0.3f;
                bench.Do(() => bench.deformable.dragTo(p));
                // Drags write vertices too, so the rebuilder's copy has to follow at each pull and
                // not just after a rebuild.
                AssertConsistent(bench);
            }
            bench.Do(() => bench.deformable.endDrag());
        }
        Assert.True(bench.mesh.vertexCount > 12 * 9, "the drags never subdivided anything");
    }
}
