using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Vornix.XR.MiniGames;

namespace Vornix.XR.Minigames;

/// <summary>
/// The headset player's networked rig: the local copy walks with the left stick and snap-turns with the right;
/// every other copy shows the player's hands at the positions the owner streams.
/// </summary>
public sealed class ContinuousMovement : Behaviour, IOnSerialize
{
    public const int RigSendRate = 50, RigSerializationRate = 25;
    public const float TurnThreshold = 0.75f, RearmBand = 0.2f;

    public XRNode inputSourceLeft = XRNode.LeftHand;
    public XRNode inputSourceRight = XRNode.RightHand;
    public XRRig? rig;
    public Vector2 inputAxisLeft, inputAxisRight;
    public DrawingXR? rightDrawing, leftDrawing;
    public Transform? creativeSpace;
    public float snapAngle = 45f;
    public bool rdrawing, ldrawing;
    public Vector3 rHandPos, lHandPos;
    public GameObject? renRightModel, renLeftModel;
    public bool ignoreMov;
    public bool canRotate = true;
    public float coolDownRotation = 1f;
    public float coolDownRotate;
    public Vector3 oldPosCamera, newPosCamera, diffPos;
    public Vector3 velocity;
    public float smoothTime = 0.08f;
    public GameManager? gm;
    public Behaviour? settings;

    Transform? _rHand, _lHand;

    Transform? CameraTransform => rig?.cameraGameObject?.transform;

    public override void Start()
    {
        Network.SendRate = RigSendRate;
        Network.SerializationRate = RigSerializationRate;
        gm = GameManager.Instance;
        coolDownRotate = coolDownRotation;
        _rHand = rightDrawing?.transform;
        _lHand = leftDrawing?.transform;
        rig ??= GetComponent<XRRig>();

        KeepOwnFloorOffset();
        var view = GetComponent<NetworkView>();
        if (view != null && !view.IsMine) BecomeRemoteCopy();
        else StartOwnVoice();
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>The headset's own rig records from its start; its own speaker stays off (nobody hears themselves).</summary>
    void StartOwnVoice()
    {
        if (GetComponent<VoiceSpeaker>() is not { } own) return;
        gm?.GetComponent<VoiceRecorder>()?.StartRecording();
        if (own.audioSource != null) own.audioSource.enabled = false;
    }

    /// <summary>
    /// Device poses are relative to the rig's floor offset, which carries the camera and the controllers: an object
    /// outside the rig given as the offset (a scaled floor, say) would bend every hand position, so the rig keeps its own.
    /// </summary>
    void KeepOwnFloorOffset()
    {
        if (rig == null) return;
        var own = rig.cameraGameObject?.transform.parent;
        if (own == null || !own.IsChildOf(transform)) return;
        var given = rig.cameraFloorOffsetObject;
        if (given != null && given.transform.IsChildOf(transform)) return;
        if (given != null) Log.Info($"{name}: keeping its own camera offset rather than {given.name}");
        rig.cameraFloorOffsetObject = own.gameObject;
    }

    void BecomeRemoteCopy()
    {
        if (rig != null)
        {
            rig.enabled = false;
            var cam = rig.camera;
            if (cam != null) cam.enabled = false;
        }
        foreach (var c in GetComponentsInChildren<XRController>(true)) c.enabled = false;
        foreach (var d in GetComponentsInChildren<XRDirectInteractor>(true)) d.enabled = false;
        foreach (var h in GetComponentsInChildren<NetHandRenderer>(true)) h.enabled = true;
        foreach (var l in GetComponentsInChildren<AudioListener>(true)) l.enabled = false;
        // The owner creates the networked hand models; a copy that found devices of its own must not add more.
        foreach (var p in GetComponentsInChildren<HandPresence>(true)) p.enabled = false;
        ignoreMov = true;
    }

    public override void Update()
    {
        if (ignoreMov)
        {
            if (_rHand != null) _rHand.position = rHandPos;
            if (_lHand != null) _lHand.position = lHandPos;
            return;
        }
        var xr = XRInputState.Of(world);
        xr.Device(inputSourceLeft).TryGetFeatureValue(CommonUsages.primary2DAxis, out inputAxisLeft);
        xr.Device(inputSourceRight).TryGetFeatureValue(CommonUsages.primary2DAxis, out inputAxisRight);
    }

    public override void FixedUpdate()
    {
        if (ignoreMov) return;
        Move();
        SnapTurn();
    }

    void Move()
    {
        var head = CameraTransform;
        var target = RigMath.MoveTarget(head?.rotation ?? transform.rotation, inputAxisLeft);
        velocity = RigMath.SmoothDamp(velocity, target, ref _velocityOfVelocity, smoothTime, Time.deltaTime);
        transform.position += velocity;
    }

    Vector3 _velocityOfVelocity;

    void SnapTurn()
    {
        var x = inputAxisRight.X;
        if (canRotate && MathF.Abs(x) > TurnThreshold)
        {
            var head = CameraTransform;
            oldPosCamera = head?.position ?? transform.position;
            transform.Rotate(new Vector3(0f, x > 0 ? snapAngle : -snapAngle, 0f));
            newPosCamera = head?.position ?? transform.position;
            diffPos = oldPosCamera - newPosCamera;
            // The head stays where it was horizontally; its height is never corrected.
            transform.position += diffPos with { Y = 0f };
            canRotate = false;
            coolDownRotate = coolDownRotation;
        }
        else if (!canRotate)
        {
            coolDownRotate -= Time.deltaTime;
            if (coolDownRotate <= 0f || MathF.Abs(x) < RearmBand) canRotate = true;
        }
    }

    public void OnSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(rightDrawing?.interactionDown ?? false);
            stream.SendNext(leftDrawing?.interactionDown ?? false);
            stream.SendNext(_rHand?.position ?? Vector3.Zero);
            stream.SendNext(_lHand?.position ?? Vector3.Zero);
            return;
        }
        if (stream.ReceiveNext() is not bool r || stream.ReceiveNext() is not bool l
            || stream.ReceiveNext() is not Vector3 rp || stream.ReceiveNext() is not Vector3 lp)
        {
            Log.Error($"{name}: the rig stream is not two flags and two positions {info}");
            return;
        }
        (rdrawing, ldrawing, rHandPos, lHandPos) = (r, l, rp, lp);
    }
}
