/*
 * Supplies the physics tests with a single stepped world and a component that records contacts. A
 * test creates colliders with `Make`, touches objects through `In`, and advances time with `Run`.
 * `Make` and `In` enter the world for the length of the call and leave it on return, even when an
 * assertion throws.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;

namespace Sketchfray.Engine.Tests.Physics;

/// <summary>Writes every physics callback it gets as "object.Hook(other)".</summary>
sealed class ContactLog : Behaviour
{
    public List<string> log = [];
    /// <summary>
    /// Trigger and collision stays share this counter and are kept out of `log`, so a log lists
    /// only enters and exits.
    /// </summary>
    public int stays;

    public override void OnTriggerEnter(Collider other) => log.Add($"{name}.TriggerEnter({other.name})");
    public override void OnTriggerStay(Collider other) => stays++;
    public override void OnTriggerExit(Collider other) => log.Add($"{name}.TriggerExit({other.name})");
    public override void OnCollisionEnter(Collision c) => log.Add($"{name}.CollisionEnter({c.gameObject.name})");
    public override void OnCollisionStay(Collision c) => stays++;
    public override void OnCollisionExit(Collision c) => log.Add($"{name}.CollisionExit({c.gameObject.name})");
}

/// <summary>A world stepped at the physics rate, so every frame is exactly one fixed step.</summary>
sealed class PhysicsFixture
{
    public readonly Lockstep Party = new() { FrameSeconds = 0.02 };
    public readonly World World;

    public PhysicsFixture()
    {
        World = Party.AddWorld("physics");
        Party.Step(); // the first frame has no elapsed time
    }

    public T Make<T>(string name, Vector3 position, Action<T>? setUp = null) where T : Collider, new()
    {
        using var _ = World.Enter();
        var go = new GameObject(name);
        go.transform.position = position;
        var c = go.Add<T>();
        // Runs last, still inside the world, so the callback can set up a collider that is already
        // attached and positioned.
        setUp?.Invoke(c);
        return c;
    }

    public void Run(double seconds) => Party.Run(seconds);

    public TResult In<TResult>(Func<TResult> f)
    {
        using var _ = World.Enter();
        return f();
    }

    public void In(Action f)
    {
        using var _ = World.Enter();
        f();
    }
}
