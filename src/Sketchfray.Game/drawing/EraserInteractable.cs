using Sketchfray.Engine.Physics;

namespace Sketchfray.Game.Drawing;

/// <summary>
/// Grab handling of the eraser: a hand near it does not draw, a hand holding it is busy, and a thrown eraser
/// comes back to its rest pose after 5 s (one put down within 1 m of the tray stays there).
/// </summary>
public sealed class EraserInteractable : TrayInteractable
{
    public const float ReturnSeconds = ReturnAfter;
    public const float TrayDistance = 1f;

    Rigidbody? _body;

    protected override float trayDistance => TrayDistance;
    protected override bool kinematicWhenReturned => true;
    protected override Rigidbody? body => _body;

    public override void Start()
    {
        _body = GetComponent<Rigidbody>();
        base.Start();
    }

    public override void Update() => ReturnIfThrown();
}
