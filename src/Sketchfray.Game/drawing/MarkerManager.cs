using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;

namespace Sketchfray.Game.Drawing;

/// <summary>The pen tray: a pen or eraser leaving it is stopped, so it does not fly off the table.</summary>
public sealed class MarkerManager : Behaviour
{
    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Pen"))
        {
            var body = other.transform.parent?.GetComponent<Rigidbody>();
            if (body != null) body.velocity = Vector3.Zero;
        }
        else if (other.gameObject.name == "Eraser" && other.GetComponent<Rigidbody>() is { } eraser)
            eraser.velocity = Vector3.Zero;
    }
}
