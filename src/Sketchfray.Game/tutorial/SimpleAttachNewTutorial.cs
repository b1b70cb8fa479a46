/*
 * Lets two hands carry, stretch and colour the tutorial cube, and moves the tutorial on as each is
 * done. Update compares each controller's grip with the last frame's and turns the changes into
 * PickUp, BeginResize, EndResize and Drop; ResizeStep then runs each frame while both hands hold.
 * holdingHand and resizing carry the state between frames, and objAttached marks a hand as busy
 * with the cube. Start saves the pose and vertices that RestartObj puts back, so it has to run
 * first.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Sculpting;

namespace Sketchfray.Game.Tutorial;

/// <summary>
/// The tutorial cube: one hand's grip picks it up (step 4), the other hand's grip stretches it (step 5), the arrows
/// on its edges deform it (step 6), and a brush carrying paint colours it (step 8).
/// </summary>
public sealed class SimpleAttachNewTutorial : Behaviour
{
    public const float GripPoint = 0.6f;
    public const float Reach = 0.1f;
    public const float ResizeFactor = 0.25f, ShrinkWeight = 3f, GrowWeight = 1.5f, MinScale = 0.05f;

    public VRTutorialBtn? tutorial;
    public Outline? outline;
    public MeshRenderer? meshRenderer;
    public AudioSource? aS;
    public AudioClip? pickUp;
    public VerticesAndEdges? edges;     // set in the scene: the cube's arrows

    /// <summary>The cube's arrows, as its generator placed them.</summary>
    public IReadOnlyList<EdgeInteraction> handles => edges?.verticesOfEdges ?? [];

    /// <summary>The hand (0 left, 1 right) holding the cube, or -1.</summary>
    public int holdingHand = -1;
    public bool resizing;
    public float prevDistance;
    /// <summary>
    /// Local values under _startParent, so they only fit once the cube is back under that parent.
    /// </summary>
    public Vector3 startPos, startScale;
    public Quaternion startRot = Quaternion.Identity;
    Transform? _startParent;
    Vector3[]? _startMesh;
    Mesh? _mesh;

    readonly TutorialHands _hands = new();
    /// <summary>
    /// Each hand's grip in the last frame, kept to tell a fresh press from a grip that is merely
    /// still held.
    /// </summary>
    readonly float[] _prevGrip = new float[2];

    public override void Start()
    {
        meshRenderer ??= GetComponent<MeshRenderer>();
        aS ??= GetComponent<AudioSource>();
        if (outline == null)
        {
            outline = gameObject.AddComponent<Outline>();
            outline.color = Color.white;
            outline.width = 5f;
        }
        outline.enabled = false;
        _startParent = transform.parent;
        startPos = transform.localPosition;
        startRot = transform.localRotation;
        startScale = transform.localScale;
        var filter = GetComponent<MeshFilter>();
        if (filter != null)
        {
            // The filter's own copy, the one the arrows edit too, so deforming this cube never changes another
            // cube's primitive mesh.
            _mesh = filter.mesh;
            _mesh.name = "TutorialCube";
            _startMesh = _mesh.vertices;
        }
    }

    public Mesh? mesh => _mesh;

    /// <summary>
    /// Measured to the cube's nearest point rather than its centre, so a large cube can be gripped
    /// at its side. A hand inside the cube is at distance zero.
    /// </summary>
    bool Near(XRController c) =>
        Vector3.Distance(ClosestPointOnCube(c.transform.position), c.transform.position) <= Reach;

    Vector3 ClosestPointOnCube(Vector3 p)
    {
        // Clamping in local space, where the undeformed cube spans -0.5 to 0.5, takes in its
        // rotation and scale. Going back to world space lets Reach be compared in world units.
        // Dragged vertices do not alter this box.
        var local = transform.InverseTransformPoint(p);
        var clamped = Vector3.Clamp(local, new Vector3(-0.5f), new Vector3(0.5f));
        return transform.TransformPoint(clamped);
    }

    public override void Update()
    {
        if (!_hands.Refresh(world)) return;
        ShowArrows();
        var hoverColour = false;
        for (var i = 0; i < 2; i++)
        {
            var c = _hands.controllers[i]!;
            var grip = c.inputDevice.grip;
            // Going from 0.5 to 0.7 is a press; going from 0.7 to 0.6 is a release, because
            // exactly GripPoint counts as open.
            var pressed = grip > GripPoint && _prevGrip[i] <= GripPoint;
            var released = grip <= GripPoint && _prevGrip[i] > GripPoint;
            // Stored before the arrow check can skip the rest of the loop; otherwise a grip held
            // on an arrow would look like a new press in the next frame.
            _prevGrip[i] = grip;
            var near = Near(c);
            if (near && holdingHand != i) hoverColour = true;

            // A grip on an arrow belongs to the arrow.
            if (pressed && OnArrow(i)) continue;
            if (pressed && near)
            {
                // The first hand to grip carries the cube and the second stretches it. If both
                // press in the same frame, the left hand is handled first and becomes the holder.
                if (holdingHand < 0) PickUp(i);
                else if (holdingHand != i && !resizing) BeginResize(i);
            }
            if (released)
            {
                // Release does not ask whether the hand is near, since a stretching hand may end
                // up well away from the cube.
                if (i == holdingHand) Drop();
                else if (resizing) EndResize();
            }
        }
        if (outline != null)
        {
            outline.enabled = hoverColour || holdingHand >= 0;
            // Yellow while carried by one hand, green while stretched or when a free hand is in
            // reach.
            outline.color = holdingHand >= 0 && !resizing ? new Color(1f, 0.9f, 0.1f) : new Color(0.2f, 0.9f, 0.3f);
        }
        if (resizing) ResizeStep();
    }

    /// <summary>
    /// Reads marks kept on the hand's drawing object; a hand without them counts as not on an
    /// arrow, so its grip goes to the cube.
    /// </summary>
    bool OnArrow(int hand) =>
        _hands.drawings[hand]?.GetComponent<HandArrowMarks>() is { } marks && (marks.hoveringArrow || marks.holdingArrow);

    /// <summary>From the deform step on, the arrows rest on the cube while no hand holds it and show for a hand that comes near.</summary>
    void ShowArrows()
    {
        if (edges == null) return;
        edges.spawned = true;
        if (!edges.HasHands)
        {
            _handTransforms.Clear();
            foreach (var c in _hands.controllers) if (c != null) _handTransforms.Add(c.transform);
            edges.SetHands(_handTransforms);
        }
        // Hidden while the cube is held. Without a tutorial assigned, the step does not matter.
        var show = holdingHand < 0 && (tutorial == null || tutorial.currStep >= 6);
        if (_arrowsShown == show) return;
        _arrowsShown = show;
        edges.ShowHandles(show);
    }

    readonly List<Transform> _handTransforms = [];
    /// <summary>
    /// The visibility last sent to the arrows. Null means unknown, which makes the next ShowArrows
    /// send it again whatever the value.
    /// </summary>
    bool? _arrowsShown;

    void PickUp(int hand)
    {
        holdingHand = hand;
        var c = _hands.controllers[hand]!;
        // Parenting with the world pose kept lets the cube follow the hand without jumping to it.
        transform.SetParent(c.transform, true);
        if (_hands.drawings[hand] is { } d) d.objAttached = true;
        if (aS != null && pickUp != null) aS.PlayOneShot(pickUp, 1f);
        // The step moves on only from 4, so picking the cube up at another step plays the sound
        // and leaves the counter alone.
        if (tutorial is { currStep: 4 })
        {
            tutorial.MarkDone(4);
            tutorial.currStep = 5;
            tutorial.NextStep(5);
        }
    }

    void BeginResize(int hand)
    {
        resizing = true;
        var c = _hands.controllers[hand]!;
        c.SendHapticImpulse(1.5f, 0.75f);
        if (_hands.drawings[hand] is { } d) d.objAttached = true;
        // Stretching works on changes in distance, so the gap at the moment of gripping must be
        // the starting point, or the cube would jump in size.
        prevDistance = HandDistance();
        if (tutorial is { currStep: 5 })
        {
            tutorial.MarkDone(5);
            tutorial.currStep = 6;
            tutorial.NextStep(6);
        }
    }

    void EndResize()
    {
        resizing = false;
        // Gives the hand that is not holding: 0 becomes 1 and 1 becomes 0. With no holder, -1
        // would give 2, which the test below rejects.
        var other = 1 - holdingHand;
        if (other is 0 or 1 && _hands.drawings[other] is { } d) d.objAttached = false;
    }

    void Drop()
    {
        // Must come before holdingHand is cleared, because EndResize works out the stretching hand
        // from it.
        if (resizing) EndResize();
        if (_hands.drawings[holdingHand] is { } d) d.objAttached = false;
        holdingHand = -1;
        transform.SetParent(_startParent, true);
        // Letting go before the other hand took hold: the stretch has to start from a held cube again.
        if (tutorial is { currStep: 5 })
        {
            tutorial.currStep = 4;
            tutorial.NextStep(4);
        }
    }

    float HandDistance() =>
        Vector3.Distance(_hands.controllers[0]!.transform.position, _hands.controllers[1]!.transform.position);

    void ResizeStep()
    {
        var d = HandDistance();
        var change = (d - prevDistance) * ResizeFactor;
        prevDistance = d;
        // Moving the hands 0.2 apart adds 0.2 * 0.25 * 1.5 = 0.075 to each axis; closing them by
        // 0.2 takes away 0.15, so shrinking is twice as fast.
        change *= change < 0 ? ShrinkWeight : GrowWeight;
        var s = transform.localScale + new Vector3(change);
        // A step that would reach MinScale is dropped whole. prevDistance has already moved on, so
        // opening the hands grows the cube at once.
        if (s.X <= MinScale) return;
        transform.localScale = s;
    }

    /// <summary>A brush carrying paint colours the cube.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        var brush = other.GetComponent<BrushPaint>();
        if (brush == null || brush.counter == 0) return;
        UpdateMatColor(brush.currColor.r, brush.currColor.g, brush.currColor.b);
        if (brush.brushParent != null) brush.brushParent.doneTut7 = true;
        if (tutorial is { currStep: 8 })
        {
            tutorial.MarkDone(8);
            tutorial.currStep = 9;
            tutorial.NextStep(9);
        }
    }

    public void UpdateMatColor(float r, float g, float b)
    {
        if (meshRenderer == null) return;
        meshRenderer.material.SetColor(Material.BaseColor, new Color(r, g, b, 1f));
    }

    /// <summary>Back to its start place, size and mesh, its handles reset.</summary>
    public void RestartObj()
    {
        // Drop frees the hands' objAttached flags and, at step 5, sends the tutorial back to 4.
        if (holdingHand >= 0) Drop();
        transform.SetParent(_startParent, false);
        transform.localPosition = startPos;
        transform.localRotation = startRot;
        transform.localScale = startScale;
        if (_mesh != null && _startMesh != null)
        {
            // The mesh gets a clone so that later edits cannot reach the saved vertices, which the
            // next restart needs.
            _mesh.vertices = (Vector3[])_startMesh.Clone();
            _mesh.RecalculateNormals();
            _mesh.RecalculateBounds();
        }
        // New arrows on the restored mesh.
        edges?.RestartEdges();
        // Forgets what was last sent, so the next Update applies the right visibility to the reset
        // arrows.
        _arrowsShown = null;
    }

    public override void OnDisable()
    {
        // A cube disabled in mid-hold goes back to its start parent and frees the hands, instead
        // of staying attached to a controller.
        if (holdingHand >= 0 || resizing) RestartObj();
    }
}
