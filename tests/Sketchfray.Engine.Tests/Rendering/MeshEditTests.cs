/*
 * Checks in-place edits of a Mesh and what a reader that copied an earlier version is told about
 * them. A test notes the version, edits, calls ApplyEdits to publish, then asks TryGetChangesSince
 * for the touched vertex and index ranges. A false result means the reader must take the whole
 * mesh.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Engine.Tests.Rendering;

public sealed class MeshEditTests
{
    /// <summary>
    /// Five by five vertices, 25 in all, and 4 * 4 cells of two triangles, 96 indices; the expected
    /// ranges rest on these counts.
    /// </summary>
    static Mesh Grid() => MeshShapes.Plane(1f, 4);

    /// <summary>An edit, then the vertex and index ranges a reader one version behind must take (null: everything).</summary>
    public static TheoryData<string, Action<Mesh>, (int, int, int, int)?> Edits => new()
    {
        { "one vertex moved", m => m.SetVertex(7, new Vector3(0, 1, 0)), (7, 8, int.MaxValue, 0) },
        { "two vertices and a normal", m => { m.SetVertex(3, Vector3.One); m.SetVertex(12, Vector3.One); m.SetNormal(5, Vector3.UnitX); }, (3, 13, int.MaxValue, 0) },
        { "a vertex and a triangle added", m => { var v = m.AddVertex(Vector3.One, Vector3.UnitY, Vector2.Zero, Color.white); m.AddTriangle(0, 1, v); }, (25, 26, 96, 99) },
        { "a triangle rewritten", m => m.SetTriangle(6, 0, 1, 2), (int.MaxValue, 0, 6, 9) },
        { "whole arrays replaced", m => m.vertices = m.vertices, null },
    };

    [Theory, MemberData(nameof(Edits))]
    public void A_reader_learns_exactly_the_ranges_an_edit_touched(string name, Action<Mesh> edit, (int, int, int, int)? expected)
    {
        var mesh = Grid();
        var seen = mesh.version;
        edit(mesh);
        mesh.ApplyEdits();
        Assert.True(mesh.version > seen, name);
        // Ranges are half-open and cover the lowest to the highest touched element: vertices 3 and
        // 12 with normal 5 give 3 to 13. An untouched kind comes back as int.MaxValue to 0, which
        // is empty.
        var partial = mesh.TryGetChangesSince(seen, out var vf, out var vt, out var tf, out var tt);
        if (expected == null) Assert.False(partial, name);
        else
        {
            Assert.True(partial, name);
            Assert.Equal(expected.Value, (vf, vt, tf, tt));
        }
    }

    [Fact]
    public void Edits_grow_in_place_within_the_reserve_and_a_reader_too_far_behind_takes_everything()
    {
        var mesh = Grid();
        mesh.Reserve(1000, 3000);
        var vertices = mesh.VertexSpan.ToArray();
        var start = mesh.version;
        for (var i = 0; i < 40; i++)
        {
            mesh.SetVertex(i % 25, new Vector3(i, 0, 0));
            mesh.ApplyEdits();
        }
        Assert.Equal(25, mesh.vertexCount);
        Assert.Equal(1000, mesh.vertexCapacity);
        // Forty published edits lie between, too many for a partial answer.
        Assert.False(mesh.TryGetChangesSince(start, out _, out _, out _, out _));
        Assert.True(mesh.TryGetChangesSince(mesh.version - 3, out var vf, out var vt, out _, out _));
        // The last three edits were i = 37, 38 and 39, which modulo 25 are vertices 12, 13 and 14.
        Assert.Equal((12, 15), (vf, vt));
        // The box only grows during edits, so it still holds every vertex.
        foreach (var v in mesh.VertexSpan) Assert.True(mesh.bounds.Contains(v) || Vector3.Distance(mesh.bounds.ClosestPoint(v), v) < 1e-4f);
        Assert.Equal(vertices.Length, mesh.vertices.Length);
        // Nothing edited: nothing published.
        var v0 = mesh.version;
        mesh.ApplyEdits();
        Assert.Equal(v0, mesh.version);
    }
}
