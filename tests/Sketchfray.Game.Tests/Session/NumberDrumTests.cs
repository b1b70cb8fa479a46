/*
 * Drives the headset lobby's number drums with a simulated right hand and checks that the face
 * under the marker, the session's counts and the flat rows agree. Each test boots a headset, runs
 * to the lobby and touches the ToggleChooser first, because the lobby opens with the flat rows
 * showing. HandAlong feeds hand positions frame by frame, Drag builds a swipe from it, and DrumOf
 * and Chosen find a drum and read its number. A touch on the toggle flips between the two
 * displays, so the number of touches made so far decides which one is out.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.XR;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Session;

public sealed class NumberDrumTests
{
    /// <summary>Walks the headset's right hand through world points, a few frames at each.</summary>
    static void HandAlong(SessionParty party, World headset, IEnumerable<Vector3> points, int framesEach = 1)
    {
        var controller = Do(headset, () => headset.FindObjectsOfType<XRController>().Single(c => c.controllerNode == XRNode.RightHand));
        var device = XRInputState.Of(headset).Hand(true);
        foreach (var point in points)
        {
            // The device position is written in the space of the controller's parent, so each
            // world point is converted just before use, with the parent where it then stands.
            var local = Do(headset, () => controller.transform.parent!.InverseTransformPoint(point));
            for (var i = 0; i < framesEach; i++)
            {
                device.position = local;
                party.Lockstep.Step();
            }
        }
    }

    /// <summary>
    /// Drums are told apart by their parent's name, "rounds" or "drawings"; Single fails the test
    /// if the name matches none or several.
    /// </summary>
    static Roller DrumOf(World headset, string option) =>
        Do(headset, () => headset.FindObjectsOfType<Roller>(true).Single(r => r.transform.parent!.gameObject.name == option));

    /// <summary>
    /// Gives an empty string when no face is selected, which makes int.Parse in the drag test throw
    /// rather than compare a made-up number.
    /// </summary>
    static string Chosen(World headset, Roller drum) => Do(headset, () => drum.numberSelected?.gameObject.name ?? "");

    /// <summary>Drags the hand across the drum's face: sideways along the stand, starting on the drum's centre.</summary>
    static void Drag(SessionParty party, World headset, Roller drum, float metres)
    {
        // The sideways axis comes from the parent because the drum's own rotation changes as it
        // turns. Both values are read once, so the path stays straight during the drag.
        var (centre, right) = Do(headset, () => (drum.transform.position, drum.transform.parent!.TransformDirection(Vector3.UnitX)));
        const int steps = 12;
        // Thirteen points, from the centre at i = 0 to the full distance at i = 12; a drag of 0.12
        // m moves 1 cm per frame.
        var path = Enumerable.Range(0, steps + 1).Select(i => centre + right * (metres * i / steps)).ToList();
        // Two points of three frames each hold the hand still on the centre for six frames, so the
        // swipe starts from a settled touch.
        HandAlong(party, headset, [centre, centre], 3);
        HandAlong(party, headset, path);
        // Off the drum and well away, so the hover ends and the drum runs free and settles.
        HandAlong(party, headset, [centre + new Vector3(0f, 0.4f, -0.4f)], 4);
        party.Run(4);
    }

    [Fact]
    public void The_switch_shows_the_drums_in_place_of_the_flat_rows_and_back()
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        party.RunUntilLobby(headset);
        var toggle = Do(headset, () => headset.FindObjectsOfType<ToggleChooser>(true).Single());
        // Reads the states anew on each call, in the order flat canvas, its controls, drums, which
        // the expected arrays follow.
        bool[] Shown() => Do(headset, () => new[] { toggle.canvas2D!.activeInHierarchy, toggle.canvas2DControls!.activeInHierarchy, toggle.totem!.activeInHierarchy });

        Assert.Equal([true, true, false], Shown());
        // Ends on true so that the drums are out when their numbers are read below.
        foreach (var expectDrums in new[] { true, false, true })
        {
            CategoryModeTests.Touch(party, headset, Do(headset, () => toggle.transform.position));
            Assert.Equal([!expectDrums, !expectDrums, expectDrums], Shown());
        }
        // At rest each drum shows the session's default under its marker.
        party.Run(1);
        Assert.Equal("1", Chosen(headset, DrumOf(headset, "rounds")));
        Assert.Equal("3", Chosen(headset, DrumOf(headset, "drawings")));
        // Switching the display alone must leave the session's counts as they were.
        Assert.Equal((1, 3), (Gm(headset)!.roundNum, Gm(headset)!.drawingNum));
    }

    [Theory]
    [InlineData("drawings", 0.12f)]   // a drag to the right counts up
    [InlineData("drawings", -0.12f)]  // to the left, down
    [InlineData("rounds", -0.12f)]
    public void A_sideways_drag_turns_the_drum_and_the_number_under_the_marker_becomes_the_option(string option, float metres)
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        party.RunUntilLobby(headset);
        var toggle = Do(headset, () => headset.FindObjectsOfType<ToggleChooser>(true).Single());
        CategoryModeTests.Touch(party, headset, Do(headset, () => toggle.transform.position));
        party.Run(1);
        var drum = DrumOf(headset, option);
        var rounds = option == "rounds";
        // Taken before the drag, since the turn is measured from this number.
        var before = int.Parse(Chosen(headset, drum));

        Drag(party, headset, drum, metres);

        var gm = Gm(headset)!;
        var chosen = int.Parse(Chosen(headset, drum));
        var faces = rounds ? 4 : 8;
        // Up or down the drum, wrapping round its faces.
        var up = ((chosen - before) % faces + faces) % faces;
        // Counts steps in the direction of the drag. Drawings going from 3 to 1 on a left drag
        // give up = (-2 + 8) % 8 = 6, so 8 - 6 = 2 steps; rounds going from 1 to 4 give up = 3 and
        // one step. The last modulo keeps an unmoved drum at 0 instead of a full turn, so the
        // range check below rejects it.
        var steps = metres > 0 ? up : (faces - up) % faces;
        Assert.True(steps is >= 1 and <= 3, $"{option}: {before} -> {chosen} after a drag of {metres} m");
        Assert.Equal(chosen, rounds ? gm.roundNum : gm.drawingNum);
        // The option that was not dragged keeps its default.
        Assert.Equal(rounds ? 3 : 1, rounds ? gm.drawingNum : gm.roundNum);
        // The chosen face rests square under the marker, and the session keeps that rotation.
        Do(headset, () =>
        {
            var face = drum.numberSelected!.position;
            var marker = drum.selector!.position;
            Assert.True(Vector3.Distance(face, marker) < 0.004f, $"face {Vector3.Distance(face, marker):0.0000} m off the marker");
            var stored = rounds ? gm.rotRounds : gm.rotDrawings;
            // A quaternion and its negative are the same rotation, so the absolute dot product is
            // compared; 1 means identical.
            Assert.True(MathF.Abs(Quaternion.Dot(stored, drum.transform.localRotation)) > 0.9999f, "the rotation is stored");
        });
        // The flat rows show what the drum chose.
        CategoryModeTests.Touch(party, headset, Do(headset, () => toggle.transform.position));
        var row = Do(headset, () => (rounds ? gm.roundsUIMobile : gm.drawingsUIMobile)!.text);
        Assert.Equal(chosen.ToString(), row);
    }

    [Fact]
    public void A_lobby_loaded_again_turns_the_drum_back_to_the_chosen_number_and_keeps_it()
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        party.RunUntilLobby(headset);
        var toggle = Do(headset, () => headset.FindObjectsOfType<ToggleChooser>(true).Single());
        CategoryModeTests.Touch(party, headset, Do(headset, () => toggle.transform.position));
        party.Run(1);
        Drag(party, headset, DrumOf(headset, "drawings"), 0.12f);
        var chosen = Gm(headset)!.drawingNum;
        // If the drag had left the default of 3, the checks after the reload would pass without
        // proving anything.
        Assert.NotEqual(3, chosen);

        Do(headset, () => headset.Scenes.Load("Launcher"));
        // The reference comparison keeps the old lobby's toggle from ending the wait at once.
        party.RunUntil("the lobby again", () => Do(headset, () => headset.FindObjectsOfType<ToggleChooser>(true).SingleOrDefault() is { } t && !ReferenceEquals(t, toggle)));
        party.RunUntilLobby(headset);
        toggle = Do(headset, () => headset.FindObjectsOfType<ToggleChooser>(true).Single());
        CategoryModeTests.Touch(party, headset, Do(headset, () => toggle.transform.position));
        // Leaves time for the drum to turn to the stored number, and for a wrong number written
        // back to the session to show.
        party.Run(3);
        Assert.Equal(chosen.ToString(), Chosen(headset, DrumOf(headset, "drawings")));
        Assert.Equal(chosen, Gm(headset)!.drawingNum);
        Assert.Equal("1", Chosen(headset, DrumOf(headset, "rounds")));
    }
}
