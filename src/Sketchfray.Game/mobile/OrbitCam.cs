/*
 * Turns touches, mouse drags and the wheel into latitude, longitude and radius, from which
 * PlaceCamera eases the camera around the centre. Update places the camera before it reads the
 * gesture, so a drag shows on the following frame. pmousePos, touchDelta and touchDist carry a
 * gesture from frame to frame and are reset when it ends, or the view would jump. The hints run
 * beside this: ActivateGesture starts them, a one-finger touch swaps swipe for zoom, and a pinch
 * or the countdown hides them.
 */
using System.Collections;
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Mobile;

/// <summary>
/// The phone's camera around the artist's drawing: one finger orbits (and a flick glides on), two fingers pinch
/// to zoom, and geometry on layer 10 between the drawing and the camera pulls the camera in front of it.
/// </summary>
public sealed class OrbitCam : Behaviour
{
    public const int OccluderLayerMask = 1 << 10;
    public const string ZoomHint = "Pinch with two fingers to Zoom!";
    public const float HintDelaySeconds = 4f, HintSeconds = 14f;
    public const float ScrollZoomStep = 0.5f;

    public GameObject? center;
    public float maxRadius = 10f;
    public float radius = 10f;
    public float sensitivity = 6f;
    public bool slowdown;
    public Behaviour? cinemaCam;
    public float longitude, latitude;
    public GameObject? gestures;
    public GameObject? swipeGesture, zoomGesture;
    public float countDownGestures = 18f;
    public bool gesturesActive;
    public TextLabel? gestureMsg;
    public bool activeGesture;
    public bool zoomNow;
    /// <summary>
    /// Null while no drag is under way, so the next contact only records its position.
    /// </summary>
    public Vector2? pmousePos;
    public Vector2 touchDelta;
    /// <summary>
    /// Finger distance of the previous pinch frame; -1 means there was none.
    /// </summary>
    public float touchDist = -1f;
    /// <summary>The phone's sketch pad: a finger on the open pad sketches instead of turning the camera.</summary>
    public Sketchfray.Game.Drawing.MobileDrawingManager? sketchPad;

    bool _zoomHintShown;

    public override void Start()
    {
        radius = maxRadius;
        touchDist = -1f;
        if (enabled && cinemaCam != null) cinemaCam.enabled = false;
        gestureMsg ??= gestures?.GetComponentInChildren<TextLabel>(true);
        sketchPad ??= FindObjectOfType<Sketchfray.Game.Drawing.MobileDrawingManager>();
    }

    Vector3 Centre => center?.transform.position ?? Vector3.Zero;

    public override void Update()
    {
        sensitivity = 6f;
        if (gesturesActive)
        {
            countDownGestures -= Time.deltaTime;
            if (countDownGestures <= 0f)
            {
                // Cleared first so that only one hiding coroutine starts; it waits its own 4 s, so
                // the hints go about 18 s after they appeared.
                gesturesActive = false;
                StartCoroutine(HintSequence(false));
            }
        }
        if (slowdown) sensitivity = 0.3f;
        var touches = Input.touchCount;
        var mouseHeld = Input.GetMouseButton(0);
        if (Input.GetMouseButtonUp(0) || (touches == 0 && !mouseHeld)) slowdown = false;

        PlaceCamera();

        if (PadHas(touches, mouseHeld))
        {
            // A stroke on the pad must leave no drag behind, or the camera would jump or glide
            // afterwards.
            pmousePos = null;
            touchDelta = Vector2.Zero;
            touchDist = -1f;
            return;
        }

        if (!mouseHeld || touches > 0)
        {
            if (touches == 1)
            {
                touchDist = -1f;
                OrbitWith(Input.GetTouch(0).position);
            }
            else if (touches == 2)
            {
                pmousePos = null;
                touchDelta = Vector2.Zero;
                var f = Vector2.Distance(Input.GetTouch(0).position, Input.GetTouch(1).position);
                // The first two-finger frame has nothing to compare with and only stores f. Zoom
                // reads the old touchDist, so the store comes after it.
                if (touchDist != -1f) Zoom(f);
                touchDist = f;
            }
            else
            {
                pmousePos = null;
                touchDist = -1f;
                // Three or more fingers end up here too. A 10 pixel glide shrinks to 9.15 and, at
                // sensitivity 6, turns the view by 9.15 * 0.18, about 1.65 degrees.
                touchDelta = OrbitMath.Glide(touchDelta);
                MoveBy(touchDelta);
            }
        }
        else OrbitWith(new Vector2(Input.mousePosition.X, Input.mousePosition.Y));

        // A mouse wheel zooms in the desktop's phone window, where there is no second finger.
        var scroll = Input.mouseScrollDelta.Y;
        if (scroll != 0f) radius = Math.Clamp(radius - scroll * ScrollZoomStep, OrbitMath.MinRadius, maxRadius);
    }

    bool PadHas(int touches, bool mouseHeld)
    {
        if (sketchPad == null || !sketchPad.drawPanelOpen) return false;
        if (touches > 0) return sketchPad.Claims(Input.GetTouch(0).position);
        return mouseHeld && sketchPad.Claims(new Vector2(Input.mousePosition.X, Input.mousePosition.Y));
    }

    void Zoom(float fingerDistance)
    {
        // Measured from the camera's actual place, not from radius, so a pinch responds at once
        // while an occluder holds the camera closer. At 8 units, fingers going from 200 to 240
        // pixels give 8 - 0.05 * 40 = 6.
        var c = Vector3.Distance(transform.position, Centre);
        radius = OrbitMath.Pinch(c, fingerDistance, touchDist, maxRadius);
        if (!zoomNow) return;
        zoomNow = false;
        gestures?.SetActive(false);
    }

    void PlaceCamera()
    {
        var centre = Centre;
        var d = OrbitMath.Direction(latitude, longitude);
        var hit = Physics.Raycast(centre, d, out var info, radius, OccluderLayerMask);
        var wanted = OrbitMath.WantedDistance(hit, info.distance, radius);
        var c = Vector3.Distance(transform.position, centre);
        // With the camera 10 units out along d and a hit at 5.01, wanted is 5, next is 8.5, and
        // the half step below leaves the camera at 9.25.
        var next = OrbitMath.Approach(c, wanted);
        transform.position = Vector3.Lerp(transform.position, centre + d * next, 0.5f);
        transform.LookAt(centre);
    }

    void OrbitWith(Vector2 p)
    {
        if (pmousePos is { } previous)
        {
            var v = p - previous;
            touchDelta = OrbitMath.Smooth(touchDelta, v);
            MoveBy(v);
        }
        pmousePos = p;
        if (!activeGesture || _zoomHintShown) return;
        // Not set back afterwards, so the swap happens once; zoomNow then lets the next pinch hide
        // the hints.
        _zoomHintShown = true;
        swipeGesture?.SetActive(false);
        zoomGesture?.SetActive(true);
        if (gestureMsg != null) gestureMsg.text = ZoomHint;
        zoomNow = true;
    }

    void MoveBy(Vector2 v) => (latitude, longitude) = OrbitMath.Drag(latitude, longitude, v, sensitivity);

    /// <summary>Shows the gesture hints 4 s from now (or hides them), for the first drawing of a room's first game.</summary>
    public void ActivateGesture(bool activate) => StartCoroutine(HintSequence(activate));

    IEnumerator HintSequence(bool activate)
    {
        yield return new WaitForSecondsRealtime(HintDelaySeconds);
        gesturesActive = activate;
        if (activate) countDownGestures = HintSeconds;
        gestures?.SetActive(activate);
        activeGesture = activate;
    }
}
