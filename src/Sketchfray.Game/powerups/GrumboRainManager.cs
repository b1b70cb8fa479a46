/*
 * Drops randomly chosen objects around a spawn point for a limited time. StartRain sets two
 * countdowns, one for the whole shower and one to the next drop; Update runs both down and calls
 * Drop when the second expires. Set numGrumboes and rainTime before StartRain, because the
 * interval is worked out there.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;

namespace Sketchfray.Game.Powerups;

/// <summary>The mascot shower: one mascot per interval (never more than one a frame) until the rain time is up.</summary>
public sealed class GrumboRainManager : Behaviour
{
    public Transform? grumboSpawn;
    /// <summary>Mascot templates, one picked at random per drop.</summary>
    public string[] grumboTemplates = ["Grumbo0", "Grumbo1", "Grumbo2", "Grumbo3", "Grumbo4", "Grumbo5", "Grumbo6", "Grumbo7"];
    public int numGrumboes = 40;
    public float rainTime = 3f;
    public float timer, secondTimer, spawnInterval;
    public bool active;
    /// <summary>Seconds each dropped mascot lives.</summary>
    public float grumboLifetime = 5f;
    /// <summary>Mascots dropped by the current or last shower.</summary>
    public int spawned;

    public override void Start() => SoundRegistration.Register(grumboSpawn?.GetComponent<AudioSource>());

    public void StartRain()
    {
        if (numGrumboes <= 0 || rainTime <= 0) return;
        active = true;
        spawned = 0;
        // 3 s for 40 mascots gives 0.075 s; the first falls after one interval, not at once.
        spawnInterval = secondTimer = rainTime / numGrumboes;
        timer = rainTime;
        grumboSpawn?.GetComponent<AudioSource>()?.Play();
    }

    public override void Update()
    {
        if (!active) return;
        var dt = Time.deltaTime;
        timer -= dt;
        secondTimer -= dt;
        if (secondTimer <= 0)
        {
            Drop();
            // Adding instead of resetting carries lateness over. At 0.1 s a frame, one drop per
            // frame yields about 30 of 40 before time runs out.
            secondTimer += spawnInterval;
        }
        if (timer <= 0) active = false;
    }

    void Drop()
    {
        // Counted before the checks, so a drop that creates nothing still counts.
        spawned++;
        if (grumboSpawn == null || grumboTemplates.Length == 0) return;
        var template = grumboTemplates[Rng.Range(0, grumboTemplates.Length)];
        if (!world.Templates.Contains(template)) return;
        var rotation = Quaternion.CreateFromYawPitchRoll(Rng.Range(0f, MathF.Tau), Rng.Range(0f, MathF.Tau), Rng.Range(0f, MathF.Tau));
        var go = Instantiate(template, grumboSpawn.position, rotation);
        var t = go.transform;
        // Scatters along the mascot's own, already random axes, so the offset can also be
        // vertical.
        t.position += t.right * Rng.Range(-2f, 2f) + t.forward * Rng.Range(-2f, 2f);
        if (go.GetComponent<Rigidbody>() == null) go.AddComponent<Rigidbody>();
        Destroy(go, grumboLifetime);
    }
}
