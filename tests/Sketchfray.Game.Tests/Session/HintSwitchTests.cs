/*
 * Presses the On and Off buttons of the tutorial's hint switch with the simulated right hand. The
 * headset stays alone in the lobby, as the switch needs neither a room nor a phone. Each pass
 * brings the hand to a button, touches it, then compares the visibility of the hints and the
 * colours of both buttons.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Game.Tutorial;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Session;

public sealed class HintSwitchTests
{
    [Fact]
    public void The_hint_switch_on_the_cabinet_shows_and_hides_the_shape_hints_and_lights_the_pressed_button()
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        party.RunUntilLobby(headset);
        var buttons = Do(headset, () => headset.FindObjectsOfType<TutorialButton>(true).ToDictionary(b => b.name));
        var (off, on) = (buttons["Off"], buttons["On"]);
        var manager = Do(headset, () => headset.FindObjectsOfType<TutorialManager>(true).Single());
        // The hints are the manager's second child; activeInHierarchy also requires its parents to
        // be active.
        bool HintsShown() => Do(headset, () => manager.transform.GetChild(1).gameObject.activeInHierarchy);
        float Alpha(TutorialButton b) => Do(headset, () => b.button!.sharedMaterial!.color.a);

        Assert.False(HintsShown());
        Assert.Equal(TutorialButton.OffColor, Do(headset, () => off.button!.sharedMaterial!.color));
        Assert.Equal(0f, Alpha(on));

        // On, Off, and On again, each pressed through the headset's hand.
        foreach (var (press, shown) in new[] { (on, true), (off, false), (on, true) })
        {
            var controller = Do(headset, () => headset.FindObjectsOfType<Sketchfray.Engine.XR.XRController>().Single(c => c.controllerNode == Sketchfray.Engine.XR.XRNode.RightHand));
            var device = Sketchfray.Engine.XR.XRInputState.Of(headset).Hand(true);
            // The hand's position is relative to the controller's parent, so the world position is
            // converted.
            var local = Do(headset, () => controller.transform.parent!.InverseTransformPoint(press.transform.position));
            for (var k = 0; k < 4; k++) { device.position = local; party.Lockstep.Step(); }
                CategoryModeTests.Touch(party, headset, Do(headset, () => press.transform.position));
            Assert.Equal(shown, HintsShown());
            Assert.Equal(shown ? TutorialButton.OnColor : TutorialButton.OffColor, Do(headset, () => press.button!.sharedMaterial!.color));
            // The button that was not pressed must be fully transparent: after On is pressed, Off
            // has alpha 0.
            Assert.Equal(0f, Alpha(press == on ? off : on));
        }
    }
}
