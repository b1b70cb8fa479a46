using System.Numerics;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Game.Tests.Sculpting;

public sealed class DeformNormalsTests
{
    /// <summary>
    /// The normals recomputed around moved vertices match a whole-mesh recomputation in which copies at one
    /// position are averaged when they form a smooth surface (the sphere's seam) and kept apart on hard edges (the cube's).
    /// </summary>
    [Theory]
    [InlineData("sphere across its seam", true)]
    [InlineData("cube at a corner", false)]
    public void Normals_after_a_drag_and_rebuild_are_those_of_the_whole_mesh_seams_smooth_edges_hard(string name, bool sphere)
    {
        var mesh = sphere ? MeshShapes.Sphere(1f, 16, 10) : MeshShapes.Box(Vector3.One);
        using var bench = new SculptBench(mesh, maxSideL: sphere ? 0.3f : 0.4f, dragRadius: sphere ? 0.6f : 0.3f);
        bench.Settle();
        var press = sphere ? new Vector3(1, 0, 0) : new Vector3(0.5f, 0.5f, 0.5f);
        Assert.True(bench.Do(() => bench.deformable.startDrag(press)));
        bench.Do(() => bench.deformable.dragTo(press * 1.3f));
        bench.Do(() => bench.deformable.endDrag());
        bench.Settle();

        var m = bench.mesh;
        var v = m.VertexSpan.ToArray();
        var t = m.TriangleSpan.ToArray();
        var expected = Reference(v, t, byPosition: sphere);
        var got = m.NormalSpan;
        for (var i = 0; i < v.Length; i++)
            Assert.True(Vector3.Dot(expected[i], got[i]) > 0.9999f, $"{name}: vertex {i} at {v[i]} has {got[i]}, expected {expected[i]}");

        if (!sphere)
        {
            // The three copies at the dragged corner keep their own faces' normals: the edges stay sharp.
            var top = v.MaxBy(p => p.X + p.Y + p.Z);
            var corner = Enumerable.Range(0, v.Length).Where(i => Vector3.Distance(v[i], top) < 1e-5f).ToArray();
            Assert.Equal(3, corner.Length);
            Assert.True(Vector3.Dot(got[corner[0]], got[corner[1]]) < 0.9f, $"{name}: corner copies share a normal");
        }
        else
        {
            // The equator's two seam copies (first and last column) moved together and share one normal.
            const int first = 5 * 17, last = 5 * 17 + 16;
            Assert.True(Vector3.Distance(v[first], v[last]) < 1e-4f && v[first].X > 1.05f, $"{name}: the seam did not move as one");
            Assert.True(Vector3.Dot(got[first], got[last]) > 0.9999f, $"{name}: the seam shows");
        }
    }

    static Vector3[] Reference(Vector3[] v, int[] t, bool byPosition)
    {
        var face = new Vector3[v.Length];
        for (var i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            face[t[i]] += n; face[t[i + 1]] += n; face[t[i + 2]] += n;
        }
        var result = new Vector3[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            var sum = face[i];
            if (byPosition)
            {
                sum = Vector3.Zero;
                for (var k = 0; k < v.Length; k++) if (Vector3.DistanceSquared(v[k], v[i]) < 1e-9f) sum += face[k];
            }
            result[i] = Vector3.Normalize(sum);
        }
        return result;
    }
}
