/*
 * Plays whole matches between a headset artist and one phone to check how drawings are removed: by
 * pulley, eraser and lever, and not by calls a guesser sends. Match builds the party, Draw leaves
 * strokes at chosen heights and Strokes counts them on either client. The artist acts mainly
 * through the scripted hand's position, grip and trigger. Each change of input is followed by some
 * party time, because hovering, grabbing and network delivery need frames to take effect.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Sculpting;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Clearing;

/// <summary>The artist's own ways of removing a drawing: pulling the pulley and rubbing with the eraser.</summary>
public class PulleyAndEraserTests
{
    /// <summary>
    /// Both clients join before Start, and the artist's rig is placed only afterwards, since it
    /// belongs to the running match. The caller has to dispose the party.
    /// </summary>
    internal static (MatchParty Party, MatchClient Artist, MatchClient Phone) Match()
    {
        var party = MatchParty.InMemory();
        var artist = party.AddHeadset();
        var phone = party.AddPhones(1)[0];
        party.Start();
        party.PlaceArtistRig(artist, phone);
        return (party, artist, phone);
    }

    internal static XRDevice Hand(MatchClient artist) => XRInputState.Of(artist.World).rightHand;

    static DrawingXR Pen(MatchClient c) =>
        c.World.FindObjectsOfType<DrawingXR>(true).First(d => d.gameObject.name == "RightHand Controller");

    /// <summary>
    /// Draws one level stroke, moving 1 cm per frame from x = -0.2, so 20 frames end at -0.01. The
    /// height y is what tells strokes apart later. The wait after the trigger is let go gives the
    /// phone time to receive the end of the stroke.
    /// </summary>
    internal static void Draw(MatchParty party, XRDevice hand, float y, int frames = 20)
    {
        for (var i = 0; i < frames; i++)
        {
            hand.position = new Vector3(-0.2f + 0.01f * i, y, 0.65f);
            hand.trigger = 1f;
            party.Step();
        }
        hand.trigger = 0f;
        party.Run(0.3);
    }

    /// <summary>
    /// Counts finished drawings only: a line with a single point is left out, and so is anything
    /// under an XRRig. The pattern also drops objects without a LineRenderer, because null does not
    /// match it.
    /// </summary>
    internal static List<GameObject> Strokes(MatchClient c) => c.Net(() => c.World.AllObjects()
        .Where(o => o.CompareTag("Drawing") && o.GetComponent<LineRenderer>() is { positionCount: > 1 } && o.GetComponentInParent<XRRig>() == null)
        .ToList());

    /// <summary>The hand's device position that puts the hand at a world point (the rig stands where it was placed).</summary>
    static Vector3 Reach(MatchClient artist, Vector3 world) => artist.Net(() => Pen(artist).transform.root.InverseTransformPoint(world));

    [Theory]
    [InlineData(false, 0)]   // a free hand clears everything
    [InlineData(true, 2)]    // a hand that holds something only moves the handle
    public void Pulling_the_pulley_clears_the_drawing_for_everyone_unless_the_hand_is_busy(bool holding, int strokesLeft)
    {
        var (party, artist, phone) = Match();
        using var _ = party;
        var hand = Hand(artist);
        Draw(party, hand, 1.3f);
        Draw(party, hand, 1.5f);
        var pulley = artist.Find<PulleyErase>()!;
        var rest = artist.Net(() => pulley.transform.localPosition.Y);

        // The hand first rests at the handle with the grip open, so that the near state (hint
        // shown, pen blocked) can be checked before the pull.
        hand.position = Reach(artist, artist.Net(() => pulley.transform.position));
        party.Run(0.3);
        Assert.True(artist.Net(() => pulley.canvas!.activeSelf), "the hint shows while the hand is near");
        Assert.False(artist.Net(() => Pen(artist).canDraw), "a hand at the pulley does not draw");
        // The busy hand is set up through the flag alone, with no object really held.
        if (holding) artist.Net(() => Pen(artist).objAttached = true);
        hand.grip = 1f;
        party.Run(0.2);
        hand.grip = 0f;
        hand.position = new Vector3(0f, 1.3f, 0.4f);
        // The strokes go through the flush and do not vanish at once, so counting waits 3.5 s. The
        // handle stays raised by PullLift in both cases, even with the hand gone.
        party.Run(3.5);

        Assert.Equal(rest + PulleyErase.PullLift, artist.Net(() => pulley.transform.localPosition.Y), 4);
        Assert.Equal(strokesLeft, Strokes(artist).Count);
        Assert.Equal(strokesLeft, Strokes(phone).Count);
        Assert.Empty(party.Errors);
    }

    [Fact]
    public void The_eraser_removes_the_stroke_it_touches_on_every_client_and_leaves_the_others()
    {
        var (party, artist, phone) = Match();
        using var _ = party;
        var hand = Hand(artist);
        Draw(party, hand, 1.3f);
        Draw(party, hand, 1.6f);
        var eraser = artist.Find<Eraser>()!;

        hand.position = Reach(artist, artist.Net(() => eraser.transform.position));
        party.Run(0.3);
        hand.grip = 1f;
        party.Run(0.3);
        Assert.True(artist.Net(() => eraser.grAble!.isSelected), "the artist holds the eraser");
        // Rub across the lower stroke only, in front of where it was drawn.
        var strokeAt = artist.Net(() => Strokes(artist).Select(s => s.GetComponent<LineRenderer>()!.GetPosition(5)).MinBy(p => p.Y));
        // The eraser moves 1 cm per step from the sixth point of the lower stroke, 9 cm in all.
        // The other stroke was drawn 30 cm higher and stays out of reach.
        for (var i = 0; i < 10; i++)
        {
            hand.position = Reach(artist, strokeAt + new Vector3(0.01f * i, 0f, 0f)) ;
            party.Step();
        }
        party.Run(0.5);

        foreach (var c in new[] { artist, phone })
        {
            var left = Strokes(c);
            Assert.Single(left);
            // The limit of 1.5 lies between the two drawing heights, 1.3 and 1.6, so it shows
            // which stroke is left and not just that one is.
            Assert.True(c.Net(() => left[0].GetComponent<LineRenderer>()!.GetPosition(1).Y) > 1.5f, $"{c}: the upper stroke stays");
        }
        Assert.Empty(party.Errors);
    }

    /// <summary>
    /// The phone calls the table's RPCs directly, with no pulley or eraser involved. The erase
    /// position is a point of the stroke itself, so a miss cannot explain why the stroke survives.
    /// Each of the two calls must leave one error in the artist's log.
    /// </summary>
    [Fact]
    public void A_guesser_cannot_clear_or_erase_the_artists_drawing()
    {
        var (party, artist, phone) = Match();
        using var _ = party;
        Draw(party, Hand(artist), 1.3f);
        var at = artist.Net(() => Strokes(artist)[0].GetComponent<LineRenderer>()!.GetPosition(3));
        phone.Net(() =>
        {
            var view = phone.World.FindObjectOfType<TableManager>()!.pV!;
            view.RPC(nameof(TableManager.CleaningSpace), RpcTarget.Others);
            view.RPC(nameof(TableManager.EraseAt), RpcTarget.Others, at, 0.1f);
        });
        party.Run(3.5);
        Assert.Single(Strokes(artist));
        Assert.Equal(2, artist.Log.Errors.Count(e => e.Contains("only the master or the artist")));
    }

    [Fact]
    public void Pulling_the_lever_down_clears_for_everyone_three_seconds_later_and_the_lever_rises_again()
    {
        var (party, artist, phone) = Match();
        using var _ = party;
        var hand = Hand(artist);
        Draw(party, hand, 1.3f);
        var lever = artist.Find<ClearAllLever>()!;
        var knob = lever.lever!;
        var rest = artist.Net(() => knob.transform.position);

        hand.position = Reach(artist, rest);
        party.Run(0.3);
        hand.grip = 1f;
        party.Run(0.2);
        var down = artist.Net(() => lever.transform.position);
        // The knob is led down in ten equal parts, so it follows the hand to the lever's own
        // position and does not have to jump there.
        for (var i = 1; i <= 10; i++)
        {
            hand.position = Reach(artist, Vector3.Lerp(rest, down, i / 10f));
            party.Step();
        }
        party.Run(0.2);
        Assert.True(artist.Net(() => lever.cleared), "the knob reached the catch");
        Assert.Equal(Color.red, artist.Net(() => lever.mess!.color));
        // With the 0.2 s above, 2.7 s have passed since the last step of the pull, just short of
        // the three-second delay. The next second carries the match past it.
        party.Run(2.5);
        Assert.Single(Strokes(phone));              // 3 s pass before the clear
        party.Run(1.0);
        // The grip is held until the clear has begun. Only then is the knob let go, and the
        // following 4 s cover both the flush and the lever's way up.
        hand.grip = 0f;
        hand.position = new Vector3(0f, 1.3f, 0.4f);
        party.Run(4.0);
        Assert.Empty(Strokes(artist));
        Assert.Empty(Strokes(phone));
        Assert.True(artist.Net(() => knob.transform.position.Y) > down.Y + 0.2f, "the lever is up again");
        party.Run(1.0);
        Assert.False(artist.Net(() => lever.cleared));
        Assert.Equal(6f, artist.Net(() => lever.countDown));
        Assert.Empty(party.Errors);
    }
}
