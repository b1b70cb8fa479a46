/*
 * Checks which drag handles the VerticesAndEdges generators place on a mesh, how they are paired
 * and which vertices each one moves. The first class builds a bare shape around a chosen mesh and
 * looks at the cube, the capsule, the cone and a flat mesh in detail; the second instantiates the
 * table shapes from their templates and compares the whole handle set with a written list. In
 * both, the generator works during the clock step after the component is added, so handles are
 * read only after that step.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Sculpting;

namespace Sketchfray.Game.Tests.Sculpting;

public sealed class EdgeHandleTests
{
    static Mesh Cube() => MeshShapes.Box(Vector3.One);

    /// <summary>A plain, un-networked shape of a mesh in a world of its own, after its generator ran.</summary>
    static (World world, VerticesAndEdges ve) Generated<T>(Mesh mesh) where T : VerticesAndEdges, new()
    {
        var party = new Lockstep();
        var world = party.AddWorld("shape");
        T ve;
        using (world.Enter())
        {
            // Templates are registered, and the mesh and collider put on the object, before the
            // generator is added, so that they are in place when it runs.
            SculptTemplates.Register(world);
            var go = new GameObject("Shape");
            go.AddComponent<MeshFilter>().mesh = mesh;
            go.AddComponent<MeshCollider>().sharedMesh = mesh;
            ve = go.AddComponent<T>();
        }
        party.Step();
        // The world is returned too, because the caller has to enter it before touching the
        // handles.
        return (world, ve);
    }

    /// <summary>
    /// The face centres of a unit cube around the origin; negating one gives the opposite side,
    /// which the pairing check relies on.
    /// </summary>
    static readonly Vector3[] CubeSides = [new(0.5f, 0, 0), new(-0.5f, 0, 0), new(0, 0.5f, 0), new(0, -0.5f, 0), new(0, 0, 0.5f), new(0, 0, -0.5f)];

    [Fact]
    public void The_cube_gets_six_handles_at_its_face_centres_paired_and_bound_to_every_corner_copy_of_their_side()
    {
        var (world, ve) = Generated<GenericObjVE>(Cube());
        using var _ = world.Enter();
        var handles = ve.verticesOfEdges;
        Assert.Equal(6, handles.Count);
        var v = ve.mesh!.vertices;
        foreach (var side in CubeSides)
        {
            var h = Assert.Single(handles, e => VerticesAndEdges.Same(e.transform.localPosition, side));
            Assert.NotNull(h.oppositeEdge);
            Assert.True(VerticesAndEdges.Same(h.oppositeEdge!.localPosition, -side), $"{side} is paired with {h.oppositeEdge.localPosition}");
            var axis = VerticesAndEdges.AxisIndex(h.identifier);
            // For the side (-0.5, 0, 0) the coordinate is -0.5, so edgeMov must be (1, 0, 0): it
            // names the positive axis, the same for both handles of a pair.
            Assert.Equal(side, h.edgeMov * VerticesAndEdges.Coordinate(side, axis));
            // Four vertices of its own face and two of each of the four faces around it.
            Assert.Equal(12, h.verticesAffected.Count);
            // Compared exactly: an untouched affected vertex lies in the plane of its handle's
            // side.
            Assert.All(h.verticesAffected, i => Assert.Equal(VerticesAndEdges.Coordinate(side, axis), VerticesAndEdges.Coordinate(v[i], axis)));
        }
        // Generated hidden, until the shape's grab logic shows them.
        Assert.False(ve.edgesParent!.gameObject.activeSelf);
        // The handles are still listed while their parent is inactive.
        Assert.Equal(6, ve.edgesInParent.Length);
    }

    [Fact]
    public void The_capsule_keeps_two_handles_at_unit_distance_and_the_first_recentring_puts_them_on_its_ends()
    {
        var (world, ve) = Generated<CapsuleVE>(MeshShapes.Capsule(0.5f, 2f, 12, 8));
        using var _ = world.Enter();
        Assert.True(2 == ve.verticesOfEdges.Count, string.Join(" ", ve.verticesOfEdges.Select(e => e.identifier + e.transform.localPosition)));
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), ve.verticesOfEdges[0].transform.localPosition) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), ve.verticesOfEdges[1].transform.localPosition) < 1e-5f);
        Assert.Same(ve.verticesOfEdges[1].transform, ve.verticesOfEdges[0].oppositeEdge);
        var v = ve.mesh!.VertexSpan;
        // Every vertex above the middle follows the top handle, every one below the bottom handle.
        for (var i = 0; i < v.Length; i++)
        {
            // The comparisons are strict, so a vertex at exactly Y = 0 belongs to neither handle.
            Assert.Equal(v[i].Y > 0, ve.verticesOfEdges[0].verticesAffected.Contains(i));
            Assert.Equal(v[i].Y < 0, ve.verticesOfEdges[1].verticesAffected.Contains(i));
        }
        // The capsule is 2 high, so its ends lie at 1 and -1, where the handles already stand;
        // recentring must leave them there.
        ve.RecenterPoints();
        Assert.Equal(1f, ve.verticesOfEdges[0].transform.localPosition.Y, 4);
        Assert.Equal(-1f, ve.verticesOfEdges[1].transform.localPosition.Y, 4);
    }

    /// <summary>A cone: a base ring at y = -0.5, one apex copy per side at +0.5, and the base's centre.</summary>
    static Mesh ConeMesh(int segments = 10)
    {
        // With ten segments the ring takes indices 0 to 9, the apex copies 10 to 19 and the base's
        // centre 20. The last side, s = 9, is the triangle 9, 19, 0, closed by the modulo.
        var v = new List<Vector3>();
        var t = new List<int>();
        for (var s = 0; s < segments; s++)
        {
            var a = 2f * MathF.PI * s / segments;
            v.Add(new Vector3(MathF.Cos(a) * 0.5f, -0.5f, MathF.Sin(a) * 0.5f));
        }
        for (var s = 0; s < segments; s++)
        {
            v.Add(new Vector3(0, 0.5f, 0));
            t.AddRange([s, segments + s, (s + 1) % segments]);
        }
        var centre = v.Count;
        v.Add(new Vector3(0, -0.5f, 0));
        for (var s = 0; s < segments; s++) t.AddRange([centre, s, (s + 1) % segments]);
        var m = new Mesh { name = "Cone" };
        m.SetVertices(v);
        m.SetTriangles(t);
        m.RecalculateNormals();
        return m;
    }

    [Fact]
    public void The_cone_gets_a_base_and_an_apex_handle_pulling_against_each_other()
    {
        var (world, ve) = Generated<ConeVE>(ConeMesh());
        using var _ = world.Enter();
        Assert.True(2 == ve.verticesOfEdges.Count, string.Join(" ", ve.verticesOfEdges.Select(e => e.identifier + e.transform.localPosition)));
        var (first, second) = (ve.verticesOfEdges[0], ve.verticesOfEdges[1]);
        Assert.Same(second.transform, first.oppositeEdge);
        Assert.Same(first.transform, second.oppositeEdge);
        // The apex handle is found by its height, so the test does not depend on which of the two
        // was generated first.
        var apex = Assert.Single(ve.verticesOfEdges, e => e.transform.localPosition.Y > 0);
        Assert.Equal(new Vector3(0, 0.5f, 0), apex.transform.localPosition);
        Assert.All(apex.verticesAffected, i => Assert.Equal(new Vector3(0, 0.5f, 0), ve.mesh!.VertexSpan[i]));
        // One apex copy per segment, ten by default; a missed copy would tear the tip apart when
        // it is pulled.
        Assert.Equal(10, apex.verticesAffected.Count);
    }

    [Fact]
    public void A_mesh_without_flat_sides_off_the_centre_gets_no_handles()
    {
        // Two triangles through the centre planes only.
        var m = SculptBench.Triangles([new(-1, -1, 0), new(1, -1, 0), new(0, 1, 0), new(0, 0, 0)], [0, 1, 2, 0, 2, 3]);
        var (world, ve) = Generated<GenericObjVE>(m);
        using var _ = world.Enter();
        Assert.Empty(ve.verticesOfEdges);
    }
}

/// <summary>
/// Covers the generator each table shape's template carries, where the class above adds a generator
/// to a mesh by hand.
/// </summary>
public sealed class TableShapeHandleTests
{
    /// <summary>Each table shape's handles as its generator places them: axis and position, and whether it has an opposite.</summary>
    public static TheoryData<string, string[]> Sets => new()
    {
        { "Cube", ["x(0.50,0.00,0.00)p", "z(0.00,0.00,0.50)p", "x(-0.50,0.00,0.00)p", "y(0.00,0.50,0.00)p", "z(0.00,0.00,-0.50)p", "y(0.00,-0.50,0.00)p"] },
        { "Sphere", ["y(0.00,1.00,0.00)p", "y(0.00,-1.00,0.00)p"] },
        { "Capsule", ["y(0.00,1.00,0.00)p", "y(0.00,-1.00,0.00)p"] },
        { "Cylinder", ["y(0.00,1.00,0.00)p", "y(0.00,-1.00,0.00)p"] },
        // The tube's vertices never run along a flat side: one handle lifts the upper half against the lower.
        { "Torus", ["y(0.00,1.00,0.00)"] },
        { "Cone", ["y(0.00,-0.50,0.00)p", "y(0.00,0.50,0.00)p"] },
    };

    /// <summary>
    /// The arrays are compared in order, so a generator that places the same handles in another
    /// order fails as well.
    /// </summary>
    [Theory, MemberData(nameof(Sets))]
    public void Every_table_shape_carries_a_generator_with_a_sensible_handle_set(string shape, string[] expected)
    {
        var party = new Lockstep();
        var world = party.AddWorld("shape");
        VerticesAndEdges ve;
        using (world.Enter())
        {
            SculptTemplates.Register(world);
            Sketchfray.Game.Scenes.ShapeTemplates.Register(world);
            // The shape's name plus LocalSuffix selects the template, so the names in Sets must
            // match registered ones.
            ve = world.Templates.Instantiate(shape + Sketchfray.Game.Scenes.ShapeTemplates.LocalSuffix, null, null, null).GetComponent<VerticesAndEdges>()!;
        }
        party.Step();
        using (world.Enter())
        {
            var got = ve.verticesOfEdges.Select(e =>
            {
                var p = e.transform.localPosition;
                // Writes a handle as in Sets: x(0.50,0.00,0.00)p is an x handle at that local
                // position with an opposite. The invariant culture keeps the decimal point on
                // machines that would print a comma.
                return FormattableString.Invariant($"{e.identifier}({p.X:0.00},{p.Y:0.00},{p.Z:0.00}){(e.oppositeEdge != null ? "p" : "")}");
            }).ToArray();
            Assert.Equal(expected, got);
            var n = ve.mesh!.vertexCount;
            // An index outside the mesh would make a later drag read or write past its vertices.
            Assert.All(ve.verticesOfEdges, e => Assert.All(e.verticesAffected, i => Assert.InRange(i, 0, n - 1)));
        }
    }
}
