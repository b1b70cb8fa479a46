using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Mobile;

/// <summary>The phone's button pop: one of two clips at a slightly random low pitch.</summary>
public sealed class MobileButtonPopSFX : Behaviour
{
    public AudioSource? aS;
    public AudioClip? pop1, pop2;
    public int pops;

    public override void Awake() => aS ??= GetComponent<AudioSource>();

    public override void Start() => Powerups.SoundRegistration.Register(aS);

    public void PlayRandomPop()
    {
        pops++;
        if (aS == null) return;
        aS.pitch = Rng.Range(0.6f, 0.8f);
        var clip = Rng.Range(-1f, 1f) > 0 ? pop1 : pop2;
        if (clip != null) aS.PlayOneShot(clip);
    }
}
