/*
 * Runs a networked shape table, with one artist and several phones, and checks who owns each
 * shape, where it sits and when it is replaced. A typical test takes a shape off its marker,
 * carries it, lets it go and compares every client's copy by view ID. Reads and writes of a
 * client's objects mostly go through that client's Net call. The last class builds its party by
 * hand, because it needs two headsets in one room.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Sculpting;

namespace Sketchfray.Game.Tests.Sculpting;

public sealed class ShapeTableTests
{
    [Fact]
    public void The_master_sets_out_one_set_of_six_shapes_that_every_client_sees_at_its_marker()
    {
        using var t = new ShapeTable();
        foreach (var c in t.Everyone)
        {
            // Both lists are sorted before comparing, so the order in which a client finds its
            // shapes doesn't matter, while a missing or doubled name still fails.
            var names = ShapeTable.Shapes(c).Select(s => s.name).OrderBy(n => n).ToArray();
            Assert.Equal(TableManager.ShapeNames.OrderBy(n => n).ToArray(), names);
        }
        foreach (var shape in ShapeTable.Shapes(t.Artist))
        {
            // Ownership is checked on the artist alone. The phones are then compared with the
            // artist's position, within a millimetre.
            Assert.True(t.Artist.Net(() => shape.pV!.IsMine));
            var at = t.Artist.Net(() => shape.transform.position);
            Assert.True(Vector3.Distance(at, t.Marker(shape.name)) < 1e-3f, $"{shape.name} at {at}");
            foreach (var phone in t.Phones)
                Assert.True(Vector3.Distance(phone.Net(() => ShapeTable.Copy(phone, shape)!.transform.position), at) < 1e-3f);
        }
        Assert.Empty(t.Party.Errors);
    }

    /// <summary>How far past the box's +x face the shape's centre is let go.</summary>
    [Theory]
    [InlineData(-0.01f, true)]    // just inside
    [InlineData(0f, true)]        // on the surface
    [InlineData(0.01f, false)]    // just outside
    public void A_shape_let_go_in_the_building_space_stays_and_one_outside_goes_on_every_client(float pastFace, bool kept)
    {
        using var t = new ShapeTable();
        var cube = t.OnTable("Cube");
        // Colour and view ID are read before the shape is taken: the ID later tells the taken cube
        // from its replacement, and the colour is what the replacement must show.
        var colour = t.Artist.Net(() => cube.Colour);
        var id = cube.pV!.ViewID;
        t.Take(cube);
        Assert.True(t.Artist.Net(() => cube.attached));
        // Only x changes between the cases. With pastFace at 0.01 the centre is one centimetre
        // beyond the face and the shape must go; at exactly 0 it still counts as inside.
        var target = new Vector3(ShapeTable.BoxMax.X + pastFace, 1.3f, 0.6f);
        t.CarryTo(cube, target);
        t.LetGo();

        foreach (var c in t.Everyone)
        {
            var copy = ShapeTable.Shapes(c).FirstOrDefault(s => s.pV!.ViewID == id);
            Assert.Equal(kept, copy != null);
            if (copy != null) Assert.True(Vector3.Distance(c.Net(() => copy.transform.position), target) < 1e-3f, $"{c}: {copy.transform.position}");
            // Exactly one fresh cube waits at the marker, in the taken one's colour.
            var fresh = ShapeTable.Shapes(c).Where(s => s.name == "Cube" && s.pV!.ViewID != id).ToList();
            Assert.Single(fresh);
            Assert.True(Vector3.Distance(c.Net(() => fresh[0].transform.position), t.Marker("Cube")) < 1e-3f);
            Assert.Equal(colour, c.Net(() => fresh[0].Colour));
            // Six shapes are set out and one replacement is added, which makes 7 when the taken
            // cube is kept and 6 when it is removed.
            Assert.Equal(7 - (kept ? 0 : 1), ShapeTable.Shapes(c).Count);
        }
        Assert.Empty(t.Party.Errors);
    }

    [Fact]
    public void A_second_release_of_a_kept_shape_makes_no_second_replacement()
    {
        using var t = new ShapeTable();
        var sphere = t.OnTable("Sphere");
        t.Take(sphere);
        t.CarryTo(sphere, new Vector3(0f, 1.3f, 0.6f));
        t.LetGo();
        // The same sphere is picked up again from inside the space and let go at another point
        // inside it, so the release runs twice for one view ID.
        t.Take(sphere);
        t.CarryTo(sphere, new Vector3(0.2f, 1.4f, 0.5f));
        t.LetGo();
        // Two means the kept sphere plus the one replacement from the first release; a third would
        // show that the second release made another.
        foreach (var c in t.Everyone) Assert.Equal(2, ShapeTable.Shapes(c).Count(s => s.shapeName == "Sphere"));
    }

    [Fact]
    public void The_holder_streams_turn_scale_and_hold_and_phones_see_all_three()
    {
        using var t = new ShapeTable();
        var cone = t.OnTable("Cone");
        t.Take(cone);
        t.CarryTo(cone, new Vector3(0f, 1.3f, 0.6f));
        t.Artist.Net(() => cone.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0f));
        // The hand gets the same rotation as the cone, so hand and held shape agree while the turn
        // is streamed.
        t.Hand().rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0f);
        t.Party.Run(0.3);
        // The artist's values are read after the 0.3 s run and serve as the reference for the
        // phones.
        var (rot, scale) = t.Artist.Net(() => (cone.transform.rotation, cone.transform.lossyScale));
        foreach (var phone in t.Phones)
        {
            var copy = ShapeTable.Copy(phone, cone)!;
            Assert.True(phone.Net(() => copy.IsHeld), "the phone knows the artist holds it");
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them, so 0.9999 allows about 1.6 degrees.
            Assert.True(Quaternion.Dot(phone.Net(() => copy.transform.rotation), rot) > 0.9999f);
            Assert.True(Vector3.Distance(phone.Net(() => copy.transform.lossyScale), scale) < 1e-4f);
        }
        t.LetGo();
        foreach (var phone in t.Phones) Assert.False(phone.Net(() => ShapeTable.Copy(phone, cone)!.IsHeld));
    }

    [Fact]
    public void A_hand_that_leaves_while_gripping_runs_the_whole_release()
    {
        using var t = new ShapeTable();
        var torus = t.OnTable("Torus");
        var id = torus.pV!.ViewID;
        t.Take(torus);
        t.CarryTo(torus, new Vector3(0f, 1.3f, 0.6f));
        // The hand's hover ends without the grip opening (the interactor is switched off, as a lost controller does).
        t.Artist.Net(() =>
        {
            var hand = t.Artist.World.FindObjectsOfType<Sketchfray.Engine.XR.XRDirectInteractor>().First(i => i.gameObject.name == "RightHand Controller");
            hand.enabled = false;
        });
        t.Party.Run(0.5);
        Assert.False(t.Artist.Net(() => torus.attached));
        foreach (var c in t.Everyone)
        {
            // The release point lies in the building space, so the torus must survive under its
            // old ID even though the grip never opened.
            Assert.Single(ShapeTable.Shapes(c), s => s.pV!.ViewID == id);
            Assert.Equal(2, ShapeTable.Shapes(c).Count(s => s.shapeName == "Torus"));   // its replacement came
        }
    }
}

public sealed class TwoHeadsetTableTests
{
    [Fact]
    public void Two_headsets_in_one_room_share_one_set_of_table_shapes()
    {
        using var party = Harness.MatchParty.InMemory();
        party.AddHeadset();
        // Joins after the first headset, so the first one is expected to own the table and this
        // one only to receive copies.
        var second = party.AddHeadset("Second Headset");
        party.AddPhones(1);
        party.Start();
        party.Run(2);
        foreach (var c in party.Clients)
        {
            var shapes = ShapeTable.Shapes(c);
            Assert.Equal(6, shapes.Count);
            // Six distinct names among six shapes rule out two headsets each contributing part of
            // a set.
            Assert.Equal(6, shapes.Select(s => s.name).Distinct().Count());
        }
        Assert.True(ShapeTable.Shapes(second).All(s => second.Net(() => !s.pV!.IsMine)), "the second headset made shapes of its own");
    }
}
