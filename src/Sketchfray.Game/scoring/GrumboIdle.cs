/*
 * Bobs its object's local Y on a sine around the position captured in Start, overwriting outside
 * moves on every Update.
 */
using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Scoring;

/// <summary>A gentle up-and-down bob, each mascot on its own phase.</summary>
public sealed class GrumboIdle : Behaviour
{
    public float amplitude = 0.1f;
    public float frequency = 1f;
    public float randomFloat;
    public System.Numerics.Vector3 posOffset, tempPos;

    public override void Start()
    {
        posOffset = transform.localPosition;
        randomFloat = Rng.Range(0, 90);
    }

    public override void Update()
    {
        tempPos = posOffset;
        // At frequency 1 the angle grows by pi a second, so one bob takes two seconds.
        tempPos.Y += MathF.Sin(Time.fixedTime * MathF.PI * frequency + randomFloat) * amplitude;
        transform.localPosition = tempPos;
    }
}
