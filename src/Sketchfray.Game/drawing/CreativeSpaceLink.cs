using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Drawing;

/// <summary>
/// Hands the creative space to every drawing controller that has none yet (the rig arrives from the lobby, or a
/// remote artist's hands arrive later). A table manager that sets it first wins.
/// </summary>
public sealed class CreativeSpaceLink : Behaviour
{
    public float checkSeconds = 0.5f;
    float _next;

    public override void Update()
    {
        if (Time.time < _next) return;
        _next = Time.time + checkSeconds;
        foreach (var d in FindObjectsOfType<DrawingXR>(includeInactive: true))
            if (d.creativeSpace == null) d.creativeSpace = transform;
        foreach (var d in FindObjectsOfType<Drawing>(includeInactive: true))
            if (d.creativeSpace == null) d.creativeSpace = transform;
    }
}
