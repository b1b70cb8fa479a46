/*
 * Checks the data that rendering reads: a LineRenderer's change tracking, storage, widths and
 * colours, the life of a particle burst, a Mesh's validation and normals, and the components a
 * primitive is given. The tests share no state; those that need a World make their own. Line
 * changes are measured by clearing the dirty mark, making one change and reading dirtyFrom and
 * version, while particles are moved on by stepping a Lockstep.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Engine.Tests.Rendering;

public sealed class RenderingDataTests
{
    static LineRenderer Line(World w)
    {
        using var _ = w.Enter();
        return new GameObject(w, "Line").AddComponent<LineRenderer>();
    }

    /// <summary>
    /// The number is the lowest changed point index, with int.MaxValue for none. Shrinking to 7
    /// points makes index 6 the last, and a width change concerns the line from point 0.
    /// </summary>
    [Theory]
    [InlineData("append", 9)]      // appending to 10 points touches the old last point's ring
    [InlineData("set-last", 9)]
    [InlineData("set-middle", 4)]
    [InlineData("shrink", 6)]       // the new last point turns its ring
    [InlineData("same-positions", int.MaxValue)]
    [InlineData("width", 0)]
    public void A_change_records_the_lowest_point_it_touched(string change, int expectedDirtyFrom)
    {
        var line = Line(new World("w", new VirtualClock()));
        var pts = Enumerable.Range(0, 10).Select(i => new Vector3(i, 0, 0)).ToArray();
        line.SetPositions(pts);
        // Filling the line marked it dirty already; clearing first and noting the version
        // afterwards leaves just the change under test to be seen.
        line.ClearDirty();
        var version = line.version;
        switch (change)
        {
            case "append": line.AddPosition(new Vector3(10, 0, 0)); break;
            case "set-last": line.SetPosition(9, new Vector3(9, 1, 0)); break;
            case "set-middle": line.SetPosition(4, new Vector3(4, 1, 0)); break;
            case "shrink": line.positionCount = 7; break;
            case "same-positions": line.SetPositions(pts); break;
            case "width": line.startWidth = 0.5f; break;
        }
        Assert.Equal(expectedDirtyFrom, line.dirtyFrom);
        // The version must move exactly when a point was touched, so writing equal positions
        // leaves both alone and gives a reader no work.
        Assert.Equal(expectedDirtyFrom != int.MaxValue, line.version != version);
    }

    [Fact]
    public void Positions_keep_their_capacity_and_bad_indices_are_refused()
    {
        var line = Line(new World("w", new VirtualClock()));
        for (var i = 0; i < 100; i++) line.AddPosition(new Vector3(i, 0, 0));
        var capacity = line.capacity;
        // Emptying and refilling to the same 100 points must end at the same capacity.
        line.positionCount = 0;
        for (var i = 0; i < 100; i++) line.AddPosition(new Vector3(i, 0, 0));
        Assert.Equal(capacity, line.capacity);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(100, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.positionCount = -1);
        var into = new Vector3[3];
        // The return value is the line's full count, not the number copied: an array of three is
        // filled with the first three points and 100 is still returned.
        Assert.Equal(100, line.GetPositions(into));
        Assert.Equal(new Vector3(2, 0, 0), into[2]);
    }

    [Fact]
    public void Widths_and_colours_run_from_start_to_end()
    {
        var line = Line(new World("w", new VirtualClock()));
        line.SetPositions([Vector3.Zero, Vector3.One, new Vector3(2, 2, 2)]);
        line.startWidth = 0.2f;
        line.endWidth = 0.0f;
        line.widthMultiplier = 2f;
        line.startColor = Color.black;
        line.endColor = Color.white;
        // Width is the blend from start to end times the multiplier: 0.2 * 2 = 0.4 at the first
        // point, and halfway, at index 1 of three, 0.1 * 2 = 0.2.
        Assert.Equal(0.4f, line.WidthAt(0), 5);
        Assert.Equal(0.2f, line.WidthAt(1), 5);
        Assert.Equal(0.5f, line.ColorAt(1).r, 5);
        Assert.False(line.isUniform);
    }

    [Fact]
    public void A_burst_flies_out_fades_and_is_gone_after_its_lifetime()
    {
        var party = new Lockstep { FrameSeconds = 0.05 };
        var world = party.AddWorld("w", seed: 3);
        ParticleSystem ps;
        using (world.Enter())
        {
            var go = new GameObject(world, "Puff");
            go.transform.position = new Vector3(0, 1, 0);
            ps = go.AddComponent<ParticleSystem>();
            ps.burstCount = 25;
            ps.startLifetime = 0.5f;
            ps.duration = 0.3f;
            ps.startSpeed = 2f;
        }
        party.Step();
        Assert.Equal(25, ps.particleCount);
        // At speed 2 this is 0.4 units of straight flight, so the 0.2 limit below leaves slack.
        party.Run(0.2);
        var spread = 0f;
        foreach (var p in ps.Particles) spread = MathF.Max(spread, Vector3.Distance(p.position, new Vector3(0, 1, 0)));
        Assert.True(spread > 0.2f, "particles did not fly out");
        // About 0.75 seconds have now passed, beyond both the 0.5 lifetime and the 0.3 duration,
        // so the particles are gone and the system has stopped by itself.
        party.Run(0.5);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void A_mesh_refuses_triangles_outside_its_vertices_and_bumps_its_version()
    {
        var mesh = new Mesh();
        // Vertices go in first because triangle indices are checked against them: with three
        // vertices, 0 to 2 are valid and 3 is refused. Two indices are refused because they do not
        // make a whole triangle.
        mesh.vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        var v = mesh.version;
        mesh.triangles = [0, 2, 1];
        Assert.True(mesh.version > v);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1]);
        mesh.RecalculateNormals();
        // The winding 0, 2, 1 crosses Y with X, which gives minus Z. It also shows that the
        // refused arrays did not replace the good one.
        Assert.Equal(-Vector3.UnitZ, mesh.NormalSpan[0]);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), mesh.bounds.center);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, typeof(BoxCollider))]
    [InlineData(PrimitiveType.Sphere, typeof(SphereCollider))]
    [InlineData(PrimitiveType.Capsule, typeof(CapsuleCollider))]
    [InlineData(PrimitiveType.Cylinder, typeof(CapsuleCollider))]
    [InlineData(PrimitiveType.Plane, typeof(MeshCollider))]
    [InlineData(PrimitiveType.Quad, typeof(MeshCollider))]
    public void A_primitive_has_a_mesh_a_renderer_and_its_collider(PrimitiveType type, Type collider)
    {
        var world = new World("w", new VirtualClock());
        // Create takes no world, so one must be entered; the scope lasts to the end of the test.
        using var _ = world.Enter();
        var go = Primitives.Create(type);
        Assert.Equal(type.ToString(), go.name);
        Assert.NotNull(go.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.NotNull(go.GetComponent<MeshRenderer>());
        Assert.IsType(collider, go.GetComponent<Collider>());
    }
}
