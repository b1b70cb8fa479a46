/*
 * Runs the VR tutorial through its less usual paths with scripted hands, checking step numbers,
 * visible objects and the log after each move. Each test owns a TutorialLobby: Press, Reach and
 * Carry feed hand poses, grips and triggers into lockstep frames, and Do reads or changes engine
 * objects on the headset's world. Tests about later steps jump there by setting currStep and
 * calling NextStep with the same number, so the earlier steps need not be played. Hands stay where
 * the last call left them, so a test moves a hand off a prop before it relies on that prop being
 * free.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Tutorial;

namespace Sketchfray.Game.Tests.Tutorial;

public sealed class TutorialEdgeCaseTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_one_controller_untracked_the_error_shows_and_the_tutorial_does_not_start(bool rightLost)
    {
        using var lobby = new TutorialLobby();
        // Taken before the press, so the reference check below can show that a refused start never
        // swapped the lobby's rig.
        var rig = lobby.Do(() => lobby.Launcher.tempXR);
        // With rightLost true, Device(false) takes tracking from the left hand and the right hand
        // presses; with false the roles swap. The pressing hand is the tracked one in both rows,
        // so the press itself arrives and only the other hand's state can stop the start.
        lobby.Device(!rightLost).isTracked = false;
        lobby.Press(lobby.Start.gameObject, right: rightLost);
        lobby.Party.Run(0.5);

        lobby.Do(() =>
        {
            Assert.True(lobby.Named("TutorialError").activeSelf);
            Assert.True(lobby.Start.gameObject.activeSelf);
            Assert.False(lobby.Exit.gameObject.activeSelf);
            Assert.False(lobby.Named("TutorialArea").activeSelf);
            Assert.Same(rig, lobby.Launcher.tempXR);
            Assert.False(rig!.IsDestroyed);
            Assert.True(lobby.Launcher.createRoomVR!.activeInHierarchy);
        });

        // Both tracked again: the next press starts it and the message goes.
        lobby.Device(!rightLost).isTracked = true;
        lobby.StartTutorial();
        Assert.False(lobby.Do(() => lobby.Named("TutorialError").activeSelf));
        Assert.Equal(1, lobby.Step);
    }

    /// <summary>
    /// Checks the arrows by their visibility and by the step they lead to, then calls
    /// ArtificialNextStep directly to show that the limit at step 7 does not depend on the arrow
    /// being hidden.
    /// </summary>
    [Fact]
    public void The_arrows_step_back_and_forth_but_never_skip_past_the_brush()
    {
        using var lobby = new TutorialLobby();
        lobby.StartTutorial();
        var prev = lobby.Named("PrevStep");
        var next = lobby.Named("NextStep");
        Assert.False(lobby.Do(() => prev.activeSelf), "no way back from the first step");
        Assert.True(lobby.Do(() => next.activeSelf));

        var seen = new List<int>();
        // Six presses lead from step 1 to step 7. The arrow is then hidden, so the last two rounds
        // press nothing and record 7 again, which gives the three sevens at the end of the list.
        for (var i = 0; i < 8; i++)
        {
            if (lobby.Do(() => next.activeSelf)) lobby.Press(next);
            seen.Add(lobby.Step);
        }
        Assert.Equal([2, 3, 4, 5, 6, 7, 7, 7], seen);
        Assert.False(lobby.Do(() => next.activeSelf), "the forward arrow hides from step 7");
        // StepTexts and done count from zero while steps count from one: index 6 is the text of
        // step 7, and done[5] is the flag of step 6.
        Assert.Equal(VRTutorialBtn.StepTexts[6], lobby.Do(() => lobby.Exit.step!.text));
        Assert.False(lobby.Exit.done[5], "skipping is not doing");

        lobby.Press(prev);
        Assert.Equal(6, lobby.Step);
        Assert.True(lobby.Do(() => next.activeSelf));
        // From step 6 the first call reaches 7 and the second has to leave it there, even though
        // no arrow press is involved.
        lobby.Do(() => lobby.Exit.ArtificialNextStep(+1));
        lobby.Do(() => lobby.Exit.ArtificialNextStep(+1));
        Assert.Equal(7, lobby.Step);
    }

    /// <summary>
    /// Covers the fallback from step 8 to step 7 when the grip opens too early, and that a second
    /// pick-up advances the tutorial again.
    /// </summary>
    [Fact]
    public void Dropping_the_brush_before_it_touched_the_cube_goes_back_to_the_pick_up_step()
    {
        using var lobby = new TutorialLobby();
        lobby.StartTutorial();
        lobby.Do(() => { lobby.Exit.currStep = 7; lobby.Exit.NextStep(7); });
        var brush = lobby.Do(() => lobby.Headset.FindObjectOfType<BrushInteractable>(true)!);
        // The hand aims at the object that carries BrushPaint, because that is the point the test
        // grips the brush by.
        var head = lobby.Do(() => brush.GetComponentInChildren<BrushPaint>()!);

        lobby.Reach(true, lobby.WorldOf(head.gameObject), grip: 1f);
        Assert.Equal(8, lobby.Step);
        // WorldOf is read again here, so the hand stays on the head wherever the held brush has
        // carried it, and the only intended change is the opened grip.
        lobby.Reach(true, lobby.WorldOf(head.gameObject), grip: 0f);
        Assert.Equal(7, lobby.Step);
        Assert.Equal(VRTutorialBtn.StepTexts[6], lobby.Do(() => lobby.Exit.step!.text));

        // Picked up again it counts again.
        lobby.Party.Run(3.5);   // the brush flies back to its rest first
        lobby.Reach(true, lobby.WorldOf(head.gameObject), grip: 1f);
        Assert.Equal(8, lobby.Step);
    }

    /// <summary>
    /// Checks that a one-handed grab is undone completely: the step, the hand's objAttached flag
    /// and the cube's holdingHand all go back.
    /// </summary>
    [Fact]
    public void Letting_go_of_the_cube_before_the_other_hand_stretches_it_returns_to_the_grab_step()
    {
        using var lobby = new TutorialLobby();
        lobby.StartTutorial();
        lobby.Do(() => { lobby.Exit.currStep = 4; lobby.Exit.NextStep(4); });
        // Lets the jump to step 4 take effect for a few frames before the cube's position is read.
        lobby.Party.Run(0.1);
        var cube = lobby.Do(() => lobby.Headset.FindObjectOfType<SimpleAttachNewTutorial>(true)!);
        var at = lobby.WorldOf(cube.gameObject);

        lobby.Reach(true, at, grip: 1f);
        Assert.Equal(5, lobby.Step);
        Assert.True(lobby.Do(() => lobby.Controller(true).GetComponent<DrawingXR>()!.objAttached), "the holding hand does not draw");
        lobby.Reach(true, at, grip: 0f);
        Assert.Equal(4, lobby.Step);
        Assert.False(lobby.Do(() => lobby.Controller(true).GetComponent<DrawingXR>()!.objAttached));
        // A holdingHand of -1 means that no hand holds the cube; the left hand is 0.
        Assert.Equal(-1, lobby.Do(() => cube.holdingHand));
    }

    [Fact]
    public void Bringing_the_hands_together_shrinks_the_cube_faster_than_parting_grows_it_and_never_to_nothing()
    {
        using var lobby = new TutorialLobby();
        lobby.StartTutorial();
        lobby.Do(() => { lobby.Exit.currStep = 4; lobby.Exit.NextStep(4); });
        lobby.Party.Run(0.1);
        var cube = lobby.Do(() => lobby.Headset.FindObjectOfType<SimpleAttachNewTutorial>(true)!);
        var at = lobby.WorldOf(cube.gameObject);
        // The hands grip 0.1 to either side of the cube, so they start 0.2 apart. The left grab
        // leads to step 5 and the right one to step 6, where resizing is on.
        lobby.Reach(false, at - new Vector3(0.1f, 0, 0), grip: 1f);
        lobby.Reach(true, at + new Vector3(0.1f, 0, 0), grip: 1f);
        Assert.Equal(6, lobby.Step);
        Assert.True(lobby.Do(() => cube.resizing));

        var start = lobby.Do(() => cube.transform.localScale.X);
        lobby.Reach(true, at + new Vector3(0.2f, 0, 0), grip: 1f, frames: 2);
        var grown = lobby.Do(() => cube.transform.localScale.X);
        // Moving the right hand out by 0.1 widens the gap from 0.2 to 0.3, and the scale grows by
        // 0.1 * 0.25 * 1.5 = 0.0375.
        Assert.Equal(start + 0.1f * 0.25f * 1.5f, grown, 0.0005f);
        lobby.Reach(true, at + new Vector3(0.1f, 0, 0), grip: 1f, frames: 2);
        var shrunk = lobby.Do(() => cube.transform.localScale.X);
        // The same 0.1 inwards takes off 0.1 * 0.25 * 3 = 0.075, twice the growth, so the cube
        // ends 0.0375 smaller than it started.
        Assert.Equal(grown - 0.1f * 0.25f * 3f, shrunk, 0.0005f);

        // Each round opens the gap to 0.7 and closes it to zero. At the rates above a full round
        // would add 0.2625 and take off 0.525, so without a lower limit ten rounds would push the
        // scale below zero.
        for (var i = 0; i < 10; i++)
        {
            lobby.Reach(true, at + new Vector3(0.6f, 0, 0), grip: 1f, frames: 1);
            lobby.Reach(true, at - new Vector3(0.1f, 0, 0), grip: 1f, frames: 1);
        }
        Assert.True(lobby.Do(() => cube.transform.localScale.X) > SimpleAttachNewTutorial.MinScale);
    }

    /// <summary>
    /// Follows one stroke container through leaving: the used one stays in the lobby under a new
    /// name, and an empty one takes its place in TutorialArea for the next run.
    /// </summary>
    [Fact]
    public void Leaving_keeps_the_tutorial_strokes_and_the_next_tutorial_starts_with_an_empty_container()
    {
        using var lobby = new TutorialLobby();
        lobby.StartTutorial();
        lobby.Do(() => { lobby.Exit.currStep = 2; lobby.Exit.NextStep(2); });
        for (var i = 0; i < 10; i++) lobby.Reach(true, new Vector3(0.1f + 0.01f * i, 1.45f, 0.45f), trigger: 1f, frames: 1);
        // The trigger is back at zero here, which ends the stroke; step 3 is expected only after
        // that.
        lobby.Reach(true, new Vector3(0.2f, 1.5f, 0.2f), frames: 3);
        Assert.Equal(3, lobby.Step);

        lobby.Press(lobby.Exit.gameObject);
        // The rig swap takes several frames, so the test waits until the start button is back and
        // adaptingVR has cleared before it looks at the scene.
        lobby.Party.RunUntil("back in the lobby", () => lobby.Do(() => lobby.Start.gameObject.activeSelf && !lobby.Exit.adaptingVR), 5);
        lobby.Party.Run(0.2);
        var kept = lobby.Named("TutorialStrokes");
        lobby.Do(() =>
        {
            Assert.True(kept.activeInHierarchy, "the strokes stay in the lobby");
            // The kept container has to be a root object without the tutorial tag. As a child of
            // TutorialArea it would vanish when that area is switched off.
            Assert.Null(kept.transform.parent);
            Assert.Equal(1, kept.transform.childCount);
            Assert.NotEqual(VRTutorialBtn.TutorialTag, kept.tag);
            var fresh = lobby.Named("TutorialArea").transform.Find(VRTutorialBtn.LinesName)!;
            Assert.Equal(0, fresh.childCount);
            Assert.Equal(VRTutorialBtn.TutorialTag, fresh.gameObject.tag);
        });

        // A lobby stroke now is not a tutorial stroke, and a second tutorial runs from step 1 in the fresh container.
        for (var i = 0; i < 8; i++) lobby.Reach(true, new Vector3(0.1f, 1.45f + 0.01f * i, 0.45f), trigger: 1f, frames: 1);
        lobby.Reach(true, new Vector3(0.2f, 1.5f, 0.2f), frames: 3);
        // Still one child: the stroke just drawn in the lobby did not join the kept ones.
        Assert.Equal(1, lobby.Do(() => kept.transform.childCount));
        lobby.StartTutorial();
        Assert.Equal(1, lobby.Step);
        lobby.Do(() => { lobby.Exit.currStep = 2; lobby.Exit.NextStep(2); });
        for (var i = 0; i < 8; i++) lobby.Reach(true, new Vector3(-0.1f, 1.45f + 0.01f * i, 0.45f), trigger: 1f, frames: 1);
        lobby.Reach(true, new Vector3(0.2f, 1.5f, 0.2f), frames: 3);
        Assert.Equal(3, lobby.Step);
        // One child shows that the second run's stroke went into the fresh container and that the
        // lobby stroke did not.
        Assert.Equal(1, lobby.Do(() => lobby.Named("TutorialArea").transform.Find(VRTutorialBtn.LinesName)!.childCount));
        Assert.Empty(lobby.Party.Log(lobby.Headset).Errors);
    }

    [Fact]
    public void Each_step_plays_its_clip_and_a_clip_out_of_range_is_logged()
    {
        using var lobby = new TutorialLobby();
        lobby.StartTutorial();
        var video = lobby.Do(() => lobby.Headset.FindObjectOfType<TutorialVideoManager>(true)!);
        // Clips count from zero, so steps 1 to 9 play clips 0 to 8.
        for (var s = 1; s <= 9; s++)
        {
            lobby.Do(() => lobby.Exit.NextStep(s));
            Assert.Equal(s - 1, video.currentClip);
            Assert.True(lobby.Do(() => video.gameObject.activeSelf));
        }
        // Step 10 has a text but no clip, and a number beyond the steps, such as 42, falls back to
        // DefaultText.
        lobby.Do(() => lobby.Exit.NextStep(10));
        Assert.False(lobby.Do(() => video.gameObject.activeSelf), "the last step hides the clip");
        Assert.Equal(VRTutorialBtn.StepTexts[9], lobby.Do(() => lobby.Exit.step!.text));
        lobby.Do(() => lobby.Exit.NextStep(42));
        Assert.Equal(VRTutorialBtn.DefaultText, lobby.Do(() => lobby.Exit.step!.text));
        // Index 9 is one past the last clip a step uses; the request has to end in a log line and
        // not in an exception.
        lobby.Do(() => video.PlayTutorialClip(9));
        Assert.Contains(lobby.Party.Log(lobby.Headset).Lines, l => l.Message.Contains("Tried to play video clip out of range"));
    }

    [Fact]
    public void After_the_tutorial_the_headset_still_creates_its_room_with_the_rig_it_came_back_with()
    {
        using var lobby = new TutorialLobby();
        lobby.StartTutorial();
        lobby.Press(lobby.Exit.gameObject);
        lobby.Party.RunUntil("back in the lobby", () => lobby.Do(() => lobby.Start.gameObject.activeSelf && !lobby.Exit.adaptingVR), 5);
        // Read after the return, because leaving the tutorial puts a new rig into tempXR and the
        // networked room rig must replace that one.
        var rig = lobby.Do(() => lobby.Launcher.tempXR!);

        var code = lobby.Party.HostFromHeadset(lobby.Headset);
        Assert.Matches("^[A-HJ-Z]{4}$", code);
        lobby.Party.Run(0.5);
        lobby.Do(() =>
        {
            Assert.True(rig.IsDestroyed, "the room's networked rig replaced the lobby's");
            Assert.Single(lobby.Headset.FindObjectsOfType<Sketchfray.Engine.XR.XRRig>());
            Assert.False(lobby.Named("TutorialArea").activeSelf);
        });
        Assert.Empty(lobby.Party.Log(lobby.Headset).Errors);
    }

    [Fact]
    public void A_left_handed_player_paints_draws_and_sizes_with_the_left_hand()
    {
        using var lobby = new TutorialLobby();
        // Left mode is set before the tutorial starts, so the rig that comes with the tutorial is
        // the one checked for a drawing left hand.
        lobby.Do(() => Vornix.XR.MiniGames.RigSettings.LeftMode = Vornix.XR.MiniGames.RigSettings.On);
        lobby.StartTutorial();
        Assert.True(lobby.Do(() => lobby.Controller(false).GetComponent<DrawingXR>()!.canDraw));
        Assert.False(lobby.Do(() => lobby.Controller(true).GetComponent<DrawingXR>()!.canDraw));

        lobby.Reach(true, lobby.WorldOf(lobby.Named("GreenBucket")));
        Assert.Equal(1, lobby.Step);   // the right hand holds no pen now
        // Takes the right hand off the bucket, so that the step change that follows can only come
        // from the left hand's touch.
        lobby.Reach(true, new Vector3(0.3f, 1.5f, 0.2f), frames: 3);
        lobby.Reach(false, lobby.WorldOf(lobby.Named("GreenBucket")));
        Assert.Equal(2, lobby.Step);

        for (var i = 0; i < 10; i++) lobby.Reach(false, new Vector3(-0.1f - 0.01f * i, 1.45f, 0.45f), trigger: 1f, frames: 1);
        lobby.Reach(false, new Vector3(-0.2f, 1.5f, 0.2f), frames: 3);
        Assert.Equal(3, lobby.Step);

        var plus = lobby.Do(() => lobby.Headset.FindObjectsOfType<WristDrawing>().First(w => !w.thin));
        var finger = lobby.Do(() => lobby.Controller(true).GetComponentInChildren<ActivatorDrawing>()!);
        // The roles are mirrored: the right fingertip now presses the plus button. Carry reads the
        // fingertip again on each pass, because it sits at an offset from the controller that is
        // being moved.
        lobby.Carry(true, () => finger.transform.position, lobby.WorldOf(plus.gameObject));
        Assert.Equal(4, lobby.Step);
        Assert.Empty(lobby.Party.Log(lobby.Headset).Errors);
    }

    [Fact]
    public void The_exit_button_waits_for_the_tutorial_rig_before_it_can_be_pressed()
    {
        using var lobby = new TutorialLobby();
        lobby.Do(() => lobby.Start.OnSelectEnter());
        // No frame runs between the two calls, so the exit press meets a swap that is still
        // pending. One rig, an active area and a cleared adaptingVR at the end show that it did
        // not start a second swap.
        lobby.Do(() => lobby.Exit.OnSelectEnter());   // pressed in the same frame the swap was asked for
        lobby.Party.RunUntil("the tutorial rig is in place", () => lobby.Do(() => !lobby.Start.gameObject.activeSelf && !lobby.Start.adaptingVR), 5);
        lobby.Party.Run(0.3);
        lobby.Do(() =>
        {
            Assert.Single(lobby.Headset.FindObjectsOfType<Sketchfray.Engine.XR.XRRig>());
            Assert.True(lobby.Named("TutorialArea").activeSelf);
            Assert.False(lobby.Exit.adaptingVR);
        });
    }
}
