/*
 * Checks how two floating VR displays behave relative to the artist's view: the prompt panel run
 * by VRCanvasInSpace and the button group run by VRButtons. Look turns the head to a yaw and steps
 * the party, so the displays get frames in which to react. InPromptChoice brings a match with one
 * headset and one phone to the prompt choice, where the panel tests begin. Expected positions are
 * worked out from the camera's own position and rotation, so they hold wherever the rig stands.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Harness;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Tests.VRUi;

public sealed class FollowPanelTests
{
    /// <summary>Turns the artist's view to a yaw (degrees) and holds it for some frames.</summary>
    static void Look(MatchParty party, MatchClient artist, Transform camera, float yaw, int frames)
    {
        // Converts degrees to radians for a turn about the vertical axis. A yaw of 0 looks along
        // +Z and 90 along +X, which fits the Atan2(x, z) used for the angle below.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        for (var i = 0; i < frames; i++)
        {
            artist.Net(() =>
            {
                // The head device and the camera get the same rotation, so the view already holds
                // in this frame and tracking does not turn it back.
                XRInputState.Of(artist.World).head.rotation = q;
                camera.rotation = q;
            });
            party.Step();
        }
    }

    /// <summary>
    /// Only the phones are made ready here before the choosing state is awaited. The caller
    /// receives the party undisposed and has to dispose of it.
    /// </summary>
    static (MatchParty Party, MatchClient Artist) InPromptChoice()
    {
        var party = MatchParty.InMemory();
        var artist = party.AddHeadset();
        party.AddPhone("Ada");
        party.Start();
        party.RunUntilAll<PMPromptEnterState>(10);
        foreach (var c in party.Clients) if (!c.IsHeadset) c.Ready();
        party.RunUntil("prompt choice", () => artist.Has<PictionaryManagerChoosingState>(), 5);
        party.Run(0.2);
        return (party, artist);
    }

    [Fact]
    public void The_prompt_line_floats_in_front_of_the_artist_until_the_prompts_behind_come_into_view()
    {
        var (party, artist) = InPromptChoice();
        using var _ = party;
        var inSpace = artist.Find<VRCanvasInSpace>()!;
        var camera = artist.Net(() => inSpace.vrCamera)!;
        var follow = artist.Net(() => inSpace.followPanel)!;
        var prompts = artist.Net(() => inSpace.prompts!.transform.position);

        // Facing away from the prompts: the panel shows the bench line and comes to 0.75 ahead of the eyes.
        var away = artist.Net(() => MathF.Atan2(camera.position.X - prompts.X, camera.position.Z - prompts.Z)) * 180f / MathF.PI;
        // The panel glides to its place, so it gets 240 frames to arrive before its position is
        // compared.
        Look(party, artist, camera, away, 240);
        Assert.True(artist.Net(() => follow.activeSelf), "the follow panel is hidden while the prompts are out of view");
        Assert.StartsWith("Choose a prompt to draw", artist.Net(() => inSpace.benchText!.text));
        // The expected point lies 0.75 along the camera's forward axis, +Z here. A distance of up
        // to 0.05 is allowed for what remains of the glide.
        var (pos, ahead) = artist.Net(() => (follow.transform.position, camera.position + 0.75f * Vector3.Transform(Vector3.UnitZ, camera.rotation)));
        Assert.True(Vector3.Distance(pos, ahead) < 0.05f, $"panel at {pos}, 0.75 ahead is {ahead}");
        Assert.True(artist.Net(() => inSpace.panel4x4!.activeSelf && !inSpace.panel4x7!.activeSelf), "prompt choice uses the big panel");

        // Turned round to the prompts: the panel goes.
        Look(party, artist, camera, away + 180f, 3);
        Assert.False(artist.Net(() => follow.activeSelf), "the follow panel stays while the prompts are in view: "
            + artist.Net(() => camera.GetComponent<Camera>()!.WorldToViewportPoint(prompts) + " cam " + camera.position + " prompts " + prompts));
    }

    [Fact]
    public void A_whiteboard_line_turns_the_panel_small_and_leaving_the_canvas_hides_it()
    {
        var (party, artist) = InPromptChoice();
        using var _ = party;
        var inSpace = artist.Find<VRCanvasInSpace>()!;
        artist.Net(() => inSpace.SetWhiteboardText("Ada guessed it!"));
        // One call fills both texts, the whiteboard line and the bench line, and the next check
        // shows that it also switches to the small panel.
        Assert.Equal(("Ada guessed it!", "Ada guessed it!"), artist.Net(() => (inSpace.whiteboardText!.text, inSpace.benchText!.text)));
        Assert.True(artist.Net(() => inSpace.panel4x7!.activeSelf && !inSpace.panel4x4!.activeSelf));
        artist.Net(() => inSpace.BigPanel());
        // BigPanel fixes the font at 64 and turns auto sizing off, so the size no longer depends
        // on the length of the text.
        Assert.Equal((64f, false), artist.Net(() => (inSpace.benchText!.fontSize, inSpace.benchText.enableAutoSizing)));
        // Without a headset the bench line is left alone.
        artist.Net(() => XRInputState.Of(artist.World).enabled = false);
        // With XR input disabled this call must change nothing, so the bench line still shows the
        // earlier whiteboard text.
        artist.Net(() => inSpace.SetBenchText("ignored"));
        Assert.Equal("Ada guessed it!", artist.Net(() => inSpace.benchText!.text));
        artist.Net(() => XRInputState.Of(artist.World).enabled = true);

        artist.ChoosePrompt(0);
        party.RunUntil("drawing", () => artist.State is PictionaryManagerDrawingState, 5);
        party.Step();
        Assert.False(artist.Net(() => inSpace.followPanel!.activeSelf), "the follow panel outlives the artist's canvas");
    }

    [Theory]
    [InlineData(0f, 0f, 2f, false)]     // straight ahead: in view, stays
    [InlineData(0f, 0f, -2f, true)]     // right behind: projects to the centre, but is out of view
    [InlineData(3f, 0f, 1f, true)]      // far to the right
    public void The_floating_group_follows_only_once_out_of_view(float x, float y, float z, bool follows)
    {
        var party = MatchParty.InMemory();
        using var _ = party;
        var artist = party.AddHeadset();
        party.AddPhone("Ada");
        party.Start();
        party.RunUntilAll<PMPromptEnterState>(10);
        var group = artist.Find<VRButtons>()!;
        var camera = artist.Net(() => group.vrCamera)!;
        var panel = artist.Net(() => group.transform.GetChild(0));
        Look(party, artist, camera, 0f, 2);
        var start = artist.Net(() => camera.position + new Vector3(x, y, z));
        // The panel and its destination are set to the same point, so any later movement comes
        // from the out-of-view rule and not from an unfinished glide.
        artist.Net(() => { panel.position = start; group.destPos = start; });
        Look(party, artist, camera, 0f, 30);
        var (now, dest, eye) = artist.Net(() => (panel.position, group.destPos, camera.position));
        if (follows)
        {
            Assert.True(Vector3.Distance(now, start) > 0.1f, $"the group stayed at {now}");
            // The new destination is 0.2 below the eyes and 1 ahead of them. Ahead is plain +Z
            // because the view is held at yaw 0.
            Assert.Equal(eye.Y - 0.2f, dest.Y, 3);
            Assert.Equal(eye.Z + 1f, dest.Z, 3);
        }
        else Assert.Equal(start, now);
        // Either way it faces the artist: its back (+z after the half turn) points away from the eyes.
        var back = artist.Net(() => Vector3.Transform(Vector3.UnitZ, panel.rotation));
        // Height is left out, since the group only turns about the vertical axis to face the
        // artist.
        var toEye = Vector3.Normalize(new Vector3(eye.X - now.X, 0f, eye.Z - now.Z));
        // A dot product below -0.99 means the back points away from the eyes to within about 8
        // degrees.
        Assert.True(Vector3.Dot(back, toEye) < -0.99f, $"facing {back}, eyes at {toEye}");
    }
}
