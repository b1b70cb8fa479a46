/*
 * Drives a shape through scaling, painting, flushing, forged calls and a projectile hit, then
 * checks that the artist and both phones agree. The tests act by moving scripted hands or calling
 * into one client, then run the party for a while so that the messages arrive before anything is
 * compared. View IDs are noted where a shape may vanish or be replaced, since a replacement shares
 * its kind but not its ID. Tests that expect no trouble end on an empty error list; the forgery
 * test looks for refusals in the artist's log instead.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Powerups;
using Sketchfray.Game.Sculpting;

namespace Sketchfray.Game.Tests.Sculpting;

/// <summary>Scaling, painting, flushing and removing shapes with a headset and two phones.</summary>
public sealed class ShapeWorkTests
{
    /// <summary>
    /// A point inside the building space, so a shape released here is kept.
    /// </summary>
    static readonly Vector3 Middle = new(0f, 1.3f, 0.6f);

    /// <summary>Hands apart by the first figure, then by the second: the x scale change after each.</summary>
    [Theory]
    [InlineData(0.1f, 0f, 0.0375f)]        // apart 0.1 m: 0.1 × 0.25 × 1.5
    [InlineData(-0.1f, 0f, -0.075f)]       // together 0.1 m: 0.1 × 0.25 × 3
    [InlineData(0.2f, -0.1f, 0.0)]         // 0.075 grown, then 0.075 shrunk
    [InlineData(-0.11f, 0f, 0f)]           // 0.13 − 0.0825 is below 0.05: the step is skipped, the shape keeps its size
    public void Two_hands_scale_a_held_shape_by_the_weighted_change_of_their_distance(float first, float second, double expected)
    {
        using var t = new ShapeTable();
        var cube = t.OnTable("Cube");
        t.Take(cube);
        t.CarryTo(cube, Middle);
        // The size is read once the cube is held and before the second hand grips, so the expected
        // change is measured from there.
        var start = t.Artist.Net(() => cube.transform.localScale.X);
        var right = t.HandAt(right: true);
        // The left hand reaches the shape's far side (within its touch reach, 0.13 m from the right hand) and grips:
        // scaling starts, with a pulse on that controller.
        t.HandTo(false, t.Artist.Net(() => cube.transform.position) + new Vector3(-0.13f, 0f, 0f));
        t.Party.Run(0.1);
        t.Hand(false).grip = 1f;
        t.Party.Run(0.1);
        Assert.True(t.Artist.Net(() => cube.scaleModify));
        Assert.NotEmpty(t.Hand(false).hapticHistory);
        var left = t.HandAt(right: false);
        // Points from the right hand to the left, so a positive figure moves the hands apart and a
        // negative one brings them together.
        var axis = Vector3.Normalize(left - right);
        t.HandTo(false, left + axis * first);
        t.Party.Run(0.1);
        if (second != 0f)
        {
            // Both figures count from the starting point. In the third case the left hand goes 0.2
            // m out and then back to 0.1 m: the hands end further apart than they began, yet the
            // size is unchanged, because shrinking weighs twice as much as growing.
            t.HandTo(false, left + axis * (first + second));
            t.Party.Run(0.1);
        }
        var s = t.Artist.Net(() => cube.transform.localScale);
        Assert.Equal(start + (float)expected, s.X, 4);
        // Scaling must stay uniform, so y and z have to follow x.
        Assert.Equal(s.X, s.Y, 5);
        Assert.Equal(s.X, s.Z, 5);
        // Only the left grip opens. That ends the scaling while the right hand keeps the cube, and
        // the run gives the phones time to receive the final size.
        t.Hand(false).grip = 0f;
        t.Party.Run(0.3);
        Assert.False(t.Artist.Net(() => cube.scaleModify));
        foreach (var phone in t.Phones)
            Assert.Equal(s.X, phone.Net(() => ShapeTable.Copy(phone, cube)!.transform.localScale.X), 4);
    }

    [Fact]
    public void A_pot_and_the_brush_colour_a_shape_on_every_client()
    {
        using var t = new ShapeTable();
        var cube = t.OnTable("Cube");
        t.Take(cube);
        // Takes the first pot that is either the blue one or a non-water paint whose name ends in
        // \"Paint\", so the test works with whichever comes first.
        var pot = t.Artist.Net(() => t.Artist.World.FindObjectsOfType<Paint>().First(p => p.name == "BluePaint" || (!p.water && p.name.EndsWith("Paint"))));
        // Alpha is forced to 1 because the shape is expected to take the pot's colour fully
        // opaque.
        var potColour = pot.defColor with { a = 1f };
        t.CarryTo(cube, t.Artist.Net(() => pot.transform.position));
        t.Party.Run(0.3);
        foreach (var c in t.Everyone)
        {
            var copy = c == t.Artist ? cube : ShapeTable.Copy(c, cube)!;
            Assert.Equal(potColour, c.Net(() => copy.Colour));
        }
        t.CarryTo(cube, Middle);
        // Released in the space so that the cube rests there, no longer in the hand, when the
        // brush reaches it.
        t.LetGo();

        // The brush, loaded with another colour, strokes the resting shape.
        var brush = t.Artist.Net(() => t.Artist.World.FindObjectOfType<BrushPaint>()!);
        var brushColour = new Color(0.9f, 0.1f, 0.8f, 1f);
        t.Artist.Net(() =>
        {
            brush.currColor = brushColour;
            // Moves the parent by the gap between brush and cube. The brush keeps its offset from
            // the parent and lands exactly on the cube's position.
            brush.transform.parent!.position += cube.transform.position - brush.transform.position;
        });
        t.Party.Run(0.3);
        foreach (var c in t.Everyone)
        {
            var copy = c == t.Artist ? cube : ShapeTable.Copy(c, cube)!;
            Assert.Equal(brushColour, c.Net(() => copy.Colour));
        }
        Assert.Empty(t.Party.Errors);
    }

    [Fact]
    public void A_flush_with_a_shape_in_the_hand_keeps_it_on_every_client_and_takes_the_resting_one_once()
    {
        using var t = new ShapeTable();
        // Two shapes are prepared: a sphere left resting in the space and a cube still in the
        // hand. The flush must treat them differently.
        var resting = t.OnTable("Sphere");
        t.Take(resting);
        t.CarryTo(resting, Middle);
        t.LetGo();
        var held = t.OnTable("Cube");
        t.Take(held);
        t.CarryTo(held, Middle + new Vector3(0.2f, 0.1f, 0f));
        // Scale and IDs are recorded before the flush, to show afterwards that the held cube is
        // the same object at the same size.
        var heldScale = t.Artist.Net(() => held.transform.localScale);
        var restingId = resting.pV!.ViewID;
        var heldId = held.pV!.ViewID;

        t.Artist.Net(() => t.Artist.World.FindObjectOfType<TableManager>()!.ClearForEveryone(onlyMasterSends: true));
        // The flush is given 3.5 s to finish on every client before the shapes are counted.
        t.Party.Run(3.5);

        foreach (var c in t.Everyone)
        {
            Assert.DoesNotContain(ShapeTable.Shapes(c), s => s.pV!.ViewID == restingId);
            var copy = ShapeTable.Shapes(c).Single(s => s.pV!.ViewID == heldId);
            Assert.Equal(heldScale, c.Net(() => copy.transform.localScale));
            // Scale alone would not show a half-finished removal; a held shape without its
            // collider could no longer be touched.
            Assert.True(c.Net(() => copy.GetComponent<Collider>() != null), $"{c}: the held shape lost its collider");
        }
        Assert.True(t.Artist.Net(() => held.attached));
        // One destroy reached the service for the resting shape: none came twice, none was refused.
        Assert.DoesNotContain(t.Party.Bed.ServerLog.Lines, l => l.Message.Contains("already gone") || l.Message.Contains("belongs to"));
        Assert.Empty(t.Party.Errors);
    }

    [Fact]
    public void Forged_calls_and_destroys_from_a_phone_change_nothing()
    {
        using var t = new ShapeTable();
        var cube = t.OnTable("Sphere");
        var colour = t.Artist.Net(() => cube.Colour);
        var phone = t.Phones[0];
        var copy = ShapeTable.Copy(phone, cube)!;
        // All four calls come from a phone that doesn't own the shape: a recolour to black, a
        // destructible flag sent buffered, a remote destroy and a direct network destroy.
        phone.Net(() =>
        {
            copy.pV!.RPC(nameof(SimpleAttachNew.UpdateMatColor), RpcTarget.All, 0f, 0f, 0f);
            copy.pV.RPC(nameof(SimpleAttachNew.EnableDestructible), RpcTarget.AllBuffered, true);
            copy.pV.RPC(nameof(SimpleAttachNew.DestroyMe), RpcTarget.All);
            Network.Destroy(copy.gameObject);
        });
        t.Party.Run(0.5);
        foreach (var c in t.Everyone)
        {
            var s = c == t.Artist ? cube : ShapeTable.Copy(c, cube);
            Assert.NotNull(s);
            Assert.Equal(colour, c.Net(() => s!.Colour));
            // The shape was never taken, so its flag must still be false on every client; true
            // would mean that the phone's call got through.
            Assert.False(c.Net(() => s!.GetComponent<BlackHoleHelper>()!.destructible));
        }
        // Unchanged state could also mean that the calls never arrived. The artist's log proves
        // that these two did and were refused.
        Assert.Contains(t.Artist.Log.Errors, e => e.Contains("UpdateMatColor") && e.Contains("refused"));
        Assert.Contains(t.Artist.Log.Errors, e => e.Contains("DestroyMe") && e.Contains("refused"));
    }

    [Fact]
    public void A_projectile_that_hits_a_destructible_shape_nobody_holds_removes_it_everywhere()
    {
        using var t = new ShapeTable();
        var cube = t.OnTable("Cube");
        t.Take(cube);
        t.CarryTo(cube, Middle);
        t.LetGo();   // taken once: destructible for everybody
        foreach (var c in t.Everyone)
        {
            // The artist's own object is used directly, and every other client's copy is looked up
            // from it.
            var s = c == t.Artist ? cube : ShapeTable.Copy(c, cube)!;
            Assert.True(c.Net(() => s.GetComponent<BlackHoleHelper>()!.destructible), $"{c}: not destructible");
        }
        var ada = t.Phones[0];
        var at = t.Artist.Net(() => cube.transform.position);
        // The projectile is created by a phone, one metre from the cube on the negative z side,
        // with a start vector pointing back along positive z towards it.
        ada.Net(() => Network.Instantiate(global::Sketchfray.Game.Scenes.SketchfraySceneBuilder.ProjectileTemplate, at + new Vector3(0f, 0f, -1f), Quaternion.Identity,
            [new Vector3(0f, 0f, 4f)]));
        t.Party.Run(1.5);
        foreach (var c in t.Everyone)
            Assert.DoesNotContain(ShapeTable.Shapes(c), s => s.pV!.ViewID == cube.pV!.ViewID);
        Assert.Empty(t.Party.Errors);
    }
}
