/*
 * Clicks a phone's view button three times in a two-phone results match and checks where the
 * camera ends up after each click. All three views drive one camera object, the one that carries
 * button.pan, so the test tells them apart by the label, the enabled behaviours and the camera's
 * position. Label and At read the phone's world afresh on each call, so they show the state after
 * the latest run.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Mobile;
using Sketchfray.Game.Scenes;
using Sketchfray.Game.Tests.Harness;
using Sketchfray.Game.Tests.Results;

namespace Sketchfray.Game.Tests.Mobile;

public sealed class PhoneCameraViewTests
{
    [Fact]
    public void The_view_button_cycles_orbit_path_along_the_room_and_behind_the_own_mascot()
    {
        using var r = new ResultsParty(phones: 2);
        r.ToDrawing();
        var phone = r.Phones[0];
        var button = phone.Net(() => phone.World.FindObjectOfType<PhoneCameraViews>(true)!);
        string Label() => phone.Net(() => button.button!.GetComponentInChildren<TextLabel>(true)!.text);
        var camera = phone.Net(() => button.pan!.gameObject);
        Vector3 At() => phone.Net(() => camera.transform.position);
        Assert.Equal("Orbit view", Label());
        Assert.True(phone.Net(() => camera.activeInHierarchy && camera.GetComponent<OrbitCam>()!.enabled));

        phone.ClickUi(button.button!.gameObject);
        r.Party.Run(0.2);
        Assert.Equal("Path view", Label());
        Assert.False(phone.Net(() => camera.GetComponent<OrbitCam>()!.enabled));
        // A finger held to the left of where it went down runs the camera along the path, facing the drawing.
        var input = InputState.Of(phone.World);
        // The touch goes from x 400 to x 100 in 60 moves of 5 pixels, with one party step after
        // each, so the camera sees a slow drag and not one jump.
        input.TouchBegin(0, new Vector2(400f, 700f));
        r.Party.Step();
        for (var x = 395f; x >= 100f; x -= 5f)
        {
            input.TouchMove(0, new Vector2(x, 700f));
            r.Party.Step();
        }
        input.TouchEnd(0);
        r.Party.Run(0.2);
        var (position, onPath, forward) = phone.Net(() =>
        {
            var pan = button.pan!;
            return (pan.pathPosition, pan.smoothPath!.Evaluate(pan.pathPosition), camera.transform.forward);
        });
        Assert.InRange(position, 0.5f, 4f);
        Assert.True(Vector3.Distance(onPath, At()) < 1e-3f, $"camera at {At()}, path point {onPath}");
        // Both vectors have length one, so a dot product above 0.999 allows the camera to look at
        // most about 2.6 degrees past the drawing's centre.
        var toCentre = Vector3.Normalize(SketchfraySceneBuilder.DrawingCentre - At());
        Assert.True(Vector3.Dot(forward, toCentre) > 0.999f, $"looking {forward}, the drawing is towards {toCentre}");

        phone.ClickUi(button.button!.gameObject);
        r.Party.Run(0.2);
        Assert.Equal("Follow view", Label());
        var mascot = ResultsParty.Mascot(phone, phone.Name);
        // The offset is added in world axes and is not turned with the mascot, so it lies behind
        // the mascot only while that faces positive Z.
        var behind = phone.Net(() => mascot.transform.position) + new Vector3(0f, 1.5f, -2.5f);
        Assert.True(Vector3.Distance(behind, At()) < 1e-3f, $"camera at {At()}, behind the mascot is {behind}");

        phone.ClickUi(button.button!.gameObject);
        r.Party.Run(0.2);
        Assert.Equal("Orbit view", Label());
        Assert.True(phone.Net(() => camera.GetComponent<OrbitCam>()!.enabled && !button.pan!.enabled && !button.follow!.enabled));
        // The headset has no view button.
        Assert.False(r.Artist.Net(() => r.Artist.World.FindObjectOfType<PhoneCameraViews>(true)!.gameObject.activeInHierarchy));
    }
}
