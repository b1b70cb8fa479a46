using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.XR;

namespace Vornix.XR.MiniGames;

/// <summary>Touch-pad locomotion of its rig's root for the hand-interaction kit, the same movement as the kit rig.</summary>
public sealed class RecenterStart : Behaviour
{
    public InputAction<Vector2> touchPad = InputActions.TouchPad;
    public HandType input = HandType.Left;
    public Transform? cameraObject;
    public Vector2 inputAxis;
    public Vector3 velocity;
    public float smoothTime = 0.08f;

    Vector3 _velocityOfVelocity;

    public override void Update() => inputAxis = touchPad.GetAxis(input);

    public override void LateUpdate()
    {
        var target = RigMath.MoveTarget(cameraObject?.rotation ?? transform.rotation, inputAxis);
        velocity = RigMath.SmoothDamp(velocity, target, ref _velocityOfVelocity, smoothTime, Time.deltaTime);
        transform.root.position += velocity;
    }
}
