using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Game.Sculpting;

/// <summary>
/// The mouse drives a <see cref="Deformable"/>: the indicator sits where the pointer's ray meets the mesh, a press
/// there starts a drag, the drag point follows the pointer at the press depth, and the release ends it.
/// </summary>
public sealed class DeformWithMouse : Behaviour
{
    public Deformable? deformable;     // set in the scene
    public GameObject? indicator;      // set in the scene: a small ball with a sphere collider
    public Camera? camera;             // set in the scene; the main camera otherwise
    public bool dragging;
    public float dragDist;

    /// <summary>How far the pointer's ray looks for the mesh.</summary>
    public float reach = 100f;

    /// <summary>The pointer is over the mesh this frame (the indicator shows).</summary>
    public bool hovering { get; private set; }

    public override void Update()
    {
        var cam = camera ?? Camera.main;
        if (deformable == null || indicator == null || cam == null) return;
        var target = deformable.collider;
        var sphere = indicator.GetComponent<SphereCollider>();
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        if (!dragging)
        {
            RaycastHit hit = default;
            hovering = target != null && target.Raycast(ray, out hit, reach);
            if (hovering) indicator.transform.position = hit.point;
            indicator.SetActive(hovering);
        }

        if (sphere != null) sphere.enabled = true;
        if (Input.GetMouseButtonDown(0) && hovering && sphere != null && target != null && Overlaps(sphere.bounds, target.bounds) &&
            !(deformable.rebuilder?.inProgress ?? false))
        {
            var at = indicator.transform.position;
            if (deformable.startDrag(at))
            {
                dragDist = Vector3.Distance(at, cam.transform.position);
                dragging = true;
            }
        }
        if (sphere != null) sphere.enabled = false;

        if (dragging)
        {
            var p = cam.transform.position + Vector3.Normalize(ray.direction) * dragDist;
            deformable.dragTo(p);
            indicator.transform.position = p;
        }
        if (dragging && !Input.GetMouseButton(0))
        {
            dragging = false;
            deformable.endDrag();
        }
    }

    static bool Overlaps(Bounds a, Bounds b) =>
        a.min.X <= b.max.X && a.max.X >= b.min.X && a.min.Y <= b.max.Y && a.max.Y >= b.min.Y && a.min.Z <= b.max.Z && a.max.Z >= b.min.Z;
}
