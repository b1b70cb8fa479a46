/*
 * Checks the kit version of the pen and the parts that adapt the game to a phone or to stored hand
 * settings, each in a SoloWorld without other players. Objects are built inside w.Do, so that they
 * belong to that world, and input is fed by writing to its XRInputState. Nothing reacts until the
 * party steps, so each test changes state first, steps, and then looks at the result.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Mobile;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Tests.Drawing;

public class KitDrawingTests
{
    [Fact]
    public void The_kit_pen_draws_while_its_action_is_held_and_the_thumb_blocks_it()
    {
        var w = new SoloWorld();
        var pen = w.Do(() =>
        {
            var go = new GameObject("KitHand");
            var d = go.AddComponent<Sketchfray.Game.Drawing.Drawing>();
            d.canDraw = true;
            return d;
        });
        w.Party.Step();
        var hand = XRInputState.Of(w.World).rightHand;

        // The pen moves before each step, so every one of the ten held frames has a new position
        // to record, which gives exactly ten points.
        hand.trigger = 1f;
        for (var i = 0; i < 10; i++)
        {
            pen.transform.position = new Vector3(0.01f * i, 1.3f, 0.5f);
            w.Party.Step();
        }
        hand.trigger = 0f;
        w.Party.Step();
        var stroke = Assert.Single(w.World.FindObjectsOfType<LineRenderer>());
        Assert.Equal(10, stroke.positionCount);
        Assert.False(pen.interactionDown);

        hand.stickClick = true;    // the thumb held: nothing starts
        hand.trigger = 1f;
        w.Party.Run(0.2);
        // Trigger and thumb are let go before the same step, so no frame sees the trigger held
        // with the thumb already off.
        hand.trigger = 0f;
        hand.stickClick = false;
        w.Party.Step();
        Assert.Single(w.World.FindObjectsOfType<LineRenderer>());
    }

    [Fact]
    public void The_kit_width_preview_tapers_and_restarts_its_time()
    {
        var w = new SoloWorld();
        var pen = w.Do(() => new GameObject("KitHand").AddComponent<Sketchfray.Game.Drawing.Drawing>());
        w.Party.Step();
        w.Do(pen.InitializePreview);
        // Set below the full 2 seconds, so that the restart by UpdateThickness can be seen. The
        // tail is a fifth of the width: 0.064 / 5 = 0.0128.
        pen.previewTime = 0.5f;
        pen.UpdateThickness(0.064f);
        Assert.Equal(2f, pen.previewTime);
        Assert.Equal(0.064f, pen.previewStroke!.startWidth);
        Assert.Equal(0.064f / 5f, pen.previewStroke.endWidth, 5);
    }
}

public class PhoneAdaptationTests
{
    [Fact]
    public void Without_XR_every_sound_plays_flat()
    {
        var w = new SoloWorld();
        XRInputState.Of(w.World).enabled = false;
        var sources = w.Do(() =>
        {
            var a = new GameObject("A").AddComponent<AudioSource>();
            a.spatialBlend = 1f;
            var hidden = new GameObject("B");
            var b = hidden.AddComponent<AudioSource>();
            b.spatialBlend = 0.5f;
            // One source is inactive and starts at 0.5, so the component must also reach hidden
            // objects and partly spatial sounds.
            hidden.SetActive(false);
            new GameObject("Mono").AddComponent<MobileMakeMono>();
            return new[] { a, b };
        });
        w.Party.Step();
        Assert.All(sources, s => Assert.Equal(0f, s.spatialBlend));
    }

    [Fact]
    public void The_follow_camera_keeps_its_offset_and_tilt()
    {
        var w = new SoloWorld();
        var (cam, player) = w.Do(() =>
        {
            var p = new GameObject("Player");
            var c = new GameObject("Cam").AddComponent<mobileCamera>();
            c.localP = p;
            return (c, p);
        });
        w.Party.Step();
        player.transform.position = new Vector3(2f, 0f, 3f);
        w.Party.Step();
        // With the player at (2, 0, 3), x is followed without an offset and z with one. The
        // player's height is 0, so this does not tell whether y is followed.
        Assert.Equal(new Vector3(2f, cam.yOffset, 3f + cam.zOffset), cam.transform.position);
        Assert.Equal(cam.xRotation, VectorMath.ToEuler(cam.transform.rotation).X, 2);
    }

    [Fact]
    public void The_stored_left_hand_mode_reaches_the_hands_once_they_exist()
    {
        var w = new SoloWorld();
        using (w.World.Enter()) RigSettings.LeftMode = RigSettings.On;
        w.Do(() => new GameObject("Check").AddComponent<CheckHandSettings>());
        // Half a second passes without any hands, so the check must keep waiting and apply the
        // stored mode when the rig appears later.
        w.Party.Run(0.5);
        var rig = w.Do(() => w.World.Templates.Instantiate(DrawingTemplates.Rig, Vector3.Zero, Quaternion.Identity, null));
        w.Party.Run(1.0);

        var left = rig.GetComponentsInChildren<DrawingXR>(true).First(d => d.gameObject.name.StartsWith("Left"));
        var right = rig.GetComponentsInChildren<DrawingXR>(true).First(d => d.gameObject.name.StartsWith("Right"));
        Assert.True(left.canDraw);
        Assert.False(right.canDraw);
    }
}
