/*
 * Moves one shape between hand and scene for two kinds of hand: XR interactors report through
 * hover and select events, while kit hands are polled in KitStep. Both routes set attached and
 * scaleModify and end in the shared LetGo, which asks for a replacement, reparents the shape and
 * destroys it if it was outside. Update runs the kit first, then the trigger scaling, then the
 * resize, outline and hint, so those see the state of the current frame. Start has to run before
 * any event, as it finds the components and adds the listeners.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Anim = Sketchfray.Engine.Animation.Animation;

namespace Sketchfray.Game.Sculpting;

/// <summary>
/// The earlier grabbable shape, used offline with <see cref="TableManagerLab"/>: an XR hand's select takes it, a
/// second hand scales it (its select, or its trigger while it hovers), a hint says what to do next, and a kit
/// hand's thumb button paints it. Let go outside the building space, it goes.
/// </summary>
public sealed class SimpleAttach : Behaviour
{
    public const float TriggerPoint = 0.6f;
    /// <summary>
    /// Weights handed to SimpleAttachNew.Resize after its factor of 0.25. Hands coming 0.1 closer
    /// take 0.1 * 0.25 * 1.75 = 0.04375 off each scale axis; moving 0.1 apart adds 0.025.
    /// </summary>
    public const float ShrinkWeight = 1.75f, GrowWeight = 1f;
    public const string PressTrigger = "Press Trigger", ScaleWithOtherHand = "Scale with other hand", ReleaseToDestroy = "Release to destroy";

    public XRBaseInteractable? xrInteractable;
    public Interactable? interactable;
    public Outline? highlightObject;
    public Material? matThis;
    public Anim? anim;
    public TableManagerLab? tableLab;
    public TableManager? tableMan;
    public GameObject? hint;          // set in the scene: a panel that faces the camera
    public TextLabel? hintText;       // set in the scene
    public AudioSource? aS;
    public AudioClip? pickupSFX, placeSFX;
    /// <summary>
    /// spawned turns true at the first release and stays true, which limits the replacement to one
    /// and ends both the hints and the idle spin.
    /// </summary>
    public bool attached, scaleModify, spawned, interacted;
    /// <summary>
    /// Distance between the two hands in the previous scaling frame; 0 means there is none yet.
    /// </summary>
    public float oldDis;
    /// <summary>
    /// The XR hands; the kit's pair is kept separately below, and ScaleStep takes whichever is set.
    /// </summary>
    public XRBaseInteractor? holder, scaler;
    public Hand? kitHolder, kitScaler;

    public override void Start()
    {
        highlightObject ??= GetComponent<Outline>() ?? gameObject.AddComponent<Outline>();
        highlightObject.color = SimpleAttachNew.OutsideColour;
        highlightObject.width = SimpleAttachNew.OutlineWidth;
        highlightObject.enabled = false;
        xrInteractable ??= GetComponent<XRBaseInteractable>();
        interactable ??= GetComponent<Interactable>();
        matThis ??= GetComponent<MeshRenderer>()?.material;
        anim ??= GetComponent<Anim>();
        aS ??= GetComponent<AudioSource>();
        tableLab ??= FindObjectOfType<TableManagerLab>();
        tableMan ??= FindObjectOfType<TableManager>();
        xrInteractable?.hoverEntered.AddListener(a => HoverEnter(a.interactorObject));
        xrInteractable?.hoverExited.AddListener(a => HoverExit(a.interactorObject));
        xrInteractable?.selectEntered.AddListener(a => SelectEnter(a.interactorObject));
        xrInteractable?.selectExited.AddListener(a => SelectExit(a.interactorObject));
        if (hint != null)
        {
            // Built under the shape, the panel would shrink with it: it stands on its own, above the shape.
            hint.transform.SetParent(null, false);
            hint.SetActive(false);
        }
    }

    public override void OnDestroy()
    {
        // Start took the hint out of the shape's hierarchy, so it has to be destroyed explicitly
        // or it would stay in the scene.
        if (hint != null) Destroy(hint);
    }

    /// <summary>
    /// The lab table answers first, then the normal one. With neither, the shape counts as inside
    /// and a release does not destroy it.
    /// </summary>
    bool Inside() => tableLab?.IsInside(transform.position) ?? tableMan?.IsInside(transform.position) ?? true;

    void HoverEnter(XRBaseInteractor hand)
    {
        if (anim != null && anim.isPlaying) anim.Stop();
        if (hand.GetComponentInParent<DrawingXR>(true) is { } pen) pen.objAttached = true;
    }

    void HoverExit(XRBaseInteractor hand)
    {
        // The holding hand keeps its pen flag when its hover ends; SelectExit clears it on the
        // real release.
        if (hand != holder && hand.GetComponentInParent<DrawingXR>(true) is { } pen) pen.objAttached = false;
        if (!spawned && !attached) PlayIdle();
    }

    void SelectEnter(XRBaseInteractor hand)
    {
        if (!attached)
        {
            holder = hand;
            Take(hand.transform);
        }
        else if (hand != holder) StartScaling(hand);
    }

    void SelectExit(XRBaseInteractor hand)
    {
        // The second hand letting go ends the scaling but not the hold. The holder letting go ends
        // both, scaling first.
        if (hand == scaler) { EndScaling(); return; }
        if (hand != holder) return;
        if (scaler != null) EndScaling();
        holder = null;
        if (hand.GetComponentInParent<DrawingXR>(true) is { } pen) pen.objAttached = false;
        LetGo();
    }

    void Take(Transform hand)
    {
        // Keeps the world pose, so the shape does not jump to the hand.
        transform.SetParent(hand, true);
        attached = interacted = true;
        aS?.PlayOneShot(pickupSFX ?? SimpleAttachNewSounds.Fallback);
    }

    void StartScaling(XRBaseInteractor hand)
    {
        scaler = hand;
        scaleModify = true;
        // Makes ScaleStep only measure in its first frame; a distance left from an earlier scaling
        // would resize the shape in one jump.
        oldDis = 0f;
    }

    void EndScaling()
    {
        scaler = null;
        kitScaler = null;
        scaleModify = false;
        oldDis = 0f;
    }

    void LetGo()
    {
        attached = false;
        if (highlightObject != null) highlightObject.enabled = false;
        aS?.PlayOneShot(placeSFX ?? SimpleAttachNewSounds.Fallback);
        // Tested before reparenting and used at the end, so a shape dropped outside still brings
        // its replacement before it is destroyed.
        var inside = Inside();
        if (!spawned)
        {
            spawned = true;
            tableLab?.SpawnNew(gameObject);
        }
        var space = tableLab?.creativeSpace ?? tableMan?.creativeSpace;
        transform.SetParent(space, true);
        if (!inside) Destroy(gameObject);
    }

    public override void Update()
    {
        KitStep();
        if (attached && holder != null && scaler == null)
        {
            // A second hand that only hovers scales while its trigger is held.
            foreach (var other in xrInteractable?.interactorsHovering ?? [])
            {
                if (other == holder || other.device == null || other.device.trigger <= TriggerPoint) continue;
                StartScaling(other);
                break;
            }
        }
        else if (scaler != null && !scaler.hasSelection && (scaler.device?.trigger ?? 0f) <= TriggerPoint) EndScaling();
        if (scaleModify) ScaleStep();
        if (attached && highlightObject != null)
        {
            highlightObject.enabled = true;
            highlightObject.color = Inside() ? SimpleAttachNew.InsideColour : SimpleAttachNew.OutsideColour;
        }
        HintStep();
    }

    void ScaleStep()
    {
        var a = holder?.transform ?? kitHolder?.transform;
        var b = scaler?.transform ?? kitScaler?.transform;
        if (a == null || b == null) return;
        var d = Vector3.Distance(a.position, b.position);
        // With a floor of 0, a step that would bring the x scale to 0 or below is refused and the
        // size stays.
        if (oldDis != 0f) SimpleAttachNew.Resize(transform, d - oldDis, ShrinkWeight, GrowWeight, 0f);
        oldDis = d;
    }

    void HintStep()
    {
        if (hint == null) return;
        var hovered = xrInteractable?.isHovered == true || interactable?.isHovering == true;
        // Null hides the panel. A shape under a hovering hand asks for the trigger, a held one
        // suggests scaling inside the space and warns outside it; during scaling and after the
        // first release nothing is shown.
        string? text = scaleModify || spawned ? null
            : attached ? (Inside() ? ScaleWithOtherHand : ReleaseToDestroy)
            : hovered ? PressTrigger : null;
        hint.SetActive(text != null);
        if (text == null) return;
        if (hintText != null && hintText.text != text) hintText.text = text;
        // Rises with the shape's world height: at a y scale of 0.2 the panel sits 0.2 * 0.6 + 0.08
        // = 0.2 above the centre.
        hint.transform.position = transform.position + new Vector3(0f, transform.lossyScale.Y * 0.6f + 0.08f, 0f);
        if (Camera.MainOf(world) is { } cam)
        {
            var away = hint.transform.position - cam.transform.position;
            // The panel's forward points away from the camera. When both are at practically the
            // same spot there is no direction to look along, so the old rotation stays.
            if (away.LengthSquared() > 1e-8f) hint.transform.rotation = VectorMath.LookRotation(away);
        }
    }

    // ---- the hand-interaction kit: pinch to take, the other hand's pinch scales, the thumb button paints -------

    void KitStep()
    {
        if (interactable == null) return;
        var hand = interactable.hoveringHand;
        if (hand != null && !attached && hand.GetGrabStarting() == GrabTypes.Pinch && hand.currentAttachedObject == null)
        {
            hand.AttachObject(gameObject, GrabTypes.Pinch, AttachmentFlags.SnapOnAttach | AttachmentFlags.DetachOthers |
                AttachmentFlags.DetachFromOtherHand | AttachmentFlags.ParentToHand | AttachmentFlags.TurnOnKinematic);
            kitHolder = hand;
            attached = interacted = true;
            aS?.PlayOneShot(pickupSFX ?? SimpleAttachNewSounds.Fallback);
        }
        else if (hand != null && attached && hand != kitHolder && hand.GetGrabStarting() == GrabTypes.Pinch)
        {
            kitScaler = hand;
            scaleModify = true;
            oldDis = 0f;
        }
        // The scaling hand is checked before the holder, so both pinches ending in one frame are
        // handled in order.
        if (kitScaler != null && kitScaler.GetGrabEnding() != GrabTypes.None) EndScaling();
        if (kitHolder != null && kitHolder.GetGrabEnding() != GrabTypes.None)
        {
            // LetGo chooses the new parent itself, so the kit must not put the old one back.
            kitHolder.DetachObject(gameObject, restoreOriginalParent: false);
            kitHolder = null;
            LetGo();
            // LetGo may have destroyed the shape, so it must not go on to the painting below.
            return;
        }
        // Painting: the hovering hand's thumb button colours a resting shape inside the space with its pen's colour.
        if (hand != null && !attached && Inside() && hand.GetComponentInChildren<Drawing.Drawing>(true) is { } pen && pen.thumbDown.GetStateDown(hand.handType))
        {
            // In a room a shape that also has SimpleAttachNew is painted through it, which reaches
            // the other players. Otherwise the local material is coloured, with alpha forced to 1.
            if (Network.InRoom && GetComponent<SimpleAttachNew>() is { } shared) shared.PaintForEveryone(pen.currColor);
            else matThis?.SetColor(Material.MainColor, pen.currColor with { a = 1f });
            pen.canDraw = false;
        }
    }

    void PlayIdle()
    {
        if (anim == null) return;
        // An object called "CubeInSpace(Clone)" loses "(Clone)" and then "InSpace", which leaves
        // the clip name "Cube". With no such clip the shape stays still.
        var clip = anim[SimpleAttachNew.PlainName(name).Replace("InSpace", "")];
        if (clip != null && !anim.isPlaying) anim.Play(clip.name);
    }
}

/// <summary>A quiet click for a shape whose scene gave it no sounds.</summary>
static class SimpleAttachNewSounds
{
    public static readonly AudioClip Fallback = Synth.Tone("shapeClick", 880f, 0.05f, Waveform.Sine, envelope: Envelope.Pluck);
}
