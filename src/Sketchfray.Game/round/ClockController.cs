/*
 * Animates a clock in step with the drawing phase. Start takes the manager's shared input record
 * and stores the rest poses of hand and pendulum, startClock lets Update run, and endClock
 * restores those poses and the white back. Update derives everything from network time minus
 * stateInput.startTime, so the clock keeps no count of its own.
 */
using System.Numerics;
using Sketchfray.Engine.Animation;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Round;

/// <summary>The VR clock: its hand makes one turn per drawing, the back turns yellow then red, the pendulum swings.</summary>
public sealed class ClockController : Behaviour
{
    public PictionaryManager? pictionaryManager;
    public PictionaryManagerStateInput? stateInput;
    public bool clockActive;
    public Transform? clockHand;
    public Transform? pendulum;
    public Renderer? backOfClockRenderer;
    public Vector3 originalRotation;
    public Quaternion originalPendulumRotation = Quaternion.Identity;
    public Vector3 targetRotation;
    /// <summary>Seconds for one full turn of the hand.</summary>
    public double drawingTime = 80;
    /// <summary>Seconds left.</summary>
    public float time;
    public float MaxAngleDeflection = 15.4f;
    public float SpeedOfPendulum = 5f;
    public Animator? animator;

    static readonly Color Yellow = new(1f, 0.85f, 0.1f);

    public override void Start()
    {
        pictionaryManager ??= FindObjectOfType<PictionaryManager>(true);
        stateInput = pictionaryManager?.getStateInput();
        if (clockHand != null)
        {
            originalRotation = clockHand.localEulerAngles;
            // One full turn is kept as a plain angle 360 degrees below the rest angle, so that
            // Update has a distance to interpolate over.
            targetRotation = originalRotation with { Z = originalRotation.Z - 360f };
        }
        if (pendulum != null) originalPendulumRotation = pendulum.localRotation;
        clockActive = false;
    }

    public void startClock()
    {
        clockActive = true;
        if (animator != null) animator.enabled = true;
    }

    public void endClock()
    {
        if (animator != null)
        {
            animator.Play("Idle State");
            animator.enabled = false;
        }
        clockActive = false;
        if (clockHand != null) clockHand.localEulerAngles = originalRotation;
        if (pendulum != null) pendulum.localRotation = originalPendulumRotation;
        SetBack(Color.white);
    }

    public override void Update()
    {
        if (!clockActive || stateInput == null) return;
        var elapsed = Network.Time - stateInput.startTime;
        var timer = GameManager.Instance?.roundTimerOption ?? (float)drawingTime;
        time = (float)(timer - elapsed);
        if (clockHand != null)
        {
            // With 20 of 80 seconds gone t is 0.25 and the hand stands 90 degrees below its rest
            // angle; the clamp holds it at the end of the turn if time runs over.
            var t = Math.Clamp((float)(elapsed / drawingTime), 0f, 1f);
            clockHand.localEulerAngles = originalRotation with
            {
                Z = originalRotation.Z + (targetRotation.Z - originalRotation.Z) * t,
            };
        }
        // Red is tested first because the last 10 seconds also satisfy the 30 second test. Above
        // 30 nothing is written, so the white set by endClock stays.
        if (time <= 10f)
        {
            SetBack(Color.red);
            if (animator != null && !animator.IsInState("Regular")) animator.Play("Regular");
        }
        else if (time <= 30f) SetBack(Yellow);
        if (pendulum != null)
        {
            var e = pendulum.localEulerAngles;
            // Swings between -105.4 and -74.6 degrees with the default deflection, about once
            // every 1.26 seconds at speed 5.
            pendulum.localEulerAngles = e with { X = MaxAngleDeflection * MathF.Sin(SpeedOfPendulum * (float)elapsed) - 90f };
        }
    }

    void SetBack(Color c)
    {
        // Comparing first means the calls Update makes each frame write the material just when the
        // colour changes.
        if (backOfClockRenderer?.sharedMaterial is { } m && m.color != c) m.color = c;
    }
}
