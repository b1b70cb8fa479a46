using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;

namespace Sketchfray.Game.Scoring;

/// <summary>A bump sound when something knocks into a mascot, louder for harder bumps up to a cap.</summary>
public sealed class GrumboSoundFX : Behaviour
{
    /// <summary>Bumps slower than this (metres per second) make no sound.</summary>
    public const float MinSpeed = 0.1f;
    public const float MaxVolume = 0.65f;

    public AudioSource? grumboAudioSource;
    public AudioClip[] grumboHitsSFX = [];

    /// <summary>Volume of the last bump played, for the mix and for tests.</summary>
    public float lastVolume = -1f;

    public override void OnCollisionEnter(Collision collision) => Bump(collision.relativeVelocity.Length());

    public void Bump(float speed)
    {
        if (speed <= MinSpeed || grumboAudioSource == null || grumboHitsSFX.Length == 0) return;
        var clip = grumboHitsSFX[Rng.Range(0, grumboHitsSFX.Length)];
        lastVolume = MathF.Min(speed, MaxVolume);
        grumboAudioSource.PlayOneShot(clip, lastVolume);
    }
}
