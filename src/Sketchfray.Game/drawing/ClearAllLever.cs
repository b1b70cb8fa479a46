using Sketchfray.Engine.Animation;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Sculpting;

namespace Sketchfray.Game.Drawing;

/// <summary>
/// A lever whose handle, pulled down into this trigger, clears the drawing: the warning turns red, the clear
/// comes 3 s later, the lever rises again after 4 s and can be pulled again once the countdown is over.
/// </summary>
public sealed class ClearAllLever : Behaviour
{
    public const string HandleName = "LEVER";
    public const string LeverUpClip = "LeverUp";

    public float countDown = 8f;
    public bool cleared;
    public bool animPlayed;
    public bool myAnimPlayed;
    public Color origColor;
    public Animation? leverUp;
    public TableManager? tM;
    public Image? mess;                    // the warning image
    public GameObject? lever;              // the handle

    public override void Start()
    {
        tM ??= FindObjectOfType<TableManager>();
        if (mess != null) origColor = mess.color;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (cleared || other.gameObject.name != HandleName) return;
        cleared = true;
        if (mess != null) mess.color = Color.red;
        Grabbable(false);
    }

    public override void Update()
    {
        if (!cleared) return;
        countDown -= Time.deltaTime;
        if (countDown < 5f && !animPlayed)
        {
            // Everyone sees the drawing go (outside a room this is the local clear).
            tM?.ClearForEveryone(onlyMasterSends: false);
            animPlayed = true;
        }
        if (countDown < 4f && !myAnimPlayed)
        {
            leverUp?.Play(LeverUpClip);
            myAnimPlayed = true;
        }
        if (countDown >= 0f) return;
        cleared = false;
        countDown = 6f;
        if (mess != null) mess.color = origColor;
        animPlayed = false;
        // The lever rises after every pull, not only the first: otherwise it stays down and cannot be pulled again.
        myAnimPlayed = false;
        Grabbable(true);
    }

    void Grabbable(bool on)
    {
        if (lever == null) return;
        var grab = lever.GetComponent<XRGrabInteractable>();
        if (grab != null)
        {
            grab.enabled = on;   // disabling lets go of a pulled handle
        }
        var hover = lever.GetComponent<Interactable>();
        if (hover != null) hover.enabled = on;
        var body = lever.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = !on;
    }
}
