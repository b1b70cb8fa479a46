/*
 * Follows the left-handed setting from the lobby into the match. The test touches the lobby's On
 * button, starts the match, then draws with each hand through Draw and counts the results with
 * Strokes. Only the left hand may leave a line, and that line must also reach the phone.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Round;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Session;

public sealed class LeftHandedLobbyTests
{
    /// <summary>
    /// A stroke is an object tagged "Drawing" that also has a LineRenderer; other objects with the
    /// tag are not counted.
    /// </summary>
    static int Strokes(World w) => Do(w, () => w.AllObjects().Count(o => o.CompareTag("Drawing") && o.GetComponent<LineRenderer>() != null));

    static void Draw(SessionParty party, World headset, bool right)
    {
        var hand = XRInputState.Of(headset).Hand(right);
        // The hand moves 0.01 per step with the trigger held: x runs from 0.1 to 0.49 on the
        // right, or from -0.3 to 0.09 on the left.
        for (var i = 0; i < 40; i++)
        {
            hand.position = new Vector3((right ? 0.1f : -0.3f) + 0.01f * i, 1.3f, 0.6f);
            hand.trigger = 1f;
            party.Lockstep.Step();
        }
        hand.trigger = 0f;
        party.Run(0.3);
    }

    [Fact]
    public void Left_handed_mode_chosen_in_the_lobby_draws_the_match_with_the_left_pen()
    {
        using var party = InMemory();
        var (headset, phone) = party.LobbyWithOnePhone();

        var on = Do(headset, () => headset.FindObjectsOfType<LeftHanded>(true).Single(b => b.onOff == RigSettings.On));
        CategoryModeTests.Touch(party, headset, Do(headset, () => on.transform.position));
        Assert.Equal(RigSettings.On, Do(headset, () => Settings.Active(true)!.onOffLeftMode));

        party.StartMatchFromLobby(headset, phone);
        party.RunUntil("the artist's pens are in hand", () =>
            Do(headset, () => headset.FindObjectsOfType<LeftHandMode>(true).Count(m => m.started) == 2), 10);
        party.Run(1);

        // The right hand draws first and must leave nothing, so the single stroke counted later
        // can only come from the left.
        Draw(party, headset, right: true);
        Assert.Equal(0, Strokes(headset));
        Draw(party, headset, right: false);
        party.RunUntil("the left pen's stroke reaches the phone", () => Strokes(phone) == 1, 5);
        Assert.Equal(1, Strokes(headset));
    }
}
