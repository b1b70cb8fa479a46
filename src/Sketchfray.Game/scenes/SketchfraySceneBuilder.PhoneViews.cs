using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Mobile;
using Sketchfray.Game.Round;

namespace Sketchfray.Game.Scenes;

// The phone's view button and the two cameras it offers besides the orbit.
public static partial class SketchfraySceneBuilder
{
    /// <summary>The path runs in an arc on the phones' side of the drawing, from the left wall round to the right.</summary>
    public static readonly Vector3[] PhonePathWaypoints =
    [
        new(-2.4f, 1.6f, 0.4f), new(-1.6f, 1.7f, -1.2f), new(0f, 1.75f, -2f), new(1.6f, 1.7f, -1.2f), new(2.4f, 1.6f, 0.4f),
    ];

    static PhoneCameraViews? BuildPhoneViews(Transform mobileUI, VariableHolder vars)
    {
        if (vars.mobileCamera == null) return null;
        var world = mobileUI.gameObject.world;
        var path = new GameObject(world, "PhoneCameraPath");
        var track = path.Add<CameraPath>();
        track.waypoints.AddRange(PhonePathWaypoints);
        var aim = new GameObject(world, "PhoneCameraAim");
        aim.transform.position = DrawingCentre;

        var pan = vars.mobileCamera.Add<MobileCameraPan>();
        pan.smoothPath = track;
        pan.lookAt = aim.transform;
        // Dragging up or down lifts or lowers the whole path.
        pan.mobileComponentHolder = path;
        pan.yBottomClamp = -1f;
        pan.yTopClamp = 1f;
        pan.enabled = false;
        var follow = vars.mobileCamera.Add<mobileCamera>();
        follow.enabled = false;

        var holder = Ui.Element(mobileUI, "PhoneViews").Stretch();
        var button = Ui.Button(holder, "PhoneViewButton", PhoneCameraViews.Labels[0], Night, 22f);
        button.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(150f, 70f), new Vector2(-100f, 305f), new Vector2(1f, 0f));
        var views = holder.gameObject.Add<PhoneCameraViews>();
        views.pan = pan;
        views.follow = follow;
        views.button = button;
        return views;
    }
}
