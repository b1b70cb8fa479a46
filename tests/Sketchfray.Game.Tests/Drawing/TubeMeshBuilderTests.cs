/*
 * Checks the geometry of the tube mesh that is grown one cross-section at a time from a path of
 * points. MakeCorners turns a point, a rotation and a width into four corners, and AddCrossSection
 * appends them as four vertices along with their triangles, normals and bounds. The tests fix the
 * vertex order and winding, the index counts, the incremental normals against a full recompute,
 * and the rule that picks the plane of the square from the rotation.
 */
using System.Numerics;
using Sketchfray.Game.Drawing;

namespace Sketchfray.Game.Tests.Drawing;

public class TubeMeshBuilderTests
{
    /// <summary>
    /// Starts with initialPoints at 1, so longer paths also exercise growth. The corner buffer is
    /// overwritten for each point, so the builder has to take the values during the call.
    /// </summary>
    static TubeMeshBuilder Build(float width, params Vector3[] points)
    {
        var b = new TubeMeshBuilder(initialPoints: 1);
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var p in points)
        {
            TubeMeshBuilder.MakeCorners(corners, p, Quaternion.Identity, width);
            b.AddCrossSection(corners);
        }
        return b;
    }

    /// <summary>
    /// The triangle array may be longer than the part in use, so only the first IndexCount entries
    /// are compared.
    /// </summary>
    static int[] Indices(TubeMeshBuilder b) => b.Triangles[..b.IndexCount];

    [Fact]
    public void One_point_is_a_flat_square_with_the_start_cap()
    {
        var b = Build(0.05f, new Vector3(1, 2, 3));

        Assert.Equal(4, b.VertexCount);
        Assert.Equal([0, 1, 2, 0, 2, 3], Indices(b));
        // Half of 0.05 is 0.025, so the corners run (+,+), (+,-), (-,-), (-,+) around the point.
        // The index lists in these tests depend on that order.
        Assert.Equal(new Vector3(1.025f, 2.025f, 3), b.Vertices[0]);
        Assert.Equal(new Vector3(1.025f, 1.975f, 3), b.Vertices[1]);
        Assert.Equal(new Vector3(0.975f, 1.975f, 3), b.Vertices[2]);
        Assert.Equal(new Vector3(0.975f, 2.025f, 3), b.Vertices[3]);
        Assert.All(b.Uv[..4], uv => Assert.Equal(Vector2.Zero, uv));
    }

    [Fact]
    public void Two_points_add_four_side_quads_and_an_end_cap_in_order()
    {
        var b = Build(0.05f, Vector3.Zero, new Vector3(0, 0, 1));

        Assert.Equal(8, b.VertexCount);
        Assert.Equal(36, b.IndexCount);
        // Six indices for the start cap, 4 × 6 for the sides and six for the end cap make 36. The
        // end cap runs 4, 7, 6 where the start cap runs 0, 1, 2, so the two face opposite ways.
        Assert.Equal(
            [0, 1, 2, 0, 2, 3,
             0, 4, 5, 0, 5, 1, 1, 5, 6, 1, 6, 2, 2, 6, 7, 2, 7, 3, 3, 7, 4, 3, 4, 0,
             4, 7, 6, 4, 6, 5],
            Indices(b));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(50)]
    [InlineData(1000)]
    public void Counts_follow_the_point_count(int points)
    {
        var b = Build(0.05f, Enumerable.Range(0, points).Select(i => new Vector3(i * 0.01f, MathF.Sin(i), 0)).ToArray());

        Assert.Equal(4 * points, b.VertexCount);
        // Each point after the first adds 24 side indices and 6 cap indices. Three points
        // therefore give 66 and not 60, because the cap of the middle section stays counted.
        Assert.Equal(6 + 30 * (points - 1), b.IndexCount);
        Assert.Equal(3 * (10 * points - 8), b.IndexCount);
    }

    [Fact]
    public void Incremental_normals_and_bounds_match_a_full_recompute()
    {
        // A fixed seed repeats the same path on each run, and 300 sections take the builder far
        // beyond its initial two points.
        var rng = new Random(3);
        var b = new TubeMeshBuilder(initialPoints: 2);
        Span<Vector3> corners = stackalloc Vector3[4];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 300; i++)
        {
            var p = new Vector3(rng.NextSingle(), rng.NextSingle(), i * 0.02f);
            var q = Quaternion.Normalize(new Quaternion(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), rng.NextSingle()));
            TubeMeshBuilder.MakeCorners(corners, p, q, 0.01f + rng.NextSingle() * 0.05f);
            b.AddCrossSection(corners);
            foreach (var c in corners) { min = Vector3.Min(min, c); max = Vector3.Max(max, c); }
        }

        var full = b.RecomputeNormalsFromScratch();
        for (var v = 0; v < b.VertexCount; v++)
            Assert.True(Vector3.Distance(full[v], b.Normals[v]) < 1e-4f, $"normal {v}: {b.Normals[v]} vs {full[v]}");
        // Bounds are compared exactly, since they are a plain minimum and maximum over the same
        // corners. Normals get a tolerance because sums built up in a different way can round
        // differently.
        Assert.Equal(min, b.BoundsMin);
        Assert.Equal(max, b.BoundsMax);
    }

    [Fact]
    public void Identical_consecutive_points_are_still_appended()
    {
        // Coinciding sections make side quads of zero area. Normalizing a zero-length normal would
        // give NaN, hence the check that each component is finite.
        var b = Build(0.05f, Vector3.One, Vector3.One);

        Assert.Equal(8, b.VertexCount);
        Assert.Equal(b.Vertices[0], b.Vertices[4]);
        Assert.All(b.Normals[..8], n => Assert.True(float.IsFinite(n.X) && float.IsFinite(n.Y) && float.IsFinite(n.Z)));
    }

    [Theory]
    [InlineData(1f, false)]           // identity: square in the world X–Y plane
    [InlineData(0.9999995f, false)]   // w above the threshold counts as identity
    [InlineData(0.999999f, true)]     // w at the threshold is a real rotation
    public void Rotation_threshold_chooses_the_plane(float w, bool turned)
    {
        // A small turn about Y with the given w keeps the square nearly where the quarter turn puts it.
        var q = new Quaternion(0f, MathF.Sqrt(1f - w * w), 0f, w);
        Span<Vector3> corners = stackalloc Vector3[4];
        TubeMeshBuilder.MakeCorners(corners, new Vector3(5, 0, 0), q, 2f);

        if (turned)
        {
            // The quarter turn carries the corner's X offset into Z and leaves Y alone, so Y stays
            // 1 while Z has a magnitude near 1. Without it, corner 0 is simply (5 + 1, 1, 0).
            Assert.Equal(1f, corners[0].Y, 4);
            Assert.True(MathF.Abs(corners[0].Z) > 0.7f, corners[0].ToString());
        }
        else Assert.Equal(new Vector3(6, 1, 0), corners[0]);
    }

    [Fact]
    public void The_quarter_turn_maps_an_offset_to_the_YZ_plane()
    {
        var turned = Vector3.Transform(new Vector3(3, 2, 0), TubeMeshBuilder.Q90);
        Assert.True(Vector3.Distance(new Vector3(0, 2, -3), turned) < 1e-5f, turned.ToString());

        // Turned by 90° about Z after the quarter turn: the hand's frame decides the plane.
        var aboutZ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // The offset from the pivot is (1, 1, 0). The quarter turn makes it (0, 1, -1), the turn
        // about Z makes that (-1, 0, -1), and adding the pivot gives (2, 0, -1). In the opposite
        // order the result would be (3, 1, 1).
        var corner = TubeMeshBuilder.GetRotated(new Vector3(4, 1, 0), new Vector3(3, 0, 0), aboutZ);
        Assert.True(Vector3.Distance(new Vector3(2, 0, -1), corner) < 1e-5f, corner.ToString());
    }

    [Fact]
    public void Changing_width_between_points_tapers_only_the_new_section()
    {
        var b = new TubeMeshBuilder();
        Span<Vector3> corners = stackalloc Vector3[4];
        TubeMeshBuilder.MakeCorners(corners, Vector3.Zero, Quaternion.Identity, 0.1f);
        b.AddCrossSection(corners);
        TubeMeshBuilder.MakeCorners(corners, Vector3.UnitZ, Quaternion.Identity, 0.4f);
        b.AddCrossSection(corners);

        // Corners 0 and 3 lie on opposite X sides of a section, so their difference is its width.
        // The first section must keep 0.1 after the wider one is added.
        Assert.Equal(0.1f, b.Vertices[0].X - b.Vertices[3].X, 5);
        Assert.Equal(0.4f, b.Vertices[4].X - b.Vertices[7].X, 5);
    }

    [Fact]
    public void A_cross_section_needs_four_corners()
    {
        var b = new TubeMeshBuilder();
        // The refused call must leave nothing behind, so the vertex count is still 0 afterwards.
        Assert.Throws<ArgumentException>(() => b.AddCrossSection(new Vector3[3]));
        Assert.Equal(0, b.VertexCount);
    }
}
