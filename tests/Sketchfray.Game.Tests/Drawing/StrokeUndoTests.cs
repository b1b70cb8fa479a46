/*
 * Plays drawing matches with one artist headset and one or two phones, and checks that taking back
 * a stroke has the same effect on every client. Strokes come from the shared Draw helper, which is
 * given a height, and Heights reads them back as a sorted list, so the height serves as the
 * stroke's identity. Undo is triggered by the hand's secondary button, by a fingertip on the wrist
 * button, or by an RPC sent from a guesser, which must be refused. Each test lets the party run on
 * before comparing clients, so that network messages have arrived.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Scenes;
using Sketchfray.Game.Tests.Harness;
using static Sketchfray.Game.Tests.Clearing.PulleyAndEraserTests;

namespace Sketchfray.Game.Tests.Drawing;

public sealed class StrokeUndoTests
{
    /// <summary>The heights of the strokes a client holds, lowest first, to two decimals.</summary>
    static float[] Heights(MatchClient c) => c.Net(() => Strokes(c)
        .Select(s => MathF.Round(s.GetComponent<LineRenderer>()!.GetPosition(1).Y, 2)).Order().ToArray());

    /// <summary>
    /// Holds the button for two steps and then steps once more with it released, so that calls in a
    /// row count as separate presses and not as one long hold.
    /// </summary>
    static void PressUndo(MatchParty party, MatchClient artist)
    {
        var hand = Hand(artist);
        hand.secondaryButton = true;
        party.Step();
        party.Step();
        hand.secondaryButton = false;
        party.Step();
    }

    /// <summary>
    /// The strokes are drawn at 1.2, 1.6 and 1.4, so the newest is neither the highest nor the
    /// lowest. One press must remove 1.4, and a second removes 1.6.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1.2f, 1.6f })]     // the newest, not the highest
    [InlineData(2, new[] { 1.2f })]          // twice in a row: the last two, newest first
    [InlineData(4, new float[0])]            // more presses than strokes: the extra ones do nothing
    public void The_artists_undo_takes_back_the_same_strokes_on_every_client(int presses, float[] left)
    {
        var (party, artist, phone) = Clearing.PulleyAndEraserTests.Match();
        using var _ = party;
        var hand = Hand(artist);
        Draw(party, hand, 1.2f);
        Draw(party, hand, 1.6f);
        Draw(party, hand, 1.4f);
        var undo = artist.Find<StrokeUndo>()!;

        for (var i = 0; i < presses; i++) PressUndo(party, artist);
        party.Run(0.5);

        // Undone counts strokes removed, not presses: four presses on three strokes give 3.
        Assert.Equal(Math.Min(presses, 3), undo.Undone);
        Assert.Equal(left, Heights(artist));
        Assert.Equal(left, Heights(phone));
        Assert.Empty(party.Errors);
    }

    [Fact]
    public void A_press_while_drawing_waits_for_nothing_and_takes_nothing()
    {
        var (party, artist, phone) = Clearing.PulleyAndEraserTests.Match();
        using var _ = party;
        var hand = Hand(artist);
        Draw(party, hand, 1.2f);
        hand.trigger = 1f;
        // Ten steps with the trigger held move the hand from x = -0.2 to -0.11, so a second stroke
        // is still under way when undo is pressed.
        for (var i = 0; i < 10; i++) { hand.position = new System.Numerics.Vector3(-0.2f + 0.01f * i, 1.5f, 0.65f); party.Step(); }
        PressUndo(party, artist);
        hand.trigger = 0f;
        party.Run(0.5);

        Assert.Equal(0, artist.Find<StrokeUndo>()!.Undone);
        Assert.Equal(Heights(artist), Heights(phone));
        // The finished stroke at 1.2 and the one being drawn must both remain.
        Assert.Equal(2, Heights(phone).Length);
    }

    [Fact]
    public void A_guessers_forged_undo_changes_nothing_anywhere()
    {
        using var party = MatchParty.InMemory();
        var artist = party.AddHeadset();
        var phones = party.AddPhones(2);
        party.Start();
        party.PlaceArtistRig(artist, phones[0]);
        Draw(party, Hand(artist), 1.2f);
        Draw(party, Hand(artist), 1.5f);
        var before = Heights(artist);

        // Calls the undo RPC directly from a phone, past the artist's button handling. The target
        // is All, so each client has to refuse it for itself; the artist's log and the second
        // phone's log both show the refusal.
        phones[0].Net(() => phones[0].World.FindObjectsOfType<NetworkView>()
            .Single(v => v.ViewID == SketchfraySceneBuilder.TableManagerViewId).RPC(nameof(StrokeUndo.UndoStroke), RpcTarget.All));
        party.Run(0.5);

        Assert.Equal(before, Heights(artist));
        Assert.Equal(before, Heights(phones[1]));
        Assert.Equal(0, artist.Find<StrokeUndo>()!.Undone);
        Assert.Contains(artist.Log.Errors, e => e.Contains("only the artist takes back a stroke"));
        Assert.Contains(phones[1].Log.Errors, e => e.Contains("only the artist takes back a stroke"));
    }

    [Fact]
    public void The_other_fingertip_on_the_wrist_undo_button_takes_back_the_last_stroke_everywhere()
    {
        var (party, artist, phone) = Clearing.PulleyAndEraserTests.Match();
        using var _ = party;
        Draw(party, Hand(artist), 1.2f);
        Draw(party, Hand(artist), 1.5f);
        var input = Sketchfray.Engine.XR.XRInputState.Of(artist.World);

        // The shown undo button, on one hand's wrist; the other hand's fingertip presses it.
        var button = artist.Net(() => artist.World.AllObjects().Single(o => o.name == SketchfraySceneBuilder.WristUndoName && o.activeInHierarchy
            && o.GetComponentInParent<NetworkView>()!.IsMine));
        var onLeft = artist.Net(() => button.transform.root.name.Contains("Left") || button.GetComponentInParent<NetworkView>()!.gameObject.name.Contains("Left"));
        var presser = onLeft ? input.rightHand : input.leftHand;
        // The tip must belong to a different NetworkView than the button, which picks the
        // fingertip of the other hand.
        var tip = artist.Net(() => artist.World.AllObjects().First(o => o.name == "ActivatorTip" && o.activeInHierarchy && o.GetComponentInParent<NetworkView>()!.IsMine
            && o.GetComponentInParent<NetworkView>() != button.GetComponentInParent<NetworkView>()));
        // The gap is measured again on each pass, after the step has moved the tip, so whatever
        // distance is left shrinks over the six passes.
        for (var i = 0; i < 6; i++)
        {
            // Bring the fingertip onto the button: move the hand by the gap between them, in the rig's space.
            var gap = artist.Net(() => button.transform.position - tip.transform.position);
            var rig = artist.Net(() => button.transform.root);
            // Hand input is in rig space. Adding the gap to the rig's own position before the
            // inverse transform cancels the rig's translation, leaving just the gap as a local
            // offset.
            presser.position += artist.Net(() => rig.InverseTransformPoint(rig.position + gap));
            party.Step();
        }
        party.Run(0.5);

        Assert.Equal(1, artist.Find<StrokeUndo>()!.Undone);
        Assert.Equal(new[] { 1.2f }, Heights(artist));
        Assert.Equal(new[] { 1.2f }, Heights(phone));
        Assert.Empty(party.Errors);
    }
}
