/*
 * Touching the button runs OnTriggerEnter, which latches it through canInteract and calls Press.
 * Press recolours the pair, swaps the wrist and fingertip objects, stores the mode in
 * RigSettings.LeftMode and passes it to the enabled LeftHandMode components. The latch opens when
 * the last counted collider leaves, or when the button that refers to this one as otherB is
 * pressed.
 */
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Vornix.XR.MiniGames;
using Vornix.XR.Minigames;

namespace Sketchfray.Game.Drawing;

/// <summary>One of the two settings buttons "Off" and "On" for left-handed play, pressed by touching it.</summary>
public sealed class LeftHanded : Behaviour
{
    public static readonly Color OffPressed = new(1f, 0f, 0f, 0.6f);
    public static readonly Color OnPressed = new(0f, 1f, 0f, 0.6f);
    public static readonly Color Released = new(1f, 1f, 1f, 0f);

    public MeshRenderer? button;
    public LeftHanded? otherB;
    public AudioSource? aS;
    public readonly List<Collider> handColliding = [];
    public bool canInteract = true;
    public GameObject? leftWDraw, rightWDraw;
    public GameObject? leftADraw, rightADraw;
    public string onOff = RigSettings.Off;
    public MeshRenderer? otherButton;

    public override void Start()
    {
        button ??= GetComponent<MeshRenderer>();
        aS ??= GetComponent<AudioSource>();
    }

    static bool IsRigCollider(Collider c)
    {
        // The search starts at the root and includes inactive children, so a collider anywhere
        // under the rig counts, not just a hand.
        var root = c.transform.root;
        return root.GetComponentInChildren<ContinuousMovement>(true) != null || root.GetComponentInChildren<VRPlayerMan>(true) != null;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (GameManager.Instance is { newVRPlug: false }) return;
        if (!IsRigCollider(other)) return;
        // Counted before the latch test: with two fingers inside, the first exit leaves Count at 1
        // and the button stays latched.
        if (!handColliding.Contains(other)) handColliding.Add(other);
        if (!canInteract) return;
        other.GetComponentInParent<XRController>()?.SendHapticImpulse(1.5f, 0.75f);
        canInteract = false;
        aS?.Play();
        Press();
    }

    /// <summary>Applies this button's mode: colours, wrist buttons and fingertips, and every hand's dominance.</summary>
    public void Press()
    {
        var on = onOff == RigSettings.On;
        button?.material.SetColor(Material.BaseColor, on ? OnPressed : OffPressed);
        otherButton?.material.SetColor(Material.BaseColor, Released);
        if (leftWDraw != null && leftADraw != null)
        {
            leftADraw.SetActive(!on);
            rightADraw?.SetActive(on);
            var rightParent = rightWDraw?.transform.parent?.gameObject;
            var leftParent = leftWDraw.transform.parent?.gameObject;
            if (!on)
            {
                rightWDraw?.SetActive(true);
                rightParent?.SetActive(true);
                // Hiding the parent hides leftWDraw too, though its own active flag stays as it
                // was.
                leftParent?.SetActive(false);
            }
            else
            {
                leftWDraw.SetActive(true);
                leftParent?.SetActive(true);
                rightParent?.SetActive(false);
            }
        }
        if (otherB != null)
        {
            // A collider still inside the other button is forgotten here, so its later exit finds
            // nothing to remove.
            otherB.handColliding.Clear();
            otherB.canInteract = true;
        }
        // Stored as well as passed on, because LeftHandMode reads it in Start and CheckCanDraw.
        RigSettings.LeftMode = onOff;
        foreach (var mode in FindObjectsOfType<LeftHandMode>())
            if (mode.enabled) mode.LogicHand(onOff);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!handColliding.Remove(other)) return;
        if (handColliding.Count == 0) canInteract = true;
    }
}
