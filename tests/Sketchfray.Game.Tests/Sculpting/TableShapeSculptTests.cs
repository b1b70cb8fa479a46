/*
 * Checks that pulling an arrow on a resting shape changes its mesh and that the phones receive the
 * same vertices. The order matters: the shape must be released in the space before its handles
 * appear, and the hand must leave it before it can grip an arrow instead of the shape. The pull is
 * then made in small steps, and the artist's mesh is compared with each phone's.
 */
using System.Numerics;
using Sketchfray.Game.Sculpting;

namespace Sketchfray.Game.Tests.Sculpting;

/// <summary>The artist sculpts the table's shapes in the creative space; the phones see the result.</summary>
public sealed class TableShapeSculptTests
{
    static readonly Vector3 Middle = new(0f, 1.3f, 0.6f);

    /// <summary>
    /// Fetches the shape's handle component inside the artist's context.
    /// </summary>
    static VerticesAndEdges Handles(ShapeTable t, SimpleAttachNew shape) => t.Artist.Net(() => shape.GetComponent<VerticesAndEdges>()!);

    [Theory]
    [InlineData("Cube", 0.5f, 0f, 0f)]
    [InlineData("Cube", 0f, 0.5f, 0f)]
    [InlineData("Cone", 0f, 0.5f, 0f)]
    public void A_shape_let_go_in_the_creative_space_shows_arrows_and_one_pulled_reshapes_it_for_every_phone(string name, float x, float y, float z)
    {
        using var t = new ShapeTable();
        var shape = t.OnTable(name);
        t.Take(shape);
        t.CarryTo(shape, Middle);
        t.LetGo();
        var ve = Handles(t, shape);
        Assert.True(t.Artist.Net(() => ve.spawned && ve.edgesParent!.gameObject.activeInHierarchy), "the handles did not come out");
        // Move the hand away, then to the arrow.
        t.HandTo(true, Middle + new Vector3(0.3f, 0.3f, -0.3f));
        t.Party.Run(0.2);
        var side = new Vector3(x, y, z);
        // The arrow is found by its local position on the shape, for example (0.5, 0, 0) for the
        // middle of the cube's positive x face. Single fails if none or several match.
        var arrow = t.Artist.Net(() => ve.verticesOfEdges.Single(e => VerticesAndEdges.Same(e.transform.localPosition, side)));
        var arrowAt = t.Artist.Net(() => arrow.transform.position);
        t.HandTo(true, arrowAt);
        t.Party.Run(0.2);
        Assert.True(t.Artist.Net(() => arrow.arrowsMesh.All(r => r.enabled)), "the arrow does not show for a hand at it");
        t.Hand(true).grip = 1f;
        t.Party.Run(0.1);
        Assert.True(t.Artist.Net(() => arrow.attached), "the grip did not take the arrow");
        Assert.False(t.Artist.Net(() => shape.attached), "the grip took the shape instead");
        // The pull's vector in world space. It ends at 1.5 times the arrow's local position, so an
        // arrow at 0.5 is drawn towards 0.75.
        var outward = t.Artist.Net(() => shape.transform.TransformPoint(side * 1.5f)) - arrowAt;
        for (var k = 1; k <= 10; k++)
        {
            // Ten equal moves with one step after each, so the arrow follows a steady pull instead
            // of a single jump.
            t.HandTo(true, arrowAt + outward * (k / 10f));
            t.Party.Step();
        }
        t.Party.Run(0.1);
        t.LetGo();
        var after = t.Artist.Net(() => ve.mesh!.vertices);
        var axis = VerticesAndEdges.AxisIndex(arrow.identifier);
        // From 0.5 at least one vertex must pass 0.65 on the arrow's axis. The full pull aims at
        // 0.75, which leaves some slack.
        Assert.Contains(after, v => VerticesAndEdges.Coordinate(v, axis) > VerticesAndEdges.Coordinate(side, axis) + 0.15f);
        t.Party.Run(0.5);
        foreach (var phone in t.Phones)
            Assert.Equal(after, phone.Net(() => ShapeTable.Copy(phone, shape)!.GetComponent<VerticesAndEdges>()!.mesh!.vertices));
        Assert.Empty(t.Party.Errors);
    }
}
