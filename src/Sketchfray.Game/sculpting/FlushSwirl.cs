using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Sculpting;

/// <summary>
/// The flush's visual: a ring of sparks that spins faster and closes in while the space empties. Laid out
/// deterministically: a particle burst would draw from the world's random source, which the round's rolls share.
/// </summary>
public sealed class FlushSwirl : Behaviour
{
    public float spinDegreesPerSecond = 240f;
    public float spinGrowth = 360f;        // extra degrees per second, per second
    public float shrinkSeconds = 3f;       // from full size to nothing
    float _age;
    Vector3 _startScale;

    public override void Start() => _startScale = transform.localScale;

    public override void Update()
    {
        _age += Time.deltaTime;
        var speed = spinDegreesPerSecond + spinGrowth * _age;
        transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Time.deltaTime * Mathf.Deg2Rad);
        var left = MathF.Max(0f, 1f - _age / shrinkSeconds);
        transform.localScale = _startScale * left;
    }
}
