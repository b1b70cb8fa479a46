/*
 * Runs the artist's tools in the full game scene and checks that the phone ends up with the same
 * result: a coloured stroke in the creative space, a line on the whiteboard and the chosen prompt.
 * Match starts the party and places the artist's rig, after which the tests steer the scripted
 * right hand. Device positions are relative to the rig, so a world position is first converted
 * through the root of the pen. Party time has to pass after each move before its effect can be
 * read.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Mobile;
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Drawing;

/// <summary>The artist's space in the real game scene, with the session manager and the round manager running.</summary>
public class GameSceneDrawingTests
{
    static (MatchParty Party, MatchClient Artist, MatchClient Phone) Match()
    {
        var party = MatchParty.InMemory();
        var artist = party.AddHeadset();
        var phone = party.AddPhones(1)[0];
        party.Start();
        party.PlaceArtistRig(artist, phone);
        return (party, artist, phone);
    }

    static DrawingXR Pen(MatchClient c) =>
        c.World.FindObjectsOfType<DrawingXR>(true).First(d => d.gameObject.name == "RightHand Controller");

    /// <summary>
    /// Holds the trigger along the path, one position per frame, then lets go and waits so that the
    /// end of the stroke can reach the phone.
    /// </summary>
    static void Draw(MatchParty party, XRDevice hand, int frames, Func<int, Vector3> at)
    {
        for (var i = 0; i < frames; i++)
        {
            hand.position = at(i);
            hand.trigger = 1f;
            party.Step();
        }
        hand.trigger = 0f;
        party.Run(0.3);
    }

    [Fact]
    public void Strokes_go_into_the_creative_space_on_both_sides_and_paint_pots_colour_them()
    {
        var (party, artist, phone) = Match();
        using var _ = party;
        var hand = XRInputState.Of(artist.World).rightHand;
        var red = artist.World.FindObjectsOfType<Paint>().First(p => p.name == "RedPaint");
        Vector3 redAt = default;
        artist.Net(() => redAt = Pen(artist).transform.root.InverseTransformPoint(red.transform.position));
        hand.position = redAt;
        party.Run(0.3);
        // The hand leaves the pot and settles before the trigger goes down, so the stroke begins
        // away from the paint with the colour already taken.
        hand.position = new Vector3(0f, 1.4f, 0.3f);
        party.Run(0.3);

        Draw(party, hand, 40, i => new Vector3(-0.2f + 0.01f * i, 1.3f, 0.65f));

        foreach (var c in new[] { artist, phone })
        {
            // Single throws unless there is exactly one match, so this line also checks that
            // neither client has a missing or doubled stroke.
            var stroke = c.World.AllObjects().Single(o => o.CompareTag("Drawing") && o.GetComponent<LineRenderer>() != null);
            Assert.Equal("CreativeSpace", stroke.transform.parent?.name);
            var colour = stroke.GetComponent<LineRenderer>()!.sharedMaterial!.GetColor(Material.StrokeColor);
            Assert.Equal(red.defColor.r, colour.r, 3);
            Assert.Equal(red.defColor.g, colour.g, 3);
        }
        Assert.NotNull(phone.Find<OrbitCam>());
        Assert.Empty(artist.Log.Errors);
        Assert.Empty(phone.Log.Errors);
    }

    [Fact]
    public void A_whiteboard_stroke_reaches_the_phone_through_the_session_manager()
    {
        var (party, artist, phone) = Match();
        using var _ = party;
        // The harness skips the lobby, where a first game's join sets the session manager's event handling up.
        phone.Net(() =>
        {
            var gm = Vornix.XR.MiniGames.GameManager.Instance!;
            // The flag is raised just for this call, so that StartPlayerInRoom takes its
            // first-game path, and is lowered again before the drawing starts.
            gm.firstGame = true;
            gm.StartPlayerInRoom();
            gm.firstGame = false;
        });
        var pen = Pen(artist);
        var volume = artist.World.FindObjectOfType<WhiteboardHandler>()!;
        // The pen is reported to the whiteboard's volume by hand, before the hand moves there, so
        // it is in board mode from the first frame of the stroke.
        artist.Net(() => volume.OnTriggerEnter(pen.GetComponent<Sketchfray.Engine.Physics.Collider>()!));
        var hand = XRInputState.Of(artist.World).rightHand;
        Draw(party, hand, 10, i => new Vector3(0.02f * i, 1.5f, 2.3f));
        party.Run(0.5);

        Assert.True(artist.World.AllObjects().Any(o => o.name == DrawingTemplates.WhiteboardLine + "(Clone)"),
            "the artist drew on the board: " + string.Join(", ", artist.Log.Lines.TakeLast(5).Select(l => l.Message)));
        // With no match this gives null, and the next line then reports the phone's last log
        // lines. Two matches would throw here instead.
        var line = phone.World.AllObjects().SingleOrDefault(o => o.name == "TwoDLine(Clone)");
        Assert.True(line != null, "the phone has the stroke: " + string.Join(" | ", phone.Log.Lines.TakeLast(8).Select(l => l.Message)));
        Assert.Equal("2DLines", line.transform.parent?.name);
        var l = line.GetComponent<LineRenderer>()!;
        Assert.Equal(10, l.positionCount);
        // Solves the plane equation N · p + D = 0 for z, which works in this short form because
        // the board's normal lies along z. With a normal of (0, 0, -1) and D = 1 the result is 1.
        Assert.All(Enumerable.Range(0, 10), i => Assert.Equal(volume.whiteboardPlane.Normal.Z * -volume.whiteboardPlane.D, l.GetPosition(i).Z, 3));
    }

    [Fact]
    public void The_artist_chooses_a_prompt_by_pushing_its_button_in()
    {
        var (party, artist, phone) = Match();
        using var _ = party;
        party.RunUntil("prompt choice", () => artist.Has<PictionaryManagerChoosingState>(), 300);
        party.Run(1.0);
        var offered = artist.Prompts;
        // Prompt2 is the second of the offered words, hence the index 1 in the checks at the end.
        var middle = artist.World.FindObjectsOfType<HandButton>().Single(b => b.transform.parent!.name == "Prompt2");
        Vector3 rest = default;
        Transform root = null!;
        // The rest position is read before the push, because the button moves with the hand and
        // would no longer give a fixed starting point.
        artist.Net(() => { root = Pen(artist).transform.root; rest = middle.transform.position; });

        // The hand reaches the button, then pushes it in along the button's axis (the sign faces the artist).
        var hand = XRInputState.Of(artist.World).rightHand;
        // The push follows the local x axis of the button's parent, turned into world space, so it
        // fits however the sign stands. Twelve steps of 1 cm press 12 cm deep.
        var push = middle.transform.parent!.TransformDirection(Vector3.UnitX);
        hand.position = root.InverseTransformPoint(rest);
        party.Run(0.3);
        for (var i = 1; i <= 12; i++)
        {
            hand.position = root.InverseTransformPoint(rest + push * (0.01f * i));
            party.Step();
        }
        hand.position = new Vector3(0f, 1.3f, 0.4f);
        // Both clients must have reached the drawing state before the words are compared, since
        // the phone learns of the choice over the network.
        party.RunUntil("drawing", () => artist.Has<PictionaryManagerDrawingState>() && phone.Has<PictionaryManagerDrawingState>(), 10);

        Assert.Equal(offered[1], artist.Manager.currentWord);
        Assert.Equal(offered[1], phone.Manager.currentWord);
    }
}
