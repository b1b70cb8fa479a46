using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Rendering;

public enum ParticleSystemSimulationSpace { Local, World }

/// <summary>One live particle, simulated by the engine and drawn by the desktop as a camera-facing quad.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float lifetime;
    public float remainingLifetime;
    public float size;
    public Color color;

    /// <summary>The colour with its alpha faded out over the last third of the lifetime.</summary>
    public readonly Color currentColor => color.WithAlpha(color.a * Math.Clamp(remainingLifetime / (lifetime * 0.33f), 0f, 1f));
}

/// <summary>
/// Bursts of particles (puffs, splashes, confetti), simulated headlessly each frame so the renderer only draws
/// them. Positions are in world space.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    Particle[] _particles = new Particle[32];
    int _count;
    bool _playing;
    float _playTime;
    float _emitCarry;

    public bool playOnAwake = true;
    public bool loop;
    public float duration = 1f;

    /// <summary>Particles emitted at once when playing starts.</summary>
    public int burstCount = 20;

    /// <summary>Particles per second while playing (besides the burst).</summary>
    public float rateOverTime;

    public int maxParticles = 1000;
    public Color startColor = Color.white;

    /// <summary>A second colour: each particle takes a random mix of the two.</summary>
    public Color? startColor2;
    public float startSize = 0.05f;
    public float startLifetime = 1f;
    public float startSpeed = 1f;
    public float gravityModifier;

    /// <summary>Emission shape: a sphere of this radius around the object, particles flying outwards.</summary>
    public float shapeRadius = 0.05f;

    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.World;
    public bool destroyWhenFinished;

    public bool isPlaying => _playing;
    public bool isStopped => !_playing && _count == 0;
    public bool isEmitting => _playing;
    public int particleCount => _count;

    /// <summary>The live particles, for the renderer.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Plays at the first frame rather than when added, so code that sets the fields after adding it is heard.</summary>
    public override void Start()
    {
        if (playOnAwake && !_playing && _count == 0) Play();
    }

    public void Play()
    {
        _playing = true;
        _playTime = 0f;
        _emitCarry = 0f;
        Emit(burstCount);
    }

    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    public void Emit(int count)
    {
        if (count <= 0) return;
        var rng = world.Random;
        var origin = transform.position;
        for (var i = 0; i < count && _count < maxParticles; i++)
        {
            if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
            var dir = RandomDirection(rng);
            var c = startColor2 is { } other ? Color.Lerp(startColor, other, (float)rng.NextDouble()) : startColor;
            _particles[_count++] = new Particle
            {
                position = origin + dir * shapeRadius * (float)rng.NextDouble(),
                velocity = dir * startSpeed,
                lifetime = startLifetime,
                remainingLifetime = startLifetime,
                size = startSize,
                color = c,
            };
        }
    }

    static Vector3 RandomDirection(System.Random rng)
    {
        // Rejection sampling gives an even spread over the sphere.
        for (var tries = 0; tries < 16; tries++)
        {
            var v = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            var l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
        return Vector3.UnitY;
    }

    public override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances every particle by dt seconds and drops the expired ones.</summary>
    public void Simulate(float dt)
    {
        if (_playing)
        {
            _playTime += dt;
            if (rateOverTime > 0f)
            {
                _emitCarry += rateOverTime * dt;
                var n = (int)_emitCarry;
                _emitCarry -= n;
                Emit(n);
            }
            if (_playTime >= duration)
            {
                if (loop) { _playTime = 0f; Emit(burstCount); }
                else _playing = false;
            }
        }
        var gravity = new Vector3(0, -9.81f * gravityModifier, 0);
        var write = 0;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f) continue;
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            _particles[write++] = p;
        }
        _count = write;
        if (destroyWhenFinished && !_playing && _count == 0) Destroy(gameObject);
    }

    internal override void OnAwakeInternal() => RenderRegistry.Of(world).particles.Add(this);
    internal override void OnDestroyInternal() => RenderRegistry.Of(world).particles.Remove(this);
}

/// <summary>Gives a particle system its material: particles take the material colour times their own.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public override Bounds bounds
    {
        get
        {
            var ps = GetComponent<ParticleSystem>();
            var b = new Bounds(transform.position, default);
            if (ps == null) return b;
            foreach (var p in ps.Particles) b.Encapsulate(p.position);
            return b;
        }
    }
}
