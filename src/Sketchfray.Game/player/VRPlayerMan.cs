/*
 * Moves a player's rig by touch pad and turns copies owned by others into passive displays. Start
 * decides once, from the NetworkView, which kind this copy is and stores the answer in _remote. On
 * a local copy Update samples the pad into inputAxis, then LateUpdate smooths it into velocity and
 * shifts the transform. On a remote copy both leave the rig where it is.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Vornix.XR.Minigames;

namespace Vornix.XR.MiniGames;

/// <summary>
/// The networked rig of the hand-interaction kit: the local copy walks with the touch pad; remote copies
/// switch off everything that reads the local devices and show the owner's networked hands.
/// </summary>
public sealed class VRPlayerMan : Behaviour
{
    public Drawing? rightDrawing, leftDrawing;
    public GameObject? renRightModel, renLeftModel;
    public InputAction<Vector2> touchPad = InputActions.TouchPad;
    public HandType input = HandType.Left;
    public Vector2 inputAxis;
    public Vector3 velocity;
    public float smoothTime = 0.08f;
    public Transform? cameraObject;
    public Behaviour? settings;
    public Behaviour? drawingRecorder;   // switched off on remote copies

    /// <summary>
    /// SmoothDamp's own running state, passed by ref; it has to survive between frames or the
    /// smoothing starts over.
    /// </summary>
    Vector3 _velocityOfVelocity;
    bool _remote;

    public override void Start()
    {
        Network.SendRate = ContinuousMovement.RigSendRate;
        Network.SerializationRate = ContinuousMovement.RigSerializationRate;
        var view = GetComponent<NetworkView>();
        // A rig without a NetworkView counts as local, so it still reads the pad and moves.
        _remote = view != null && !view.IsMine;
        cameraObject ??= GetComponentInChildren<Camera>(true)?.transform;
        if (_remote)
        {
            // Passing true also reaches components on inactive children, which would otherwise
            // come up enabled when activated later.
            foreach (var h in GetComponentsInChildren<Hand>(true)) h.enabled = false;
            foreach (var c in GetComponentsInChildren<Collider>(true)) c.enabled = false;
            foreach (var c in GetComponentsInChildren<Camera>(true)) c.enabled = false;
            foreach (var l in GetComponentsInChildren<AudioListener>(true)) l.enabled = false;
            foreach (var n in GetComponentsInChildren<NetHandRenderer>(true)) n.enabled = true;
            if (drawingRecorder != null) drawingRecorder.enabled = false;
        }
        DontDestroyOnLoad(gameObject);
    }

    public override void Update()
    {
        if (!_remote) inputAxis = touchPad.GetAxis(input);
    }

    public override void LateUpdate()
    {
        if (_remote) return;
        // Movement follows the direction of the camera; without one, the rig's own rotation
        // serves.
        var target = RigMath.MoveTarget(cameraObject?.rotation ?? transform.rotation, inputAxis);
        velocity = RigMath.SmoothDamp(velocity, target, ref _velocityOfVelocity, smoothTime, Time.deltaTime);
        transform.position += velocity;
    }
}
