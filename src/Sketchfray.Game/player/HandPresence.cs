/*
 * Drives one hand from an XR controller. Start makes a first attempt through TryInitialize, and
 * Update repeats it on each frame without a valid device, so a controller that connects late or
 * comes back is picked up. TryInitialize fills the device and model fields, creating a model only
 * while its field is null; Update then shows either the controller or the hand and passes the
 * finger values to RigHandPose. FixedUpdate separately keeps the hand's rigidbody still.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Vornix.XR.MiniGames;

namespace Vornix.XR.Minigames;

/// <summary>
/// One XR hand: finds its controller, shows a controller model or the animated hand, and creates the networked
/// hand model that the other players see. Its device is the hand's input for drawing and grabbing.
/// </summary>
public sealed class HandPresence : Behaviour
{
    public const string RightPresenceName = "RightHandPresence(Clone)";
    public const float GripCap = 0.7f, TriggerCap = 0.6f;

    public bool showController;
    public InputDeviceCharacteristics controllerChars = InputDeviceCharacteristics.Right | InputDeviceCharacteristics.Controller;
    public List<string> controllerPrefabs = [];   // controller model templates, matched by device name
    public string handModel = DrawingTemplates.OfflineHand;
    public XRDevice? targetDev;
    public GameObject? spawnedController;
    public GameObject? spawnedHandModel;
    public RigHandPose? handAnimator;
    public Behaviour? launch;
    public GameManager? gm;
    public Rigidbody? rB;

    readonly List<XRDevice> _found = [];

    /// <summary>
    /// Either the object name or the Right flag is enough. The default controllerChars contains
    /// Right, so a left hand has to replace those flags for this to be false.
    /// </summary>
    public bool IsRight => name == RightPresenceName || (controllerChars & InputDeviceCharacteristics.Right) != 0;

    public override void Start()
    {
        rB ??= GetComponent<Rigidbody>();
        gm = GameManager.Instance;
        TryInitialize();
    }

    void TryInitialize()
    {
        InputDevices.GetDevicesWithCharacteristics(controllerChars, _found);
        if (_found.Count == 0) return;
        targetDev = _found[0];

        // The first entry is the fallback when no template name equals the device name. A template
        // the world lacks leaves the field null, so the next initialisation tries again.
        if (spawnedController == null && controllerPrefabs.Count > 0)
        {
            var model = controllerPrefabs[0];
            foreach (var p in controllerPrefabs)
                if (p == targetDev.name) { model = p; break; }
            if (world.Templates.Contains(model)) spawnedController = Instantiate(model, transform);
        }

        // A model that already exists is kept when the controller reconnects; otherwise each
        // reconnect would create another networked hand in the room.
        if (spawnedHandModel == null)
        {
            if (Network.InRoom)
            {
                // Networked instantiation needs a room; in the lobby before one the hand stays local.
                var right = name == RightPresenceName;
                spawnedHandModel = Network.Instantiate(right ? DrawingTemplates.RightHandNetwork : DrawingTemplates.LeftHandNetwork,
                    transform.position, transform.rotation);
                if (spawnedHandModel != null)
                {
                    // Parent first: the offset and the quarter turn, mirrored between the hands,
                    // are relative to this transform.
                    spawnedHandModel.transform.SetParent(transform, false);
                    spawnedHandModel.transform.localPosition = new Vector3(0f, 0f, -0.04f);
                    spawnedHandModel.transform.localRotation = VectorMath.Euler(0f, 0f, right ? -90f : 90f);
                }
            }
            else if (world.Templates.Contains(handModel)) spawnedHandModel = Instantiate(handModel, transform);
        }

        // The search includes inactive objects because Update may have hidden the hand model
        // before a reconnect.
        handAnimator = spawnedHandModel?.GetComponentInChildren<RigHandPose>(true);
        if (spawnedHandModel != null && launch is Launcher { localPlayer: not null })
        {
            var mode = spawnedHandModel.GetComponentInChildren<LeftHandMode>(true);
            if (mode != null) mode.enabled = true;
        }
    }

    public override void Update()
    {
        // An invalid device is dropped before searching again, and posing waits for the next frame
        // even if one is found.
        if (targetDev == null || !targetDev.isValid)
        {
            targetDev = null;
            TryInitialize();
            return;
        }
        if (showController)
        {
            spawnedController?.SetActive(true);
            spawnedHandModel?.SetActive(false);
            return;
        }
        spawnedController?.SetActive(false);
        spawnedHandModel?.SetActive(true);
        if (handAnimator == null) return;
        // The trigger curls the fist ("Grip") and the grip the index ("Trigger"), as the hand model expects.
        targetDev.TryGetFeatureValue(CommonUsages.trigger, out var trigger);
        targetDev.TryGetFeatureValue(CommonUsages.grip, out var grip);
        // The caps stop the fingers short of a full curl: a fully pressed trigger gives 0.7, which
        // at RigHandPose's default 80 degrees turns each fist joint by 56.
        handAnimator.SetFloat("Grip", MathF.Min(trigger, GripCap));
        handAnimator.SetFloat("Trigger", MathF.Min(grip, TriggerCap));
    }

    public override void FixedUpdate()
    {
        if (rB == null) return;
        // Cleared every physics step so that velocity from collisions cannot build up and carry
        // the hand away.
        rB.velocity = Vector3.Zero;
        rB.angularVelocity = Vector3.Zero;
    }
}
