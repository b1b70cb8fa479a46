/*
 * Tests three VR controls: the two-step leave button, the master volume slider and the guard that
 * keeps the create button hidden while a hand is in its place. The button and guard tests steer
 * tracked hands through Hold, which writes device poses and grips frame by frame in lockstep with
 * the world. The slider test sets the value directly and reads every place it should reach. Timing
 * matters throughout, because the waits are measured in simulated time that passes only while the
 * party is stepped or run.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Storage;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Harness;
using Sketchfray.Game.Tests.Session;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.VRUi;

public sealed class ButtonsAndGuardTests
{
    /// <summary>Holds an XR hand on a world point (re-aimed every frame, the board drifts), with the grip as given.</summary>
    static void Hold(Lockstep lockstep, World world, bool right, Func<Vector3> at, bool grip, int frames)
    {
        var node = right ? XRNode.RightHand : XRNode.LeftHand;
        var device = XRInputState.Of(world).Hand(right);
        for (var i = 0; i < frames; i++)
        {
            // The rig's controller, which the device drives in its parent's space.
            device.position = Do(world, () =>
            {
                // A device pose is local to the controller's parent, so the world point is
                // converted into that space, and again on each frame because rig and target may
                // move. Without a parent, the world point is used as it is.
                var space = world.FindObjectsOfType<XRController>().First(c => c.controllerNode == node).transform.parent;
                return space != null ? space.InverseTransformPoint(at()) : at();
            });
            device.grip = grip ? 1f : 0f;
            lockstep.Step();
        }
    }

    /// <summary>
    /// Presses the first step, keeps gripping with the same hand during the wait, then presses once
    /// more after it. Only the last press may activate the leave button.
    /// </summary>
    [Fact]
    public void The_first_step_reveals_the_leave_button_which_ignores_the_same_hand_for_two_seconds()
    {
        using var party = MatchParty.InMemory();
        var artist = party.AddHeadset();
        var phone = party.AddPhone("Ada");
        party.Start();
        party.RunUntilAll<PMPromptEnterState>(10);
        party.PlaceArtistRig(artist, phone);
        var w = artist.World;
        var first = artist.Net(() => w.FindObjectOfType<TwoStepButton>(true)!);
        var leave = artist.Net(() => first.delay!.buttonToSpawn!.GetComponent<QuitSets>()!);
        // The target follows the visible button: the first step while it is active, the leave
        // button afterwards. The hand therefore stays on whichever one is showing.
        Vector3 At() => first.gameObject.activeInHierarchy ? first.transform.position : leave.transform.position;
        Assert.False(artist.Net(() => leave.gameObject.activeSelf));

        // An open grip comes first, so that the closed grip that follows counts as a new press.
        // The later pairs do the same.
        Hold(party.Lockstep, w, true, At, grip: false, frames: 4);
        Hold(party.Lockstep, w, true, At, grip: true, frames: 4);
        Assert.False(artist.Net(() => first.gameObject.activeSelf), "the first step stays after its press");
        Assert.True(artist.Net(() => leave.gameObject.activeSelf), "the leave button is not revealed");

        // The same hand, still there, grips again and again within the two seconds: nothing.
        for (var k = 0; k < 4; k++)
        {
            Hold(party.Lockstep, w, true, At, grip: false, frames: 6);
            Hold(party.Lockstep, w, true, At, grip: true, frames: 6);
        }
        Assert.False(artist.Net(() => leave.activated), "the revealed button took the touch that revealed it");
        // During the wait the leave button is visible but all its colliders are off, which is why
        // repeated grips do not reach it.
        Assert.All(artist.Net(() => leave.GetComponentsInChildren<Collider>(true)), c => Assert.False(c.enabled));

        // Together with the frames already spent on the repeated grips, this passes the two-second
        // wait.
        party.Run(1.5);
        Assert.Contains(artist.Net(() => leave.GetComponentsInChildren<Collider>(true)), c => c.enabled);
        Hold(party.Lockstep, w, true, At, grip: false, frames: 4);
        Hold(party.Lockstep, w, true, At, grip: true, frames: 4);
        Assert.True(artist.Net(() => leave.activated), "after two seconds the leave button can be pressed");
    }

    /// <summary>
    /// The rows cover a fraction that must keep its decimal, 0.255 as 25.5 %, and both ends of the
    /// range, which show no decimals.
    /// </summary>
    [Theory]
    [InlineData(0.255f, "25.5 %")]
    [InlineData(0f, "0 %")]
    [InlineData(1f, "100 %")]
    public void The_master_slider_sets_the_listener_shows_unrounded_percent_and_stores_it(float value, string label)
    {
        using var party = MatchParty.InMemory();
        var artist = party.AddHeadset();
        party.AddPhone("Ada");
        party.Start();
        party.RunUntilAll<PMPromptEnterState>(10);
        var slider = artist.Find<SliderVR>()!;
        var stored = artist.Net(() => slider.settings!.volumeMaster);
        Assert.Equal(stored, artist.Net(() => slider.slider!.value));   // starts from the stored master volume
        artist.Net(() => slider.slider!.value = 0.5f);   // a move first, so every row is a change
        party.Step();
        artist.Net(() => slider.slider!.value = value);
        party.Step();
        artist.Net(() =>
        {
            Assert.Equal(label, slider.volText!.text);
            // The comparisons are exact: the listener, the settings object and the stored
            // preference all have to hold the slider's value unrounded.
            Assert.Equal(value, Sketchfray.Engine.Audio.AudioListener.volume);
            Assert.Equal(value, slider.settings!.volumeMaster);
            // The fallback of -1 matches no row, so a key that was never written fails even for
            // the row with 0.
            Assert.Equal(value, PlayerPrefs.GetFloat("VolumeMaster", -1f));
        });
    }

    [Fact]
    public void The_create_button_returns_after_the_tutorial_only_once_both_hands_have_left()
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        party.Run(1);
        var guard = Do(headset, () => headset.FindObjectOfType<DontSpawnWhileHandInside>(true)!);
        var create = Do(headset, () => guard.thingToSpawn!);
        var inside = Do(headset, () => guard.transform.position);
        var away = inside + new Vector3(0f, 0.6f, -0.6f);
        Hold(party.Lockstep, headset, true, () => inside, grip: false, frames: 4);
        // The left hand sits 0.05 beside the right one, so both are inside the guard at the same
        // time and each has its own exit to wait for.
        Hold(party.Lockstep, headset, false, () => inside + new Vector3(0.05f, 0f, 0f), grip: false, frames: 4);
        Do(headset, () =>
        {
            // The button is hidden before the check restarts, so if it is active later, the guard
            // must have shown it.
            create.SetActive(false);
            guard.RestartSpawnCheck();   // what quitting the tutorial raises
        });
        party.Run(0.3);
        Assert.False(Do(headset, () => create.activeSelf), "shown with both hands inside");

        Hold(party.Lockstep, headset, false, () => away, grip: false, frames: 4);
        Assert.False(Do(headset, () => create.activeSelf), "one hand leaving released the other hand's wait");

        var device = XRInputState.Of(headset).Hand(true);
        var controller = Do(headset, () => headset.FindObjectsOfType<XRController>().First(c => c.controllerNode == XRNode.RightHand));
        // A value of -1 means not shown yet. The loop moves the right hand out and stops at the
        // first frame in which the button is active, allowing six frames at most.
        var shownAt = -1;
        for (var frame = 0; frame < 6 && shownAt < 0; frame++)
        {
            device.position = Do(headset, () => controller.transform.parent!.InverseTransformPoint(away));
            party.Lockstep.Step();
            if (Do(headset, () => create.activeSelf)) shownAt = frame;
        }
        Assert.True(shownAt >= 0, "not shown after both hands left");
        Assert.True(Do(headset, () => guard.spawned));
    }
}
