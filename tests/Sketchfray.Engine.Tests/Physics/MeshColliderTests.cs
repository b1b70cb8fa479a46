/*
 * Checks mesh colliders against slower or known answers: ray hits, refits after mesh edits,
 * solidity, overlap probes, triggers and push-out. The ray tests build a random `Sheet` and hand
 * it to `AssertRaysAgree`, which fires seeded rays and compares the collider with `BruteForce`
 * over the mesh's current triangles. A mesh edit must therefore reach the mesh through its setters
 * before the comparison runs. The remaining tests use shapes whose inside, outside and holes are
 * known from their dimensions.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using P = Sketchfray.Engine.Physics.Physics;

namespace Sketchfray.Engine.Tests.Physics;

public sealed class MeshColliderTests
{
    /// <summary>A bumpy sheet of many small triangles, so the tree has real depth.</summary>
    static Mesh Sheet(int cells, int seed)
    {
        // A fixed seed gives the same bumps on each run, so a failure can be repeated.
        var rng = new Random(seed);
        var verts = new List<Vector3>();
        for (var z = 0; z <= cells; z++)
            for (var x = 0; x <= cells; x++)
                verts.Add(new Vector3(x * 0.1f, (float)rng.NextDouble() * 0.3f, z * 0.1f));
        var tris = new List<int>();
        // A row of cells needs one more vertex than it has cells. For 40 cells that is 41 vertices
        // a row, and vertex (x, z) sits at index z * 41 + x.
        var stride = cells + 1;
        for (var z = 0; z < cells; z++)
            for (var x = 0; x < cells; x++)
            {
                var a = z * stride + x;
                // Two triangles per cell, both wound so that (b - a) x (c - a) points up. They
                // share the diagonal from a + stride to a + 1, which leaves no gap between them.
                tris.AddRange([a, a + stride, a + 1, a + 1, a + stride, a + stride + 1]);
            }
        var m = new Mesh();
        m.SetVertices(verts);
        m.SetTriangles(tris);
        return m;
    }

    /// <summary>Every triangle tested, the answer the tree must give.</summary>
    static float BruteForce(Mesh m, Matrix4x4 toLocal, Matrix4x4 toWorld, Vector3 origin, Vector3 dir)
    {
        var o = Vector3.Transform(origin, toLocal);
        // The direction is deliberately left unnormalised after the transform: a point at
        // parameter t then maps to the same t in both spaces, so the smallest local t is also the
        // nearest hit in the world.
        var d = Vector3.TransformNormal(dir, toLocal);
        var v = m.VertexSpan;
        var t = m.TriangleSpan;
        var best = float.PositiveInfinity;
        for (var i = 0; i < t.Length; i += 3)
            if (RayTriangle(o, d, v[t[i]], v[t[i + 1]], v[t[i + 2]], out var th) && th < best) best = th;
        // Infinity marks a miss. A hit is carried back to world space before measuring, because
        // under a scaled transform local lengths are not world distances.
        return float.IsPositiveInfinity(best) ? best : Vector3.Distance(origin, Vector3.Transform(o + d * best, toWorld));
    }

    /// <summary>
    /// Solves for the hit as barycentric weights u and w plus the ray parameter t. Taking the
    /// absolute value of the determinant makes the test two-sided: triangles facing away from the
    /// ray count too.
    /// </summary>
    static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        Vector3 e1 = b - a, e2 = c - a, p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        // A determinant near zero means the ray runs parallel to the triangle's plane or the
        // triangle has no area; dividing by it would give meaningless weights.
        if (MathF.Abs(det) < 1e-12f) return false;
        var s = o - a;
        var u = Vector3.Dot(s, p) / det;
        var q = Vector3.Cross(s, e1);
        var w = Vector3.Dot(d, q) / det;
        t = Vector3.Dot(e2, q) / det;
        // Edges and corners count as hits, so a ray on a shared edge does not slip between
        // neighbours. A negative t lies behind the origin.
        return u >= 0 && w >= 0 && u + w <= 1 && t >= 0;
    }

    /// <summary>
    /// Compares 300 seeded rays with the brute-force answer, misses included. It enters the world
    /// itself, so callers pass only the fixture, and it reads the collider's matrices and bounds
    /// afresh on each call, after whatever the caller changed.
    /// </summary>
    static void AssertRaysAgree(PhysicsFixture f, MeshCollider col, Mesh mesh, int seed)
    {
        var rng = new Random(seed);
        var hits = 0;
        f.In(() =>
        {
            var toLocal = col.transform.worldToLocalMatrix;
            var toWorld = col.transform.localToWorldMatrix;
            var box = col.bounds;
            for (var i = 0; i < 300; i++)
            {
                // From above, aimed within a little more than the sheet's box.
                var origin = new Vector3(box.min.X + (float)rng.NextDouble() * box.size.X * 1.2f - box.size.X * 0.1f, box.max.Y + 1,
                    box.min.Z + (float)rng.NextDouble() * box.size.Z * 1.2f - box.size.Z * 0.1f);
                // Each sideways part stays within 0.15 of straight down before normalising, so
                // rays cross the sheet at a slant but always descend. The unit length makes
                // distances comparable with `hit.distance`.
                var dir = Vector3.Normalize(new Vector3(((float)rng.NextDouble() - 0.5f) * 0.3f, -1, ((float)rng.NextDouble() - 0.5f) * 0.3f));
                var expected = BruteForce(mesh, toLocal, toWorld, origin, dir);
                var got = col.Raycast(new Ray(origin, dir), out var hit, 100f);
                Assert.Equal(!float.IsPositiveInfinity(expected), got);
                if (!got) continue;
                hits++;
                Assert.Equal(expected, hit.distance, 3);
                // The index counts triangles, not entries in the index list, hence the division by
                // three.
                Assert.InRange(hit.triangleIndex, 0, mesh.TriangleSpan.Length / 3 - 1);
            }
        });
        // If nearly all rays missed, both sides would agree on nothing and the test would pass
        // without checking any distance.
        Assert.True(hits > 60, $"only {hits} of 300 rays hit the sheet: the test lost its point");
    }

    [Fact]
    public void Rays_on_the_tree_find_the_same_nearest_triangle_as_testing_every_one()
    {
        var f = new PhysicsFixture();
        var mesh = Sheet(40, seed: 3);
        var col = f.Make<MeshCollider>("sheet", new Vector3(0.2f, 0, -0.3f), m => m.sharedMesh = mesh);
        f.In(() =>
        {
            // Rotation and uneven scale make local and world space differ, so an answer left in
            // mesh units would fail the comparison.
            col.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, -0.05f);
            col.transform.localScale = new Vector3(1.2f, 0.8f, 1.1f);
            // 40 * 40 cells with two triangles each.
            Assert.Equal(3200, col.triangleCount);
            Assert.True(col.treeNodeCount > 1000, $"{col.treeNodeCount} boxes: the triangles are not in a tree");
        });
        AssertRaysAgree(f, col, mesh, seed: 5);
    }

    [Fact]
    public void Refitting_changed_triangles_follows_their_vertices_without_a_rebuild()
    {
        var f = new PhysicsFixture();
        var mesh = Sheet(40, seed: 4);
        var col = f.Make<MeshCollider>("sheet", Vector3.Zero, m => m.sharedMesh = mesh);
        // Over the middle of the 4 by 4 sheet, in cell (20, 20) at fractions 0.5 and 0.2. These
        // add up to less than 1, so the ray falls inside the cell's first triangle, clear of its
        // edges.
        var probe = new Vector3(2.05f, 5, 2.02f);
        // Querying before the edit makes the collider answer with the old heights first, so the
        // later ray tests an update and not a first use.
        f.In(() => Assert.True(col.Raycast(new Ray(probe, -Vector3.UnitY), out _, 10f)));
        // Lift the vertices under the probe by 2 m: a box not refitted would let the ray pass the raised bump.
        var verts = mesh.vertices;
        var tris = mesh.TriangleSpan.ToArray();
        var changed = new List<int>();
        for (var t = 0; t < tris.Length / 3; t++)
        {
            var c = (verts[tris[3 * t]] + verts[tris[3 * t + 1]] + verts[tris[3 * t + 2]]) / 3f;
            // A triangle is picked by its centroid, within 0.15 of the probe on both axes.
            if (MathF.Abs(c.X - 2.05f) < 0.15f && MathF.Abs(c.Z - 2.02f) < 0.15f) changed.Add(t);
        }
        foreach (var t in changed)
            for (var k = 0; k < 3; k++) verts[tris[3 * t + k]].Y = 2f;
        mesh.SetVertices(verts);
        // Read before the refit and compared after it: an unchanged node count is the sign that
        // the tree kept its shape.
        var nodes = f.In(() => col.treeNodeCount);
        f.In(() =>
        {
            col.RefitTriangles(changed.ToArray());
            Assert.Equal(nodes, col.treeNodeCount);
            Assert.True(col.Raycast(new Ray(probe, -Vector3.UnitY), out var hit, 10f));
            // The probe starts at height 5 and the raised patch is flat at 2.
            Assert.Equal(3f, hit.distance, 3);
            Assert.True(col.bounds.max.Y >= 1.99f, $"the collider's box did not grow with the mesh: {col.bounds.max}");
        });
        AssertRaysAgree(f, col, mesh, seed: 6);
    }

    [Fact]
    public void A_mesh_changed_without_a_refit_call_is_still_followed()
    {
        var f = new PhysicsFixture();
        var mesh = Sheet(10, seed: 1);
        var col = f.Make<MeshCollider>("sheet", Vector3.Zero, m => m.sharedMesh = mesh);
        var verts = mesh.vertices;
        // Lowers the whole sheet from heights 0 to 0.3 down to -1 to -0.7. The two ranges do not
        // overlap, so boxes kept from the old mesh could not give the right hits.
        for (var i = 0; i < verts.Length; i++) verts[i].Y -= 1f;
        mesh.SetVertices(verts);
        AssertRaysAgree(f, col, mesh, seed: 2);
        // A new topology (half the triangles) gets a new tree.
        mesh.SetTriangles(mesh.TriangleSpan[..(mesh.TriangleSpan.Length / 2)].ToArray());
        f.In(() => Assert.Equal(100, col.triangleCount));
        AssertRaysAgree(f, col, mesh, seed: 7);
    }

    /// <summary>
    /// The flag is the expected `isClosed`, and also whether the shape's centre counts as inside.
    /// </summary>
    public static TheoryData<string, bool> Meshes => new()
    {
        { "Cube", true }, { "Sphere", true }, { "Capsule", true }, { "Cylinder", true }, { "Torus", true }, { "Cone", true },
        { "Plane", false }, { "Quad", false },
    };

    /// <summary>
    /// Torus and cone come from `MeshShapes`; other names must match a `PrimitiveType` member, or
    /// the parse throws.
    /// </summary>
    static Mesh Named(string name) => name switch
    {
        "Torus" => MeshShapes.Torus(0.35f, 0.15f, 24, 12),
        "Cone" => MeshShapes.Cone(0.5f, 1f, 20),
        _ => Primitives.Build(Enum.Parse<PrimitiveType>(name)),
    };

    [Theory, MemberData(nameof(Meshes))]
    public void Closed_meshes_are_solid_and_open_ones_are_not(string name, bool closed)
    {
        var f = new PhysicsFixture();
        var col = f.Make<MeshCollider>(name, new Vector3(0, 0, 5), m => m.sharedMesh = Named(name));
        f.In(() =>
        {
            Assert.Equal(closed, col.isClosed);
            // The torus's hole is outside it; every other shape holds its centre.
            var centre = name == "Torus" ? new Vector3(0.35f, 0, 5) : new Vector3(0, 0, 5);
            Assert.Equal(closed, col.ContainsPoint(centre));
            Assert.False(col.ContainsPoint(new Vector3(0, 3, 5)));
            if (name == "Torus") Assert.False(col.ContainsPoint(new Vector3(0, 0, 5)));
        });
    }

    public static TheoryData<string> Probes => new() { "sphere", "box", "capsule" };

    /// <summary>
    /// What `size` means depends on the probe: the sphere's radius, the turned box's half extent,
    /// or for the capsule half the distance between its end centres, with a radius of half that. At
    /// size 0.1 the capsule thus reaches 0.15 along x.
    /// </summary>
    static bool Touches(string probe, Vector3 at, float size, int mask) => probe switch
    {
        "sphere" => P.CheckSphere(at, size, mask),
        "box" => P.CheckBox(at, new Vector3(size), Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0f), mask),
        _ => P.CheckCapsule(at - new Vector3(size, 0, 0), at + new Vector3(size, 0, 0), size * 0.5f, mask),
    };

    [Theory, MemberData(nameof(Probes))]
    public void A_probe_inside_a_closed_shape_touches_it_but_one_in_a_torus_hole_does_not(string probe)
    {
        var f = new PhysicsFixture();
        var cube = f.Make<MeshCollider>("cube", new Vector3(0, 0, 5), m => m.sharedMesh = MeshShapes.Box(new Vector3(2)));
        var torus = f.Make<MeshCollider>("torus", new Vector3(10, 0, 5), m => m.sharedMesh = MeshShapes.Torus(1f, 0.3f, 32, 12));
        var sheet = f.Make<MeshCollider>("sheet", new Vector3(-10, 0, 5), m => m.sharedMesh = MeshShapes.Plane(4f, 4));
        f.In(() =>
        {
            // One layer per shape lets each mask below ask about a single collider.
            cube.gameObject.layer = 8;
            torus.gameObject.layer = 9;
            sheet.gameObject.layer = 11;
            Assert.True(Touches(probe, new Vector3(0, 0, 5), 0.1f, 1 << 8), "wholly inside the cube");
            // The cube's face is at x = 1, and a probe of 0.1 centred at 0.95 spans it. At 1.3
            // even the capsule's 0.15 reach stops at 1.15.
            Assert.True(Touches(probe, new Vector3(0.95f, 0, 5), 0.1f, 1 << 8), "across the cube's face");
            Assert.False(Touches(probe, new Vector3(1.3f, 0, 5), 0.1f, 1 << 8), "outside the cube");
            Assert.True(Touches(probe, new Vector3(11f, 0, 5), 0.05f, 1 << 9), "inside the torus's tube");
            // The hole's radius is 1 - 0.3 = 0.7, while the longest probe here, the turned box,
            // reaches at most 0.3 * sqrt(3), about 0.52, from the centre.
            Assert.False(Touches(probe, new Vector3(10, 0, 5), 0.3f, 1 << 9), "in the torus's hole");
            Assert.True(Touches(probe, new Vector3(-10, 0.02f, 5), 0.1f, 1 << 11), "across the open sheet");
            Assert.False(Touches(probe, new Vector3(-10, -0.5f, 5), 0.1f, 1 << 11), "under the open sheet: no inside");
        });
    }

    [Theory, MemberData(nameof(Probes))]
    public void A_hand_moving_into_and_out_of_a_shape_trigger_gets_one_enter_and_one_exit(string probe)
    {
        var f = new PhysicsFixture();
        var log = new List<string>();
        var shape = f.Make<MeshCollider>("shape", new Vector3(0, 0, 0), m => { m.sharedMesh = MeshShapes.Cone(0.5f, 1f, 16); m.isTrigger = true; });
        Collider hand = probe switch
        {
            "sphere" => f.Make<SphereCollider>("hand", new Vector3(0, 0, -2), s => s.radius = 0.05f),
            "box" => f.Make<BoxCollider>("hand", new Vector3(0, 0, -2), b => b.size = new Vector3(0.1f)),
            _ => f.Make<CapsuleCollider>("hand", new Vector3(0, 0, -2), c => { c.radius = 0.04f; c.height = 0.15f; }),
        };
        f.In(() =>
        {
            var body = hand.gameObject.Add<Rigidbody>();
            // Kinematic, so the hand goes only where the test puts it and does not fall between
            // steps.
            body.isKinematic = true;
            shape.gameObject.Add<ContactLog>().log = log;
        });
        // About five fixed steps. Running several after each move would expose a repeated enter or
        // exit; stays are only counted, so they do not show up in the log.
        f.Run(0.1);
        Assert.Empty(log);
        f.In(() => hand.transform.position = new Vector3(0, -0.2f, 0)); // deep inside, touching no face
        f.Run(0.1);
        Assert.Equal(["shape.TriggerEnter(hand)"], log);
        // The cone is narrow at this height, so its bounding box still holds the hand while its
        // surface does not. An exit here shows that contact follows the real shape.
        f.In(() => hand.transform.position = new Vector3(0, 0.45f, 0.3f)); // beside the tip, inside the mesh's box
        f.Run(0.1);
        Assert.Equal(["shape.TriggerEnter(hand)", "shape.TriggerExit(hand)"], log);
    }

    [Fact]
    public void A_ball_inside_a_solid_shape_is_pushed_out_through_the_nearest_face()
    {
        var f = new PhysicsFixture();
        f.Make<MeshCollider>("block", new Vector3(0, 0, 0), m => m.sharedMesh = MeshShapes.Box(new Vector3(2)));
        // The centre is 0.2 from the +x face but 0.9 or more from the others, so +x is the
        // shortest way out.
        var ball = f.Make<SphereCollider>("ball", new Vector3(0.8f, 0.1f, 0), s => s.radius = 0.1f);
        // Without gravity, only the push from the block can move the ball.
        f.In(() => ball.gameObject.Add<Rigidbody>().useGravity = false);
        f.Run(0.5);
        // Fully clear would be 1 + 0.1 = 1.1; the limit of 1.05 allows a small remaining overlap.
        Assert.True(ball.transform.position.X >= 1.05f, $"still inside or pushed the wrong way: {ball.transform.position}");
    }
}
