/*
 * Moves a camera along waypoints by touch. Each frame MobileCameraPan.Update turns the touches
 * into pathPosition, the holder's height or the field of view, then asks CameraPath.Evaluate for
 * the camera's place and aims it at lookAt. The placing runs without touches too, so a
 * pathPosition set from outside takes effect at the next Update. shootProjectile stands apart from
 * this loop and acts only when called.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Game.Mobile;

/// <summary>A camera path through waypoints, with a position along it (0 = first waypoint, n − 1 = last).</summary>
public sealed class CameraPath : Behaviour
{
    public List<Vector3> waypoints = [];

    /// <summary>The point at a path position, between neighbouring waypoints.</summary>
    public Vector3 Evaluate(float position)
    {
        if (waypoints.Count == 0) return transform.position;
        var p = Math.Clamp(position, 0f, waypoints.Count - 1);
        // The cap at Count - 2 leaves a following neighbour at the path's end: with 4 waypoints,
        // position 3 gives i = 2 and fraction 1, which is the last waypoint. A single waypoint
        // gives i = -1, caught below.
        var i = Math.Min((int)p, waypoints.Count - 2);
        if (i < 0) return transform.TransformPoint(waypoints[0]);
        return transform.TransformPoint(Vector3.Lerp(waypoints[i], waypoints[i + 1], p - i));
    }
}

/// <summary>A camera that runs along a path: one finger moves it along and up or down, two fingers zoom.</summary>
public sealed class MobileCameraPan : Behaviour
{
    public Camera? cam;
    public CameraPath? smoothPath;
    public float pathPosition;
    public Vector2 firstTouch, secondTouch, startTouchPosition, endTouchPosition;
    public string? projectile;
    public float shootPow = 500f;
    public GameObject? mobileComponentHolder;
    public float yTopClamp = 3f, yBottomClamp = 0.5f;
    public AudioListener? audioL;
    /// <summary>What the camera keeps in view as it runs along (the virtual camera's aim).</summary>
    public Transform? lookAt;

    public override void Start()
    {
        cam ??= GetComponentInChildren<Camera>(true);
        smoothPath ??= FindObjectOfType<CameraPath>();
        if (audioL != null) audioL.enabled = true;
    }

    public override void Update()
    {
        if (Input.touchCount == 1)
        {
            var t = Input.GetTouch(0);
            if (t.phase == TouchPhase.Began) startTouchPosition = t.position;
            else if (t.phase == TouchPhase.Moved)
            {
                endTouchPosition = t.position;
                // No path gives 0 and an empty one -1, which is why the clamp below needs
                // Math.Max: Math.Clamp throws when its maximum is under its minimum.
                var last = (smoothPath?.waypoints.Count ?? 1) - 1;
                if (pathPosition >= 0f && pathPosition <= last)
                {
                    // The start point is set only on Began, so each Moved frame applies the whole
                    // offset since then: 200 pixels to the right takes off 0.02 per frame.
                    pathPosition -= (endTouchPosition.X - startTouchPosition.X) / 10000f;
                    if (mobileComponentHolder != null)
                    {
                        var p = mobileComponentHolder.transform.position;
                        p.Y = Math.Clamp(p.Y - (endTouchPosition.Y - startTouchPosition.Y) / 10000f, yBottomClamp, yTopClamp);
                        mobileComponentHolder.transform.position = p;
                    }
                }
                pathPosition = Math.Clamp(pathPosition, 0f, Math.Max(0, last));
            }
        }
        else if (Input.touchCount == 2 && cam != null)
        {
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            // Fingers 100 pixels further apart than in the last frame narrow the view by 1 degree.
            var before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
            var now = Vector2.Distance(a.position, b.position);
            cam.fieldOfView = Math.Clamp(cam.fieldOfView - (now - before) * 0.01f, 15f, 60f);
        }
        if (smoothPath != null && cam != null) cam.transform.position = smoothPath.Evaluate(pathPosition);
        // Aimed after the move, since the direction depends on the new position.
        if (lookAt != null && cam != null) cam.transform.LookAt(lookAt.position);
    }

    public void shootProjectile(float pow)
    {
        var main = Camera.main;
        if (main == null || projectile == null || Input.touchCount == 0 || !world.Templates.Contains(projectile)) return;
        var ray = main.ScreenPointToRay(Input.GetTouch(0).position);
        var shot = Instantiate(projectile, main.transform.position, main.transform.rotation);
        shot.GetComponent<Rigidbody>()?.AddForce(ray.direction * pow);
        Destroy(shot, 3f);
        Log.Info($"Projectile thrown towards {ray.direction}");
    }
}
