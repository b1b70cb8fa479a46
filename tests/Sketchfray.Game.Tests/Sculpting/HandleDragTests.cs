/*
 * Drags a cube's handles as the artist and checks the resulting mesh on the artist's side and on
 * the phones. HandleParty supplies the networked clients, the hands and the generator of each
 * client; Grip, Pull and LetGo work the XR hands, while the kit tests place a hand themselves and
 * change its pinch. Code passed to a client's Net runs for that client, which is how handles,
 * counters and hand marks are read. The remaining tests cover refused meshes and the marks that
 * tell whether a hand holds an arrow.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Sculpting;

namespace Sketchfray.Game.Tests.Sculpting;

public sealed class HandleDragTests
{
    /// <summary>
    /// The mesh is passed as a factory, so each call makes a box of its own.
    /// </summary>
    static HandleParty CubeParty() => new(() => MeshShapes.Box(Vector3.One), go => go.AddComponent<GenericObjVE>());

    /// <summary>
    /// Finds a handle by where it stands now, so it has to be called before that handle is pulled;
    /// Single throws when no handle, or more than one, matches.
    /// </summary>
    static EdgeInteraction HandleAt(HandleParty p, Vector3 side) =>
        p.Handles.Single(e => p.Artist.Net(() => VerticesAndEdges.Same(e.transform.localPosition, side)));

    /// <summary>Each cube side: pulled outwards by the artist, its twelve vertex copies move and nothing else.</summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(-0.5f, 0f, 0f)]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(0f, -0.5f, 0f)]
    [InlineData(0f, 0f, 0.5f)]
    [InlineData(0f, 0f, -0.5f)]
    public void A_pulled_cube_side_moves_its_corner_copies_sends_once_and_every_phone_ends_with_the_artists_mesh(float x, float y, float z)
    {
        using var p = CubeParty();
        var side = new Vector3(x, y, z);
        var handle = HandleAt(p, side);
        var before = p.Vertices(p.Artist);
        // Gripped right at its centre, then pulled 0.3 of the cube's size further out.
        p.Grip(handle);
        Assert.True(p.Artist.Net(() => handle.attached), "the grip did not take the arrow");
        // The side starts at 0.5 from the centre, and 0.5 * 1.6 = 0.8 is the 0.3 further out.
        p.Pull(true, p.World(side * 1.6f));
        p.LetGo();

        var after = p.Vertices(p.Artist);
        // A side has one coordinate that is not zero, and its index is the axis on which the
        // vertices may move.
        var axis = x != 0 ? 0 : y != 0 ? 1 : 2;
        var target = VerticesAndEdges.Coordinate(side * 1.6f, axis);
        var moved = 0;
        for (var i = 0; i < before.Length; i++)
        {
            // Judged by the positions before the pull, because afterwards the moved vertices no
            // longer share the side's coordinate.
            var onSide = VerticesAndEdges.Coordinate(before[i], axis) == VerticesAndEdges.Coordinate(side, axis);
            // Vertices off the side must be exactly as before; only the pulled ones get a
            // tolerance.
            if (!onSide) { Assert.Equal(before[i], after[i]); continue; }
            moved++;
            Assert.True(MathF.Abs(VerticesAndEdges.Coordinate(after[i], axis) - target) < 0.02f,
                $"vertex {i} on the {side} side is at {after[i]}, expected {target} on its axis");
        }
        Assert.Equal(12, moved);
        // One send for the whole drag: the frames of the pull itself send nothing.
        Assert.Equal(1, p.Artist.Net(() => p.Generator(p.Artist).meshesSent));
        // Gives the mesh time to reach the phones and the hand's delayed clear time to strike,
        // both of which are checked below.
        p.Party.Run(0.5);
        foreach (var phone in p.Phones)
        {
            Assert.Equal(after, p.Vertices(phone));
            Assert.Equal(1, phone.Net(() => p.Generator(phone).meshesReceived));
        }
        // Released: the handle sits on its side's new centre and the hand is free again after half a second.
        Assert.True(Vector3.Distance(side * 1.6f, p.Artist.Net(() => handle.transform.localPosition)) < 0.02f);
        Assert.False(p.Artist.Net(() => p.Artist.World.FindObjectsOfType<HandArrowMarks>().Any(m => m.holdingArrow)));
        Assert.Empty(p.Party.Errors);
    }

    /// <summary>
    /// The opposite side stands at x = -0.5, so half a unit from it puts the limit at x = 0.
    /// </summary>
    [Fact]
    public void Pushing_a_side_stops_half_a_unit_from_its_opposite_and_a_release_there_keeps_the_last_passing_mesh()
    {
        using var p = CubeParty();
        var handle = HandleAt(p, new Vector3(0.5f, 0, 0));
        p.Grip(handle);
        // In to 0.1, still clear of the limit at 0: the side follows.
        p.Pull(true, p.World(new Vector3(0.1f, 0, 0)));
        var passing = p.Vertices(p.Artist);
        Assert.Contains(passing, v => MathF.Abs(v.X - 0.1f) < 0.02f);
        // Through the limit: the side stops just short of it, and further pushing changes nothing.
        p.Pull(true, p.World(new Vector3(-0.3f, 0, 0)));
        passing = p.Vertices(p.Artist);
        // The filter drops the fixed side at -0.5. One distinct value must remain, which also
        // shows that the pushed side stayed flat.
        var sideX = passing.Where(v => v.X > -0.5f + 1e-4f).Select(v => v.X).Distinct().ToArray();
        Assert.True(sideX.Length == 1 && sideX[0] > 0f && sideX[0] < 0.1f, $"the side stopped at {string.Join(", ", sideX)}");
        // Pushing still further past the limit must leave the mesh exactly equal, as must the
        // release, which neither snaps the side to the hand nor back to its start.
        p.Pull(true, p.World(new Vector3(-0.45f, 0, 0)));
        Assert.Equal(passing, p.Vertices(p.Artist));
        p.LetGo();
        Assert.Equal(passing, p.Vertices(p.Artist));
        Assert.Equal(passing, p.Vertices(p.Phones[0]));
    }

    [Fact]
    public void A_top_side_moves_by_the_hands_motion_and_does_not_snap_to_the_hand()
    {
        using var p = CubeParty();
        var top = HandleAt(p, new Vector3(0, 0.5f, 0));
        // Taken 0.03 m above its centre: a snap would raise the side by that much at once.
        p.Grip(top, offset: new Vector3(0, 0.03f, 0));
        p.Party.Run(0.2);
        // At 0.3 m to the unit, an offset of 0.03 m is 0.1, so a snap would lift the side to 0.6.
        Assert.All(p.Vertices(p.Artist), v => Assert.True(v.Y <= 0.5f + 1e-4f, $"the side snapped to {v.Y}"));
        // The pull is measured from where the held arrow now is; 0.2 added to the starting 0.5
        // gives the 0.7 expected below.
        var hand = p.Artist.Net(() => top.transform.position);
        p.Pull(true, hand + new Vector3(0, 0.06f, 0));   // 0.06 m is 0.2 of the cube's 0.3 m
        // Dropping the values below zero leaves out the bottom side, and the single value above
        // 0.5 shows that the top rose level.
        var ys = p.Vertices(p.Artist).Select(v => v.Y).Where(v => v > 0).Distinct().ToArray();
        var raised = Assert.Single(ys, v => v > 0.5f);
        Assert.True(MathF.Abs(raised - 0.7f) < 0.02f, $"the top is at {raised}, expected 0.7");
        p.LetGo();
    }

    [Fact]
    public void A_hand_cannot_take_an_arrow_while_the_other_hand_holds_one()
    {
        using var p = CubeParty();
        var right = HandleAt(p, new Vector3(0.5f, 0, 0));
        var left = HandleAt(p, new Vector3(-0.5f, 0, 0));
        p.Grip(right, right: true);
        Assert.True(p.Artist.Net(() => right.attached));
        p.Grip(left, right: false);
        Assert.False(p.Artist.Net(() => left.attached), "the second hand took an arrow");
        // Pulls the refused hand outwards all the same: the left side must stay at -0.5, not
        // follow to -0.9.
        p.Pull(false, p.World(new Vector3(-0.9f, 0, 0)));
        Assert.DoesNotContain(p.Vertices(p.Artist), v => v.X < -0.5f - 1e-4f);
        p.LetGo(true);
        p.LetGo(false);
    }

    /// <summary>A peer's mesh that must change nothing: what is wrong, and who sends it.</summary>
    public static TheoryData<string, bool> Malformed => new()
    {
        { "index out of range", false },
        { "count not a multiple of 3", false },
        { "short normals", false },
        { "NaN", false },
        { "oversized", false },
        { "another vertex count", false },
        { "sent by a phone", true },
    };

    /// <summary>
    /// Each case spoils one thing in a mesh that is otherwise acceptable, so a refusal can be put
    /// down to that one thing.
    /// </summary>
    [Theory, MemberData(nameof(Malformed))]
    public void A_malformed_or_unauthorised_mesh_leaves_every_copy_unchanged_with_one_line(string what, bool fromPhone)
    {
        using var p = CubeParty();
        var sender = fromPhone ? p.Phones[0] : p.Artist;
        var receiver = fromPhone ? p.Phones[1] : p.Phones[0];
        var before = p.Vertices(receiver);
        // Counted beforehand because only the lines added by this call matter; exactly one more is
        // expected at the end.
        var linesBefore = receiver.Log.Lines.Count(l => l.Message.Contains(nameof(VerticesAndEdges.UpdateMeshCollider)));
        sender.Net(() =>
        {
            var ve = p.Generator(sender);
            var m = ve.mesh!;
            Vector3[] v = m.vertices, n = m.normals;
            int[] t = m.triangles;
            Vector2[] uv = m.uv;
            v[0] = new Vector3(3, 3, 3);   // a visible change, were it taken
            switch (what)
            {
                // The first index past the end, as the valid ones run from 0 to v.Length - 1.
                case "index out of range": t[4] = v.Length; break;
                case "count not a multiple of 3": t = t[..^1]; break;
                case "short normals": n = n[..^1]; break;
                case "NaN": v[5] = new Vector3(float.NaN, 0, 0); break;
                // Normals and UVs grow with the vertices, so the arrays agree with each other and
                // only the size is over the limit.
                case "oversized":
                    v = new Vector3[VerticesAndEdges.MaxNetVertices + 1];
                    n = new Vector3[v.Length];
                    uv = new Vector2[v.Length];
                    break;
                // All three arrays gain one entry and stay consistent; the mesh differs only from
                // the vertex count the receiver already has. The phone's case has no branch here,
                // as its mesh is well formed and only the sender is wrong.
                case "another vertex count": v = [.. v, Vector3.One]; n = [.. n, Vector3.UnitY]; uv = [.. uv, Vector2.Zero]; break;
            }
            ve.GetComponent<NetworkView>()!.RPC(nameof(VerticesAndEdges.UpdateMeshCollider), RpcTarget.Others, v, t, uv, n);
        });
        p.Party.Run(0.5);
        Assert.Equal(before, p.Vertices(receiver));
        // The counter must stay at zero, so it counts meshes taken, not calls that arrived.
        Assert.Equal(0, receiver.Net(() => p.Generator(receiver).meshesReceived));
        var lines = receiver.Log.Lines.Count(l => l.Message.Contains(nameof(VerticesAndEdges.UpdateMeshCollider)));
        Assert.Equal(linesBefore + 1, lines);
        // The artist is also among the phone's receivers. The copies start out equal, so the
        // receiver's earlier vertices serve for this comparison too.
        if (fromPhone) Assert.Equal(before, p.Vertices(p.Artist));
    }
}

/// <summary>
/// Repeats the pull with a kit hand, whose release sends the mesh twice where the XR hand's sends
/// it once.
/// </summary>
public sealed class KitHandleTests
{
    [Fact]
    public void A_kit_pinch_pulls_a_side_and_each_release_step_sends_the_mesh_once()
    {
        using var p = new HandleParty(() => MeshShapes.Box(Vector3.One), go => go.AddComponent<GenericObjVE>());
        var side = new Vector3(0.5f, 0, 0);
        var arrow = p.Handles.Single(e => p.Artist.Net(() => VerticesAndEdges.Same(e.transform.localPosition, side)));
        // The XR hands stay away; a kit hand does the work.
        var hand = p.KitHand(p.WorldOf(arrow));
        // The hand spends 0.1 seconds at the arrow before pinching, so the pinch begins on an
        // arrow it already touches.
        p.Party.Run(0.1);
        p.Hand(true).pinch = 1f;
        p.Party.Run(0.1);
        Assert.True(p.Artist.Net(() => arrow.attached), "the pinch did not take the arrow");
        var from = p.Artist.Net(() => hand.transform.position);
        var to = p.World(side * 1.5f);
        // Ten equal steps, one a frame, carry the hand to 0.75 on the x axis, 0.25 beyond the
        // side's start.
        for (var k = 1; k <= 10; k++)
        {
            p.Artist.Net(() => hand.transform.position = Vector3.Lerp(from, to, k / 10f));
            p.Party.Step();
        }
        p.Hand(true).pinch = 0f;
        // Longer than the half-second delay after a release, so the hand's marks have been cleared
        // as well.
        p.Party.Run(0.6);
        Assert.False(p.Artist.Net(() => arrow.attached));
        var after = p.Vertices(p.Artist);
        Assert.Contains(after, v => v.X > 0.6f);
        // The grab's end and the detach notice each send the mesh, as each release step does.
        Assert.Equal(2, p.Artist.Net(() => p.Generator(p.Artist).meshesSent));
        p.Party.Run(0.5);
        foreach (var phone in p.Phones)
        {
            Assert.Equal(after, p.Vertices(phone));
            Assert.Equal(2, phone.Net(() => p.Generator(phone).meshesReceived));
        }
    }
}

public sealed class HandleLifetimeTests
{
    static HandleParty CubeParty() => new(() => MeshShapes.Box(Vector3.One), go => go.AddComponent<GenericObjVE>());

    static EdgeInteraction HandleAt(HandleParty p, Vector3 side) =>
        p.Handles.Single(e => p.Artist.Net(() => VerticesAndEdges.Same(e.transform.localPosition, side)));

    /// <summary>
    /// Returns the marks of the XR right hand, the one Grip uses when no hand is named; a kit hand
    /// has marks of its own.
    /// </summary>
    static HandArrowMarks Marks(HandleParty p) => p.Artist.Net(() =>
        p.Artist.World.FindObjectsOfType<Sketchfray.Engine.XR.XRController>()
            .First(c => c.controllerNode == Sketchfray.Engine.XR.XRNode.RightHand).GetComponent<HandArrowMarks>()!);

    /// <summary>
    /// Counted from the first release, the clear is due at 0.5 seconds. The second pinch comes at
    /// 0.2, and the check for holdingArrow at 0.9, well after the clear would have struck.
    /// </summary>
    [Fact]
    public void A_new_grab_within_the_delayed_clear_keeps_the_hand_marked_as_holding()
    {
        using var p = CubeParty();
        var arrow = HandleAt(p, new Vector3(0.5f, 0, 0));
        var hand = p.KitHand(p.WorldOf(arrow));
        var marks = p.Artist.Net(() => HandArrowMarks.Of(hand.gameObject));
        p.Party.Run(0.1);
        p.Hand(true).pinch = 1f;
        p.Party.Run(0.1);
        p.Hand(true).pinch = 0f;
        p.Party.Run(0.2);
        Assert.True(p.Artist.Net(() => marks.clearPending));
        p.Hand(true).pinch = 1f;
        p.Party.Run(0.1);
        Assert.True(p.Artist.Net(() => arrow.attached), "the second pinch did not take the arrow");
        p.Party.Run(0.6);
        // The first release's clear would have struck by now; the new grab cancelled it.
        Assert.True(p.Artist.Net(() => marks.holdingArrow));
        Assert.False(p.Artist.Net(() => marks.clearPending));
        // With no new grab this time, the delayed clear must run and free the hand.
        p.Hand(true).pinch = 0f;
        p.Party.Run(0.6);
        Assert.False(p.Artist.Net(() => marks.holdingArrow));
    }

    [Fact]
    public void A_shape_whose_arrow_is_held_counts_as_held_and_destroyed_anyway_frees_the_hand()
    {
        using var p = CubeParty();
        var arrow = HandleAt(p, new Vector3(0, 0.5f, 0));
        p.Grip(arrow);
        var ve = p.Generator(p.Artist);
        Assert.True(p.Artist.Net(() => ve.AnyHandleHeld));
        Assert.True(p.Artist.Net(() => ve.ArrowBusy(null, null, false)));
        Assert.True(Marks(p).holdingArrow);
        // The shape goes while its arrow is still gripped, with no release beforehand, so the hand
        // has to be freed by the destruction itself.
        p.Artist.Net(() => Sketchfray.Engine.Networking.Network.Destroy(ve.gameObject));
        // Only 0.2 seconds pass, less than the half-second delay: the mark has to go without the
        // delayed clear, and none may be left pending.
        p.Party.Run(0.2);
        Assert.False(Marks(p).holdingArrow, "the hand still holds an arrow that is gone");
        Assert.False(Marks(p).clearPending);
        Assert.Empty(p.Party.Errors);
    }
}
