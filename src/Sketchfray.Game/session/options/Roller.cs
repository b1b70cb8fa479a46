using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.XR;

namespace Vornix.XR.MiniGames;

/// <summary>
/// The number drum of the 3D option stand: a hovering hand spins it by moving sideways; the face that turns into
/// the <see cref="NumberSelector"/> becomes the option. Back in the lobby it turns to where it was left.
/// </summary>
public sealed class Roller : Behaviour
{
    public Transform? roller, selector;
    public Transform? numberSelected;
    public bool rotate2Match;
    /// <summary>Degrees per second of the turn back to the stored rotation.</summary>
    public float speed = 0.1f;
    public List<Transform> numbers = [];
    public GameManager? steamGame;
    public bool fakeTotem;
    public Quaternion targetRot = Quaternion.Identity;
    public XRBaseInteractable? interactable;
    public bool trackingHand;
    public Transform? currHand;
    public float lastHandXPos, currHandSpeed;
    /// <summary>The drum's own body, and the stand's fixed body it turns on (may be absent).</summary>
    public Rigidbody? rb, standBody;

    public const float TorquePerSpeed = 0.5f;
    const float MatchDot = 0.99999f;
    /// <summary>Radians per second under which a loose drum settles, and how fast it does.</summary>
    const float SettleBelow = 1f, SettleSpeed = 2f;

    public override void Start()
    {
        if (fakeTotem) return;
        roller ??= transform;
        // Back from a match the session manager that survived holds the options, not this scene's copy.
        steamGame = GameManager.Instance ?? steamGame;
        rb ??= GetComponent<Rigidbody>();
        interactable ??= GetComponent<XRBaseInteractable>();
        numbers.Clear();
        foreach (var c in roller.GetComponentsInChildren<Collider>(true))
            if (!ReferenceEquals(c.gameObject, roller.gameObject)) numbers.Add(c.transform);
        if (interactable != null)
        {
            interactable.hoverEntered.AddListener(a => StartTracking(a.interactorObject.transform));
            interactable.activated.AddListener(a => StartTracking(a.interactorObject.transform));
            interactable.hoverExited.AddListener(_ => StopTracking());
            interactable.selectExited.AddListener(_ => StopTracking());
        }
        _started = true;
        MatchSession();
    }

    bool _started;

    /// <summary>Whether the face under the selector is the player's choice: not before the drum has looked up the
    /// session's, nor while it turns back to it (the faces it passes on the way are not choices).</summary>
    public bool HoldsChoice => _started && !rotate2Match;

    // The stand can be hidden while the flat rows change the option: shown again, the drum turns to it.
    public override void OnEnable()
    {
        if (_started && !fakeTotem) MatchSession();
    }

    void MatchSession()
    {
        var g = steamGame ?? GameManager.Instance;
        var under = transform.parent?.gameObject.name.ToLowerInvariant();
        if (g == null) return;
        if (under == "rounds" && g.roundNum != 1) TurnBackTo(g.rotRounds, g.roundNum);
        else if (under == "drawings" && g.drawingNum != 3) TurnBackTo(g.rotDrawings, g.drawingNum);
    }

    void TurnBackTo(Quaternion stored, int value)
    {
        // The stored rotation shows the number it was left at; when the flat rows set another since, show that.
        targetRot = stored;
        var face = numbers.FirstOrDefault(n => n.gameObject.name == value.ToString());
        if (face != null && FaceOffset(face, stored) is var off && MathF.Abs(off) > MathF.PI / numbers.Count)
            targetRot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, off) * stored);
        rotate2Match = true;
    }

    /// <summary>The turn about the drum's axis that would bring a face, at the given drum rotation, under the selector.</summary>
    float FaceOffset(Transform face, Quaternion drumRotation)
    {
        if (selector == null || transform.parent == null) return 0f;
        var p = Vector3.Transform(face.localPosition, drumRotation);
        var s = transform.parent.InverseTransformPoint(selector.position) - transform.localPosition;
        return MathF.Atan2(p.X * s.Y - p.Y * s.X, p.X * s.X + p.Y * s.Y);
    }

    void StartTracking(Transform hand)
    {
        if (trackingHand && ReferenceEquals(hand, currHand)) return;
        hand.GetComponentInParent<XRController>()?.SendHapticImpulse(1f, 0.5f);
        currHand = hand;
        lastHandXPos = HandX(hand);
        currHandSpeed = 0f;
        trackingHand = true;
        // A hand on the drum owns it: the turn back would fight the hand's own spin.
        rotate2Match = false;
        if (rb != null) rb.angularVelocity = Vector3.Zero;
    }

    void StopTracking()
    {
        trackingHand = false;
        currHand = null;
        if (rb != null) rb.velocity = Vector3.Zero;
    }

    /// <summary>The hand's sideways position across the stand, so the stand's own yaw does not matter.</summary>
    float HandX(Transform hand) =>
        transform.parent != null ? transform.parent.InverseTransformPoint(hand.position).X : hand.position.X;

    public override void FixedUpdate()
    {
        if (fakeTotem) return;
        var dt = Time.deltaTime;
        var axle = transform.forward;
        if (rb != null) rb.angularVelocity = axle * Vector3.Dot(rb.angularVelocity, axle);
        if (rotate2Match)
        {
            transform.localRotation = Turn(transform.localRotation, targetRot, speed * dt);
            if (rb != null) rb.angularVelocity = Vector3.Zero;
            if (MathF.Abs(Quaternion.Dot(transform.localRotation, targetRot)) >= MatchDot) rotate2Match = false;
        }
        else if (!trackingHand && numberSelected != null && rb != null && rb.angularVelocity.Length() < SettleBelow)
        {
            // A slow drum settles with its chosen number square under the selector.
            var off = FaceOffset(numberSelected, transform.localRotation);
            var step = Math.Clamp(off, -SettleSpeed * dt, SettleSpeed * dt);
            if (MathF.Abs(off) > 1e-4f)
            {
                rb.angularVelocity = Vector3.Zero;
                transform.localRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, step) * transform.localRotation);
            }
        }
        if (!trackingHand || currHand == null || rb == null || dt <= 0f) return;
        if (steamGame is { newVRPlug: false }) return;
        var x = HandX(currHand);
        currHandSpeed = (x - lastHandXPos) / dt;
        lastHandXPos = x;
        rb.AddTorque(-transform.forward * (currHandSpeed * TorquePerSpeed));
    }

    static Quaternion Turn(Quaternion from, Quaternion to, float maxDegrees)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        var angle = 2f * MathF.Acos(dot) * (180f / MathF.PI);
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
