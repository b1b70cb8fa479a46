/*
 * Checks how LineMesher turns a LineRenderer's points into tube geometry: where rings sit, how
 * points split into chunks, what an append rebuilds, which vertices are marked dirty, how loops
 * close and which way triangles face. A test gets a line from NewLine in its own World, adds
 * points, calls Update and reads the mesher's chunks. Vertex decodes their flat float arrays,
 * where side s of a chunk's point p is vertex p * Sides + s. Update has to run after a change and
 * before the chunks are read, and tests of incremental work keep the same mesher between updates.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Engine.Tests.Rendering;

public sealed class LineMesherTests
{
    /// <summary>
    /// The world is entered just while the object is created; the scope closes on return, so tests
    /// add points and mesh outside it.
    /// </summary>
    static LineRenderer NewLine(World world, float width = 0.1f)
    {
        using var _ = world.Enter();
        var line = new GameObject(world, "Stroke").AddComponent<LineRenderer>();
        line.width = width;
        return line;
    }

    /// <summary>
    /// Depends on i alone, so two lines fed the same indices hold identical points. Z grows by 0.05
    /// a step, so neighbouring points do not coincide.
    /// </summary>
    static Vector3 Wiggle(int i) => new(MathF.Sin(i * 0.3f), 1f + MathF.Cos(i * 0.2f) * 0.5f, i * 0.05f);

    static Vector3 Vertex(LineMesher.Chunk c, int v) => new(c.positions[v * 3], c.positions[v * 3 + 1], c.positions[v * 3 + 2]);

    /// <summary>
    /// The last case goes ten points past ChunkPoints, so the checks run beyond one chunk's worth.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(50)]
    [InlineData(LineMesher.ChunkPoints + 10)]
    public void Every_ring_surrounds_its_point_at_half_the_width(int points)
    {
        var world = new World("w", new VirtualClock());
        var line = NewLine(world, 0.2f);
        for (var i = 0; i < points; i++) line.AddPosition(Wiggle(i));
        var mesher = new LineMesher();
        Assert.True(mesher.Update(line));

        foreach (var c in mesher.chunks)
            for (var p = 0; p < c.pointCount; p++)
            {
                // p counts within the chunk; firstPoint turns it into an index on the whole line.
                var centre = line.GetPosition(c.firstPoint + p);
                for (var s = 0; s < LineMesher.Sides; s++)
                    Assert.Equal(0.1f, Vector3.Distance(Vertex(c, p * LineMesher.Sides + s), centre), 3);
            }
        Assert.All(mesher.chunks, c => Assert.True(c.vertexCount <= LineMesher.MaxChunkVertices));
        Assert.Equal(points, mesher.chunks[^1].firstPoint + mesher.chunks[^1].pointCount);
    }

    [Fact]
    public void Appending_rebuilds_two_rings_and_matches_a_fresh_build()
    {
        var world = new World("w", new VirtualClock());
        var grown = NewLine(world);
        var incremental = new LineMesher();
        for (var i = 0; i < 300; i++)
        {
            grown.AddPosition(Wiggle(i));
            incremental.Update(grown);
            // An append redoes the new ring and the one before it, whose point was the end of the
            // line until now. The first point has no predecessor, so it is skipped.
            if (i > 0) Assert.Equal(2, incremental.lastRebuiltPoints);
        }
        var whole = NewLine(world);
        for (var i = 0; i < 300; i++) whole.AddPosition(Wiggle(i));
        var fresh = new LineMesher();
        fresh.Update(whole);

        Assert.Equal(fresh.chunks.Count, incremental.chunks.Count);
        // Three floats per vertex in use. The comparison stops there, so spare room at the end of
        // either array cannot affect it.
        var used = fresh.chunks[0].vertexCount * 3;
        Assert.Equal(fresh.chunks[0].positions.AsSpan(0, used).ToArray(), incremental.chunks[0].positions.AsSpan(0, used).ToArray());
        Assert.Equal(fresh.chunks[0].triangleCount, incremental.chunks[0].triangleCount);
    }

    [Fact]
    public void Appending_marks_only_the_grown_vertex_range_dirty()
    {
        var world = new World("w", new VirtualClock());
        var line = NewLine(world);
        for (var i = 0; i < 100; i++) line.AddPosition(Wiggle(i));
        var mesher = new LineMesher();
        mesher.Update(line);
        // Drops the range left by the first build, which would otherwise widen the one measured
        // below.
        mesher.chunks[0].ClearDirty();

        line.AddPosition(Wiggle(100));
        mesher.Update(line);

        var c = mesher.chunks[0];
        Assert.False(c.reallocated);
        // The range is half-open: point 99 was the last and gets a new ring, point 100 is added,
        // so vertices 99 * Sides up to, but not including, 101 * Sides change.
        Assert.Equal(99 * LineMesher.Sides, c.dirtyFromVertex);
        Assert.Equal(101 * LineMesher.Sides, c.dirtyToVertex);
    }

    [Fact]
    public void A_line_whose_width_tapers_is_rebuilt_whole_when_it_grows()
    {
        var world = new World("w", new VirtualClock());
        var line = NewLine(world);
        line.startWidth = 0.2f;
        line.endWidth = 0.02f;
        for (var i = 0; i < 20; i++) line.AddPosition(Wiggle(i));
        var mesher = new LineMesher();
        mesher.Update(line);
        line.AddPosition(Wiggle(20));
        mesher.Update(line);
        // With unequal ends a point's width depends on its place along the line, so one more point
        // shifts the others and all 21 are redone.
        Assert.Equal(21, mesher.lastRebuiltPoints);
    }

    [Fact]
    public void A_loop_closes_with_a_ring_on_its_first_point()
    {
        var world = new World("w", new VirtualClock());
        var line = NewLine(world, 0.2f);
        for (var i = 0; i < 12; i++) line.AddPosition(new Vector3(MathF.Cos(i * MathF.PI / 6), MathF.Sin(i * MathF.PI / 6), 0));
        line.loop = true;
        var mesher = new LineMesher();
        mesher.Update(line);
        var c = mesher.chunks[0];
        // Twelve points at 30-degree steps, plus a closing ring that must match ring 0 exactly.
        Assert.Equal(13, c.pointCount);
        for (var s = 0; s < LineMesher.Sides; s++)
            Assert.Equal(Vertex(c, s), Vertex(c, 12 * LineMesher.Sides + s));
        line.loop = false;
        mesher.Update(line);
        Assert.Equal(12, mesher.chunks[0].pointCount);
    }

    [Fact]
    public void Nothing_changed_means_no_work()
    {
        var world = new World("w", new VirtualClock());
        var line = NewLine(world);
        line.AddPosition(Vector3.Zero);
        line.AddPosition(Vector3.One);
        var mesher = new LineMesher();
        Assert.True(mesher.Update(line));
        Assert.False(mesher.Update(line));
    }

    [Fact]
    public void Tube_triangles_face_outwards()
    {
        var world = new World("w", new VirtualClock());
        var line = NewLine(world);
        line.AddPosition(Vector3.Zero);
        line.AddPosition(new Vector3(0, 0, 1));
        var mesher = new LineMesher();
        mesher.Update(line);
        var c = mesher.chunks[0];
        for (var t = 0; t < c.triangleCount; t++)
        {
            var a = Vertex(c, c.indices[t * 3]);
            var b = Vertex(c, c.indices[t * 3 + 1]);
            var d = Vertex(c, c.indices[t * 3 + 2]);
            var face = Vector3.Cross(b - a, d - a);
            var centre = (a + b + d) / 3f;
            // The tube runs along the z axis, so dropping Z leaves the direction from the axis to
            // the triangle's centre. This check holds for no other line direction.
            var outward = centre with { Z = 0 };
            Assert.True(Vector3.Dot(face, outward) > 0, $"triangle {t} faces inwards");
        }
    }
}
