/*
 * Plays the whole tutorial in one run, from the start press through steps 1 to 10 and back to the
 * normal lobby, using only scripted hand poses, grips and triggers. Each block performs the
 * gesture its step asks for and then calls AssertStep, so a failure points at the first step that
 * did not advance. The blocks depend on each other: the stroke container, the cube, its mesh and
 * the held brush found in earlier blocks are used again in later ones. Hands are moved away
 * between blocks so that a leftover touch or grip does not set off the next step.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Scenes;
using Sketchfray.Game.Tutorial;

namespace Sketchfray.Game.Tests.Tutorial;

public sealed class TutorialStepsTests
{
    /// <summary>
    /// Checks the step number together with the panel text, so the two cannot drift apart. Steps
    /// count from one and StepTexts from zero, so step 1 reads entry 0.
    /// </summary>
    static void AssertStep(TutorialLobby lobby, int step)
    {
        Assert.Equal(step, lobby.Step);
        Assert.Equal(VRTutorialBtn.StepTexts[step - 1], lobby.Do(() => lobby.Exit.step!.text));
    }

    [Fact]
    public void Scripted_hands_play_all_ten_steps_and_leaving_returns_to_the_normal_lobby()
    {
        using var lobby = new TutorialLobby();
        // Kept from before the start, so the test can see that this very rig is destroyed by the
        // swap.
        var lobbyRig = lobby.Do(() => lobby.Launcher.tempXR);
        Assert.True(lobby.Do(() => lobby.Launcher.createRoomVR!.activeInHierarchy));

        lobby.StartTutorial();
        AssertStep(lobby, 1);
        Assert.True(lobby.Do(() => lobbyRig!.IsDestroyed), "the lobby rig made way for the tutorial rig");
        Assert.False(lobby.Do(() => lobby.Launcher.createRoomVR!.activeInHierarchy), "no room is created from the tutorial");
        Assert.True(lobby.Do(() => lobby.Named("TutorialArea").activeSelf));
        Assert.True(lobby.Do(() => lobby.Exit.gameObject.activeSelf));
        Assert.True(lobby.Do(() => lobby.Exit.StepPanel!.activeSelf));
        Assert.False(lobby.Do(() => lobby.Named("LobbyPalette").activeSelf), "the lobby's own paints make way for the buckets");
        Assert.All(lobby.Do(() => lobby.Named("TutorialArea").GetComponentsInChildren<Paint>(true)),
            p => Assert.True(p.highlightObject!.enabled, "step 1 lights the buckets up"));

        // 1: the drawing (right) hand's pen tip touches a bucket.
        var red = lobby.Named("RedBucket");
        var tip = lobby.Do(() => lobby.Controller(true).GetComponent<DrawingXR>()!.fingerTipLoc!);
        // The carried point is the controller itself, so the hand's origin lands on the bucket and
        // the pen at the hand touches it.
        lobby.Carry(true, () => lobby.Controller(true).transform.position, lobby.WorldOf(red));
        AssertStep(lobby, 2);
        // The pen takes the bucket's colour with an alpha of 0, whereas the brushed cube further
        // down is expected to have an alpha of 1.
        Assert.Equal(new Color(0.93f, 0.2f, 0.22f, 0f), lobby.Do(() => lobby.Controller(true).GetComponent<DrawingXR>()!.currColor));
        Assert.All(lobby.Do(() => lobby.Named("TutorialArea").GetComponentsInChildren<Paint>(true)), p => Assert.False(p.highlightObject!.enabled));

        // 2: a stroke in the air lands in the tutorial's container.
        for (var i = 0; i < 12; i++) lobby.Reach(true, new Vector3(0.1f + 0.01f * i, 1.45f, 0.45f), trigger: 1f, frames: 1);
        lobby.Reach(true, new Vector3(0.25f, 1.45f, 0.45f), frames: 3);
        AssertStep(lobby, 3);
        var lines = lobby.Do(() => lobby.Named("TutorialArea").transform.Find(VRTutorialBtn.LinesName)!);
        Assert.Equal(1, lobby.Do(() => lines.childCount));

        // 3: the left fingertip presses the plus button on the right wrist.
        var plus = lobby.Do(() => lobby.Headset.FindObjectsOfType<WristDrawing>().First(w => !w.thin));
        var finger = lobby.Do(() => lobby.Controller(false).GetComponentInChildren<ActivatorDrawing>()!);
        // The fingertip is offset from the left controller, so Carry measures the remaining
        // distance and corrects the hand in three passes.
        lobby.Carry(false, () => finger.transform.position, lobby.WorldOf(plus.gameObject));
        AssertStep(lobby, 4);
        // One press adds exactly one stepWidth to a line width of 0.04; a second touch counted
        // during the passes would fail here.
        Assert.Equal(0.04f + plus.stepWidth, lobby.Do(() => lobby.Controller(true).GetComponent<DrawingXR>()!.lineWidth), 4);

        // 4: the cube shows and the left hand's grip takes it.
        lobby.Reach(false, new Vector3(-0.1f, 1.3f, 0.3f), frames: 3);
        var cube = lobby.Do(() => lobby.Headset.FindObjectOfType<SimpleAttachNewTutorial>(true)!);
        Assert.True(lobby.Do(() => cube.gameObject.activeInHierarchy), "the cube appears for the grab step");
        var cubeAt = lobby.WorldOf(cube.gameObject);
        // The left hand grips 0.1 beside the centre, which leaves room for the right hand on the
        // other side; a holdingHand of 0 stands for the left.
        lobby.Reach(false, cubeAt - new Vector3(0.1f, 0, 0), grip: 1f);
        AssertStep(lobby, 5);
        Assert.Equal(0, lobby.Do(() => cube.holdingHand));

        // 5: the right hand's grip takes hold too and pulling the hands apart grows the cube.
        var before = lobby.Do(() => cube.transform.localScale.X);
        lobby.Reach(true, cubeAt + new Vector3(0.1f, 0, 0), grip: 1f);
        AssertStep(lobby, 6);
        // The gap widens by 0.2. At the growth rate of 0.25 * 1.5 that is about 0.075, well above
        // the 0.02 asked for.
        lobby.Reach(true, cubeAt + new Vector3(0.3f, 0, 0), grip: 1f, frames: 6);
        var grown = lobby.Do(() => cube.transform.localScale.X);
        Assert.True(grown > before + 0.02f, $"the cube grew from {before} to {grown}");
        // Both hands let go, the right one first, so that the cube is free before an edge arrow is
        // gripped; -1 confirms it.
        lobby.Reach(true, cubeAt + new Vector3(0.3f, 0.3f, -0.2f), frames: 3);
        lobby.Reach(false, cubeAt - new Vector3(0.1f, 0, 0), frames: 3);
        Assert.Equal(-1, lobby.Do(() => cube.holdingHand));

        // 6: the right hand grips an edge arrow and drags that edge out.
        var handle = lobby.Do(() => cube.handles[0]);
        var mesh = lobby.Do(() => cube.mesh!);
        // A copy, because the array is compared twice later: it must differ after the drag and
        // match again after the flush, even if the mesh edits its own array in place.
        var vertsBefore = lobby.Do(() => (Vector3[])mesh.vertices.Clone());
        var handleAt = lobby.WorldOf(handle.gameObject);
        lobby.Reach(true, handleAt, grip: 1f);
        AssertStep(lobby, 7);
        // The grip stays closed while the hand moves 0.08 sideways, so the movement drags the edge
        // instead of releasing the arrow.
        lobby.Reach(true, handleAt + new Vector3(0.08f, 0, 0), grip: 1f, frames: 4);
        Assert.NotEqual(vertsBefore, lobby.Do(() => mesh.vertices));
        lobby.Reach(true, handleAt + new Vector3(0.1f, 0.3f, -0.2f), frames: 3);

        // 7: the brush is picked up.
        var brush = lobby.Do(() => lobby.Headset.FindObjectOfType<BrushInteractable>(true)!);
        var head = lobby.Do(() => brush.GetComponentInChildren<BrushPaint>()!);
        lobby.Reach(true, lobby.WorldOf(head.gameObject), grip: 1f);
        AssertStep(lobby, 8);

        // 8: the brush dips into the blue bucket, then touches the cube, which takes the colour.
        var blue = lobby.Named("BlueBucket");
        // The grip has to stay closed through the dip and the touch below, since opening it would
        // drop the brush and return the tutorial to step 7. The head is what must land on the
        // target, so it is the carried point.
        lobby.Carry(true, () => head.transform.position, lobby.WorldOf(blue), grip: 1f);
        Assert.Equal(1, lobby.Do(() => head.counter));
        lobby.Carry(true, () => head.transform.position, lobby.WorldOf(cube.gameObject), grip: 1f);
        AssertStep(lobby, 9);
        Assert.Equal(new Color(0.18f, 0.42f, 0.95f, 1f), lobby.Do(() => cube.GetComponent<MeshRenderer>()!.material.GetColor(Material.BaseColor)));
        lobby.Reach(true, new Vector3(0.2f, 1.5f, 0.2f), frames: 3);

        // 9: the trigger on the flush handle clears the strokes and resets the cube.
        var lever = lobby.Named("Lever");
        // The hand rests on the lever with the trigger open first, so that the pull begins while
        // it is already touching the handle.
        lobby.Reach(true, lobby.WorldOf(lever), frames: 3);
        lobby.Reach(true, lobby.WorldOf(lever), trigger: 1f);
        AssertStep(lobby, 10);
        // Gives the flush a few frames to finish before the strokes are counted and the cube's
        // scale and vertices are compared.
        lobby.Party.Run(0.1);
        Assert.Equal(0, lobby.Do(() => lines.childCount));
        Assert.Equal(0.2f, lobby.Do(() => cube.transform.localScale.X), 4);
        Assert.Equal(vertsBefore, lobby.Do(() => mesh.vertices));
        // The entries for steps 1 to 9 are all set, because each was carried out and not skipped
        // with the arrows.
        Assert.All(lobby.Exit.done.Take(9), Assert.True);

        // Leaving: the normal lobby comes back with a fresh rig that no tutorial step listens to.
        lobby.Reach(true, new Vector3(0.2f, 1.5f, 0.2f), frames: 3);
        lobby.Press(lobby.Exit.gameObject);
        lobby.Party.RunUntil("the normal rig is back", () => lobby.Do(() => !lobby.Exit.gameObject.activeSelf && !lobby.Exit.adaptingVR), 5);
        lobby.Party.Run(0.2);
        lobby.Do(() =>
        {
            var launcher = lobby.Launcher;
            Assert.True(launcher.createRoomVR!.activeInHierarchy);
            Assert.True(lobby.Start.gameObject.activeSelf);
            Assert.False(lobby.Named("TutorialArea").activeSelf);
            Assert.False(lobby.Exit.StepPanel!.activeSelf);
            Assert.True(lobby.Named("LobbyPalette").activeSelf);
            Assert.NotNull(launcher.tempXR);
            Assert.False(launcher.tempXR!.IsDestroyed);
            // The launcher and the GameManager have to agree on the new rig; otherwise one of them
            // would still refer to the destroyed tutorial rig.
            Assert.Same(launcher.tempXR, Vornix.XR.MiniGames.GameManager.Instance!.LocalPlayer);
            Assert.All(launcher.tempXR.GetComponentsInChildren<DrawingXR>(true), d => Assert.Null(d.tutBtn));
            // Leaving also resets the progress, so a later run begins at step 1 with nothing
            // marked as done.
            Assert.Equal(1, lobby.Exit.currStep);
            Assert.All(lobby.Exit.done, Assert.False);
        });
        Assert.Empty(lobby.Party.Log(lobby.Headset).Errors);
    }
}
