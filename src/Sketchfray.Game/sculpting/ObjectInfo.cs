using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Game.Sculpting;

/// <summary>An object that sinks out of sight into a named terrain object it touches, and stays there.</summary>
public sealed class ObjectInfo : Behaviour
{
    public const float SunkHeight = 0.22f;
    public string hostileTerrain = "";     // set in the scene
    public bool affected;

    public override void OnCollisionEnter(Collision collision) => Touch(collision.gameObject);
    public override void OnTriggerEnter(Collider other) => Touch(other.gameObject);

    void Touch(GameObject other)
    {
        if (affected || hostileTerrain.Length == 0 || other.name != hostileTerrain) return;
        if (GetComponent<Renderer>() is { } r) r.enabled = false;
        if (GetComponent<BoxCollider>() is { } box) box.isTrigger = true;
        if (GetComponent<Rigidbody>() is { } body) body.isKinematic = true;
        var p = transform.position;
        transform.position = new Vector3(p.X, SunkHeight, p.Z);
        affected = true;
    }
}
