using System.Collections;
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Physics = Sketchfray.Engine.Physics;

namespace Vornix.XR.MiniGames;

/// <summary>
/// The headset host's kick-and-ban hammer: a first hit on a mascot marks its player and freezes their mascot
/// buttons for three seconds, a second hit within that time bans them for as long as the room lasts. Only the
/// master client's hits count; the receivers check the stamped sender as well.
/// </summary>
public sealed class Banner : Behaviour
{
    public const string MarkText = "Hit Again To Ban!";
    public const float MarkSeconds = 3f;
    public const float ReturnSeconds = 5f;
    public const float ReturnAfterGrabSeconds = 3f;
    /// <summary>The kit's attachment flags: snap on attach, detach others, from the other hand, parent to the hand, kinematic while held.</summary>
    public const AttachmentFlags KitFlags = (AttachmentFlags)47;
    /// <summary>
    /// Seconds in which a second report of a hit on the same mascot is the same hit: a trigger and the distance
    /// test may both see one swing, and no real swing comes back faster.
    /// </summary>
    public const float SameHitSeconds = 0.2f;
    /// <summary>Seconds a banned client has to leave by itself before the service drops it.</summary>
    public const float KickGraceSeconds = 1.5f;

    public string defaultPlayer = "This name will never be the same as 1 displayed by one of the grumbo players";
    public string defaultID = "FakeID";
    public GameObject? prevPlayer;
    public string prevPlayerName = "";
    public string prevPlayerID = "";
    public float freezeTimer = MarkSeconds;
    public float countDown = ReturnSeconds;
    public bool thrown, attached;
    public Transform? origParent;
    public Vector3 origPos;
    public Quaternion origRot = Quaternion.Identity;
    public Rigidbody? rB;
    public Interactable? thAble;
    public XRGrabInteractable? grAble;
    public XRBaseInteractor? inputMainHand, handInUse;
    public Physics.Collider? childCol;
    public AudioSource? aS;
    public GameManager? gm;

    /// <summary>The hammer's head, where hits are measured from; the hammer itself when unset.</summary>
    public Transform? head;
    /// <summary>How close (metres) the head comes to a mascot's middle for a hit.</summary>
    public float hitRadius = 0.45f;

    // Which mascots the head is inside now: a hit is the entry, as a trigger's would be.
    readonly bool[] _inside = new bool[AvatarChoose.MascotCount];
    GameObject? _lastHit;
    float _lastHitAt = float.NegativeInfinity;

    public override void Start()
    {
        rB ??= GetComponent<Rigidbody>();
        thAble ??= GetComponent<Interactable>();
        grAble ??= GetComponent<XRGrabInteractable>();
        aS ??= GetComponent<AudioSource>();
        childCol ??= GetComponentInChildren<Physics.Collider>(true);
        gm = GameManager.Instance;
        origParent = transform.parent;
        origPos = transform.localPosition;
        origRot = transform.localRotation;
        ClearTarget();
        if (grAble != null)
        {
            grAble.hoverEntered.AddListener(a => HoverEnter(a.interactorObject));
            grAble.hoverExited.AddListener(a => HoverExit(a.interactorObject));
            grAble.selectEntered.AddListener(a => SelectEnter(a.interactorObject));
            grAble.selectExited.AddListener(a => SelectExit(a.interactorObject));
        }
        if (thAble != null)
        {
            thAble.onAttachedToHand.AddListener(OnAttachedToHand);
            thAble.onDetachedFromHand.AddListener(OnDetachedFromHand);
        }
    }

    bool HasTarget => prevPlayerID != defaultID;

    public override void Update()
    {
        if (HasTarget)
        {
            freezeTimer -= Time.deltaTime;
            if (freezeTimer <= 0f)
            {
                SendFreeze(prevPlayerID, false);
                ClearTarget();
            }
        }
        var moved = Vector3.DistanceSquared(transform.localPosition, origPos) > 1e-4f || transform.parent != origParent;
        if (thrown || (!attached && moved))
        {
            countDown -= Time.deltaTime;
            if (countDown < 0f) ReturnToStand();
        }
        HandleKitGrab();
        if (attached || thrown) CheckHits();
    }

    // ---- hits -------------------------------------------------------------------------------------------------

    /// <summary>A collider of a mascot entered the hammer's trigger.</summary>
    public override void OnTriggerEnter(Physics.Collider other)
    {
        // A hammer resting on its stand hits nobody.
        if (!attached && !thrown) return;
        var mascot = MascotAbove(other.transform);
        if (mascot != null) hitMascot(mascot);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if ((attached || thrown) && aS != null && aS.clip != null) aS.Play();
    }

    void CheckHits()
    {
        var spawner = GrumboSpawner.pS;
        if (spawner == null) return;
        var at = (head ?? transform).position;
        var r2 = hitRadius * hitRadius;
        for (var i = 0; i < spawner.instantiatedGrumboes.Length && i < _inside.Length; i++)
        {
            var m = spawner.instantiatedGrumboes[i];
            var inside = m != null && m.activeInHierarchy && Vector3.DistanceSquared(at, Middle(m)) <= r2;
            if (inside && !_inside[i]) hitMascot(m!);
            _inside[i] = inside;
        }
    }

    static Vector3 Middle(GameObject mascot) => mascot.transform.position + new Vector3(0f, 0.5f * mascot.transform.lossyScale.Y, 0f);

    static GameObject? MascotAbove(Transform? t)
    {
        var spawner = GrumboSpawner.pS;
        if (spawner == null) return null;
        for (; t != null; t = t.parent)
            foreach (var m in spawner.instantiatedGrumboes)
                if (m != null && m == t.gameObject) return m;
        return null;
    }

    /// <summary>A hit on a mascot: the first marks its player, a second on the same mascot bans them.</summary>
    public void hitMascot(GameObject mascot)
    {
        if (!Network.IsMasterClient) return;
        if (mascot == _lastHit && Time.time - _lastHitAt < SameHitSeconds) return;
        _lastHit = mascot;
        _lastHitAt = Time.time;
        if (aS != null && aS.clip != null) aS.Play();
        if (mascot.name == prevPlayerName && HasTarget)
        {
            var session = gm ?? GameManager.Instance;
            if (session != null && !session.bannedPlayers.Contains(prevPlayerID)) session.bannedPlayers.Add(prevPlayerID);
            session?.networkView?.RPC(nameof(GameManager.KickAndBanPlayer), RpcTarget.Others, prevPlayerID);
            Log.Info("The host banned " + prevPlayerName);
            StartCoroutine(CloseIfStillHere(prevPlayerID));
            ClearTarget();
            return;
        }
        RestoreName();
        string? id = null;
        foreach (var p in Network.PlayerList)
            if (p.NickName == mascot.name && !p.IsLocal && !string.IsNullOrEmpty(p.UserId)) { id = p.UserId; break; }
        if (id == null) return; // a mascot nobody plays (or the host's own) is not a target
        prevPlayer = mascot;
        prevPlayerName = mascot.name;
        prevPlayerID = id;
        freezeTimer = MarkSeconds;
        var tag = NameTag(mascot);
        if (tag != null) tag.text = MarkText;
        SendFreeze(prevPlayerID, true);
    }

    /// <summary>
    /// A client that ignores the kick is dropped by the service a moment later; the moment lets an obeying
    /// client read why before it goes.
    /// </summary>
    IEnumerator CloseIfStillHere(string id)
    {
        yield return new WaitForSecondsRealtime(KickGraceSeconds);
        if (!Network.IsMasterClient) yield break;
        foreach (var p in Network.PlayerListOthers)
            if (p.UserId == id) { Network.CloseConnection(p); yield break; }
    }

    void SendFreeze(string id, bool freeze) =>
        (gm ?? GameManager.Instance)?.networkView?.RPC(nameof(GameManager.FreezeOptions), RpcTarget.Others, id, freeze);

    void RestoreName()
    {
        if (prevPlayer == null) return;
        var tag = NameTag(prevPlayer);
        if (tag != null) tag.text = ShownName.Of(prevPlayer.name);
    }

    void ClearTarget()
    {
        RestoreName();
        prevPlayerName = defaultPlayer;
        prevPlayerID = defaultID;
        prevPlayer = null;
        freezeTimer = MarkSeconds;
    }

    /// <summary>The name tag: the first label of the mascot's canvas (its second child).</summary>
    static TextLabel? NameTag(GameObject mascot)
    {
        if (mascot.transform.childCount < 2) return null;
        var canvas = mascot.transform.GetChild(1);
        return canvas.childCount > 0 ? canvas.GetChild(0).GetComponent<TextLabel>() : null;
    }

    // ---- back to the stand ------------------------------------------------------------------------------------

    public void ReturnToStand()
    {
        thrown = false;
        if (Network.IsConnectedAndReady && HasTarget) SendFreeze(prevPlayerID, false);
        if (grAble != null)
        {
            grAble.throwOnDetach = true;
            grAble.throwVelocityScale = 0f;
        }
        ClearTarget();
        countDown = ReturnSeconds;
        thAble?.attachedToHand?.DetachObject(gameObject, false);
        if (rB != null)
        {
            rB.velocity = Vector3.Zero;
            rB.angularVelocity = Vector3.Zero;
            rB.useGravity = false;
            rB.isKinematic = true;
        }
        attached = false;
        transform.SetParent(origParent, false);
        transform.localPosition = origPos;
        transform.localRotation = origRot;
        Array.Clear(_inside);
    }

    // ---- holding: the hand kit --------------------------------------------------------------------------------

    void HandleKitGrab()
    {
        var hand = thAble?.hoveringHand;
        if (hand == null || attached) return;
        var grab = hand.GetGrabStarting();
        if (grab != GrabTypes.None) hand.AttachObject(gameObject, grab, KitFlags);
    }

    void OnAttachedToHand(Hand hand)
    {
        SetDrawing(hand.gameObject, false);
        if (rB != null) { rB.isKinematic = false; rB.useGravity = false; }
        thrown = false;
        attached = true;
        countDown = ReturnAfterGrabSeconds;
    }

    void OnDetachedFromHand(Hand hand)
    {
        SetDrawing(hand.gameObject, true);
        if (rB != null)
        {
            rB.isKinematic = false;
            rB.useGravity = true;
            rB.velocity = hand.velocity;
        }
        thrown = true;
        attached = false;
    }

    static void SetDrawing(GameObject hand, bool on)
    {
        var d = hand.GetComponentInParent<DrawingXR>(true) ?? hand.GetComponentInChildren<DrawingXR>(true);
        if (d == null) return;
        if (!on) { d.canDraw = false; return; }
        var mode = d.GetComponentInChildren<LeftHandMode>(true);
        if (mode?.dominant != null && mode.dominant.activeInHierarchy) d.canDraw = true;
    }

    // ---- holding: the interaction toolkit ---------------------------------------------------------------------

    void HoverEnter(XRBaseInteractor interactor)
    {
        var d = interactor.GetComponentInParent<DrawingXR>(true);
        if (inputMainHand != null || (d != null && d.objAttached)) return;
        inputMainHand = handInUse = interactor;
        if (d != null) d.objAttached = true;
    }

    void HoverExit(XRBaseInteractor interactor)
    {
        if (interactor != inputMainHand || attached) return;
        var d = interactor.GetComponentInParent<DrawingXR>(true);
        if (d != null) d.objAttached = false;
        inputMainHand = handInUse = null;
    }

    void SelectEnter(XRBaseInteractor interactor)
    {
        var d = interactor.GetComponentInParent<DrawingXR>(true);
        if (d != null) { d.canDraw = false; d.enabled = false; }
        if (grAble != null) grAble.throwVelocityScale = 1f;
        if (rB != null) rB.isKinematic = false;
        thrown = false;
        attached = true;
        countDown = ReturnSeconds;
    }

    void SelectExit(XRBaseInteractor interactor)
    {
        var d = interactor.GetComponentInParent<DrawingXR>(true);
        if (d != null)
        {
            d.enabled = true;
            d.objAttached = false;
            SetDrawing(d.gameObject, true);
        }
        if (rB != null && grAble != null)
        {
            // The toolkit put the stand's kinematic body back; a released hammer flies with the hand's speed.
            rB.isKinematic = false;
            rB.useGravity = true;
            rB.velocity = grAble.heldVelocity * grAble.throwVelocityScale;
        }
        thrown = true;
        attached = false;
        inputMainHand = handInUse = null;
        transform.SetParent(origParent, true);
    }
}
